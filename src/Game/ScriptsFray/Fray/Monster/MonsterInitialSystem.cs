// Finishes every monster the factory made, once: mass, HP bar, drops, skills, wave buffs, bound bullet, the point a
// wall attacker walks to, the idle animation and a boss's wider agent. Runs in the creature group of the same frame
// the factory made the monster, so every monster system sees it set up in its first frame; pauses do not stop it.
using System.Globalization;
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Navigation;
using Fray.Engine.Physics;

namespace Fray;

[UpdateInGroup(typeof(CreatureSystemGroup)), UpdateAfter(typeof(Creature.CreatureCheckGroundSystem))]
public sealed class MonsterInitialSystem() : BattleSystem(BattleNeeds.Factory)
{
    /// <summary>A boss pushes the crowd away this far.</summary>
    public const float BossAgentRadius = 1.5f;

    /// <summary>A wall attacker outside the bottom ground range is put back up to this far inside it.</summary>
    public const float LookAtInset = 3f;

    EntityQuery _monsters = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries()
    {
        _monsters = World.Query().With<MonsterInitTag>().With<LocalTransform>().With<MonsterProperties>().With<CreatureProperties>();
        RequireForUpdate(_monsters);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        _scratch.Clear();
        _monsters.GetEntities(_scratch);
        var hasPlayerPos = World.TryGet<LocalToWorld>(frame.LocalPlayer, out var player);
        foreach (var e in _scratch) SetUp(frame, e, hasPlayerPos, player.Position);
    }

    void SetUp(in BattleFrame frame, Entity e, bool hasPlayerPos, Vector3 playerPos)
    {
        var ecb = Commands;
        var global = frame.Mission;
        // First, so a monster without its row is never visited again.
        ecb.SetEnabled<MonsterInitTag>(e, false);
        ref var props = ref World.GetRef<MonsterProperties>(e);
        if (!frame.Cache.GetMonsterConfig(props.Id, out var row)) return;
        var creature = World.Get<CreatureProperties>(e);
        var position = World.Get<LocalTransform>(e).Position;

        if (row.Mass > 0 && World.Has<PhysicsMass>(e)) World.GetRef<PhysicsMass>(e).InverseMass = 1f / row.Mass;
        if (row.ShowHp)
            ecb.AppendToBuffer(global.Entity, new ProgressBarCreateBuffer { StartPos = position, Value = 1f, Parent = e, IsGreen = false });

        var deploy = MonsterDeploy.GetDeploy(props.Id);
        if (deploy is null) Log.Error(string.Format(CultureInfo.InvariantCulture, "MonsterInitial 找不到Monster配置, monsterId:{0}", props.Id));
        else RollDrops(deploy, e, ecb);

        AddSkills(frame, e, props, creature, deploy, position, ecb);
        if (row.BindBulletId > 0)
            BulletHelper.BindCreatureBullet(global, e, creature, World.GetBufferLookup<BindingBullet>(true),
                World.GetComponentLookup<LocalTransform>(true), row.BindBulletId);
        if (creature.Team == ETeamId.Monster) AddWaveBuffs(global, frame.LocalPlayer, e, ecb);
        if (global.PlayMode == EPlayMode.Tower && creature.Team == ETeamId.Monster && hasPlayerPos)
            props.BornLookAtPos = LookAtPoint(global, position, playerPos);
        props.CurrentAnimation = EMonsterAnimator.Idle;
        if (creature.Type == ECreatureType.Boss && World.Has<AgentBody>(e))
        {
            if (World.Has<AgentShape>(e)) World.GetRef<AgentShape>(e).Radius = BossAgentRadius;
            else ecb.Add(e, new AgentShape { Radius = BossAgentRadius });
        }
    }

    static void RollDrops(MonsterDeploy deploy, Entity e, EntityCommandBuffer ecb)
    {
        RollDrop(deploy.id, deploy.Drop1, e, ecb);
        RollDrop(deploy.id, deploy.Drop2, e, ecb);
        RollDrop(deploy.id, deploy.Drop3, e, ecb);
    }

    static void RollDrop(int monsterId, int[][]? table, Entity e, EntityCommandBuffer ecb)
    {
        if (!MonsterDeploy.RandomDropItem(table, out var item, out var count)) return;
        if (item is null)
        {
            // A picked row whose drop item is missing would be read as null: that drop is skipped.
            Log.Error(string.Format(CultureInfo.InvariantCulture, "MonsterInitial 掉落物品不存在, monsterId:{0}", monsterId));
            return;
        }
        ecb.AppendToBuffer(e, new MonsterDropInfo { IsMaterial = item.Action == EDropItemAction.AddMaterial, ItemId = item.id, ItemCount = count });
    }

    void AddSkills(in BattleFrame frame, Entity e, in MonsterProperties props, in CreatureProperties creature, MonsterDeploy? deploy,
        Vector3 position, EntityCommandBuffer ecb)
    {
        var global = frame.Mission;
        var mission = global.Entity;
        if (deploy is not null)
        {
            AddAll(mission, e, deploy.Skills, position, ecb);
            if (global.PlayMode == EPlayMode.Move) AddAll(mission, e, deploy.MoveModeSkill, position, ecb);
        }
        SkillHelper.AddSkill(mission, e, World.Get<MonsterInitTag>(e).InitSkillId, position, ecb);
        SkillHelper.AddSkill(mission, e, global.ModeData.DefaultSkill, position, ecb);
        AddWordSkill(mission, e, props.Word1, position, ecb);
        AddWordSkill(mission, e, props.Word2, position, ecb);
        var fightSkills = creature.Type switch
        {
            ECreatureType.Small => FightData.SmallSkills,
            ECreatureType.Boss => FightData.BossSkills,
            _ => null,
        };
        if (fightSkills is null) return;
        foreach (var id in fightSkills) SkillHelper.AddSkill(mission, e, id, position, ecb);
    }

    // A missing list cell reads as an empty list.
    static void AddAll(Entity mission, Entity e, int[]? skills, Vector3 position, EntityCommandBuffer ecb)
    {
        if (skills is null) return;
        foreach (var id in skills) SkillHelper.AddSkill(mission, e, id, position, ecb);
    }

    static void AddWordSkill(Entity mission, Entity e, int word, Vector3 position, EntityCommandBuffer ecb)
    {
        if (word <= 0) return;
        var row = MonsterWordDeploy.GetDeploy(word);
        if (row is null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "MonsterInitial 找不到MonsterWord配置, wordId:{0}", word));
            return;
        }
        SkillHelper.AddSkill(mission, e, row.SkillId, position, ecb);
    }

    void AddWaveBuffs(GlobalAspect global, Entity player, Entity e, EntityCommandBuffer ecb)
    {
        if (!World.TryGetBuffer<EnemyWaveBuff>(player, out var buffs)) return;
        var wave = global.WaveId;
        for (var i = 0; i < buffs.Length; i++)
            if (buffs[i].WaveId == wave) BuffHelper.AppendCreateBuffData(global.Entity, buffs[i].BuffId, e, e, 0, EBuffFrom.None, 0, ecb, 1f);
    }

    /// <summary>Straight in front of the wall, inside the bottom ground range; draws only when the monster is outside it.</summary>
    public static Vector3 LookAtPoint(GlobalAspect global, Vector3 position, Vector3 playerPos)
    {
        var range = global.ScreenWidthRangeDown;
        var x = position.X;
        if (x < range.X) x = range.X + LookAtInset * global.Random.NextFloat();
        else if (x > range.Y) x = range.Y - LookAtInset * global.Random.NextFloat();
        return new Vector3(x, playerPos.Y, playerPos.Z);
    }
}
