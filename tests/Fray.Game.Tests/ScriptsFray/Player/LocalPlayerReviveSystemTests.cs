/*
 * Follows the revive of a dead local player through its timed steps, and the revive of its squad
 * that it sets off. Fixture puts the player and one character into the dead state by hand, because
 * no death system runs here. Revive raises the request, and each Step advances the timers by 0.1
 * s. The first frame knocks enemies back, later ones show the wall and restore the player, and the
 * character's own longer wait starts only once the player is back.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Player;

namespace Fray.Game.Tests.ScriptsFray.Player;

// A dead local player (maximum HP 999, out of the physics world, revive effect 60 and sound 61, two wall slots) with
// one dead character of 500 HP in its squad; monsters stand around it in a stepped physics world.
public sealed class LocalPlayerReviveSystemTests
{
    static PlayerLifeFixture Fixture(EPlayMode mode, out Entity character)
    {
        var f = new PlayerLifeFixture(mode, true, typeof(LocalPlayerReviveSystem), typeof(CharacterReviveSystem));
        f.PlayerRow = new LocalPlayerConfig
        {
            Id = PlayerLifeFixture.PlayerId, ReviveEffect = CacheHelper.CreateRandomArray([60]), ReviveSound = CacheHelper.CreateRandomArray([61]),
        };
        character = f.Character(7, 0, hp: 500, pos: new Vector3(0, 0, -3));
        foreach (var e in new[] { f.Player, character })
        {
            f.World.SetEnabled<StatusDead>(e, true);
            // The fixture gives creatures no world index, and a missing one reads as Simulated.
            // Adding Removed makes the later return to Simulated visible.
            f.World.Add(e, new PhysicsWorldIndex { Value = PhysicsWorldIndex.Removed });
        }
        // Only the player's HP is zeroed. The character keeps 500, so the 250 expected after its
        // revive shows that the HP was really written.
        f.World.GetRef<CreatureProperties>(f.Player).CurHp = 0;
        f.World.GetRef<MaterialWallHp>(f.Player).Percent = 0;
        var slots = f.World.GetBuffer<WallSlotsBuffer>(f.Player);
        slots.Add(new WallSlotsBuffer { Pos = new Vector3(-1, 0, 0) });
        slots.Add(new WallSlotsBuffer { Pos = new Vector3(1, 0, 0) });
        return f;
    }

    [Fact]
    public void AtATenthOfASecondPerFrameThePlayerIsBackInFrameEightAndItsSquadAfterMoreThanTwoSeconds()
    {
        using var f = Fixture(EPlayMode.Tower, out var character);
        f.Revive(f.Player, 0.5f);
        // Frame 1 starts the revive, and frames 2 to 5 count 0.1 s each, which makes the 0.4 s.
        f.Step(5);
        Assert.Empty(f.Requests(f.Player));   // 0.4 s counted in step 1 is not enough
        f.Paused = true;
        f.Step(3);
        f.Paused = false;
        Assert.Empty(f.Requests(f.Player));   // paused frames do not count
        // The count goes on from 0.4 s to about 0.5 s, which ends step 1. Had the three paused
        // frames counted, the request would have come earlier.
        f.Step();   // frame 6: the wall shows again
        Assert.Equal([new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.SetMasterActive, BoolValue = true }], f.Requests(f.Player));
        Assert.Equal(2, f.World.Get<EnterReviveTag>(f.Player).Step);
        f.Step();   // frame 7: 0.1 s is not enough
        Assert.True(f.On<StatusDead>(f.Player));
        f.Step();   // frame 8

        Assert.False(f.On<StatusDead>(f.Player));
        Assert.False(f.On<EnterReviveTag>(f.Player));
        // 999 x 0.5 = 499.5, cut to 499 as in the death of a character with its own pool.
        Assert.Equal(499f, f.Hp(f.Player));
        Assert.Equal(PhysicsWorldIndex.Simulated, f.WorldIndex(f.Player));
        Assert.Equal(1f, f.World.Get<MaterialWallHp>(f.Player).Percent);
        Assert.True(f.On<DisableHurtTag>(f.Player));
        // The player returns with its hurt protection newly started, at timer 0 of 0.5 s.
        Assert.Equal(new DisableHurtTag { Timer = 0, ContTime = 0.5f }, f.World.Get<DisableHurtTag>(f.Player));
        Assert.Equal([new EffectCreateBuffer { ResourceId = 60, Pos = new Vector3(-1, 0, 0) }, new EffectCreateBuffer { ResourceId = 60, Pos = new Vector3(1, 0, 0) }],
            f.Effects);
        Assert.Equal([new PlaySoundBuffer { From = ESoundFrom.Revive, SoundId = 61 }], f.Sounds);
        Assert.Single(f.Events(f.Player), e => e.Type == ESkillTrigger.OnRevive);
        Assert.Equal([new UIUpdateBuffer { Type = UIEventToTS.Revive }], f.UI);

        // The character's revive starts in the same frame and waits from the next one until more than 2.0 s have run.
        Assert.True(f.On<EnterReviveTag>(character));
        Assert.Equal(new EnterReviveTag { Step = 1, HpPercent = 0.5f }, f.World.Get<EnterReviveTag>(character));
        Assert.True(f.On<DisableHurtTag>(character));
        // The wait is summed in float, frame by frame, instead of being written as a frame count,
        // because rounding in the repeated 0.1f decides which frame first exceeds 2.0.
        var waited = 0f;
        while (!(waited + 0.1f > 2.0f))
        {
            f.Step();
            waited += 0.1f;
            Assert.True(f.On<StatusDead>(character));
        }
        f.Step();
        Assert.True(waited + 0.1f > 2.0f);
        Assert.False(f.On<StatusDead>(character));
        Assert.False(f.On<EnterReviveTag>(character));
        Assert.Equal(250f, f.Hp(character));
        Assert.Equal(PhysicsWorldIndex.Simulated, f.WorldIndex(character));
        Assert.Single(f.Events(character), e => e.Type == ESkillTrigger.OnRevive);
    }

    [Theory]
    [InlineData(EPlayMode.Tower)]
    [InlineData(EPlayMode.TowerSquad)]
    [InlineData(EPlayMode.Move)]
    public void TheReviveKnocksBackTheLivingEnemiesWithinTen(EPlayMode mode)
    {
        using var f = Fixture(mode, out _);
        // The offset (3, 0, 4) has length 5, so it lies within ten and its direction is (0.6, 0,
        // 0.8).
        var near = f.Monster(new Vector3(3, 0, 4));
        var onTop = f.Monster(Vector3.Zero);
        var far = f.Monster(new Vector3(12, 0, 0));
        // At distance 2 this one is well within reach, so only its dead status can keep it from
        // being knocked back.
        var dead = f.Monster(new Vector3(0, 0, 2));
        f.World.SetEnabled<StatusDead>(dead, true);
        f.Revive(f.Player, 1);
        f.Step();

        Assert.Equal(1, f.World.Get<EnterReviveTag>(f.Player).Step);
        // TowerSquad counts as radial here, like Move: only Tower pushes everything along +Z. The
        // monster on the player's position has no direction to be pushed in, so the radial modes
        // give it a zero vector.
        var tower = mode == EPlayMode.Tower;
        Assert.True(f.On<RepelStartTag>(near));
        Assert.Equal(new RepelStartTag { Forward = tower ? Vector3.UnitZ : new Vector3(0.6f, 0, 0.8f), Force = 7 }, f.World.Get<RepelStartTag>(near));
        Assert.True(f.On<RepelStartTag>(onTop));
        Assert.Equal(tower ? Vector3.UnitZ : Vector3.Zero, f.World.Get<RepelStartTag>(onTop).Forward);
        Assert.False(f.On<RepelStartTag>(far));
        Assert.False(f.On<RepelStartTag>(dead));
    }

    /// <summary>
    /// NaN and negative shares count as nothing, and infinity as everything. The smallest share
    /// gives 999 x 0.0001 = 0.0999, which would be cut to 0 and is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 499f)]
    [InlineData(1f, 999f)]
    [InlineData(0f, 1f)]
    [InlineData(-0.5f, 1f)]
    [InlineData(1.5f, 999f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 999f)]
    [InlineData(0.0001f, 1f)]
    public void TheShareIsKeptWithinNothingAndAllAndBringsBackAtLeastOneHp(float share, float hp)
    {
        Assert.Equal(hp, LocalPlayerReviveSystem.ReviveHp(999, share));
        using var f = Fixture(EPlayMode.Tower, out var character);
        f.Revive(f.Player, share);
        // Frame 8 is the one in which the player returns and the character receives its own
        // request, so both can be read after it.
        f.Step(8);
        Assert.Equal(hp, f.Hp(f.Player));
        // The characters come back with the same share.
        Assert.Equal(LocalPlayerReviveSystem.ReviveShare(share), f.World.Get<EnterReviveTag>(character).HpPercent);
    }

    [Fact]
    public void ALivingPlayerOnlyLosesTheRequest()
    {
        using var f = Fixture(EPlayMode.Tower, out var character);
        // Only the player is made living; the character stays dead, which shows that the ignored
        // request does not reach the squad either.
        f.World.SetEnabled<StatusDead>(f.Player, false);
        f.World.GetRef<CreatureProperties>(f.Player).CurHp = 300;
        var near = f.Monster(new Vector3(1, 0, 0));
        f.Revive(f.Player, 1);
        f.Step();
        Assert.False(f.On<EnterReviveTag>(f.Player));
        Assert.False(f.On<RepelStartTag>(near));
        Assert.Equal(300f, f.Hp(f.Player));
        Assert.Empty(f.UI);
        Assert.False(f.On<EnterReviveTag>(character));
    }
}
