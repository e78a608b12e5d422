// Transforms: a local position, rotation and uniform scale, a parent link and the children list kept in
// step with it, and the world matrix the transform system computes from them each frame.
using System.Numerics;

namespace Fray.Engine.Ecs;

/// <summary>An entity's position, rotation and uniform scale relative to its parent (the world for a root).</summary>
public struct LocalTransform
{
    /// <summary>Position in the parent's space, in world units.</summary>
    public Vector3 Position;
    /// <summary>Rotation in the parent's space; a zero quaternion counts as none (see <see cref="SafeRotation"/>).</summary>
    public Quaternion Rotation;
    /// <summary>Uniform scale; 1 is unscaled.</summary>
    public float Scale;

    /// <summary>At the origin, unrotated, scale 1.</summary>
    public static LocalTransform Identity => new() { Rotation = Quaternion.Identity, Scale = 1f };

    /// <summary>At <paramref name="position"/>, unrotated, scale 1.</summary>
    public static LocalTransform FromPosition(Vector3 position) => new() { Position = position, Rotation = Quaternion.Identity, Scale = 1f };

    /// <summary>With the three parts as given.</summary>
    public static LocalTransform FromPositionRotationScale(Vector3 position, Quaternion rotation, float scale) =>
        new() { Position = position, Rotation = rotation, Scale = scale };

    /// <summary>The rotation to use: a zero quaternion (a zeroed component) counts as no rotation, never as NaN.</summary>
    public readonly Quaternion SafeRotation => SafeQuaternion(Rotation);

    /// <summary>The local +z axis in the parent's space.</summary>
    public readonly Vector3 Forward => Vector3.Transform(Vector3.UnitZ, SafeRotation);
    /// <summary>The local +x axis in the parent's space.</summary>
    public readonly Vector3 Right => Vector3.Transform(Vector3.UnitX, SafeRotation);
    /// <summary>The local +y axis in the parent's space.</summary>
    public readonly Vector3 Up => Vector3.Transform(Vector3.UnitY, SafeRotation);

    /// <summary>The matrix of scale, then rotation, then translation (row vectors).</summary>
    public readonly Matrix4x4 ToMatrix() =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(SafeRotation) * Matrix4x4.CreateTranslation(Position);

    /// <paramref name="point"/> from local space to the parent's space.
    public readonly Vector3 TransformPoint(Vector3 point) => Position + Vector3.Transform(point * Scale, SafeRotation);

    internal static Quaternion SafeQuaternion(Quaternion q)
    {
        var lengthSquared = q.LengthSquared();
        if (!(lengthSquared > 1e-12f) || !float.IsFinite(lengthSquared)) return Quaternion.Identity;
        return MathF.Abs(lengthSquared - 1f) < 1e-5f ? q : Quaternion.Normalize(q);
    }
}

/// <summary>The entity's world matrix (row vectors, translation in the fourth row, as System.Numerics has it).</summary>
public struct LocalToWorld
{
    /// <summary>The matrix from local to world space.</summary>
    public Matrix4x4 Value;

    /// <summary>World position (the matrix's translation).</summary>
    public readonly Vector3 Position => Value.Translation;
    /// <summary>The local +x axis in world space, unit length.</summary>
    public readonly Vector3 Right => Vector3.Normalize(new Vector3(Value.M11, Value.M12, Value.M13));
    /// <summary>The local +y axis in world space, unit length.</summary>
    public readonly Vector3 Up => Vector3.Normalize(new Vector3(Value.M21, Value.M22, Value.M23));
    /// <summary>The local +z axis in world space, unit length.</summary>
    public readonly Vector3 Forward => Vector3.Normalize(new Vector3(Value.M31, Value.M32, Value.M33));

    /// <summary>The world rotation taken from the matrix; identity when it cannot be decomposed.</summary>
    public readonly Quaternion Rotation
    {
        get
        {
            if (!Matrix4x4.Decompose(Value, out _, out var rotation, out _)) return Quaternion.Identity;
            return LocalTransform.SafeQuaternion(rotation);
        }
    }
}

/// <summary>Makes the entity a child: its local transform is relative to <see cref="Value"/>.</summary>
public struct Parent
{
    /// <summary>The parent entity.</summary>
    public Entity Value;
}

/// <summary>The children of an entity, in the order they were parented. Kept by the world; do not edit.</summary>
public struct Child : IBufferElement
{
    /// <summary>A child entity.</summary>
    public Entity Value;
}

public sealed partial class World
{
    /// <summary>Parents <paramref name="child"/> under <paramref name="parent"/> (Entity.Null detaches it).</summary>
    public void SetParent(Entity child, Entity parent)
    {
        if (!Exists(child)) ThrowMissing(child);
        if (!parent.IsNull && !Exists(parent)) ThrowMissing(parent);
        if (parent == child || (!parent.IsNull && IsAncestor(child, parent)))
            throw new InvalidOperationException($"Parenting {child} under {parent} would make a loop");
        DetachFromParent(child);
        if (parent.IsNull)
        {
            RemoveType(child, ComponentType<Parent>.Id);
            return;
        }
        Add(child, new Parent { Value = parent });
        LinkChild(parent, child);
    }

    /// <summary>The parent's half of a parenting: the child joins the end of its Child list.</summary>
    internal void LinkChild(Entity parent, Entity child)
    {
        var children = HasType(parent, ComponentType<Child>.Id) ? GetBuffer<Child>(parent) : AddBuffer<Child>(parent);
        children.Add(new Child { Value = child });
    }

    internal bool IsAncestor(Entity ancestor, Entity of)
    {
        var current = of;
        for (var depth = 0; depth < 1024; depth++)
        {
            if (!TryGet<Parent>(current, out var parent) || !Exists(parent.Value)) return false;
            if (parent.Value == ancestor) return true;
            current = parent.Value;
        }
        return true;
    }

    void DetachFromParent(Entity child)
    {
        if (!TryGet<Parent>(child, out var parent) || !Exists(parent.Value)) return;
        if (!TryGetBuffer<Child>(parent.Value, out var children)) return;
        for (var i = children.Length - 1; i >= 0; i--)
            if (children[i].Value == child) children.RemoveAt(i);
    }

    // A destroyed entity leaves its parent's list, and its children become roots (their own systems destroy
    // them if they must go too); nothing is left pointing at a dead entity.
    void UnlinkForDestroy(Entity entity)
    {
        DetachFromParent(entity);
        if (!TryGetBuffer<Child>(entity, out var children) || children.Length == 0) return;
        _scratchEntities.Clear();
        foreach (var child in children) _scratchEntities.Add(child.Value);
        children.Clear();
        foreach (var child in _scratchEntities)
            if (Exists(child) && TryGet<Parent>(child, out var p) && p.Value == entity)
                RemoveType(child, ComponentType<Parent>.Id);
    }

    void CopyHierarchy(Entity source, Entity copy, Entity newParent)
    {
        var recordArchetype = Records[copy.Index].Archetype!;
        if (recordArchetype.ColumnIndex(ComponentType<Parent>.Id) >= 0)
        {
            var parent = newParent.IsNull ? Get<Parent>(copy).Value : newParent;
            // A copy of one child of a template stands alone: hanging it under the template would make it
            // part of every later copy of that template.
            if (newParent.IsNull && Has<TemplateTag>(parent))
            {
                RemoveType(copy, ComponentType<Parent>.Id);
                parent = Entity.Null;
            }
            else Set(copy, new Parent { Value = parent });
            if (Exists(parent))
            {
                var siblings = HasType(parent, ComponentType<Child>.Id) ? GetBuffer<Child>(parent) : AddBuffer<Child>(parent);
                siblings.Add(new Child { Value = copy });
            }
        }
        if (Records[copy.Index].Archetype!.ColumnIndex(ComponentType<Child>.Id) < 0) return;
        GetBuffer<Child>(copy).Clear();
        var sourceChildren = GetBuffer<Child>(source);
        for (var i = 0; i < sourceChildren.Length; i++)
        {
            var child = sourceChildren[i].Value;
            if (Exists(child)) InstantiateCore(child, copy);
            sourceChildren = GetBuffer<Child>(source);
        }
    }
}

/// <summary>Computes every LocalToWorld from LocalTransform and the parent chain; runs last in the simulation phase.</summary>
[OrderLast]
public sealed class TransformSystem : SystemBase
{
    EntityQuery<LocalTransform, LocalToWorld> _roots = null!;
    ComponentLookup<LocalTransform> _locals;
    ComponentLookup<LocalToWorld> _worlds;
    BufferLookup<Child> _children;

    /// <summary>Builds the query of root transforms.</summary>
    protected override void OnCreate()
    {
        _roots = World.Query<LocalTransform, LocalToWorld>().WithAbsent<Parent>();
    }

    /// <summary>Computes every world matrix, from the roots down their children.</summary>
    protected override void OnUpdate(in FrameTime time)
    {
        _locals = World.GetComponentLookup<LocalTransform>(readOnly: true);
        _worlds = World.GetComponentLookup<LocalToWorld>();
        _children = World.GetBufferLookup<Child>(readOnly: true);
        _roots.RunParallel(new RootJob(_locals, _worlds, _children));
    }

    /// <summary>Brings one entity's world matrix (and its subtree's) up to date now, outside the frame's pass.</summary>
    public static void UpdateNow(World world, Entity entity)
    {
        var locals = world.GetComponentLookup<LocalTransform>(readOnly: true);
        var worlds = world.GetComponentLookup<LocalToWorld>();
        var children = world.GetBufferLookup<Child>(readOnly: true);
        var parentMatrix = Matrix4x4.Identity;
        if (world.TryGet<Parent>(entity, out var parent) && worlds.TryGet(parent.Value, out var parentWorld)) parentMatrix = parentWorld.Value;
        Propagate(entity, parentMatrix, locals, worlds, children, 0);
    }

    readonly struct RootJob(ComponentLookup<LocalTransform> locals, ComponentLookup<LocalToWorld> worlds, BufferLookup<Child> children)
        : IJobEntity<LocalTransform, LocalToWorld>
    {
        public void Execute(in EntityContext context, ref LocalTransform local, ref LocalToWorld world)
        {
            world.Value = local.ToMatrix();
            if (!children.TryGet(context.Entity, out var list)) return;
            for (var i = 0; i < list.Length; i++) Propagate(list[i].Value, world.Value, locals, worlds, children, 1);
        }
    }

    // Children without a LocalTransform take the parent's matrix as their own, so a bare attachment point follows it.
    static void Propagate(Entity entity, in Matrix4x4 parentMatrix, ComponentLookup<LocalTransform> locals,
        ComponentLookup<LocalToWorld> worlds, BufferLookup<Child> children, int depth)
    {
        if (depth > 256 || !worlds.Has(entity)) return;
        ref var world = ref worlds.GetRef(entity);
        world.Value = locals.TryGet(entity, out var local) ? local.ToMatrix() * parentMatrix : parentMatrix;
        if (!children.TryGet(entity, out var list)) return;
        for (var i = 0; i < list.Length; i++) Propagate(list[i].Value, world.Value, locals, worlds, children, depth + 1);
    }
}
