// Applies what other systems ask of a gun through its request buffer: a clip refill or a reload of a given length.
// Runs after GunReloadSystem, so a refill asked for during a reload is not undone by it in the same frame; runs also
// during a pause, so the refill of the next wave's start is there when the battle resumes.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(GunSystemGroup)), UpdateBefore(typeof(GunMuzzleScaleSystem))]
public sealed class GunProcessDataSystem() : BattleSystem(BattleNeeds.Battle)
{
    EntityQuery _guns = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries()
    {
        _guns = World.Query().With<GunDataProcessBuffer>().With<GunProperties>().With<GunClipData>().With<GunReloadData>();
        RequireForUpdate(_guns);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        var lookups = GunLookups.From(World, frame.Cache.Cache);
        _scratch.Clear();
        _guns.GetEntities(_scratch);
        foreach (var gun in _scratch) Apply(gun, lookups);
    }

    void Apply(Entity gun, in GunLookups lookups)
    {
        var requests = World.GetBuffer<GunDataProcessBuffer>(gun);
        var props = World.Get<GunProperties>(gun);
        ref var clip = ref World.GetRef<GunClipData>(gun);
        ref var reload = ref World.GetRef<GunReloadData>(gun);
        // Last to first, like every request buffer.
        for (var i = requests.Length - 1; i >= 0; i--)
        {
            var request = requests[i];
            requests.RemoveAt(i);
            switch (request.Type)
            {
                case EGunDataProcess.ResetClip:
                    // A running reload goes on and refills again when it ends.
                    clip.CurrClip = GunHelper.GetMaxClipCount(props, clip, lookups);
                    if (World.Has<HybridEventClip>(props.Master))
                    {
                        Commands.Set(props.Master, new HybridEventClip { CurClip = clip.CurrClip, MaxClip = clip.CurrClip });
                        Commands.SetEnabled<HybridEventClip>(props.Master, true);
                    }
                    break;
                case EGunDataProcess.ManualReload:
                    GunHelper.StartReload(request.Time, props, ref reload, lookups);
                    Commands.SetEnabled<StopShootTag>(gun, true);
                    break;
            }
        }
        Commands.SetEnabled<GunDataProcessBuffer>(gun, false);
    }
}
