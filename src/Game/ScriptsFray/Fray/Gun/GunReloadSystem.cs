// Keeps every gun's reload going: starts one when the clip can no longer pay for a shot (and, in the Move mode, after a
// second standing idle with a partial clip), counts it down, plays the reload sound near its end, refills the clip and
// redraws a chaos gun's element, and tells the character's view. Runs after GunShootSystem, so a shot that empties
// the clip starts reloading in the same frame; stops while paused.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(GunSystemGroup)), UpdateBefore(typeof(GunProcessDataSystem))]
public sealed class GunReloadSystem() : BattleSystem(BattleNeeds.Battle)
{
    EntityQuery<GunProperties, GunReloadData, GunClipData, RandomSeeds> _guns = null!;

    protected override void CreateQueries()
    {
        _guns = World.Query<GunProperties, GunReloadData, GunClipData, RandomSeeds>().With<GunShootData>();
        RequireForUpdate(_guns);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var global = frame.Mission;
        _guns.RunParallel(new GunReloadJob(World, global.PlayMode, frame.DeltaTime, global.Time, global.Entity, frame.Cache.Cache,
            Commands.AsParallelWriter()), LightRowsPerBatch);
    }
}

/// <summary>One gun's reload step; writes the gun's own state directly, tags, events and sounds through the writer.</summary>
public readonly struct GunReloadJob : IJobEntity<GunProperties, GunReloadData, GunClipData, RandomSeeds>
{
    /// <summary>Time left at which the reload sound starts, so it ends with the reload.</summary>
    const float SoundLead = 0.5f;
    /// <summary>How long a gun of the Move mode stands idle with a partial clip before it tops up.</summary>
    const float IdleReloadDelay = 1.0f;

    readonly EPlayMode _playMode;
    readonly float _deltaTime;
    readonly float _battleTime;
    readonly Entity _mission;
    readonly EntityCommandBuffer.ParallelWriter _writer;
    readonly GunLookups _lookups;
    readonly ComponentLookup<GunShootData> _shoot;
    readonly ComponentLookup<GunEndWait> _endWait;
    readonly ComponentLookup<HybridEventReloadStart> _startEvents;
    readonly ComponentLookup<HybridEventReloadEnd> _endEvents;

    public GunReloadJob(World world, EPlayMode playMode, float deltaTime, float battleTime, Entity mission, CacheProperties? cache,
        EntityCommandBuffer.ParallelWriter writer)
    {
        _playMode = playMode;
        _deltaTime = deltaTime;
        _battleTime = battleTime;
        _mission = mission;
        _writer = writer;
        _lookups = GunLookups.From(world, cache);
        _shoot = world.GetComponentLookup<GunShootData>(true);
        _endWait = world.GetComponentLookup<GunEndWait>(true);
        _startEvents = world.GetComponentLookup<HybridEventReloadStart>(true);
        _endEvents = world.GetComponentLookup<HybridEventReloadEnd>(true);
    }

    public void Execute(in EntityContext context, ref GunProperties gun, ref GunReloadData reload, ref GunClipData clip, ref RandomSeeds random)
    {
        var entity = context.Entity;
        var key = context.IndexInQuery;
        // A running reload is held while the gun waits after a shot.
        if (_endWait.IsEnabled(entity)) return;
        ref readonly var row = ref CacheHelper.GunRow(gun.Id, _lookups.Cache, out var found);
        if (!found) return;
        var shoot = _shoot[entity];
        if (reload.InReload)
        {
            CountDown(entity, key, ref gun, ref reload, ref clip, ref random, row, shoot);
            return;
        }
        if (!NeedsReload(gun, clip, shoot, row)) return;
        GunHelper.StartReload(GunHelper.GetGunRarityData(row, gun.Rarity).ReloadTime, gun, ref reload, Attrs(shoot, gun.Master).AtkSpeed,
            _lookups.Characters);
        // Stops the looping muzzle effect and sound; the view hears of the reload in the next run.
        _writer.SetEnabled<StopShootTag>(key, entity, true);
    }

    bool NeedsReload(in GunProperties gun, in GunClipData clip, in GunShootData shoot, in GunConfig row)
    {
        if (clip.CurrClip < row.BulletCost) return true;
        return _playMode == EPlayMode.Move && !shoot.InShoot && clip.CurrClip < GunHelper.GetMaxClipCount(clip, Attrs(shoot, gun.Master), _lookups.Attr)
            && _battleTime - shoot.StopShootTimestamp >= IdleReloadDelay;
    }

    // The job reads the shoot record only: a memo that no longer holds is worked out into a copy.
    GunAttrMemo Attrs(in GunShootData shoot, Entity master)
    {
        var attrs = shoot.Attrs;
        GunAttrMemo.Refresh(ref attrs, master, _lookups);
        return attrs;
    }

    void CountDown(Entity entity, int key, ref GunProperties gun, ref GunReloadData reload, ref GunClipData clip, ref RandomSeeds random,
        in GunConfig row, in GunShootData shoot)
    {
        var inShoot = shoot.InShoot;
        var left = reload.InReloadTime - _deltaTime;
        reload.InReloadTime = left;
        if (left < SoundLead && !reload.SoundFlag)
        {
            var id = CacheHelper.RandomInt(ref random, row.ReloadSound);
            if (id > 0) _writer.AppendToBuffer(key, _mission, new PlaySoundBuffer { From = ESoundFrom.Reload, SoundId = id });
            reload.SoundFlag = true;
        }
        if (left <= 0)
        {
            clip.CurrClip = GunHelper.GetMaxClipCount(clip, Attrs(shoot, gun.Master), _lookups.Attr);
            reload.InReload = false;
            if (row.IsChaos) GunHelper.DrawChaosElement(_lookups.Cache, ref random, ref gun);
            if (_endEvents.Has(gun.Master))
            {
                _writer.Set(key, gun.Master, new HybridEventReloadEnd { CurClip = clip.CurrClip, MaxClip = clip.CurrClip, IsCancel = false });
                _writer.SetEnabled<HybridEventReloadEnd>(key, gun.Master, true);
            }
            // The looping muzzle effect and sound start again.
            if (inShoot) _writer.SetEnabled<StartShootTag>(key, entity, true);
        }
        // Also after a reload that ended in its first run: the view then sees a start with no time left.
        if (reload.StartedReloadAni) return;
        if (_startEvents.Has(gun.Master))
        {
            _writer.Set(key, gun.Master, new HybridEventReloadStart { ShowAnimator = !clip.IsHotClip, ReloadTime = reload.InReloadTime });
            _writer.SetEnabled<HybridEventReloadStart>(key, gun.Master, true);
        }
        reload.StartedReloadAni = true;
    }
}
