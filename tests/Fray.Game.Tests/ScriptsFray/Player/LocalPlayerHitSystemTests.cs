/*
 * Checks the feedback for a hit on the local player: effects, sound, UI entry, controller shake
 * and the HP share shown on the wall. Fixture prepares a world without physics that runs only the
 * hit system; each test raises a request with Hit, runs one Step and reads the buffers.
 */
using System.Numerics;
using Fray.Player;

namespace Fray.Game.Tests.ScriptsFray.Player;

// A hit on the local player (maximum HP 1000, 300 left) whose row has one hit sound (5) and one hit effect (9).
public sealed class LocalPlayerHitSystemTests
{
    static readonly Vector3 HitPos = new(1, 2, 3);

    static PlayerLifeFixture Fixture(EPlayMode mode)
    {
        var f = new PlayerLifeFixture(mode, false, typeof(LocalPlayerHitSystem));
        f.PlayerRow = new LocalPlayerConfig { Id = PlayerLifeFixture.PlayerId, HitSound = Ids(5), HitEffect = Ids(9) };
        // Replaces the fixture's maximum of 999, so the wall's share is a round 300 / 1000 = 0.3.
        f.F.Attr.MaxHp = 1000;
        f.World.GetRef<CreatureProperties>(f.Player).CurHp = 300;
        return f;
    }

    static IntRandomArr Ids(params int[] ids) => CacheHelper.CreateRandomArray(ids);

    [Theory]
    [InlineData(EPlayMode.Tower, false)]
    [InlineData(EPlayMode.Tower, true)]
    [InlineData(EPlayMode.TowerSquad, false)]
    [InlineData(EPlayMode.Move, false)]
    [InlineData(EPlayMode.Move, true)]
    public void AHitShowsItsFeedbackAndABannedOneOnlyTheBulletsOwn(EPlayMode mode, bool banned)
    {
        using var f = Fixture(mode);
        f.Hit(f.Player, hitEffectId: 33, hitPos: HitPos, banHitEffect: banned);
        f.Step();

        Assert.False(f.On<EnterHitTag>(f.Player));
        // The bullet's own effect comes first and leaves Rotation at its default, while the row's
        // effect sets the identity rotation and lasts longer.
        var own = new EffectCreateBuffer { ResourceId = 33, Pos = HitPos, DelayDestroy = 0.3f };
        var row = new EffectCreateBuffer { ResourceId = 9, Pos = HitPos, Rotation = Quaternion.Identity, DelayDestroy = 0.5f };
        Assert.Equal(banned ? [own] : [own, row], f.Effects);
        Assert.Equal(banned ? [] : [new PlaySoundBuffer { From = ESoundFrom.PlayerHit, SoundId = 5 }], f.Sounds);
        Assert.Equal(banned ? 0 : 1, f.UI.Count(u => u.Type == UIEventToTS.Hit));
        // The shake depends on the mode alone: a banned hit in Move still expects it.
        Assert.Equal(mode == EPlayMode.Move ? [new ControllerShakeBuffer { ShakeType = Engine.Device.HapticKind.HeavyImpact }] : [], f.Shakes);
        // The wall shows the HP after this frame's damage.
        Assert.Equal(mode == EPlayMode.Move ? 1f : 0.3f, f.World.Get<MaterialWallHp>(f.Player).Percent, 5);
    }

    [Fact]
    public void WithoutAnyEffectIdOnlyTheSoundListIsDrawnFrom()
    {
        using var f = Fixture(EPlayMode.Tower);
        f.PlayerRow = f.PlayerRow with { HitSound = Ids(5, 6), HitEffect = default };
        // This is a copy of the mission's generator, advanced once by hand. Equality at the end
        // proves exactly one draw: a second one, for the missing effect, would leave the states
        // different.
        var expected = f.Random;
        expected.NextState();
        f.Hit(f.Player);
        f.Step();
        Assert.Empty(f.Effects);
        Assert.Single(f.Sounds);
        Assert.Equal(expected, f.Random);
    }

    [Fact]
    public void WhilePausedTheHitWaits()
    {
        using var f = Fixture(EPlayMode.Tower);
        f.Paused = true;
        f.Hit(f.Player, hitEffectId: 33);
        f.Step();
        Assert.True(f.On<EnterHitTag>(f.Player));
        Assert.Empty(f.Effects);
    }
}
