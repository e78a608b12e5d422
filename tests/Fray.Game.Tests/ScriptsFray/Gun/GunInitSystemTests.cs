/*
 * Runs a new fixture gun through its first step and checks what set-up leaves: the filled clip,
 * the event for the hero's view, the muzzle anchor and a chaos gun's element. Each test puts its
 * conditions in place before that step, since set-up switches its tag off and does not run again.
 * Draws are checked by comparing the mission generator with a copied state.
 */
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Gun;

public sealed class GunInitSystemTests
{
    [Theory]
    [InlineData(12, 3f, 100f, 15)]
    [InlineData(10, 2.7f, 100f, 12)]   // 12.7 becomes 12
    [InlineData(10, 5f, 12f, 12)]      // clamped by the attribute row
    [InlineData(10, 0f, 100f, 10)]
    public void TheFirstClipIsTheEffectiveClipAndTheViewIsTold(int rowClip, float clipAttr, float max, int expected)
    {
        using var f = new GunFixture(GunFixture.DefaultRow with { ClipCount = rowClip, IsHotClip = true },
            rows: c => c.AttrRows = [new AttrConfig { Id = EAttr.ClipCount, Min = 0, Max = max }]);
        // The attribute row limits the sum, not the bonus: 10 + 5 = 15 is cut to 12, though 5
        // alone is within the maximum.
        f.C.Attr.ClipCount = clipAttr;
        f.Global.InPause = true;   // set-up runs also while paused
        f.Step();
        // MaxClip keeps the row's count, so 12 with a bonus of 3 gives 15 of 12 here but 15 of 15
        // in the event.
        Assert.Equal((expected, rowClip), (f.Clip.CurrClip, f.Clip.MaxClip));
        Assert.True(f.IsOn<HybridEventGunInit>(f.Hero));
        Assert.Equal(new HybridEventGunInit { GunId = 0, CurClip = expected, MaxClip = expected, IsHotClip = true }, f.World.Get<HybridEventGunInit>(f.Hero));
    }

    [Fact]
    public void TheMuzzleAnchorIsAChildOfTheGunAndTheSetUpRunsOnce()
    {
        using var f = new GunFixture();
        var mission = f.World.Get<RandomSeeds>(f.Global.Entity);
        f.Step();
        var anchor = f.World.Get<GunMuzzleEntity>(f.Gun).Value;
        Assert.Equal(f.Gun, f.World.Get<Parent>(anchor).Value);
        Assert.False(f.IsOn<GunInitTag>(f.Gun));
        // A plain gun draws no element.
        Assert.Equal((ElementType)0, f.Props.ChaosElement);
        Assert.Equal(mission, f.World.Get<RandomSeeds>(f.Global.Entity));
        // Switched off by hand so that a second set-up would show by switching it on again.
        f.World.SetEnabled<HybridEventGunInit>(f.Hero, false);
        f.Step();
        Assert.Equal(anchor, f.World.Get<GunMuzzleEntity>(f.Gun).Value);
        Assert.False(f.IsOn<HybridEventGunInit>(f.Hero));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]   // no chaos rows: nothing to draw, the element stays
    public void AChaosGunDrawsItsFirstElementFromTheMissionGenerator(int rows)
    {
        BulletChaosConfig[] all = [new() { Id = ElementType.Fire }, new() { Id = ElementType.Ice }, new() { Id = ElementType.Lighting }];
        using var f = new GunFixture(GunFixture.DefaultRow with { IsChaos = true }, chaos: all[..rows]);
        var expected = f.World.Get<RandomSeeds>(f.Global.Entity);
        // NextInt advances the copy as well, so the last assertion demands exactly one draw, or
        // none without rows.
        var element = rows == 0 ? (ElementType)0 : all[expected.NextInt(rows)].Id;
        f.Step();
        Assert.Equal(element, f.Props.ChaosElement);
        Assert.Equal(expected, f.World.Get<RandomSeeds>(f.Global.Entity));
    }
}
