/*
 * Checks how CharacterReviveSystem carries out a revive request over several frames. Fixture
 * builds a Tower world with one character of 500 HP, and f.Revive puts the request on it. The
 * first step gives feedback and protection while the character stays dead; only after an unpaused
 * wait does it live again with its share of HP.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Player;

namespace Fray.Game.Tests.ScriptsFray.Player;

// Revive requests on characters as the player's revive hands them out; row 7 has revive effect 70 and sound 71.
public sealed class CharacterReviveSystemTests
{
    static PlayerLifeFixture Fixture(out Entity character)
    {
        var f = new PlayerLifeFixture(EPlayMode.Tower, false, typeof(CharacterReviveSystem));
        f.CharacterRows =
        [
            new CharacterConfig { Id = 7, ReviveEffect = CacheHelper.CreateRandomArray([70]), ReviveSound = CacheHelper.CreateRandomArray([71]) },
        ];
        character = f.Character(7, 1, hp: 500, pos: new Vector3(2, 0, 0));
        f.World.GetRef<CreatureProperties>(character).CenterLocal = new Vector3(0, 1.5f, 0);
        return f;
    }

    [Fact]
    public void TheFirstStepShowsTheReviveAndProtectsTheCharacter()
    {
        using var f = Fixture(out var c);
        f.World.SetEnabled<StatusDead>(c, true);
        f.Revive(c, 0.5f);
        // Two draws are expected, one for the effect and one for the sound: a list with a single
        // entry still costs a draw.
        var expected = f.Random;
        expected.NextState();
        expected.NextState();
        f.Step();

        Assert.Equal([new EffectCreateBuffer { ResourceId = 70, Pos = new Vector3(2, 1.5f, 0) }], f.Effects);
        Assert.Equal([new PlaySoundBuffer { From = ESoundFrom.Revive, SoundId = 71 }], f.Sounds);
        Assert.Equal(expected, f.Random);   // both picks from the mission generator
        Assert.True(f.On<HybridEventRevive>(c));
        Assert.True(f.On<DisableHurtTag>(c));
        // Still dead at this point: the first step only moves the request to step 1, and
        // StatusDead goes when the wait is over.
        Assert.True(f.On<StatusDead>(c));
        Assert.Equal(1, f.World.Get<EnterReviveTag>(c).Step);
    }

    [Fact]
    public void ALivingCharacterOnlyLosesTheRequest()
    {
        using var f = Fixture(out var c);
        // 123 is neither the full 500 nor the requested half, so any healing would show.
        f.World.GetRef<CreatureProperties>(c).CurHp = 123;
        f.Revive(c, 0.5f);
        f.Step();
        Assert.False(f.On<EnterReviveTag>(c));
        Assert.False(f.On<DisableHurtTag>(c));
        Assert.Equal(123f, f.Hp(c));
        Assert.Empty(f.Effects);
    }

    [Fact]
    public void WhilePausedTheWaitStands()
    {
        using var f = Fixture(out var c);
        f.World.SetEnabled<StatusDead>(c, true);
        f.Revive(c, 0.5f);
        f.Step();
        f.Paused = true;
        f.Step(30);
        Assert.True(f.On<StatusDead>(c));
        Assert.Equal(0f, f.World.Get<EnterReviveTag>(c).Timer);
        f.Paused = false;
        // The 30 paused frames left the timer at 0, so the full wait is run here. The HP then is
        // 0.5 x 500 = 250.
        f.Step(21);
        Assert.False(f.On<StatusDead>(c));
        Assert.Equal(250f, f.Hp(c));
    }
}
