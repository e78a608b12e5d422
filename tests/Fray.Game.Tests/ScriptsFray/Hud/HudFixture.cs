/*
 * Gives HUD tests a small world on top of CombatFixture: a global entity marked as initialised
 * with its request buffers, plus only the systems passed in. Tests place entities first, call
 * Step, and then read DestroyRequests.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.ScriptsFray.Combat;

namespace Fray.Game.Tests.ScriptsFray.Hud;

// A set-up mission with a cache and the given systems only; creatures and effects are made by hand.
public sealed class HudFixture
{
    public readonly CombatFixture Combat = new();
    public readonly GlobalAspect Global;
    bool _cached;

    public HudFixture(params Type[] systems)
    {
        Global = Combat.Global;
        World.Add(Global.Entity, new MissionInitialized());
        World.AddBuffer<DestroyEffectByFrom>(Global.Entity);
        World.AddBuffer<DamageNumberCreateBuffer>(Global.Entity);
        foreach (var system in systems) World.GetOrCreateSystem(system);
    }

    public World World => Combat.World;

    public Entity Place(Entity e, Vector3 position, float scale = 1f)
    {
        var t = LocalTransform.FromPositionRotationScale(position, Quaternion.Identity, scale);
        World.Add(e, t);
        World.Add(e, new LocalToWorld { Value = t.ToMatrix() });
        return e;
    }

    public void Step(float deltaTime = 0.1f, int frames = 1)
    {
        // Added once, on the first step, so Combat.Cache() is called only after the test's own
        // setup.
        if (!_cached)
        {
            World.AddManaged(World.CreateEntity(), Combat.Cache());
            _cached = true;
        }
        for (var i = 0; i < frames; i++) World.Update(deltaTime);
    }

    /// <summary>
    /// Copies the buffer on each call, so a list read earlier does not change with later steps.
    /// </summary>
    public Entity[] DestroyRequests => World.GetBuffer<EntityDestroyBuffer>(Global.Entity).AsSpan().ToArray().Select(d => d.Value).ToArray();
}
