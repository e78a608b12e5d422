// Kills the local player and decides its squad's fate: a character with a positive HP factor gets a pool of its
// own and fights on, every other dies with the player. Runs before the characters' death in the same group, so
// those that die with the player die in this frame, and before the attribute cache, so the bridge sees the death
// in this frame's mirror.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray.Player;

[UpdateInGroup(typeof(PlayerSystemGroup)), UpdateBefore(typeof(PlayerCacheAttrSystem)), UpdateAfter(typeof(LocalPlayerHitSystem))]
public sealed class LocalPlayerDeadSystem() : BattleSystem(BattleNeeds.Battle)
{
    EntityQuery<RandomSeeds> _players = null!;

    protected override void CreateQueries()
    {
        _players = World.Query<RandomSeeds>().With<EnterDieTag>().WithPresent<LocalPlayerTag>().WithPresent<LocalTransform>();
        RequireForUpdate(_players);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var global = frame.Mission;
        _players.RunParallel(new LocalPlayerDeadJob(global.Entity, global.PlayMode, new DeathLookups(World, frame.Cache.Cache),
            World.GetComponentLookup<LocalPlayerTag>(true), World.GetBufferLookup<WallSlotsBuffer>(true), Commands.AsParallelWriter()));
    }

    public readonly struct LocalPlayerDeadJob(Entity mission, EPlayMode mode, DeathLookups l,
        ComponentLookup<LocalPlayerTag> players, BufferLookup<WallSlotsBuffer> slots, EntityCommandBuffer.ParallelWriter ecb)
        : IJobEntity<RandomSeeds>
    {
        public void Execute(in EntityContext context, ref RandomSeeds random)
        {
            var player = context.Entity;
            var key = context.IndexInQuery;
            var die = l.Die[player];
            ecb.SetEnabled<EnterDieTag>(key, player, false);
            // A second death request is consumed and ignored.
            if (l.IsDead(player)) return;
            ecb.SetEnabled<StatusDead>(key, player, true);
            // In Move the dead player keeps its body and walks on with its squad.
            if (mode != EPlayMode.Move) l.LeavePhysics(player, key, ecb);
            DecideSquad(player, die.BanDrop, key);
            if (mode is EPlayMode.Tower or EPlayMode.TowerSquad)
                l.Request(player, new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.SetMasterActive, BoolValue = false }, key, ecb);
            if (!die.BanEffect) PlayDeath(player, ref random, key);
            if (!die.BanTrigger) l.Trigger(player, ESkillTrigger.OnDead, key, ecb);
        }

        /// <summary>Every listed character becomes hurtable; one with a positive HP factor gets m x factor (whole), every other dies.</summary>
        void DecideSquad(Entity player, bool banDrop, int key)
        {
            if (!l.Attr.Characters.TryGet(player, out var squad)) return;
            var maxHp = AttrHelper.CalcMaxHp(player, l.Attr);
            for (var i = 0; i < squad.Length; i++)
            {
                var c = squad[i].Value;
                if (l.DisableHurt.Has(c)) ecb.SetEnabled<DisableHurtTag>(key, c, false);
                if (l.Heroes.TryGet(c, out var hero) && hero.Props.HpFactor > 0)
                {
                    var hp = MathF.Truncate(maxHp * hero.Props.HpFactor);
                    l.Request(c, new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.SetHp, FloatValue1 = hp, FloatValue2 = hp }, key, ecb);
                    if (l.Transforms.TryGet(c, out var at))
                        ecb.AppendToBuffer(key, mission, new ProgressBarCreateBuffer { StartPos = at.Position, Value = 1, Parent = c, IsGreen = true });
                }
                else if (l.Die.Has(c))
                {
                    ecb.Set(key, c, new EnterDieTag { BanDrop = banDrop });
                    ecb.SetEnabled<EnterDieTag>(key, c, true);
                }
            }
        }

        /// <summary>The death effect on every wall slot, then the death sound, both drawn from the player's own generator.</summary>
        void PlayDeath(Entity player, ref RandomSeeds random, int key)
        {
            if (!CacheHelper.GetLocalPlayerConfig(players[player].Id, l.Cache, out var row)) return;
            var effect = CacheHelper.RandomInt(ref random, row.DieEffect);
            if (effect >= 1 && slots.TryGet(player, out var wall))
                for (var i = 0; i < wall.Length; i++)
                    ecb.AppendToBuffer(key, mission, new EffectCreateBuffer { ResourceId = effect, Pos = wall[i].Pos });
            var sound = CacheHelper.RandomInt(ref random, row.DieSound);
            if (sound >= 1) ecb.AppendToBuffer(key, mission, new PlaySoundBuffer { From = ESoundFrom.PlayerDie, SoundId = sound });
        }
    }
}
