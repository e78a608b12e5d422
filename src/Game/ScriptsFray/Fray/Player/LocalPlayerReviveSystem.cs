// Brings the dead local player back when the script UI asks: push the enemies around it away, show the wall again
// after more than 0.4 s, and after more than another 0.1 s make it alive with its share of HP, a short damage ban
// and the revive of every character. Stops while paused, so the steps count battle time. Runs before the
// characters' revive in the same group, so they start in the frame the player completes.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Player;

[UpdateInGroup(typeof(PlayerSystemGroup)), UpdateBefore(typeof(PlayerCacheAttrSystem))]
public sealed class LocalPlayerReviveSystem() : BattleSystem(BattleNeeds.Battle)
{
    public const float PushRadius = 10.0f;
    public const float PushForce = 7.0f;
    public const float WallBackAfter = 0.4f;
    public const float AliveAfter = 0.1f;
    public const float DamageBan = 0.5f;

    EntityQuery _players = null!;
    readonly List<Entity> _scratch = [];
    readonly List<Entity> _enemies = [];

    protected override void CreateQueries()
    {
        _players = World.Query().With<EnterReviveTag>().WithPresent<LocalPlayerTag>().WithPresent<LocalTransform>().WithPresent<CreatureProperties>();
        RequireForUpdate(_players);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        if (World.GetSystem<PhysicsSystem>() is not { } physics) return;
        var global = frame.Mission;
        _scratch.Clear();
        _players.GetEntities(_scratch);
        foreach (var player in _scratch)
        {
            // A revive asked for a living player ends at once.
            if (!IsDead(World, player))
            {
                Commands.SetEnabled<EnterReviveTag>(player, false);
                continue;
            }
            ref var tag = ref World.GetRef<EnterReviveTag>(player);
            switch (tag.Step)
            {
                case 0:
                    PushEnemies(player, global, physics.CollisionWorld);
                    tag.Step = 1;
                    break;
                case 1:
                    tag.Timer += frame.DeltaTime;
                    if (!(tag.Timer > WallBackAfter)) break;
                    Request(player, new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.SetMasterActive, BoolValue = true });
                    tag.Step = 2;
                    tag.Timer = 0;
                    break;
                case 2:
                    tag.Timer += frame.DeltaTime;
                    if (tag.Timer > AliveAfter) ComeAlive(player, tag.HpPercent, global, frame.Cache.Cache);
                    break;
            }
        }
    }

    static bool IsDead(World world, Entity e) => world.Has<StatusDead>(e) && world.IsEnabled<StatusDead>(e);

    /// <summary>Every living enemy within the radius is knocked back: toward +z in Tower, straight away from the player elsewhere.</summary>
    void PushEnemies(Entity player, GlobalAspect global, CollisionWorld collision)
    {
        var position = World.Get<LocalTransform>(player).Position;
        if (World.TryGet<LocalToWorld>(player, out var world)) position = world.Position;
        _enemies.Clear();
        PhysicsHelper.OverlapEnemies(player, collision, position, PushRadius, World.GetComponentLookup<CreatureTag>(true),
            World.GetComponentLookup<StatusDead>(true), World.Get<CreatureProperties>(player).Team, EHitRule.Enemy, _enemies);
        var tower = global.PlayMode == EPlayMode.Tower;
        foreach (var enemy in _enemies)
        {
            Vector3 forward;
            if (tower) forward = MathHelper.Up;
            else if (World.TryGet<LocalToWorld>(enemy, out var at)) forward = MathHelper.NormalizeSafe(at.Position - position);
            else continue;
            Commands.Set(enemy, new RepelStartTag { Forward = forward, Force = PushForce });
            Commands.SetEnabled<RepelStartTag>(enemy, true);
        }
        _enemies.Clear();
    }

    /// <summary>The last step: alive, in the world, with its share of HP, a damage ban and every character's revive started.</summary>
    void ComeAlive(Entity player, float requestedShare, GlobalAspect global, CacheProperties? cache)
    {
        Commands.SetEnabled<EnterReviveTag>(player, false);
        Commands.SetEnabled<StatusDead>(player, false);
        var mode = global.PlayMode;
        if (mode != EPlayMode.Move && World.Has<PhysicsCollider>(player))
            Commands.Add(player, new PhysicsWorldIndex { Value = PhysicsWorldIndex.Simulated });
        PlayRevive(player, global, cache);
        var share = ReviveShare(requestedShare);
        ref var creature = ref World.GetRef<CreatureProperties>(player);
        creature.CurHp = ReviveHp(AttrHelper.CalcMaxHp(player, AttrLookups.From(World, cache)), share);
        // The wall shows full whatever the share; the next hit corrects it.
        if (mode is EPlayMode.Tower or EPlayMode.TowerSquad && World.Has<MaterialWallHp>(player)) World.GetRef<MaterialWallHp>(player).Percent = 1;
        Commands.Set(player, new DisableHurtTag { Timer = 0, ContTime = DamageBan });
        Commands.SetEnabled<DisableHurtTag>(player, true);
        if (World.TryGetBuffer<CharactersBuffer>(player, out var squad))
            foreach (ref var c in squad.AsSpan())
            {
                if (!World.Has<EnterReviveTag>(c.Value)) continue;
                Commands.Set(c.Value, new EnterReviveTag { HpPercent = share });
                Commands.SetEnabled<EnterReviveTag>(c.Value, true);
            }
        SkillHelper.DoSkillTrigger(player, World.GetBufferLookup<SkillEntities>(true), World.GetComponentLookup<SkillTag>(true),
            new SkillTriggerData(ESkillTrigger.OnRevive), Commands);
        Commands.AppendToBuffer(player, new UIUpdateBuffer { Type = UIEventToTS.Revive });
    }

    /// <summary>The revive effect on every wall slot, then the revive sound, both drawn from the mission generator.</summary>
    void PlayRevive(Entity player, GlobalAspect global, CacheProperties? cache)
    {
        if (!CacheHelper.GetLocalPlayerConfig(World.Get<LocalPlayerTag>(player).Id, cache, out var row)) return;
        var effect = CacheHelper.RandomInt(ref global.Random, row.ReviveEffect);
        if (effect >= 1 && World.TryGetBuffer<WallSlotsBuffer>(player, out var slots))
            foreach (ref var slot in slots.AsSpan())
                Commands.AppendToBuffer(global.Entity, new EffectCreateBuffer { ResourceId = effect, Pos = slot.Pos });
        var sound = CacheHelper.RandomInt(ref global.Random, row.ReviveSound);
        if (sound >= 1) Commands.AppendToBuffer(global.Entity, new PlaySoundBuffer { From = ESoundFrom.Revive, SoundId = sound });
    }

    void Request(Entity creature, in CreatureStatusProcessBuffer request)
    {
        if (!World.Has<CreatureStatusProcessBuffer>(creature)) return;
        Commands.AppendToBuffer(creature, request);
        Commands.SetEnabled<CreatureStatusProcessBuffer>(creature, true);
    }

    /// <summary>
    /// The share of maximum HP a revive brings back, within [0, 1]: the script UI's value is taken as it comes, and
    /// a share outside would leave the creature at 0 HP, below 0 or above its maximum. Not a number counts as 0.
    /// </summary>
    // The clamp here and the 1 HP floor below go beyond the bare share x maximum on purpose.
    public static float ReviveShare(float share) => float.IsNaN(share) ? 0 : Math.Clamp(share, 0f, 1f);

    /// <summary>The whole HP a revive sets: at least 1, so a revived creature is never alive at 0 HP.</summary>
    public static float ReviveHp(float maxHp, float share) => MathF.Max(1, MathF.Truncate(maxHp * ReviveShare(share)));
}
