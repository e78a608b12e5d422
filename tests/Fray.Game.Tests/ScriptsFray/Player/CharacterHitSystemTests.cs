/*
 * Runs CharacterHitSystem alone on a PlayerLifeFixture and checks what a single hit leaves behind.
 * Each test places a character, files a hit on it with f.Hit, steps once and reads the fixture's
 * output lists of effects, sounds, shakes and UI events. The character's own sound and effect come
 * from its row in CharacterRows; with no row there is neither, yet the UI event still goes out.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Player;

namespace Fray.Game.Tests.ScriptsFray.Player;

// A hit on a character standing at (4, 0, 0) at scale 2 with its centre 1.5 above its feet; its row has one hit
// sound (15) and one hit effect (19).
public sealed class CharacterHitSystemTests
{
    [Theory]
    [InlineData(EPlayMode.Tower, false)]
    [InlineData(EPlayMode.Tower, true)]
    [InlineData(EPlayMode.Move, true)]
    public void EveryHitGetsTheRowsFeedbackAndTheHitEventAtTheCharactersCentre(EPlayMode mode, bool fixedShare)
    {
        using var f = new PlayerLifeFixture(mode, false, typeof(CharacterHitSystem));
        f.CharacterRows = [new CharacterConfig { Id = 7, HitSound = CacheHelper.CreateRandomArray([15]), HitEffect = CacheHelper.CreateRandomArray([19]) }];
        var c = f.Character(7, 2, pos: new Vector3(4, 0, 0));
        f.World.GetRef<LocalTransform>(c).Scale = 2;
        f.World.GetRef<CreatureProperties>(c).CenterLocal = new Vector3(0, 1.5f, 0);
        // A Fixed hit bans the player's random feedback, not a character's.
        f.Hit(c, hitEffectId: 33, hitPos: new Vector3(9, 9, 9), banHitEffect: fixedShare);
        f.Step();

        // Feet plus scaled offset: (4, 0, 0) + 2 x (0, 1.5, 0) = (4, 3, 0). The hit position (9,
        // 9, 9) is kept far away, so feedback placed there would fail.
        var centre = new Vector3(4, 3, 0);
        Assert.False(f.On<EnterHitTag>(c));
        Assert.Equal(
        [
            new EffectCreateBuffer { ResourceId = 33, Pos = centre, DelayDestroy = 0.3f },
            new EffectCreateBuffer { ResourceId = 19, Pos = centre, Rotation = Quaternion.Identity, DelayDestroy = 0.5f },
        ], f.Effects);
        Assert.Equal([new PlaySoundBuffer { From = ESoundFrom.CharacterHit, SoundId = 15 }], f.Sounds);
        Assert.Equal(mode == EPlayMode.Move ? 1 : 0, f.Shakes.Length);
        Assert.Equal([new UIUpdateBuffer { Type = UIEventToTS.Hit }], f.UI);
    }

    [Fact]
    public void WithoutItsRowAHitIsLoggedAndStillReported()
    {
        using var log = Log.Capture();
        using var f = new PlayerLifeFixture(EPlayMode.Tower, false, typeof(CharacterHitSystem));
        // CharacterRows is not filled in this test, so the lookup of id 7 fails.
        var c = f.Character(7, 0);
        f.Hit(c);
        f.Step();
        Assert.Contains(log.Entries, e => e.Message == "GetCharacterConfig error, id:7");
        Assert.Empty(f.Effects);
        Assert.Empty(f.Sounds);
        Assert.Single(f.UI);
    }
}
