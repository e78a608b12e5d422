/*
 * Queues requests in a gun's process buffer and checks that one step applies them to the clip and
 * the reload, then empties the buffer and switches it off. Fixture brings the gun past set-up,
 * Send queues and enables, and AssertServed checks the clean-up; test values for clip and reload
 * go in between Fixture and the step.
 */
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Gun;

public sealed class GunProcessDataSystemTests
{
    static GunFixture Fixture()
    {
        var f = new GunFixture();
        // An attacking hero would fire and change the clip counts checked below.
        f.Attacking.Value = false;
        f.Step();
        return f;
    }

    static void Send(GunFixture f, params GunDataProcessBuffer[] requests)
    {
        var buffer = f.World.GetBuffer<GunDataProcessBuffer>(f.Gun);
        foreach (var r in requests) buffer.Add(r);
        // Adding requests does not enable the buffer; serving them switches it off, so each Send
        // enables it again.
        f.World.SetEnabled<GunDataProcessBuffer>(f.Gun, true);
    }

    static void AssertServed(GunFixture f)
    {
        Assert.Equal(0, f.World.GetBuffer<GunDataProcessBuffer>(f.Gun).Length);
        Assert.False(f.IsOn<GunDataProcessBuffer>(f.Gun));
    }

    [Fact]
    public void AClipRefillDuringAReloadFillsAtOnceAndTheReloadRunsOn()
    {
        using var f = Fixture();
        f.Clip.CurrClip = 2;
        f.Reload = new GunReloadData { InReload = true, InReloadTime = 1, StartedReloadAni = true };
        f.Global.InPause = true;   // served also while paused
        Send(f, new GunDataProcessBuffer { Type = EGunDataProcess.ResetClip });
        f.Step();
        // The reload keeps its full 1 s because the pause holds the countdown, though not the
        // refill.
        Assert.Equal((10, true, 1f), (f.Clip.CurrClip, f.Reload.InReload, f.Reload.InReloadTime));
        Assert.Equal(new HybridEventClip { CurClip = 10, MaxClip = 10 }, f.World.Get<HybridEventClip>(f.Hero));
        Assert.True(f.IsOn<HybridEventClip>(f.Hero));
        AssertServed(f);
    }

    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(float.NaN, 0f)]   // an unusable length ends the reload in the next run
    public void RequestsAreAppliedFromTheLastToTheFirst(float reloadTime, float expectedTime)
    {
        using var f = Fixture();
        f.Clip.CurrClip = 4;
        // The refill comes first, so the reload it is followed by is not cut short.
        Send(f, new GunDataProcessBuffer { Type = EGunDataProcess.ManualReload, Time = reloadTime },
            new GunDataProcessBuffer { Type = EGunDataProcess.ResetClip },
            new GunDataProcessBuffer { Type = (EGunDataProcess)7 });
        f.Step();
        Assert.Equal(10, f.Clip.CurrClip);
        // The whole 2 s remain after a 0.125 s step, so the countdown starts only with the next
        // one.
        Assert.Equal((true, expectedTime), (f.Reload.InReload, f.Reload.InReloadTime));
        Assert.True(f.IsOn<StopShootTag>(f.Gun));
        AssertServed(f);
    }
}
