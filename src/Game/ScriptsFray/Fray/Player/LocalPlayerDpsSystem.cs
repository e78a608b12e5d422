// Folds the damage records of the frame's hits into one running total per damage source of the player, for the
// script UI's damage statistics. Runs in the player group, after the creature group's hit resolution recorded them;
// while paused the records wait, so nothing is lost.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray.Player;

[UpdateInGroup(typeof(PlayerSystemGroup))]
public sealed class LocalPlayerDpsSystem() : BattleSystem(BattleNeeds.Mission)
{
    EntityQuery _players = null!;

    protected override void CreateQueries()
    {
        _players = World.Query().WithPresent<DpsCalcBuffer>().WithPresent<LocalPlayerDps>();
        RequireForUpdate(_players);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _players.RunParallel(new Job(frame.Mission.Time, World.GetBufferLookup<DpsCalcBuffer>(), World.GetBufferLookup<LocalPlayerDps>(),
            new DpsSourceLookups(World)));
    }

    readonly struct Job(float time, BufferLookup<DpsCalcBuffer> records, BufferLookup<LocalPlayerDps> totals, DpsSourceLookups sources)
        : IJobEntity
    {
        public void Execute(in EntityContext context)
        {
            var player = context.Entity;
            var list = records[player];
            var dps = totals[player];
            for (var i = 0; i < list.Length; i++)
            {
                var record = list[i];
                if (!sources.TryGetSource(record.Bullet, out var type, out var typeId, out var slot)) continue;
                Add(dps, type, typeId, slot, record.Damage, time);
            }
            list.Clear();
        }
    }

    /// <summary>Adds to the source's total, or starts it at the given battle clock.</summary>
    public static void Add(DynamicBuffer<LocalPlayerDps> totals, ELocalPlayerDps type, int typeId, int slot, float damage, float time)
    {
        for (var i = 0; i < totals.Length; i++)
        {
            ref var total = ref totals[i];
            if (total.Type != type || total.TypeId != typeId || total.Slot != slot) continue;
            total.TotalDamage += damage;
            return;
        }
        totals.Add(new LocalPlayerDps { Type = type, TypeId = typeId, TotalDamage = damage, StartTime = time, Slot = slot });
    }
}

/// <summary>Which of the player's damage sources a bullet counts for: its character, else its summon, else its skill.</summary>
public readonly struct DpsSourceLookups(World world)
{
    readonly ComponentLookup<BulletProperties> _bullets = world.GetComponentLookup<BulletProperties>(true);
    readonly ComponentLookup<CharacterProperties> _characters = world.GetComponentLookup<CharacterProperties>(true);
    readonly ComponentLookup<MonsterProperties> _monsters = world.GetComponentLookup<MonsterProperties>(true);
    readonly ComponentLookup<SkillProperties> _skills = world.GetComponentLookup<SkillProperties>(true);

    /// <summary>False for a bullet that is gone or names no source.</summary>
    public bool TryGetSource(Entity bullet, out ELocalPlayerDps type, out int typeId, out int slot)
    {
        type = ELocalPlayerDps.None;
        typeId = 0;
        slot = 0;
        if (!_bullets.TryGet(bullet, out var props)) return false;
        if (_characters.TryGet(props.MasterCreature, out var hero))
        {
            type = ELocalPlayerDps.Character;
            typeId = hero.Id;
            slot = hero.SlotId;
        }
        else if (_monsters.TryGet(props.MasterCreature, out var monster))
        {
            type = ELocalPlayerDps.Summon;
            typeId = monster.Id;
        }
        else if (_skills.TryGet(props.SkillEntity, out var skill))
        {
            type = ELocalPlayerDps.Skill;
            typeId = skill.Id;
        }
        else return false;
        return true;
    }
}
