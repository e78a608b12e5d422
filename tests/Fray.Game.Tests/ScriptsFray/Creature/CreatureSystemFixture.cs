using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Game.Tests.ScriptsFray.Combat;

namespace Fray.Game.Tests.ScriptsFray.Creature;

// A set-up mission with its request buffers, the cache of the combat fixture's rows, the given systems and creatures
// that carry the whole creature core set and a dynamic body. Nothing steps the physics: positions stay put.
public sealed class CreatureSystemFixture
{
    public readonly CombatFixture Combat = new();
    public readonly GlobalAspect Global;
    bool _cached;

    public CreatureSystemFixture(params Type[] systems)
    {
        Global = Combat.Global;
        var w = World;
        w.Add(Global.Entity, new MissionInitialized());
        w.AddBuffer<DestroyEffectByFrom>(Global.Entity);
        w.AddBuffer<BulletCreateBuffer>(Global.Entity);
        foreach (var system in systems) w.GetOrCreateSystem(system);
    }

    public World World => Combat.World;

    public BuffConfig[] BuffRows { set => Combat.BuffRows = value; }

    public Entity Creature(Vector3 position = default, float repelCd = 0, ECreatureType type = ECreatureType.Small, Entity summonParent = default)
    {
        var w = World;
        var e = w.CreateEntity();
        var ecb = new EntityCommandBuffer(w);
        var team = type is ECreatureType.LocalPlayer or ECreatureType.Character ? ETeamId.Player : ETeamId.Monster;
        CreatureHelper.InitAsCreature(team, type, 1f, new Vector3(0, 0, 1), ecb, e, 1f);
        ecb.Playback();
        w.Add(e, new CreatureProperties { Type = type, Team = team, SummonParent = summonParent, Atk = 10, FullHp = 100, CurHp = 100, RepelCd = repelCd });
        w.Add(e, LocalTransform.FromPositionRotationScale(position, Quaternion.Identity, 1.5f));
        w.Add(e, new PhysicsVelocity());
        w.Add(e, PhysicsMass.CreateNonRotating(2f));
        return e;
    }

    /// <summary>A buff made by the buff factory from its row, with its one Add entry.</summary>
    public Entity Buff(Entity master, int buffId, Entity attacker = default, float contTime = 0, EBuffFrom from = EBuffFrom.Skill, int fromId = 1)
    {
        var w = World;
        var ecb = new EntityCommandBuffer(w);
        var request = new CreateBuffData { Master = master, BuffId = buffId, Attacker = attacker, ContTime = contTime, From = from, FromId = fromId };
        Assert.True(FactoryHelper.CreateBuff(master, request, Combat.CacheView, Global, w.GetComponentLookup<LocalTransform>(true), Combat.Buffs, ecb));
        ecb.Playback();
        return Combat.Newest<BuffProperties>();
    }

    public void Queue(Entity buff, params EBuffUpdate[] entries)
    {
        var list = World.GetBuffer<BuffUpdateBuffer>(buff);
        foreach (var entry in entries) list.Add(new BuffUpdateBuffer(entry));
        World.SetEnabled<BuffUpdateBuffer>(buff, true);
    }

    public void Step(float deltaTime = 0.1f, int frames = 1)
    {
        if (!_cached)
        {
            // The rows are read once, when the first frame runs.
            World.AddManaged(World.CreateEntity(), Combat.Cache());
            _cached = true;
        }
        for (var i = 0; i < frames; i++) World.Update(deltaTime);
    }

    public bool Paused { set => Global.InPause = value; }

    public bool IsOn<T>(Entity e) => World.IsEnabled<T>(e);

    public int Count<T>() => World.Query().WithPresent<T>().Count();
}
