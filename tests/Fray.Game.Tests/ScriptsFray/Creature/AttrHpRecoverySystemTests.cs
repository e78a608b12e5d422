/*
 * Checks that the regeneration clock raises a cure request each time a full interval has passed,
 * stands still while play is stopped, and restarts after a tick without healing. The constructor
 * gives the player the recovery status, a request buffer and two blocking tags that start switched
 * off, and opens a wave. The tests step whole frames and count the requests, which pile up because
 * no system that takes them is passed to the fixture.
 */
using Fray.Creature;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Creature;

// Regeneration of the combat player with regeneration attribute 15 (a tick every 10 / 16^0.75 = 1.25 s) and 3 HP per
// tick, in frames of 0.25 s.
public sealed class AttrHpRecoverySystemTests
{
    readonly CreatureSystemFixture _f = new(typeof(AttrHpRecoverySystem));
    readonly Entity _player;

    public AttrHpRecoverySystemTests()
    {
        _player = _f.Combat.Player;
        _f.Combat.Attr.HpRecovery = 15;
        W.Add(_player, new StatusHpRecovery { Point = 3 });
        // Starts switched off, so the first test can see that the system enables it along with the
        // request.
        W.AddBuffer<CreatureStatusProcessBuffer>(_player, false);
        W.Add(_player, new StatusDead(), false);
        W.Add(_player, new DisableHurtTag(), false);
        InWave = true;
    }

    World W => _f.World;

    bool InWave { set { var g = _f.Global; g.InWave = value; } }

    CreatureStatusProcessBuffer[] Requests() => W.GetBuffer<CreatureStatusProcessBuffer>(_player).AsSpan().ToArray();

    [Fact]
    public void TheIntervalFromTheRegenerationAttributeSetsTheCadenceOfTheCures()
    {
        Assert.Equal(1.25f, AttrHelper.GetHpRecoveryInterval(15));
        // Four frames make 1.0 s, short of 1.25; the fifth reaches it exactly, as multiples of
        // 0.25 have no rounding error in a float.
        _f.Step(0.25f, 4);
        Assert.Empty(Requests());
        _f.Step(0.25f);
        Assert.Equal([new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.Cure, AddValue = 3 }], Requests());
        Assert.True(W.IsEnabled<CreatureStatusProcessBuffer>(_player));
        Assert.Equal(0, W.Get<StatusHpRecovery>(_player).Timer);
        _f.Step(0.25f, 5);
        Assert.Equal(2, Requests().Length);
    }

    public enum Stop { BetweenWaves, Paused, Dead, Unhurtable }

    [Theory]
    [InlineData(Stop.BetweenWaves)]
    [InlineData(Stop.Paused)]
    [InlineData(Stop.Dead)]
    [InlineData(Stop.Unhurtable)]
    public void TheClockStandsStillAndResumesWhereItStopped(Stop stop)
    {
        _f.Step(0.25f, 2);
        void Set(bool on)
        {
            // BetweenWaves is inverted because the stop there is the absence of a wave.
            switch (stop)
            {
                case Stop.BetweenWaves: InWave = !on; break;
                case Stop.Paused: _f.Paused = on; break;
                case Stop.Dead: W.SetEnabled<StatusDead>(_player, on); break;
                case Stop.Unhurtable: W.SetEnabled<DisableHurtTag>(_player, on); break;
            }
        }
        Set(true);
        _f.Step(0.25f, 10);
        Assert.Empty(Requests());
        // The ten stopped frames would have been 2.5 s, yet the timer still holds the 0.5 s from
        // before.
        Assert.Equal(0.5f, W.Get<StatusHpRecovery>(_player).Timer);
        Set(false);
        // 0.5 + 3 * 0.25 = 1.25 gives one request. A clock restarted by the stop would be at 0.75
        // and give none.
        _f.Step(0.25f, 3);
        Assert.Single(Requests());
    }

    [Fact]
    public void ATickThatHealsNothingStillRestartsTheClock()
    {
        W.GetRef<StatusHpRecovery>(_player).Point = 0;
        _f.Step(0.25f, 5);
        Assert.Empty(Requests());
        Assert.Equal(0, W.Get<StatusHpRecovery>(_player).Timer);
    }
}
