// Kills a character: it leaves the physics world, plays its death effect and sound, shows the death on its view and
// tells the script UI and its skills. Runs after the local player's death in the same group, so the characters that
// die with the player die in the same frame, and before the attribute cache, so the bridge sees every death at once.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray.Player;

[UpdateInGroup(typeof(PlayerSystemGroup)), UpdateAfter(typeof(LocalPlayerDeadSystem)), UpdateBefore(typeof(PlayerCacheAttrSystem)), UpdateAfter(typeof(CharacterHitSystem))]
public sealed class CharacterDeadSystem() : BattleSystem(BattleNeeds.Factory)
{
    EntityQuery<RandomSeeds> _characters = null!;

    protected override void CreateQueries()
    {
        _characters = World.Query<RandomSeeds>().With<EnterDieTag>().WithPresent<CharacterProperties>().WithPresent<LocalTransform>()
            .WithPresent<CreatureProperties>();
        RequireForUpdate(_characters);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        _characters.RunParallel(new DeadJob(frame.Mission.Entity, frame.LocalPlayer, new DeathLookups(World, frame.Cache.Cache),
            Commands.AsParallelWriter()));
    }

    public readonly struct DeadJob(Entity mission, Entity localPlayer, DeathLookups l, EntityCommandBuffer.ParallelWriter ecb) : IJobEntity<RandomSeeds>
    {
        public void Execute(in EntityContext context, ref RandomSeeds random)
        {
            var character = context.Entity;
            var key = context.IndexInQuery;
            var die = l.Die[character];
            ecb.SetEnabled<EnterDieTag>(key, character, false);
            // A second death request is consumed and ignored.
            if (l.IsDead(character)) return;
            ecb.SetEnabled<StatusDead>(key, character, true);
            l.LeavePhysics(character, key, ecb);
            var hero = l.Heroes[character];
            PlayDeath(character, hero.Id, ref random, key);
            if (l.ViewDie.Has(character)) ecb.SetEnabled<HybridEventDie>(key, character, true);
            ecb.AppendToBuffer(key, localPlayer, new UIUpdateBuffer { Type = UIEventToTS.CharacterDead, Param1 = hero.Id, Param2 = hero.SlotId });
            if (!die.BanTrigger) l.Trigger(character, ESkillTrigger.OnDead, key, ecb);
        }

        /// <summary>The row's random death effect at the centre, then its death sound, both from the character's own generator.</summary>
        void PlayDeath(Entity character, int id, ref RandomSeeds random, int key)
        {
            if (!CacheHelper.GetCharacterConfig(id, l.Cache, out var row)) return;
            var effect = CacheHelper.RandomInt(ref random, row.DieEffect);
            if (effect >= 1 && CharacterCentre.TryGet(character, l.Attr.Creature, l.Transforms, l.Locals, out var centre))
                ecb.AppendToBuffer(key, mission, new EffectCreateBuffer { ResourceId = effect, Pos = centre });
            var sound = CacheHelper.RandomInt(ref random, row.DieSound);
            if (sound >= 1) ecb.AppendToBuffer(key, mission, new PlaySoundBuffer { From = ESoundFrom.CharacterDie, SoundId = sound });
        }
    }
}
