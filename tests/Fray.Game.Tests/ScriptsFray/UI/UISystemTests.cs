/*
 * Drives the battle bridge one frame at a time: a test puts events, attributes or battle data into
 * a BridgeFixture world, calls Step and checks what came out. Results are read from the script
 * events the fixture records, from the static UIDataTransfer mirror and from the world's fixed
 * step. Within a step, events go out before the state is mirrored, and the tests on death and on a
 * missing transform depend on that order. UIDataTransfer, SceneFight.fps and FightData are static
 * and shared between tests, so the class sits in an xUnit collection, whose tests do not run in
 * parallel with each other.
 */
using System.Globalization;
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.UI;

// Events out, the state mirror, the damage lines and the physics step of the battle bridge.
[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public sealed class UISystemTests
{
    /// <summary>
    /// Turns a payload into text so that the expected value can stand in an InlineData attribute,
    /// which takes only constants. The type is part of the text, so an int 2 and a float 2 do not
    /// compare equal. The invariant culture keeps 1.5 from becoming "1,5" on some machines, and an
    /// unforeseen type yields its name, which makes the mismatch readable.
    /// </summary>
    static string Describe(object? payload) => payload switch
    {
        null => "null",
        int i => "int " + i.ToString(CultureInfo.InvariantCulture),
        float f => "float " + f.ToString(CultureInfo.InvariantCulture),
        UIEventData_ToTS p => string.Create(CultureInfo.InvariantCulture, $"{{{p.Param1} {p.Param2} {p.Param3} {p.Param4}}}"),
        _ => payload.GetType().Name,
    };

    /// <summary>
    /// The buffer is drained from its end, so three events raised as gold, hit, notice arrive as
    /// notice, hit, gold. The second Step raises nothing new; a count still at 3 shows that the
    /// first one consumed the events instead of leaving them to be sent again.
    /// </summary>
    [Fact]
    public void EventsOfOneFrameReachTheScriptsLastAppendedFirstAndLeaveTheBuffer()
    {
        using var bridge = new BridgeFixture();
        bridge.Raise(UIEventToTS.PickGold, 5);
        bridge.Raise(UIEventToTS.Hit);
        bridge.Raise(UIEventToTS.Notice, 3);
        bridge.Step();
        Assert.Equal([JsEvent.Notice, JsEvent.Hit, JsEvent.PickGold], bridge.Events.Select(e => e.Code));
        Assert.Equal(0, bridge.World.GetBuffer<UIUpdateBuffer>(bridge.Player).Length);
        bridge.Step();
        Assert.Equal(3, bridge.Events.Count);
    }

    /// <summary>
    /// Whole-number parameters are cut toward zero, not rounded: 101.6 becomes 101 and -4.5 becomes
    /// -4. The rows also pin which parameters get through: PickMaterial keeps its second one as the
    /// float 1.5, PickGold drops its 9, and CharacterDead passes 2.7 and 1.2 as 2 and 1 but drops
    /// the 5. Events with a "null" payload carry nothing, even when a parameter was set.
    /// </summary>
    [Theory]
    [InlineData(UIEventToTS.PickMaterial, 3.7f, 1.5f, 0f, 0f, JsEvent.PickMaterial, "{3 1.5 0 0}")]
    [InlineData(UIEventToTS.PickGold, 5.9f, 9f, 0f, 0f, JsEvent.PickGold, "{5 0 0 0}")]
    [InlineData(UIEventToTS.KillMonster, 101.6f, 7f, 0f, 0f, JsEvent.KillMonster, "{101 0 0 0}")]
    [InlineData(UIEventToTS.KillCount, 1.5f, 2.5f, 3.5f, -4.5f, JsEvent.AddKillCount, "{1 2 3 -4}")]
    [InlineData(UIEventToTS.KillCountTurret, 1f, 0f, 0f, 0f, JsEvent.AddKillCountTurret, "null")]
    [InlineData(UIEventToTS.KillCountEnergy, 1f, 0f, 0f, 0f, JsEvent.AddKillCountEnergy, "null")]
    [InlineData(UIEventToTS.KillCountCrit, 1f, 0f, 0f, 0f, JsEvent.AddKillCountCrit, "null")]
    [InlineData(UIEventToTS.AddElement, 2.9f, 0f, 0f, 0f, JsEvent.AddElement, "int 2")]
    [InlineData(UIEventToTS.OnSummon, 7f, 0f, 0f, 0f, JsEvent.OnSummon, "int 7")]
    [InlineData(UIEventToTS.Hit, 0f, 0f, 0f, 0f, JsEvent.Hit, "null")]
    [InlineData(UIEventToTS.Dead, 0f, 0f, 0f, 0f, JsEvent.Dead, "null")]
    [InlineData(UIEventToTS.Notice, 12.9f, 0f, 0f, 0f, JsEvent.Notice, "int 12")]
    [InlineData(UIEventToTS.WaveStart, 2f, 30.5f, 0f, 0f, JsEvent.WaveStart, "{2 30.5 0 0}")]
    [InlineData(UIEventToTS.WaveEnd, 3f, 1f, 0f, 0f, JsEvent.WaveEnd, "{3 0 0 0}")]
    [InlineData(UIEventToTS.LocalCharacterInit, 0f, 0f, 0f, 0f, JsEvent.LocalPlayerInit, "null")]
    [InlineData(UIEventToTS.AirBoxReward, 2.5f, 0f, 0f, 0f, JsEvent.AirBoxReward, "float 2.5")]
    [InlineData(UIEventToTS.CharacterDead, 2.7f, 1.2f, 5f, 0f, JsEvent.CharacterDead, "{2 1 0 0}")]
    public void EachBattleEventBecomesItsScriptEventWithItsPayload(UIEventToTS type, float p1, float p2, float p3, float p4,
        JsEvent expected, string payload)
    {
        using var bridge = new BridgeFixture();
        // Set before every case, so that the reward is seen to clear it and the other events are
        // seen to leave it alone.
        FightData.AirBoxGuide = true;
        bridge.Raise(type, p1, p2, p3, p4);
        bridge.Step();
        var e = Assert.Single(bridge.Events);
        Assert.Equal((expected, payload), (e.Code, Describe(e.Payload)));
        // The air-box guide is switched off by the reward and stays off: FightData outlives the battle.
        Assert.Equal(type != UIEventToTS.AirBoxReward, FightData.AirBoxGuide);
    }

    /// <summary>
    /// Guards the steady state of a running battle, with one damage source and a measured frame
    /// rate in place but nothing to report.
    /// </summary>
    [Fact]
    public void AFrameWithoutEventsOrCommandsAllocatesNothing()
    {
        using var bridge = new BridgeFixture();
        bridge.Attr.FullHp = 10;
        bridge.World.GetBuffer<LocalPlayerDps>(bridge.Player).Add(new LocalPlayerDps { Type = ELocalPlayerDps.Character, TypeId = 1, TotalDamage = 5 });
        SceneFight.fps = 60;
        // Two warm-up frames take the one-time costs, such as the first damage line and JIT work,
        // so the measured frame holds only what recurs. The counter covers the current thread
        // alone, so work moved to another thread would not be counted.
        bridge.Step(2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        bridge.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Two ways for an event to produce no script event: 99 matches no case and is logged with its
    /// number, while Revive is known but only acts inside the bridge. Both are raised in one frame,
    /// so the unknown one is also shown not to stop the step.
    /// </summary>
    [Fact]
    public void AnUnknownEventIsLoggedAndDroppedAndReviveRaisesNothing()
    {
        using var bridge = new BridgeFixture();
        using var log = Log.Capture();
        bridge.Raise((UIEventToTS)99);
        bridge.Raise(UIEventToTS.Revive);
        bridge.Step();
        Assert.Empty(bridge.Events);
        Assert.True(log.Contains(LogLevel.Error, "位置的UIEventToTs:99"));
    }

    /// <summary>
    /// InDeadStatus is the latch that keeps a lasting AllDead from being reported every frame. The
    /// mirror sets it after the frame's events have already gone out, which is why the Dead event
    /// arrives one Step later, and three more steps add none.
    /// </summary>
    [Fact]
    public void DeathIsReportedOnceInTheNextFrameAndAgainOnlyAfterARevive()
    {
        using var bridge = new BridgeFixture();
        int Deaths() => bridge.Events.Count(e => e.Code == JsEvent.Dead);
        bridge.Attr.AllDead = true;
        bridge.Step();
        Assert.True(UIDataTransfer.InDeadStatus);
        Assert.Equal(0, Deaths());
        bridge.Step();
        Assert.Equal(1, Deaths());
        bridge.Step(3);
        Assert.Equal(1, Deaths());

        // AllDead is still true here, so the revive only releases the latch. The mirror of the
        // same step sets it again, and the second Dead follows in the step after.
        bridge.Raise(UIEventToTS.Revive);
        bridge.Step();
        Assert.Equal(1, Deaths());
        Assert.True(UIDataTransfer.InDeadStatus);   // still all dead: seen again in the same frame's mirror
        bridge.Step();
        Assert.Equal(2, Deaths());
    }

    [Fact]
    public void TheMirrorCopiesTheBattleStateAndThePlayersAttributes()
    {
        using var bridge = new BridgeFixture();
        var world = bridge.World;
        // A ref into the component: the assignments below write to what the system will read. A
        // plain local would change only a copy.
        ref var attr = ref bridge.Attr;
        attr.CurHp = 12.9f;
        attr.FullHp = 3_000_000_000.7f;
        attr.Armor = 4;
        attr.MoveSpeed = 1.25f;
        attr.HpRecoveryModify = 0.5f;
        attr.PlayerDead = true;
        world.GetRef<LocalPlayerTag>(bridge.Player).SellPriceFactor = 0.6f;
        // None of these values is a default, so a field the mirror skipped would show up as 0,
        // false or null.
        bridge.Change(g =>
        {
            g.Data.MonsterCount = 17;
            g.Data.WaveCurTime = 4.5f;
            g.Data.Time = 30.25f;
            g.Data.InPause = true;
            g.CurrentBossInfo = new CurrentBossInfo { MonsterId = 501, HpPercent = 0.4f, Word1 = 2, Word2 = 3 };
        });
        bridge.Step();

        var position = world.Get<LocalToWorld>(bridge.Player).Position;
        Assert.Equal(position, UIDataTransfer.PlayerPos);
        Assert.Equal(EPlayMode.Tower, UIDataTransfer.PlayMode);
        Assert.Equal(bridge.Global.WaveTotal, UIDataTransfer.TotalWave);
        Assert.Equal((17, 4.5f, 30.25f, true), (UIDataTransfer.MonsterCount, UIDataTransfer.WaveTime, UIDataTransfer.TotalTime, UIDataTransfer.InPause));
        // Integer parts, through 64-bit integers.
        Assert.Equal(12f, UIDataTransfer.CurHp);
        // Floats of this size lie 256 apart, so the literal is exactly 3,000,000,000 and its .7 is
        // already gone. What matters is the range: the value exceeds the int maximum of
        // 2,147,483,647, so a cast through int would not preserve it.
        Assert.Equal((float)(long)3_000_000_000.7f, UIDataTransfer.MaxHp);
        Assert.Equal(3_000_000_000.7f, UIDataTransfer.GetAttr(EAttr.MaxHp));
        Assert.Equal((4f, 1.25f, 0.5f), (UIDataTransfer.GetAttr(EAttr.Armor), UIDataTransfer.GetAttr(EAttr.MoveSpeed), UIDataTransfer.GetAttr(EAttr.HpRecoveryModify)));
        // An attribute that was not set above reads as 0.
        Assert.Equal(0f, UIDataTransfer.GetAttr(EAttr.MaxHpFactor));
        Assert.True(UIDataTransfer.WallDead);
        Assert.Equal(0.6f, UIDataTransfer.SellPriceFactor);
        // Without a boss on the field the bar shows no monster, but keeps the rest.
        Assert.Equal(new BossStatus { MonsterId = 0, HpPercent = 0.4f, Word1 = 2, Word2 = 3 }, UIDataTransfer.BossStatus);
        // CurrentBossInfo is left as it was; the boss count alone decides whether its MonsterId is
        // shown.
        bridge.Change(g => g.Data.CurrBossCount = 1);
        bridge.Step();
        Assert.Equal(501, UIDataTransfer.BossStatus.MonsterId);
    }

    /// <summary>
    /// The mirror must cope with a player whose CacheAttr is gone. Values planted by hand, 7 and 3,
    /// would reveal a reset to zero, and the changed MonsterCount proves that the rest of the
    /// mirror still ran.
    /// </summary>
    [Fact]
    public void WithoutCachedAttributesTheHpAttributeAndDeathFieldsStay()
    {
        using var bridge = new BridgeFixture();
        bridge.World.Remove<CacheAttr>(bridge.Player);
        UIDataTransfer.CurHp = 7;
        UIDataTransfer.AttrDic[EAttr.Armor] = 3;
        bridge.Change(g => g.Data.MonsterCount = 2);
        bridge.Step();
        Assert.Equal((7f, 3f, 2), (UIDataTransfer.CurHp, UIDataTransfer.GetAttr(EAttr.Armor), UIDataTransfer.MonsterCount));
    }

    /// <summary>
    /// Works on the static mirror directly, without a fixture or a world. Every field gets a value
    /// other than its cleared one first, so kept and reset fields can be told apart after
    /// PreloadMission.
    /// </summary>
    [Fact]
    public void ClearResetsTheMirrorButKeepsTheQueueAndTheFightFlags()
    {
        UIDataTransfer.UIEvents.Add(new UIEventData_ToGame(UIEventToGame.Pause));
        UIDataTransfer.InFight = true;
        UIDataTransfer.MonsterCount = 4;
        UIDataTransfer.TotalTime = 9;
        UIDataTransfer.PlayMode = EPlayMode.Move;
        UIDataTransfer.CurHp = 5;
        UIDataTransfer.InDeadStatus = true;
        UIDataTransfer.Dps.Add(new DpsInfo());
        // Removing a key checks that the clear fills in a zero for each EAttr value, rather than
        // only zeroing the entries it finds.
        UIDataTransfer.AttrDic.Remove(EAttr.Armor);
        try
        {
            UIDataTransfer.PreloadMission();
            Assert.Single(UIDataTransfer.UIEvents);
            Assert.Equal((true, 4, 9f), (UIDataTransfer.InFight, UIDataTransfer.MonsterCount, UIDataTransfer.TotalTime));
            Assert.Equal((EPlayMode.Tower, 0f, false), (UIDataTransfer.PlayMode, UIDataTransfer.CurHp, UIDataTransfer.InDeadStatus));
            Assert.Empty(UIDataTransfer.Dps);
            Assert.Equal(Enum.GetValues<EAttr>().Length, UIDataTransfer.AttrDic.Count);
            Assert.All(UIDataTransfer.AttrDic.Values, v => Assert.Equal(0f, v));
        }
        finally
        {
            // No fixture cleans up here, so the static values, including the queued Pause command,
            // would otherwise leak into the next test, also when an assertion fails.
            UIDataTransfer.Reset();
        }
    }

    /// <summary>
    /// The rate is total damage over the time since the source started, cut to an integer. At time
    /// 6 the character has 100.9 / (6 - 2) = 25.2, shown as 25, with its damage shown as 100.
    /// </summary>
    [Fact]
    public void DamageLinesAreUpdatedInPlaceAppendedPerSourceAndASourceWithNoElapsedTimeHasNoRate()
    {
        using var bridge = new BridgeFixture();
        var sources = bridge.World.GetBuffer<LocalPlayerDps>(bridge.Player);
        sources.Add(new LocalPlayerDps { Type = ELocalPlayerDps.Character, TypeId = 1, TotalDamage = 100.9f, StartTime = 2, Slot = 0 });
        sources.Add(new LocalPlayerDps { Type = ELocalPlayerDps.Skill, TypeId = 1010, TotalDamage = 50, StartTime = 6, Slot = 0 });
        bridge.Change(g => g.Data.Time = 6);
        bridge.Step();
        Assert.Equal(2, UIDataTransfer.Dps.Count);
        var character = UIDataTransfer.Dps[0];
        Assert.Equal((ELocalPlayerDps.Character, 1, 0, 25, 100), (character.Type, character.TypeId, character.Slot, character.Dps, character.Damage));
        // Started this very moment: no elapsed time, a rate of 0 rather than an infinite one.
        Assert.Equal((0, 50), (UIDataTransfer.Dps[1].Dps, UIDataTransfer.Dps[1].Damage));

        sources = bridge.World.GetBuffer<LocalPlayerDps>(bridge.Player);
        sources[0] = sources[0] with { TotalDamage = 400 };
        // Same type and id as the first source but another slot, so it gets a line of its own. At
        // time 10 the rates are 400 / 8 = 50, 50 / 4 = 12.5 shown as 12, and 10 / 9 = 1.1 shown as
        // 1.
        sources.Add(new LocalPlayerDps { Type = ELocalPlayerDps.Character, TypeId = 1, TotalDamage = 10, StartTime = 1, Slot = 1 });
        bridge.Change(g => g.Data.Time = 10);
        bridge.Step();
        Assert.Equal(3, UIDataTransfer.Dps.Count);
        // The line object itself is reused, so the reference taken after the first step shows the
        // new numbers below.
        Assert.Same(character, UIDataTransfer.Dps[0]);
        Assert.Equal((50, 400), (character.Dps, character.Damage));
        Assert.Equal((12, 50), (UIDataTransfer.Dps[1].Dps, UIDataTransfer.Dps[1].Damage));
        Assert.Equal((1, 1), (UIDataTransfer.Dps[2].Slot, UIDataTransfer.Dps[2].Dps));
    }

    /// <summary>
    /// Each band is 10 frames per second wide and includes its lower bound: 9.9 is still level 5,
    /// 10 is level 4, and from 50 on the level is 0. A lower rate gives a higher level and a longer
    /// step, so fewer physics steps are needed for the same stretch of time.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5, 0.066f)]
    [InlineData(9.9f, 5, 0.066f)]
    [InlineData(10f, 4, 0.055f)]
    [InlineData(19.9f, 4, 0.055f)]
    [InlineData(20f, 3, 0.04f)]
    [InlineData(25f, 3, 0.04f)]
    [InlineData(30f, 2, 0.03f)]
    [InlineData(39.9f, 2, 0.03f)]
    [InlineData(40f, 1, 0.025f)]
    [InlineData(45f, 1, 0.025f)]
    [InlineData(50f, 0, 0.02f)]
    [InlineData(55f, 0, 0.02f)]
    public void TheFrameRateChoosesTheStepLevel(float fps, int level, float step)
    {
        Assert.Equal(level, UISystem.StepLevelOf(fps));
        Assert.Equal(step, UISystem.StepOf(level));
    }

    [Fact]
    public void ThePhysicsStepFollowsTheMeasuredRateAndIsLoggedOnlyWhenItsLevelChanges()
    {
        using var bridge = new BridgeFixture();
        using var log = Log.Capture();
        var fixedStep = bridge.World.FixedStep;
        int Changes() => log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("change fix time step:", StringComparison.Ordinal));
        // No sample yet: the set-up's step stays.
        bridge.Step();
        Assert.Equal(MissionInitSystem.PhysicsStep, fixedStep.Timestep);
        // 55 falls into level 0, the level held from the start, so neither the step nor the log
        // changes.
        SceneFight.fps = 55;
        bridge.Step();
        Assert.Equal((MissionInitSystem.PhysicsStep, 0), (fixedStep.Timestep, Changes()));

        // Three frames at the same rate log one change. The drop to 25 then goes from level 1
        // straight to level 3 with a single entry, not one for each level passed.
        SceneFight.fps = 45;
        bridge.Step(3);
        Assert.Equal(0.025f, fixedStep.Timestep);
        Assert.Equal(1, Changes());
        Assert.True(log.Contains(LogLevel.Warning, "change fix time step:1"));
        SceneFight.fps = 25;
        bridge.Step();
        Assert.Equal((0.04f, 2), (fixedStep.Timestep, Changes()));
        SceneFight.fps = 55;
        bridge.Step(2);
        Assert.Equal((0.02f, 3), (fixedStep.Timestep, Changes()));
        Assert.True(log.Contains(LogLevel.Warning, "change fix time step:0"));
        Assert.Equal(0, bridge.World.GetSystem<UISystem>()!.StepLevel);
    }

    /// <summary>
    /// Each later stage of the update is primed to leave a trace if it ran: AllDead for the latch,
    /// 5 frames per second for the physics step, -1 for the time and a queued command for the flag.
    /// </summary>
    [Fact]
    public void APlayerWithoutAWorldTransformStopsTheUpdateAndKeepsTheCommandsQueued()
    {
        using var bridge = new BridgeFixture();
        using var log = Log.Capture();
        var world = bridge.World;
        var transform = world.Get<LocalToWorld>(bridge.Player);
        world.Remove<LocalToWorld>(bridge.Player);
        bridge.Attr.AllDead = true;
        SceneFight.fps = 5;
        UIDataTransfer.TotalTime = -1;
        bridge.Send(UIEventToGame.BanHurtNumber, 1);
        bridge.Raise(UIEventToTS.Hit);
        bridge.Step();

        Assert.True(log.Contains(LogLevel.Error, "local player has no localToWorld?"));
        // Events still go out; nothing after them happens.
        Assert.Equal([JsEvent.Hit], bridge.Events.Select(e => e.Code));
        Assert.Single(UIDataTransfer.UIEvents);
        Assert.False(bridge.Global.BanHurtNumber);
        Assert.Equal(-1f, UIDataTransfer.TotalTime);
        Assert.False(UIDataTransfer.InDeadStatus);
        Assert.Equal(MissionInitSystem.PhysicsStep, world.FixedStep.Timestep);

        // With the transform back, the next step handles the command that had waited and applies
        // the step for 5 frames per second, so the early stop delays work without losing it.
        world.Add(bridge.Player, transform);
        bridge.Step();
        Assert.Empty(UIDataTransfer.UIEvents);
        Assert.True(bridge.Global.BanHurtNumber);
        Assert.NotEqual(-1f, UIDataTransfer.TotalTime);
        Assert.Equal(0.066f, world.FixedStep.Timestep);
    }

    [Fact]
    public void TheBattleSceneMarksTheFightAndSamplesTheFrameRateOnceASecond()
    {
        using var bridge = new BridgeFixture();
        Assert.True(UIDataTransfer.InFight);
        var scenes = bridge.Battle.Scenes;
        var loop = new Fray.Engine.FrameLoop();
        scenes.Attach(loop);
        // Four frames of 0.25 s add up to exactly 1 s, which does not yet trigger a sample. The
        // fifth brings it to 5 frames in 1.25 s, hence 4 frames per second.
        for (var i = 0; i < 4; i++) loop.RunFrame(0.25f);
        Assert.Equal(0f, SceneFight.fps);   // exactly one second is not past the interval yet
        loop.RunFrame(0.25f);
        Assert.Equal(4f, SceneFight.fps);
        var fight = scenes.Find("SceneFight");
        Assert.NotNull(fight);
        // Destroying the object runs its clean-up at once, so both statics can be checked without
        // another frame.
        Fray.Engine.Scene.SceneObject.DestroyImmediate(fight);
        Assert.False(UIDataTransfer.InFight);
        Assert.Equal(0f, SceneFight.fps);
    }

    // What attribute changes leave in the player's HP is shown within [0, max].
    [Theory]
    [InlineData(-9.2e18f, 0f, 0f, 0f)]
    [InlineData(9.2e18f, 100_000f, 100_000f, 100_000f)]
    [InlineData(-5f, 100f, 0f, 100f)]
    [InlineData(40.7f, 100f, 40f, 100f)]
    [InlineData(float.NaN, 100f, 0f, 100f)]
    public void TheHpShownStaysBetweenZeroAndTheMaximum(float curHp, float fullHp, float shownHp, float shownMax)
    {
        // The 9.2e18 rows are close to the limits of a 64-bit integer and far beyond those of an
        // int. NaN, which compares false with everything, must come out as 0, and 40.7 shows that
        // the fraction is cut before display.
        using var bridge = new BridgeFixture();
        bridge.Attr.CurHp = curHp;
        bridge.Attr.FullHp = fullHp;
        bridge.Step();
        Assert.Equal((shownHp, shownMax), (UIDataTransfer.CurHp, UIDataTransfer.MaxHp));
    }
}
