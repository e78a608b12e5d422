/*
 * Checks how MonsterAirBoxSurvivorSystem fills a survivor's rescue progress while the player
 * stands near, and what it does on completion. The constructor spawns the box at the origin; each
 * test then places the player, steps time and reads Progress from the box's tag.
 */
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Monster;

public sealed class MonsterAirBoxSurvivorSystemTests : IDisposable
{
    readonly MonsterSystemFixture _f = new(typeof(MonsterAirBoxSurvivorSystem));
    readonly Entity _box;

    public MonsterAirBoxSurvivorSystemTests()
    {
        _f.Rows = [MonsterSystemFixture.Row()];
        _box = _f.Monster(new Vector3(0, 0, 0), type: ECreatureType.AirBoxSurvivor);
        _f.World.Add(_box, new MonsterAirBoxSurvivorTag());
    }

    public void Dispose() => _f.Dispose();

    float Progress => _f.Get<MonsterAirBoxSurvivorTag>(_box).Progress;

    [Fact]
    public void StandingNearForAboutThreeAndAThirdSecondsRescuesTheSurvivor()
    {
        // The height of 5 must not count: only the ground distance of 3.2 is compared.
        _f.Place(_f.Player, new Vector3(3.2f, 5, 0));
        _f.Step(0.5f);
        Assert.Equal(0.15f, Progress, 5);
        _f.Step(1f, 2);
        Assert.Equal(0.75f, Progress, 5);
        Assert.False(_f.IsOn<EnterDieTag>(_box));
        // Progress grows by 0.3 a second, so 0.75 + 0.252 just passes 1. The tag is then removed,
        // so Progress can no longer be read.
        _f.Step(0.84f);
        Assert.False(_f.World.Has<MonsterAirBoxSurvivorTag>(_box));
        Assert.True(_f.IsOn<EnterDieTag>(_box));
        Assert.Equal(new EnterDieTag { BanDrop = true, BanTrigger = true }, _f.Get<EnterDieTag>(_box));
        var reward = Assert.Single(_f.World.GetBuffer<UIUpdateBuffer>(_f.Player).AsSpan().ToArray());
        Assert.Equal((UIEventToTS.AirBoxReward, 0.1f, 0f), (reward.Type, reward.Param1, reward.Param2));
    }

    [Fact]
    public void TheCircleIsStrictAndLeavingItStartsAgain()
    {
        _f.Place(_f.Player, new Vector3(2, 0, 0));
        _f.Step(1f, 3);
        Assert.Equal(0.9f, Progress, 5);
        // One step outside clears the whole 0.9 rather than letting it decay.
        _f.Place(_f.Player, new Vector3(3.3f, 0, 0));
        _f.Step(1f);
        Assert.Equal(0f, Progress);
        _f.Place(_f.Player, new Vector3(0, 0, 1));
        _f.Step(1f);
        Assert.Equal(0.3f, Progress, 5);
    }

    [Fact]
    public void NothingMovesWhilePaused()
    {
        _f.Paused = true;
        // Unpaused, 5 s would be more than a full rescue.
        _f.Step(5f);
        Assert.Equal(0f, Progress);
    }
}
