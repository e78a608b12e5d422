// Brings a dead character back in two steps when the local player's revive asks: the revive effect, sound, view
// event and protection at once, then after more than 2.0 s of battle time alive in the physics world with its share
// of HP. Stops while paused. Runs after the player's revive in the same group, so step 0 falls in the frame the
// player completes.
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Player;

[UpdateInGroup(typeof(PlayerSystemGroup)), UpdateAfter(typeof(LocalPlayerReviveSystem)), UpdateBefore(typeof(PlayerCacheAttrSystem))]
public sealed class CharacterReviveSystem() : BattleSystem(BattleNeeds.Battle)
{
    public const float ReviveWait = 2.0f;

    EntityQuery _characters = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries()
    {
        _characters = World.Query().With<EnterReviveTag>().WithPresent<CharacterProperties>().WithPresent<LocalTransform>()
            .WithPresent<CreatureProperties>();
        RequireForUpdate(_characters);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var global = frame.Mission;
        var cache = frame.Cache.Cache;
        _scratch.Clear();
        _characters.GetEntities(_scratch);
        foreach (var character in _scratch)
        {
            // A character that survived the player's death only loses the request.
            if (!(World.Has<StatusDead>(character) && World.IsEnabled<StatusDead>(character)))
            {
                Commands.SetEnabled<EnterReviveTag>(character, false);
                continue;
            }
            ref var tag = ref World.GetRef<EnterReviveTag>(character);
            switch (tag.Step)
            {
                case 0:
                    StartRevive(character, global, cache);
                    tag.Step = 1;
                    break;
                case 1:
                    tag.Timer += frame.DeltaTime;
                    if (tag.Timer > ReviveWait) ComeAlive(character, tag.HpPercent, cache);
                    break;
            }
        }
    }

    /// <summary>The row's random revive effect at the centre and its sound (mission generator), the view's revive and the protection.</summary>
    void StartRevive(Entity character, GlobalAspect global, CacheProperties? cache)
    {
        if (CacheHelper.GetCharacterConfig(World.Get<CharacterProperties>(character).Id, cache, out var row))
        {
            var effect = CacheHelper.RandomInt(ref global.Random, row.ReviveEffect);
            if (effect >= 1 && CharacterCentre.TryGet(character, World.GetComponentLookup<CreatureProperties>(true),
                    World.GetComponentLookup<LocalToWorld>(true), World.GetComponentLookup<LocalTransform>(true), out var centre))
                Commands.AppendToBuffer(global.Entity, new EffectCreateBuffer { ResourceId = effect, Pos = centre });
            var sound = CacheHelper.RandomInt(ref global.Random, row.ReviveSound);
            if (sound >= 1) Commands.AppendToBuffer(global.Entity, new PlaySoundBuffer { From = ESoundFrom.Revive, SoundId = sound });
        }
        if (World.Has<HybridEventRevive>(character)) Commands.SetEnabled<HybridEventRevive>(character, true);
        // Its values stay: a ContTime of 0 protects until the player's next death.
        if (World.Has<DisableHurtTag>(character)) Commands.SetEnabled<DisableHurtTag>(character, true);
    }

    void ComeAlive(Entity character, float share, CacheProperties? cache)
    {
        Commands.SetEnabled<EnterReviveTag>(character, false);
        if (World.Has<PhysicsCollider>(character)) Commands.Add(character, new PhysicsWorldIndex { Value = PhysicsWorldIndex.Simulated });
        Commands.SetEnabled<StatusDead>(character, false);
        var maxHp = AttrHelper.CalcMaxHp(character, AttrLookups.From(World, cache));
        World.GetRef<CreatureProperties>(character).CurHp = LocalPlayerReviveSystem.ReviveHp(maxHp, share);
        SkillHelper.DoSkillTrigger(character, World.GetBufferLookup<SkillEntities>(true), World.GetComponentLookup<SkillTag>(true),
            new SkillTriggerData(ESkillTrigger.OnRevive), Commands);
    }
}
