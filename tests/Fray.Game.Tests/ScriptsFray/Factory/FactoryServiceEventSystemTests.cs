/*
 * Drives FactoryServiceEventSystem through a whole battle fixture and observes what it asks of
 * IBattleServices. Tests append requests to the global buffers and step the battle; the system
 * drains the buffers and calls the installed services, here a Recorder that logs each call, a
 * Quiet that only counts, or the game's own BattleServices. Sounds pass a throttle that remembers
 * the last play time per kind in the static LastPlayTime table, so the constructor empties it
 * before each test.
 */
using System.Numerics;
using Fray.Engine.Device;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Factory;

// The sound, shake and vibration requests of a paused battle, so the clock stands where each case puts it. Times
// and gaps are binary fractions (or the gap itself), so no rounding decides a boundary.
[Collection(TableCollection.Name)]
public sealed class FactoryServiceEventSystemTests : IDisposable
{
    sealed class Recorder : IBattleServices
    {
        public readonly List<string> Calls = [];
        public void PlayAudio(int soundId) => Calls.Add("play " + soundId);
        public void PlayLoop(int soundId) => Calls.Add("loop " + soundId);
        public void StopLoop(int soundId) => Calls.Add("stop " + soundId);
        public void ShakeCamera(float seconds, float radius, Vector3 worldPos) => Calls.Add($"shake {seconds} {radius} {worldPos.X}");
        public void Vibrate(HapticKind kind) => Calls.Add("vibrate " + kind);
    }

    readonly BattleFixture _battle = new();
    readonly Recorder _services = new();

    public FactoryServiceEventSystemTests()
    {
        _battle.Step();
        _battle.Change(g => g.InPause = true);
        _battle.World.GetSystem<FactoryServiceEventSystem>()!.Services = _services;
        // The table is static and outlives a fixture, so times left by an earlier test would hold
        // back sounds in this one.
        FactoryServiceEventSystem.LastPlayTime.Clear();
    }

    public void Dispose() => _battle.Dispose();

    /// <summary>
    /// Serves the given sounds in one step at the given time and returns the calls of that step
    /// alone: earlier calls are cleared first, and the result is a copy, so the next use cannot
    /// change it. The buffer must end empty, whether a sound was played or dropped.
    /// </summary>
    List<string> At(float time, params PlaySoundBuffer[] sounds)
    {
        _battle.Change(g => g.Time = time);
        foreach (var s in sounds) _battle.Global.PlaySoundBuffer.Add(s);
        _services.Calls.Clear();
        _battle.Step();
        Assert.Equal(0, _battle.Global.PlaySoundBuffer.Length);
        return [.. _services.Calls];
    }

    static PlaySoundBuffer One(ESoundFrom from, int id) => new() { From = from, SoundId = id };

    /// <summary>
    /// The hits at 0 leave one play time of 0. The hit at 0.0625 is dropped and must not restart
    /// the wait: measured from it, the hit at 0.1 would be only 0.0375 late and would be dropped
    /// too.
    /// </summary>
    [Fact]
    public void AVolleyOfOneKindSoundsOnceButShotsAllSound()
    {
        Assert.Equal(["play 9"], At(0f, One(ESoundFrom.Hit, 7), One(ESoundFrom.Hit, 8), One(ESoundFrom.Hit, 9)));   // the last appended
        Assert.Equal(["play 1", "play 1", "play 1"], At(0f, One(ESoundFrom.Shoot, 1), One(ESoundFrom.Shoot, 1), One(ESoundFrom.Shoot, 1)));
        Assert.Empty(At(0.0625f, One(ESoundFrom.Hit, 7)));
        Assert.Equal(["play 7"], At(0.1f, One(ESoundFrom.Hit, 7)));   // exactly the gap after the last played one
        // Kinds are separate: a pickup right after a hit still sounds.
        Assert.Equal(["play 4"], At(0.1f, One(ESoundFrom.Pickup, 4)));
    }

    /// <summary>
    /// The first sound plays at time 2 and the second comes the given time later. An idle kind is
    /// held at 2.5 and plays at 3, so the bound is inclusive; a hit has a shorter gap and passes at
    /// 2.5; SkillAction and None play twice at the same instant.
    /// </summary>
    [Theory]
    [InlineData(ESoundFrom.MonsterIdle1, 0.5f, false)]
    [InlineData(ESoundFrom.MonsterIdle1, 1f, true)]
    [InlineData(ESoundFrom.MonsterIdleOther, 0.5f, false)]
    [InlineData(ESoundFrom.Hit, 0.5f, true)]
    [InlineData(ESoundFrom.SkillAction, 0f, true)]
    [InlineData(ESoundFrom.None, 0f, true)]
    public void AnIdleSoundWaitsASecondAfterTheLastOfItsKind(ESoundFrom kind, float after, bool plays)
    {
        Assert.Single(At(2f, One(kind, 20)));
        Assert.Equal(plays ? 1 : 0, At(2f + after, One(kind, 20)).Count);
        // Another idle kind is not held back by this one.
        if (kind == ESoundFrom.MonsterIdle1) Assert.Single(At(2f + after, One(ESoundFrom.MonsterIdle2, 21)));
    }

    [Fact]
    public void LoopsBypassTheThrottleAndTheLastAppendedIsServedFirst()
    {
        Assert.Equal(["stop 30", "loop 30"], At(0f, new PlaySoundBuffer { SoundId = 30, IsLoop = true }, new PlaySoundBuffer { SoundId = 30, IsStop = true }));
        // A looped sound leaves no play time even when it carries a throttled kind, so it cannot
        // silence a following hit.
        Assert.Equal(["loop 30"], At(0f, new PlaySoundBuffer { From = ESoundFrom.Hit, SoundId = 30, IsLoop = true }));
        Assert.False(FactoryServiceEventSystem.LastPlayTime.ContainsKey(ESoundFrom.Hit));
        // Ids of zero or below are dropped before the throttle records a time, so they do not use
        // up the slot of a real hit.
        Assert.Empty(At(0f, One(ESoundFrom.Hit, 0), One(ESoundFrom.Hit, -3)));
        Assert.False(FactoryServiceEventSystem.LastPlayTime.ContainsKey(ESoundFrom.Hit));
    }

    /// <summary>
    /// Only the third shake has both a time and a radius above zero. Vibrations have no such
    /// condition and come out last appended first. Calls needs no clearing, as the recorder was
    /// installed after the constructor's step.
    /// </summary>
    [Fact]
    public void ShakesNeedATimeAndARadiusAndVibrationsAllPass()
    {
        var global = _battle.Global;
        global.PlayCameraShakeBuffer.Add(new PlayCameraShakeBuffer { Radius = 2f, Time = 0f });
        global.PlayCameraShakeBuffer.Add(new PlayCameraShakeBuffer { Radius = 0f, Time = 1f });
        global.PlayCameraShakeBuffer.Add(new PlayCameraShakeBuffer { Radius = 0.5f, Time = 0.25f, Pos = new Vector3(3, 0, 0) });
        global.ControllerShakeBuffer.Add(new ControllerShakeBuffer { ShakeType = HapticKind.LightImpact });
        global.ControllerShakeBuffer.Add(new ControllerShakeBuffer { ShakeType = HapticKind.HeavyImpact });
        _battle.Step();
        Assert.Equal(["shake 0.25 0.5 3", "vibrate HeavyImpact", "vibrate LightImpact"], _services.Calls);
        Assert.Equal(0, global.PlayCameraShakeBuffer.Length);
        Assert.Equal(0, global.ControllerShakeBuffer.Length);
    }

    /// <summary>
    /// Counts calls without storing them, because the strings and list of Recorder would allocate
    /// inside the measured frame.
    /// </summary>
    sealed class Quiet : IBattleServices
    {
        public int Calls;
        public void PlayAudio(int soundId) => Calls++;
        public void PlayLoop(int soundId) => Calls++;
        public void StopLoop(int soundId) => Calls++;
        public void ShakeCamera(float seconds, float radius, Vector3 worldPos) => Calls++;
        public void Vibrate(HapticKind kind) => Calls++;
    }

    // Every battle frame passes through here: serving a frame's requests costs no garbage once warm.
    [Fact]
    public void AWarmFrameOfRequestsAllocatesNothing()
    {
        var quiet = new Quiet();
        _battle.World.GetSystem<FactoryServiceEventSystem>()!.Services = quiet;
        var global = _battle.Global;
        void Frame(float time)
        {
            // The time is written directly, since a lambda capturing it for Change would itself
            // allocate.
            global.Time = time;
            // Each kind occurs once per frame, so no sound holds back another of the same frame.
            // The 1 + keeps the id above zero.
            for (var k = ESoundFrom.None; k <= ESoundFrom.MonsterIdleOther; k++) global.PlaySoundBuffer.Add(One(k, 1 + (int)k));
            global.PlaySoundBuffer.Add(new PlaySoundBuffer { SoundId = 3, IsLoop = true });
            global.PlayCameraShakeBuffer.Add(new PlayCameraShakeBuffer { Radius = 1f, Time = 0.5f });
            global.ControllerShakeBuffer.Add(new ControllerShakeBuffer { ShakeType = HapticKind.Success });
            _battle.Step();
        }
        // Warm-up frames run at times 0 to 4 and the measured one at 5. A full second between
        // frames satisfies even the idle gap, so no sound is throttled.
        for (var i = 0; i < 5; i++) Frame(i);
        var calls = quiet.Calls;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frame(5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 18 sounds, one loop, one shake and one vibration; the count proves that the frame
        // without garbage did its full work.
        Assert.Equal(18 + 1 + 1 + 1, quiet.Calls - calls);
    }

    // The game's own services: the haptics honour the player's setting; the throttle table goes with the battle scene.
    [Fact]
    public void VibrationsReachTheDeviceOnlyWithTheSettingOnAndTheSceneClearsTheThrottle()
    {
        _battle.World.GetSystem<FactoryServiceEventSystem>()!.Services = BattleServices.Instance;
        // The setting is shared static state, so the finally block puts it back even when an
        // assertion fails.
        var setting = XGameSetting.ControllerShake;
        try
        {
            foreach (var on in new[] { false, true })
            {
                XGameSetting.ControllerShake = on;
                // The pulse count keeps running, so only its growth over this step is compared.
                var before = Haptics.PulseCount;
                _battle.Global.ControllerShakeBuffer.Add(new ControllerShakeBuffer { ShakeType = HapticKind.Warning });
                _battle.Step();
                Assert.Equal(on ? 1 : 0, Haptics.PulseCount - before);
            }
        }
        finally
        {
            XGameSetting.ControllerShake = setting;
        }

        // Gives the table an entry to lose; without it the final check would pass on a table that
        // was empty all along.
        FactoryServiceEventSystem.Admit(ESoundFrom.Hit, 1f);
        var scene = new Fray.Engine.Scene.SceneObject("SceneFight");
        scene.AddComponent<SceneFight>();
        Fray.Engine.Scene.SceneObject.DestroyImmediate(scene);
        Assert.Empty(FactoryServiceEventSystem.LastPlayTime);
    }
}
