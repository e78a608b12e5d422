using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Gun;

// The hero does not attack, so only the reload moves the clip. The view's part is played by switching the events
// off after each frame, recording the frame each one came in.
public sealed class GunReloadSystemTests
{
    sealed record Timeline(float StartTime, int StartFrame, float StartEventTime, int SoundFrame, int EndFrame, int EndEventClip);

    static Timeline Run(GunFixture f, int frames)
    {
        f.Attacking.Value = false;
        f.Step();
        f.Clip.CurrClip = 0;
        float startTime = -1, startEventTime = -1;
        int startFrame = -1, soundFrame = -1, endFrame = -1, endClip = -1;
        for (var i = 1; i <= frames && endFrame < 0; i++)
        {
            var sounds = f.Sounds.Length;
            f.Step();
            if (startTime < 0 && f.Reload.InReload) startTime = f.Reload.InReloadTime;
            if (f.IsOn<HybridEventReloadStart>(f.Hero))
            {
                startFrame = i;
                startEventTime = f.World.Get<HybridEventReloadStart>(f.Hero).ReloadTime;
                Assert.True(f.World.Get<HybridEventReloadStart>(f.Hero).ShowAnimator);
                f.World.SetEnabled<HybridEventReloadStart>(f.Hero, false);
            }
            if (f.Sounds.Length > sounds) soundFrame = i;
            if (f.IsOn<HybridEventReloadEnd>(f.Hero))
            {
                endFrame = i;
                endClip = f.World.Get<HybridEventReloadEnd>(f.Hero).CurClip;
            }
        }
        return new Timeline(startTime, startFrame, startEventTime, soundFrame, endFrame, endClip);
    }

    [Theory]
    // 2 s / (1.25 x 1.5): the start reaches the view in the next run, the sound once less than 0.5 s is left.
    [InlineData(2f, 0.25f, 0.5f, 1.0667f, 2, 0.9417f, 6, 10)]
    // Shorter than one frame: refilled in its first run, the start following in the same run with no time left.
    [InlineData(0.1f, 0f, 0f, 0.1f, 2, -0.025f, 2, 2)]
    // No defined rate: over in the next run, like any reload of time 0.
    [InlineData(0f, -1f, 0f, 0f, 2, -0.125f, 2, 2)]
    // A stopped rate waits 10 s.
    [InlineData(2f, -1f, 0f, 10f, 2, 9.875f, -1, -1)]
    public void AReloadCountsDownSoundsNearItsEndAndRefills(float reloadTime, float atkSpeed, float heroReloadSpeed, float time, int startFrame,
        float startEventTime, int soundFrame, int endFrame)
    {
        using var f = new GunFixture(GunFixture.DefaultRow with { Rarity1 = new GunRarityData(2, reloadTime, 0, 0), ReloadSound = Ids(5) },
            hero: new HeroProps { ReloadSpeed = heroReloadSpeed });
        f.C.Attr.AtkSpeed = atkSpeed;
        var t = Run(f, 12);
        Assert.Equal(time, t.StartTime, 3);
        Assert.Equal((startFrame, soundFrame, endFrame), (t.StartFrame, t.SoundFrame, t.EndFrame));
        Assert.Equal(startEventTime, t.StartEventTime, 3);
        if (endFrame < 0) return;
        Assert.Equal(10, t.EndEventClip);
        Assert.Equal((10, false), (f.Clip.CurrClip, f.Reload.InReload));
        Assert.Single(f.Sounds, s => s is { From: ESoundFrom.Reload, SoundId: 5, IsLoop: false, IsStop: false });
    }

    [Theory]
    [InlineData(EPlayMode.Move, 3, 1.0f, true)]
    [InlineData(EPlayMode.Move, 3, 0.875f, false)]
    [InlineData(EPlayMode.Tower, 3, 5f, false)]      // other modes keep a partial clip until it is fired
    [InlineData(EPlayMode.TowerSquad, 3, 5f, false)]
    [InlineData(EPlayMode.Move, 10, 5f, false)]      // a full clip needs nothing
    [InlineData(EPlayMode.Tower, 0, 0f, true)]       // a clip that cannot pay reloads in every mode
    public void AMoveModeGunTopsUpAfterASecondIdle(EPlayMode mode, int clip, float sinceStop, bool reloads)
    {
        using var f = new GunFixture(mode: mode);
        f.Attacking.Value = false;
        f.Step();
        f.Clip.CurrClip = clip;
        f.Shoot.StopShootTimestamp = 20;
        f.Global.Time = 20 + sinceStop;
        f.Step();
        Assert.Equal(reloads, f.Reload.InReload);
        Assert.Equal(reloads, f.IsOn<StopShootTag>(f.Gun));
    }

    [Fact]
    public void AMoveModeGunThatStopsShootingReloadsOneSecondLater()
    {
        using var f = new GunFixture(mode: EPlayMode.Move);
        f.Step();
        Assert.Equal(9, f.Clip.CurrClip);
        f.Attacking.Value = false;
        f.Step();
        var stopped = f.Shoot.StopShootTimestamp;
        var frames = 0;
        while (!f.Reload.InReload && frames < 20)
        {
            f.Step();
            frames++;
        }
        // Stopped in frame 2; the clock reads 1.0 s later eight frames on.
        Assert.Equal(0.125f, stopped);
        Assert.Equal(8, frames);
    }

    [Fact]
    public void AChaosGunRedrawsItsElementFromItsOwnGeneratorWhenTheReloadEnds()
    {
        BulletChaosConfig[] chaos = [new() { Id = ElementType.Fire }, new() { Id = ElementType.Ice }, new() { Id = ElementType.Poison }];
        using var f = new GunFixture(GunFixture.DefaultRow with { IsChaos = true, Rarity1 = new GunRarityData(1, 0.1f, 0, 0) }, chaos: chaos);
        f.Attacking.Value = false;
        f.Step();
        f.Clip.CurrClip = 0;
        f.Step();
        Assert.True(f.Reload.InReload);
        var random = f.World.Get<RandomSeeds>(f.Gun);
        var expected = chaos[random.NextInt(3)].Id;
        f.Step();
        Assert.False(f.Reload.InReload);
        Assert.Equal(expected, f.Props.ChaosElement);
        Assert.Equal(random, f.World.Get<RandomSeeds>(f.Gun));
    }

    [Fact]
    public void AReloadIsHeldWhileTheGunWaitsOrTheBattleIsPaused()
    {
        using var f = new GunFixture();
        f.Attacking.Value = false;
        f.Step();
        f.Reload = new GunReloadData { InReload = true, InReloadTime = 1 };
        f.World.SetEnabled<GunEndWait>(f.Gun, true);
        f.World.GetRef<GunEndWait>(f.Gun).WaitTime = 100;
        f.Step();
        Assert.Equal(1f, f.Reload.InReloadTime);
        f.World.SetEnabled<GunEndWait>(f.Gun, false);
        f.Global.InPause = true;
        f.Step();
        Assert.Equal(1f, f.Reload.InReloadTime);
        f.Global.InPause = false;
        f.Step();
        Assert.Equal(0.875f, f.Reload.InReloadTime);
    }

    [Fact]
    public void AGunWithoutItsRowLogsAndHoldsStill()
    {
        using var log = Log.Capture();
        using var f = new GunFixture();
        f.Attacking.Value = false;
        f.Props.Id = 99;
        f.Reload = new GunReloadData { InReload = true, InReloadTime = 1 };
        f.Step();
        Assert.Equal(1f, f.Reload.InReloadTime);
        Assert.Contains(log.Entries, e => e.Message == "get gun config error, gunId:99");
    }

    static IntRandomArr Ids(params int[] ids) => CacheHelper.CreateRandomArray(ids);
}
