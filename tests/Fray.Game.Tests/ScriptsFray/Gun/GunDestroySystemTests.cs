/*
 * Destroys the hero that owns a gun and expects the gun and its muzzle anchor to be gone one step
 * later with no destroy request left over, while a gun whose master lives stays.
 */
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Gun;

public sealed class GunDestroySystemTests
{
    [Fact]
    public void AGunWhoseMasterIsGoneIsDestroyedOnceWithItsAnchor()
    {
        using var f = new GunFixture();
        f.Step();
        // Read before the hero goes, because the gun's components vanish with it.
        var anchor = f.World.Get<GunMuzzleEntity>(f.Gun).Value;
        f.World.Destroy(f.Hero);
        f.Step();
        Assert.False(f.World.Exists(f.Gun));
        Assert.False(f.World.Exists(anchor));
        Assert.Empty(f.Global.EntityDestroyBuffer.AsSpan().ToArray());
        f.Step();
        Assert.Empty(f.Global.EntityDestroyBuffer.AsSpan().ToArray());
    }

    [Fact]
    public void AGunWithItsMasterStays()
    {
        using var f = new GunFixture();
        f.Global.InPause = true;
        f.Step(frames: 2);
        Assert.True(f.World.Exists(f.Gun));
        Assert.Empty(f.Global.EntityDestroyBuffer.AsSpan().ToArray());
    }
}
