// Gives a hit on a character its feedback: the bullet's own effect at the character's centre, the vibration, the
// row's random sound and effect (a Fixed hit included, unlike the player's) and the Hit event for the script UI.
// Hit resolution raised the event earlier in the frame (creature group); nothing here changes HP.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Device;
using Fray.Engine.Ecs;

namespace Fray.Player;

[UpdateInGroup(typeof(PlayerSystemGroup)), UpdateAfter(typeof(LocalPlayerReviveSystem))]
public sealed class CharacterHitSystem() : BattleSystem(BattleNeeds.Factory)
{
    EntityQuery _characters = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries()
    {
        _characters = World.Query().With<EnterHitTag>().WithPresent<LocalTransform>().WithPresent<CreatureProperties>()
            .WithPresent<CharacterProperties>();
        RequireForUpdate(_characters);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var global = frame.Mission;
        var creatures = World.GetComponentLookup<CreatureProperties>(true);
        var worlds = World.GetComponentLookup<LocalToWorld>(true);
        var locals = World.GetComponentLookup<LocalTransform>(true);
        _scratch.Clear();
        _characters.GetEntities(_scratch);
        foreach (var character in _scratch)
        {
            var hit = World.Get<EnterHitTag>(character);
            Commands.SetEnabled<EnterHitTag>(character, false);
            CharacterCentre.TryGet(character, creatures, worlds, locals, out var centre);
            // The character's own centre, not the point struck: its model is small beside the wall.
            if (hit.HitEffectId >= 1)
                Commands.AppendToBuffer(global.Entity, new EffectCreateBuffer
                {
                    ResourceId = hit.HitEffectId, Pos = centre, DelayDestroy = LocalPlayerHitSystem.OwnEffectLife,
                });
            if (global.PlayMode == EPlayMode.Move) Commands.AppendToBuffer(global.Entity, new ControllerShakeBuffer { ShakeType = HapticKind.HeavyImpact });
            PlayRowFeedback(character, centre, global, frame.Cache.Cache);
            Commands.AppendToBuffer(frame.LocalPlayer, new UIUpdateBuffer { Type = UIEventToTS.Hit });
        }
    }

    /// <summary>The row's random hit sound, then its random hit effect, both drawn from the mission generator.</summary>
    void PlayRowFeedback(Entity character, Vector3 centre, GlobalAspect global, CacheProperties? cache)
    {
        if (!CacheHelper.GetCharacterConfig(World.Get<CharacterProperties>(character).Id, cache, out var row)) return;
        var sound = CacheHelper.RandomInt(ref global.Random, row.HitSound);
        if (sound >= 1) Commands.AppendToBuffer(global.Entity, new PlaySoundBuffer { From = ESoundFrom.CharacterHit, SoundId = sound });
        var effect = CacheHelper.RandomInt(ref global.Random, row.HitEffect);
        if (effect >= 1)
            Commands.AppendToBuffer(global.Entity, new EffectCreateBuffer
            {
                ResourceId = effect, Pos = centre, Rotation = World.Get<LocalTransform>(character).Rotation,
                DelayDestroy = LocalPlayerHitSystem.RowEffectLife,
            });
    }
}
