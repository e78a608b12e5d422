// Sets up each gun the factory made: its muzzle anchor, a full effective clip, the clip shown on the character's
// view and a chaos gun's first element. Runs first in the gun group, so a gun made at the start of this frame already
// has its anchor when it first shoots; also during a pause, so a gun bought while paused is ready on resume.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(GunSystemGroup)), UpdateBefore(typeof(GunDestroySystem))]
public sealed class GunInitSystem() : BattleSystem(BattleNeeds.Battle)
{
    EntityQuery _guns = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries()
    {
        _guns = World.Query().With<GunInitTag>().With<GunProperties>().With<GunClipData>();
        RequireForUpdate(_guns);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        var global = frame.Mission;
        var lookups = GunLookups.From(World, frame.Cache.Cache);
        var empty = global.Templates.Empty;
        _scratch.Clear();
        _guns.GetEntities(_scratch);
        foreach (var gun in _scratch) SetUp(gun, empty, global, frame.Cache.Cache, lookups);
    }

    void SetUp(Entity gun, Entity emptyTemplate, GlobalAspect global, CacheProperties cache, in GunLookups lookups)
    {
        Commands.SetEnabled<GunInitTag>(gun, false);
        var anchor = Commands.Instantiate(emptyTemplate);
        Commands.SetParent(anchor, gun);
        Commands.Add(gun, new GunMuzzleEntity { Value = anchor });

        ref var props = ref World.GetRef<GunProperties>(gun);
        ref var clip = ref World.GetRef<GunClipData>(gun);
        clip.CurrClip = GunHelper.GetMaxClipCount(props, clip, lookups);
        if (World.Has<HybridEventGunInit>(props.Master))
        {
            Commands.Set(props.Master, new HybridEventGunInit { GunId = 0, CurClip = clip.CurrClip, MaxClip = clip.CurrClip, IsHotClip = clip.IsHotClip });
            Commands.SetEnabled<HybridEventGunInit>(props.Master, true);
        }
        if (World.Get<GunInitTag>(gun).IsChaos) GunHelper.DrawChaosElement(cache, ref global.Random, ref props);
    }
}
