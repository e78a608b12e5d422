/*
 * Checks when monsters ask for an idle sound and under which origin the request is filed. Rows
 * prepares the monster row and the sound sets, steps advance the monster's idle timer, and the
 * tests read the requests that pile up in the global sound buffer, which nothing here empties.
 */
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Monster;

public sealed class MonsterSoundSystemTests : IDisposable
{
    readonly MonsterSystemFixture _f = new(typeof(MonsterSoundSystem));

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Puts the same sounds under set ids 1, 2 and 7, so idleSound alone decides which set the
    /// monster uses. With no sounds given the sets exist but are empty.
    /// </summary>
    void Rows(int idleSound, params int[] sounds)
    {
        var row = MonsterSystemFixture.Row();
        row.IdleSound = idleSound;
        _f.Rows = [row];
        var arr = new IntRandomArr();
        for (var i = 0; i < sounds.Length; i++) arr[i] = sounds[i];
        _f.SoundRows = [new MonsterSoundConfig { Id = 1, IdleSounds = arr }, new MonsterSoundConfig { Id = 2, IdleSounds = arr }, new MonsterSoundConfig { Id = 7, IdleSounds = arr }];
    }

    PlaySoundBuffer[] Sounds => _f.Global.PlaySoundBuffer.AsSpan().ToArray();

    [Theory]
    [InlineData(1, ESoundFrom.MonsterIdle1)]
    [InlineData(2, ESoundFrom.MonsterIdle2)]
    [InlineData(7, ESoundFrom.MonsterIdleOther)]
    public void MonstersOfOneSetGruntUnderTheOriginTheThrottleLimits(int set, ESoundFrom origin)
    {
        Rows(set, 31);
        for (var i = 0; i < 3; i++) _f.Monster(new Vector3(i, 0, 5));
        _f.Step();
        var sounds = Sounds;
        // Three monsters in one frame give three requests, so the limit on simultaneous sounds is
        // not applied by this system.
        Assert.Equal(3, sounds.Length);
        Assert.All(sounds, s => Assert.Equal((origin, 31, false, false), (s.From, s.SoundId, s.IsLoop, s.IsStop)));
    }

    [Fact]
    public void TheNextGruntComesFourToEightSecondsLater()
    {
        Rows(1, 31, 32);
        var m = _f.Monster(new Vector3(0, 0, 5));
        _f.Step(0.5f);
        var cd = _f.Get<MonsterSoundTag>(m).IdleCd;
        Assert.InRange(cd, 4f, 8f);
        // For a wait of 5.2 this gives 11 frames: after 10 the timer stands at 5.0 and all is
        // quiet, and the 11th brings 5.5 and the second sound.
        var frames = (int)MathF.Ceiling(cd / 0.5f);
        _f.Step(0.5f, frames - 1);
        Assert.Single(Sounds);
        _f.Step(0.5f);
        Assert.Equal(2, Sounds.Length);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0.5f)]
    public void ASilentRowNeverCountsAndAnEmptySetCountsButPlaysNothing(int idleSound, float timer)
    {
        Rows(idleSound);
        var m = _f.Monster(new Vector3(0, 0, 5));
        // The first wait is 0, so the empty set's first frame already drew its next wait and reset the timer.
        _f.Step(0.5f, 2);
        Assert.Empty(Sounds);
        Assert.Equal(timer, _f.Get<MonsterSoundTag>(m).IdleTimer);
    }

    [Fact]
    public void InTheMonsterPauseOnlyThePlayersSummonsGrunt()
    {
        Rows(1, 31);
        _f.Monster(new Vector3(0, 0, 5));
        _f.Monster(new Vector3(2, 0, 5), ETeamId.Player, ECreatureType.Summon);
        _f.MonsterPaused = true;
        _f.Step();
        // The single sound is the summon's; the hostile monster, ready to grunt as well, stays
        // silent.
        Assert.Single(Sounds);
    }
}
