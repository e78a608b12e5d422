// Scene components that become entities when their scene loads. The scene object only carries the data; the
// entity world owns what is baked from it, and the baked entities go when the object does.
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Engine.Scene;

namespace Fray;

public abstract class EntityAuthoring : Component
{
    readonly List<Entity> _baked = [];
    readonly List<ColliderRef> _colliders = [];
    // The world baked into: after a battle its world is replaced, and an entity handle of the old one could name an
    // entity of the new one.
    World? _world;

    // Set while an object template is built for a template entity: its authoring components then add to that
    // entity (BakeInto) instead of baking entities of their own.
    [ThreadStatic] static bool _buildingTemplate;

    /// <summary>Adds this object's entities to the world.</summary>
    protected abstract void Bake(World world);

    /// <summary>Adds this component's data to the template entity made from the object template it is part of.</summary>
    protected virtual void BakeInto(World world, Entity template) { }

    /// <summary>Entities made by the bake, destroyed with the scene object.</summary>
    protected void Own(Entity entity) => _baked.Add(entity);

    /// <summary>A collider made by the bake, released with the scene object.</summary>
    protected void Own(ColliderRef collider) => _colliders.Add(collider);

    protected override void Awake()
    {
        if (_buildingTemplate) return;
        if (BattleWorld.Current is not { } world)
        {
            Log.Error(GetType().Name + " on '" + Name + "': no battle world to convert into");
            return;
        }
        _world = world;
        Bake(world);
    }

    protected override void OnDestroy()
    {
        if (_world is not { } world || BattleWorld.Current != world)
        {
            // The world went first, and its entities and bodies with it.
            _baked.Clear();
            _colliders.Clear();
            return;
        }
        foreach (var entity in _baked)
            if (world.Exists(entity)) world.Destroy(entity);
        _baked.Clear();
        foreach (var collider in _colliders) collider.Dispose();
        _colliders.Clear();
    }

    /// <summary>
    /// A template entity from an object template: its root pose as a movable transform. A missing template is
    /// logged by the loader and gives a bare template, so copies of it still work.
    /// </summary>
    protected Entity BakeTemplate(World world, string contentPath)
    {
        var entity = world.CreateEntity();
        var template = SceneObject.Manager.LoadTemplate(contentPath + ".tpl");
        var transform = LocalTransform.Identity;
        SceneObject? obj = null;
        if (template is not null)
        {
            _buildingTemplate = true;
            try { obj = template.Instantiate(); }
            finally { _buildingTemplate = false; }
            transform = LocalTransform.FromPositionRotationScale(obj.Transform.LocalPosition, obj.Transform.LocalRotation, obj.Transform.LocalScale.X);
        }
        FillTemplate(world, entity, transform, obj);
        if (obj is not null) SceneObject.DestroyImmediate(obj);
        return entity;
    }

    /// <summary>A template entity of a scene object at the given pose, with what its authoring components add.</summary>
    protected Entity BakeObjectTemplate(World world, SceneObject obj, in LocalTransform pose)
    {
        var entity = world.CreateEntity();
        FillTemplate(world, entity, pose, obj);
        return entity;
    }

    void FillTemplate(World world, Entity entity, in LocalTransform transform, SceneObject? obj)
    {
        _world ??= world;
        world.Add(entity, transform);
        world.Add(entity, new LocalToWorld { Value = transform.ToMatrix() });
        world.Add<TemplateTag>(entity);
        if (obj is not null)
        {
            foreach (var component in obj.Components)
                if (component is EntityAuthoring authoring) authoring.BakeInto(world, entity);
            // Copies share the template's collider; it lives as long as the template.
            if (world.TryGet<PhysicsCollider>(entity, out var body)) _colliders.Add(body.Value);
            if (world.TryGet<PlayerTeamBody>(entity, out var teamBody)) _colliders.Add(teamBody.Value);
        }
        Own(entity);
    }
}
