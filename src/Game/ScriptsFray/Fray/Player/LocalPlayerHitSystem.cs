// Gives a hit on the local player its feedback: the bullet's own effect, the wall's HP picture, the vibration,
// the row's random sound and effect, and the Hit event for the script UI. Hit resolution raised the event earlier
// in the frame (creature group); nothing here changes HP.
using Fray.Engine;
using Fray.Engine.Device;
using Fray.Engine.Ecs;

namespace Fray.Player;

[UpdateInGroup(typeof(PlayerSystemGroup))]
public sealed class LocalPlayerHitSystem() : BattleSystem(BattleNeeds.Battle)
{
    public const float OwnEffectLife = 0.3f;
    public const float RowEffectLife = 0.5f;

    EntityQuery _players = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries()
    {
        _players = World.Query().With<EnterHitTag>().WithPresent<LocalTransform>().WithPresent<CreatureProperties>().WithPresent<LocalPlayerTag>();
        RequireForUpdate(_players);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var global = frame.Mission;
        var lookups = AttrLookups.From(World, frame.Cache.Cache);
        _scratch.Clear();
        _players.GetEntities(_scratch);
        foreach (var player in _scratch)
        {
            var hit = World.Get<EnterHitTag>(player);
            Commands.SetEnabled<EnterHitTag>(player, false);
            // The bullet's own effect shows even on a hit that bans the rest.
            if (hit.HitEffectId >= 1)
                Commands.AppendToBuffer(global.Entity, new EffectCreateBuffer { ResourceId = hit.HitEffectId, Pos = hit.HitPos, DelayDestroy = OwnEffectLife });
            var mode = global.PlayMode;
            if (mode is EPlayMode.Tower or EPlayMode.TowerSquad && World.Has<MaterialWallHp>(player))
                World.GetRef<MaterialWallHp>(player).Percent = AttrHelper.GetHpPercent(player, lookups);
            if (mode == EPlayMode.Move) Commands.AppendToBuffer(global.Entity, new ControllerShakeBuffer { ShakeType = HapticKind.HeavyImpact });
            if (hit.BanHitEffect) continue;
            PlayRowFeedback(player, hit, global, frame.Cache.Cache);
            Commands.AppendToBuffer(player, new UIUpdateBuffer { Type = UIEventToTS.Hit });
        }
    }

    /// <summary>The row's random hit sound, then its random hit effect, both drawn from the mission generator.</summary>
    void PlayRowFeedback(Entity player, in EnterHitTag hit, GlobalAspect global, CacheProperties? cache)
    {
        if (!CacheHelper.GetLocalPlayerConfig(World.Get<LocalPlayerTag>(player).Id, cache, out var row)) return;
        var sound = CacheHelper.RandomInt(ref global.Random, row.HitSound);
        if (sound >= 1) Commands.AppendToBuffer(global.Entity, new PlaySoundBuffer { From = ESoundFrom.PlayerHit, SoundId = sound });
        var effect = CacheHelper.RandomInt(ref global.Random, row.HitEffect);
        if (effect >= 1)
            Commands.AppendToBuffer(global.Entity, new EffectCreateBuffer
            {
                ResourceId = effect, Pos = hit.HitPos, Rotation = World.Get<LocalTransform>(player).Rotation, DelayDestroy = RowEffectLife,
            });
    }
}
