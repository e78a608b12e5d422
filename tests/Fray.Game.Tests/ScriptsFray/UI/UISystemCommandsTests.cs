/*
 * Checks how UISystem turns queued script commands into changes of the battle world, one kind of
 * command at a time. A test builds its own BridgeFixture, sets up entities or global values,
 * queues commands with Send and lets Step apply them in the order sent. It then reads the result
 * from the player's components and buffers, the mission's request buffers, the reported events or
 * the log. The command queue and the waiting born-effect positions live in the static
 * UIDataTransfer, shared by the whole process, so several tests also assert that these are left
 * empty. The last tests cover the refusals: values that are not finite or out of range, slots the
 * player lacks and a full squad.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.UI;

// The script commands as the bridge applies them: immediate effects at once, buffered ones at its playback.
[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public sealed class UISystemCommandsTests
{
    /// <summary>
    /// ToArray copies the buffer, so a list taken before a Step still shows the old squad when it
    /// is compared with the one after it.
    /// </summary>
    static CharactersBuffer[] Characters(BridgeFixture bridge) => bridge.World.GetBuffer<CharactersBuffer>(bridge.Player).AsSpan().ToArray();

    /// <summary>
    /// Born positions are worked out from this world position, so the tests pass it to
    /// CalcCharacterBornPos to get the place they expect.
    /// </summary>
    static Vector3 PlayerPos(BridgeFixture bridge) => bridge.World.Get<LocalToWorld>(bridge.Player).Position;

    /// <summary>
    /// The parameter is compared with one rather than tested for being non-zero: BanHurtNumber with
    /// 2 lifts the ban just as 0 does for BanElementFx.
    /// </summary>
    [Theory]
    [InlineData(UIEventToGame.BanBombEffect, 1f, true)]
    [InlineData(UIEventToGame.BanHurtNumber, 1f, true)]
    [InlineData(UIEventToGame.BanHurtNumber, 2f, false)]
    [InlineData(UIEventToGame.BanElementFx, 1f, true)]
    [InlineData(UIEventToGame.BanElementFx, 0f, false)]
    public void BansHoldOnlyForAParameterOfOne(UIEventToGame command, float p1, bool expected)
    {
        using var bridge = new BridgeFixture();
        // All three flags start at the opposite of the expected value, so a command that did
        // nothing would fail its row.
        bridge.Change(g => { g.BanBombEffect = !expected; g.BanHurtNumber = !expected; g.BanElementFx = !expected; });
        bridge.Send(command, p1);
        bridge.Step();
        var data = bridge.Global.Data;
        // The last arm catches every other command, so a row for a further ban needs its own arm
        // here or it would be judged by BanElementFx.
        var flag = command switch
        {
            UIEventToGame.BanBombEffect => data.BanBombEffect,
            UIEventToGame.BanHurtNumber => data.BanHurtNumber,
            _ => data.BanElementFx,
        };
        Assert.Equal(expected, flag);
        Assert.Empty(UIDataTransfer.UIEvents);
    }

    /// <summary>
    /// A pause shows in three places, the mission's InPause and PauseTag and the static
    /// UIDataTransfer.InPause. The unpause has to clear both InPause flags, since scripts and
    /// battle would otherwise disagree on the state.
    /// </summary>
    [Fact]
    public void PauseUnpauseLevelAndMaterialTakeEffectAtOnce()
    {
        using var bridge = new BridgeFixture();
        bridge.Send(UIEventToGame.Pause);
        bridge.Send(UIEventToGame.UpgradeLevel, 4.8f, 120f);
        bridge.Send(UIEventToGame.SyncMaterial, 42.9f);
        // These two stand for commands with nothing to apply. They must neither disturb the
        // effects sent before them nor stay in the queue, which is asserted empty below.
        bridge.Send((UIEventToGame)77, 1);
        bridge.Send(UIEventToGame.None, 1);
        bridge.Step();
        Assert.True(bridge.Global.InPause && bridge.Global.PauseTag && UIDataTransfer.InPause);
        var tag = bridge.World.Get<LocalPlayerTag>(bridge.Player);
        // Fractions are cut off, not rounded: 4.8 gives level 4 and, below, 42.9 gives 42
        // materials, where rounding would give 5 and 43.
        Assert.Equal((4, 120), (tag.Level, tag.NeedExp));
        Assert.Equal(42, bridge.World.Get<FightAttributes>(bridge.Player).MaterialCount);
        Assert.Empty(UIDataTransfer.UIEvents);

        bridge.Send(UIEventToGame.UnPause);
        bridge.Step();
        Assert.False(bridge.Global.InPause || UIDataTransfer.InPause);
        Assert.True(bridge.Global.UnPauseTag);
    }

    /// <summary>
    /// The trigger is written into each skill's own SkillTriggerData buffer. UpgradeLevel therefore
    /// does two things: it sets the level, as tested above, and it raises OnLevelUp here.
    /// </summary>
    [Theory]
    [InlineData(UIEventToGame.OnReconnect, ESkillTrigger.OnWaveStart)]
    [InlineData(UIEventToGame.UpgradeLevel, ESkillTrigger.OnLevelUp)]
    public void SkillEventsReachEverySkillOfThePlayer(UIEventToGame command, ESkillTrigger trigger)
    {
        using var bridge = new BridgeFixture();
        var world = bridge.World;
        // Two skills, so that a loop stopping after the first one would be noticed.
        var skills = new[] { world.CreateEntity(), world.CreateEntity() };
        foreach (var skill in skills)
        {
            world.Add(skill, new SkillTag { Id = 1010 });
            world.AddBuffer<SkillTriggerData>(skill);
            world.GetBuffer<SkillEntities>(bridge.Player).Add(new SkillEntities { Value = skill });
        }
        bridge.Send(command, 2, 10);
        bridge.Step();
        // The whole list is compared, so a trigger added twice to one skill fails as well.
        foreach (var skill in skills)
            Assert.Equal([trigger], world.GetBuffer<SkillTriggerData>(skill).AsSpan().ToArray().Select(t => t.Type));
    }

    /// <summary>
    /// Adding and removing only leaves requests in the mission's two buffers; the player's own
    /// skill list supplies the ids for ClearAllSkill. Requests keep the order of the commands,
    /// which the comparison below relies on.
    /// </summary>
    [Fact]
    public void SkillCommandsQueueSkillRequestsOnTheMission()
    {
        using var bridge = new BridgeFixture();
        var world = bridge.World;
        var skill = world.CreateEntity();
        world.Add(skill, new SkillTag { Id = 1011 });
        world.GetBuffer<SkillEntities>(bridge.Player).Add(new SkillEntities { Value = skill });
        // The id loses its fraction, so 1010.6 asks for skill 1010.
        bridge.Send(UIEventToGame.AddSkill, 1010.6f);
        // The player does not own skill 1012, yet the removal is still queued: ownership is not
        // checked at this point.
        bridge.Send(UIEventToGame.RemoveSkill, 1012);
        // Clearing covers the skills the player holds now, here 1011. Skill 1010, asked for in the
        // same frame, is only a request so far and gets no removal.
        bridge.Send(UIEventToGame.ClearAllSkill);
        // Row 3's skill goes, count 2, and row 1's skill follows it.
        bridge.Send(UIEventToGame.UpgradeBattleItem, 3, 2, 1);
        // A missing follow-up row adds nothing after the removal; a missing item row removes nothing.
        bridge.Send(UIEventToGame.UpgradeBattleItem, 3, 1, 999);
        bridge.Send(UIEventToGame.UpgradeBattleItem, 999, 1, 1);
        bridge.Step();

        var added = Assert.Single(bridge.Global.CreateSkillBuffer.AsSpan().ToArray());
        Assert.Equal((1010, bridge.Player, PlayerPos(bridge)), (added.SkillId, added.Master, added.StartPos));
        // In order: RemoveSkill, ClearAllSkill, then the two upgrades of item row 3, whose skill
        // is 1008. The first upgrade carries count 2 and row 1's skill 1015 as follow-up; the
        // second has count 1 and follow-up 0 because row 999 does not exist. The upgrade of row
        // 999 itself leaves no entry.
        Assert.Equal(
            [(1012, 0, 0), (1011, 0, 0), (1008, 2, 1015), (1008, 1, 0)],
            bridge.Global.RemoveSkillBuffer.AsSpan().ToArray().Select(r => (r.SkillId, r.Count, r.AfterAddSkill)));
        Assert.All(bridge.Global.RemoveSkillBuffer.AsSpan().ToArray(), r => Assert.Equal(bridge.Player, r.Master));
    }

    /// <summary>
    /// The first parameter is a share of HP for AddHp and CostHp but the attribute's number for
    /// TsAddAttr. The 2.5 sent as second parameter reaches the request only for TsAddAttr, so the
    /// HP rows expect a FloatValue1 of 0.
    /// </summary>
    [Theory]
    [InlineData(UIEventToGame.AddHp, 0.3f, ECreatureDataProcess.Cure2, 0.3f, 0, 0f)]
    [InlineData(UIEventToGame.CostHp, 0.25f, ECreatureDataProcess.CostHp, 0.25f, 0, 0f)]
    // A negative share counts as 0: a negative cost would heal past the full HP, a negative heal would cost.
    [InlineData(UIEventToGame.CostHp, -0.5f, ECreatureDataProcess.CostHp, 0f, 0, 0f)]
    [InlineData(UIEventToGame.AddHp, -0.5f, ECreatureDataProcess.Cure2, 0f, 0, 0f)]
    [InlineData(UIEventToGame.TsAddAttr, (float)EAttr.Armor, ECreatureDataProcess.AddAttr, 0f, (int)EAttr.Armor, 2.5f)]
    public void HpAndAttributeCommandsQueueOneRequestOnThePlayerAndSwitchItOn(UIEventToGame command, float p1,
        ECreatureDataProcess type, float percent, int intValue, float floatValue)
    {
        using var bridge = new BridgeFixture();
        bridge.Send(command, p1, 2.5f);
        bridge.Step();
        var world = bridge.World;
        // The buffer can be switched off while it exists, so a request in it is not enough: the
        // command must also enable it.
        Assert.True(world.IsEnabled<CreatureStatusProcessBuffer>(bridge.Player));
        var request = Assert.Single(world.GetBuffer<CreatureStatusProcessBuffer>(bridge.Player).AsSpan().ToArray());
        Assert.Equal((type, percent, intValue, floatValue, 0f), (request.Type, request.AddPercent, request.IntValue1, request.FloatValue1, request.AddValue));
    }

    /// <summary>
    /// The bad value sits in the first parameter in three rows and in the second in the TsAddAttr
    /// row, whose attribute number is valid. One bad value is enough to refuse the whole command.
    /// </summary>
    [Theory]
    [InlineData(UIEventToGame.CostHp, float.NaN, 0f)]
    [InlineData(UIEventToGame.AddHp, float.PositiveInfinity, 0f)]
    [InlineData(UIEventToGame.TsAddAttr, (float)EAttr.Armor, float.NegativeInfinity)]
    [InlineData(UIEventToGame.Revive, float.NaN, 0f)]
    public void CommandWithANonFiniteValueIsRefusedWithAWarning(UIEventToGame command, float p1, float p2)
    {
        using var bridge = new BridgeFixture();
        using var log = Fray.Engine.Diagnostics.Log.Capture();
        bridge.Send(command, p1, p2);
        bridge.Step();
        // Both switches are checked in every row, since Revive would turn on EnterReviveTag and
        // the other commands the status buffer.
        Assert.False(bridge.World.IsEnabled<CreatureStatusProcessBuffer>(bridge.Player));
        Assert.False(bridge.World.IsEnabled<EnterReviveTag>(bridge.Player));
        Assert.True(log.Contains(Fray.Engine.Diagnostics.LogLevel.Warning, "Script command " + command + " refused"));
        // A refused command is used up like an applied one; left in the queue it would be refused
        // again on each later step.
        Assert.Empty(UIDataTransfer.UIEvents);
    }

    [Fact]
    public void ReviveAndDropItemAreBuffered()
    {
        using var bridge = new BridgeFixture();
        var world = bridge.World;
        bridge.Send(UIEventToGame.Revive, 0.5f);
        bridge.Send(UIEventToGame.AddDropItem, 7, 2);
        bridge.Step();
        Assert.True(world.IsEnabled<EnterReviveTag>(bridge.Player));
        Assert.Equal(new EnterReviveTag { Step = 0, Timer = 0, HpPercent = 0.5f }, world.Get<EnterReviveTag>(bridge.Player));
        var drop = Assert.Single(bridge.Global.DropItemCreateBuffer.AsSpan().ToArray());
        var l2w = world.Get<LocalToWorld>(bridge.Player);
        // The 2 sent with the drop is not a count: one item 7 is created, two units ahead of the
        // player along its forward direction.
        Assert.Equal((7, 1, l2w.Position + l2w.Forward * 2, Vector3.Zero, 0), (drop.DropItemId, drop.Count, drop.Pos, drop.HitForward, drop.Value));
    }

    /// <summary>
    /// The four parameters of AddCharacter are character id, slot, rarity and team size. The team
    /// size matters for the position, because the row is centred on the player: slots 0 and 1 of 3
    /// stand at offsets 0 and 1.5.
    /// </summary>
    [Fact]
    public void AddedCharactersStandInTheirSlotsAndShowTheirBornEffectsOnlyWhenTheShopCloses()
    {
        using var bridge = new BridgeFixture();
        var world = bridge.World;
        // Taken before the step and advanced by hand below, to count how many draws the two
        // additions made from the mission's generator.
        var random = bridge.Global.Random;
        bridge.Send(UIEventToGame.AddCharacter, 1, 0, 2, 3);
        bridge.Send(UIEventToGame.AddCharacter, 2, 1, 1, 3);
        bridge.Step();

        var characters = Characters(bridge);
        Assert.Equal([(1, 0, 2), (2, 1, 1)], characters.Select(c => (c.CharacterId, c.SlotId, c.Rarity)));
        var pos = PlayerPos(bridge);
        var born = new[] { UISystem.CalcCharacterBornPos(EPlayMode.Tower, pos, 0, 3), UISystem.CalcCharacterBornPos(EPlayMode.Tower, pos, 1, 3) };
        Assert.Equal(born, characters.Select(c => world.Get<LocalTransform>(c.Value).Position));
        // One draw per character: its own generator.
        random.NextState();
        random.NextState();
        Assert.Equal(random, bridge.Global.Random);
        // The positions wait in this static list, in the order the characters were added, until
        // OnCloseShop turns each into an effect request and empties it. Without the emptying, the
        // next closing of the shop would show them again.
        Assert.Equal(born, UIDataTransfer.CharacterBornEffectPos);
        Assert.Empty(bridge.Global.EffectCreateBuffer.AsSpan().ToArray());

        bridge.Send(UIEventToGame.OnCloseShop);
        bridge.Step();
        var effects = bridge.Global.EffectCreateBuffer.AsSpan().ToArray();
        Assert.Equal(born, effects.Select(e => e.Pos));
        Assert.All(effects, e => Assert.Equal((UISystem.CharacterBornEffectResId, 0f, Entity.Null), (e.ResourceId, e.Scale, e.Parent)));
        Assert.Empty(UIDataTransfer.CharacterBornEffectPos);
    }

    /// <summary>
    /// The line-up lookup comes before anything is created or drawn, so an unknown id leaves squad,
    /// born positions and random state untouched. An unchanged generator matters because every
    /// later seeded result depends on it.
    /// </summary>
    [Fact]
    public void ACharacterMissingFromTheLineUpIsNotCreated()
    {
        using var bridge = new BridgeFixture();
        using var log = Log.Capture();
        var random = bridge.Global.Random;
        bridge.Send(UIEventToGame.AddCharacter, 9, 0, 1, 3);
        bridge.Send(UIEventToGame.ReplaceCharacter, 9, 0, 1, 3);
        bridge.Step();
        Assert.Empty(Characters(bridge));
        Assert.Empty(UIDataTransfer.CharacterBornEffectPos);
        Assert.Equal(random, bridge.Global.Random);
        // Two entries, one per command: ReplaceCharacter reports the missing id although slot 0 is
        // empty too.
        Assert.Equal(2, log.Entries.Count(e => e.Message == "找不到玩家阵容中的Character id, FightSystem 没传? characterId:9"));
        Assert.False(UISystem.GetCharacterProps(9, out var props));
        Assert.Equal(default, props);
        Assert.True(UISystem.GetCharacterProps(2, out props));
        Assert.Equal(2, props.GunId);
    }

    /// <summary>
    /// A slot may hold more than one character. RemoveCharacter takes the entry added last, so of
    /// the two on slot 0 the first, both[0], stays and both[1] goes to the destroy buffer. Slot 5
    /// has nobody and only causes the error entry.
    /// </summary>
    [Fact]
    public void ASecondCharacterOnASlotIsTheOneRemovedAndAnEmptySlotIsLogged()
    {
        using var bridge = new BridgeFixture();
        using var log = Log.Capture();
        bridge.Send(UIEventToGame.AddCharacter, 1, 0, 1, 2);
        bridge.Send(UIEventToGame.AddCharacter, 2, 0, 1, 2);
        bridge.Step();
        var both = Characters(bridge);
        Assert.Equal(2, both.Length);

        bridge.Send(UIEventToGame.RemoveCharacter, 0);
        bridge.Send(UIEventToGame.RemoveCharacter, 5);
        bridge.Step();
        Assert.Equal([both[0].Value], Characters(bridge).Select(c => c.Value));
        Assert.Equal([both[1].Value], bridge.Global.EntityDestroyBuffer.AsSpan().ToArray().Select(d => d.Value));
        Assert.True(log.Contains(LogLevel.Error, "remove character error, slot:5"));
    }

    /// <summary>
    /// The new character is appended rather than put in the old one's place: entries for slots 0
    /// and 1 become slot 1, then slot 0. Code that reads the buffer must go by SlotId, not by
    /// index.
    /// </summary>
    [Fact]
    public void ReplacingDestroysTheSlotsLastCharacterAndNeedsOneThere()
    {
        using var bridge = new BridgeFixture();
        bridge.Send(UIEventToGame.AddCharacter, 1, 0, 1, 2);
        bridge.Send(UIEventToGame.AddCharacter, 1, 1, 1, 2);
        bridge.Step();
        var before = Characters(bridge);

        bridge.Send(UIEventToGame.ReplaceCharacter, 2, 0, 3, 2);
        bridge.Send(UIEventToGame.ReplaceCharacter, 2, 4, 3, 2);   // nobody on slot 4: nothing happens
        bridge.Step();
        var after = Characters(bridge);
        Assert.Equal([(1, 1), (2, 0)], after.Select(c => (c.CharacterId, c.SlotId)));
        Assert.Equal(3, after[1].Rarity);
        Assert.Equal([before[0].Value], bridge.Global.EntityDestroyBuffer.AsSpan().ToArray().Select(d => d.Value));
    }

    /// <summary>
    /// The parameters are character id, present slot, new slot and team size. The character keeps
    /// its entity and is not destroyed and rebuilt; only its SlotId, its position and its place in
    /// the buffer change.
    /// </summary>
    [Fact]
    public void ChangingASlotMovesTheCharacterAtOnceAndItsEntryToTheEnd()
    {
        using var bridge = new BridgeFixture();
        var world = bridge.World;
        bridge.Send(UIEventToGame.AddCharacter, 1, 0, 2, 3);
        bridge.Send(UIEventToGame.AddCharacter, 2, 1, 1, 3);
        bridge.Step();
        var first = Characters(bridge)[0];

        bridge.Send(UIEventToGame.ChangeCharacterSlot, 1, 0, 2, 3);
        // Commands see the effects of earlier ones in the same step. Character 1 is on slot 2 by
        // now, so a search on slot 0 finds nobody and it does not end on slot 1.
        bridge.Send(UIEventToGame.ChangeCharacterSlot, 1, 0, 1, 3);   // already moved: nothing on slot 0 any more
        bridge.Step();
        var after = Characters(bridge);
        Assert.Equal([(2, 1), (1, 2)], after.Select(c => (c.CharacterId, c.SlotId)));
        // Comparing the whole entry shows that entity, id and rarity survive the move.
        Assert.Equal(first with { SlotId = 2 }, after[1]);
        Assert.Equal(UISystem.CalcCharacterBornPos(EPlayMode.Tower, PlayerPos(bridge), 2, 3), world.Get<LocalTransform>(first.Value).Position);
        Assert.Empty(bridge.Global.EntityDestroyBuffer.AsSpan().ToArray());
    }

    [Fact]
    public void TwoWaveStartsInOneFrameRaiseTheWaveByTwoRequestOneSetUpAndRefillTheGuns()
    {
        using var bridge = new BridgeFixture();
        var world = bridge.World;
        var mission = bridge.Global.Entity;
        // Removed so that finding the tag after the step proves that the wave start added it.
        world.Remove<SpawnWaveInitTag>(mission);
        bridge.Change(g => g.WaveId = 0);
        // A summon with a gun whose request list is off, a summon without a gun, and a character facing sideways.
        var gun = world.CreateEntity();
        // The buffer starts switched off, so the enabled check below can only pass if the refill
        // switched it on.
        world.AddBuffer<GunDataProcessBuffer>(gun, false);
        var armed = world.CreateEntity();
        world.Add(armed, new CreatureGun { Value = gun });
        // Has no CreatureGun component; the refill must pass over it instead of failing on the
        // missing gun.
        var unarmed = world.CreateEntity();
        world.GetBuffer<SummonEntities>(bridge.Player).Add(new SummonEntities { Value = armed });
        world.GetBuffer<SummonEntities>(bridge.Player).Add(new SummonEntities { Value = unarmed });
        var character = world.CreateEntity();
        world.Add(character, new StatusForward { FaceForward = new Vector3(1, 0, 0) });
        world.GetBuffer<CharactersBuffer>(bridge.Player).Add(new CharactersBuffer { Value = character, CharacterId = 1 });

        bridge.Send(UIEventToGame.TsWaveStart);
        bridge.Send(UIEventToGame.TsWaveStart);
        bridge.Step();
        Assert.Equal(2, bridge.Global.WaveId);
        Assert.True(world.Has<SpawnWaveInitTag>(mission));
        Assert.True(world.IsEnabled<GunDataProcessBuffer>(gun));
        // The set-up tag is either there or not, so two starts leave one, but the refill requests
        // add up: one ResetClip per start.
        Assert.Equal([(EGunDataProcess.ResetClip, 0f), (EGunDataProcess.ResetClip, 0f)],
            world.GetBuffer<GunDataProcessBuffer>(gun).AsSpan().ToArray().Select(r => (r.Type, r.Time)));
        // A wave start in Tower turns characters to face along positive Z, whatever way they
        // looked before.
        Assert.Equal(new Vector3(0, 0, 1), world.Get<StatusForward>(character).FaceForward);
        Assert.Empty(bridge.Events);
    }

    [Fact]
    public void AWaveStartAfterTheLastWaveOnlyReportsTheEnd()
    {
        using var bridge = new BridgeFixture();
        var world = bridge.World;
        var mission = bridge.Global.Entity;
        world.Remove<SpawnWaveInitTag>(mission);
        var total = bridge.Global.WaveTotal;
        // Guards the test itself: with no waves at all, the case of a wave after the last one
        // would mean nothing.
        Assert.True(total > 0);
        bridge.Change(g => g.WaveId = total);
        bridge.Send(UIEventToGame.TsWaveStart);
        bridge.Step();
        // The counter rises past the total all the same, and the event carries that raised number,
        // for example 4 when there are 3 waves. No set-up tag is added, so no wave is prepared.
        Assert.Equal(total + 1, bridge.Global.WaveId);
        Assert.False(world.Has<SpawnWaveInitTag>(mission));
        var e = Assert.Single(bridge.Events);
        Assert.Equal(JsEvent.WaveEnd, e.Code);
        Assert.Equal(total + 1, ((UIEventData_ToTS)e.Payload!).Param1);
    }

    [Fact]
    public void ACommandTheScriptsSendWhileCommandsAreAppliedWaitsForTheNextFrame()
    {
        // Scripts that answer every wave end with the next wave: after the last wave each answer is reported at once.
        using var bridge = new BridgeFixture();
        var total = bridge.Global.WaveTotal;
        bridge.Change(g => g.WaveId = total);
        bridge.OnEvent = (code, _) =>
        {
            // Runs while the step is still working through the commands, so it adds to the queue
            // in the middle of its processing. The limit of 50 makes a loop that took up new
            // commands at once end in a failed assertion rather than run forever.
            if (code == JsEvent.WaveEnd && bridge.Events.Count < 50) bridge.Send(UIEventToGame.TsWaveStart);
        };
        bridge.Send(UIEventToGame.TsWaveStart);
        bridge.Step();
        Assert.Equal(total + 1, bridge.Global.WaveId);
        Assert.Single(bridge.Events);
        // The answer sent from the event is still waiting here and is applied by the second Step,
        // which raises the wave once more.
        Assert.Single(UIDataTransfer.UIEvents);
        bridge.Step();
        Assert.Equal(total + 2, bridge.Global.WaveId);
        Assert.Equal(2, bridge.Events.Count);
    }

    /// <summary>
    /// In Move the slot plays no part in the position: slot 2 of 3 would stand 1.5 to the side in
    /// Tower, but here the character is born exactly at the player.
    /// </summary>
    [Fact]
    public void InMoveCharactersAreBornAtThePlayerAndKeepTheirFacingOnAWaveStart()
    {
        using var bridge = new BridgeFixture(EPlayMode.Move, missionId: 2);
        var world = bridge.World;
        bridge.Send(UIEventToGame.AddCharacter, 1, 2, 1, 3);
        bridge.Step();
        var c = Assert.Single(Characters(bridge));
        Assert.Equal(PlayerPos(bridge), world.Get<LocalTransform>(c.Value).Position);
        var facing = new Vector3(1, 0, 0);
        world.GetRef<StatusForward>(c.Value).FaceForward = facing;
        // Puts the mission before its first wave, so the command below is a real wave start and
        // not the report of the end.
        bridge.Change(g => g.WaveId = 0);
        bridge.Send(UIEventToGame.TsWaveStart);
        bridge.Step();
        Assert.Equal(facing, world.Get<StatusForward>(c.Value).FaceForward);
    }

    /// <summary>
    /// Slots alternate between the two sides, moving outwards. An odd team has slot 0 in the middle
    /// and slot 1 at plus one spacing; an even team has slots 0 and 1 at plus and minus half a
    /// spacing. For six the spacing is 1.5 - 0.13 = 1.37, so slot 0 stands at 0.685; for seven it
    /// is 1.24, so slot 4 stands at -2 x 1.24 = -2.48.
    /// </summary>
    [Theory]
    [InlineData(EPlayMode.Tower, 0, 3, 0f)]
    [InlineData(EPlayMode.Tower, 1, 3, 1.5f)]
    [InlineData(EPlayMode.Tower, 2, 3, -1.5f)]
    [InlineData(EPlayMode.Tower, 0, 4, 0.75f)]
    [InlineData(EPlayMode.Tower, 1, 4, -0.75f)]
    [InlineData(EPlayMode.Tower, 2, 4, 2.25f)]
    [InlineData(EPlayMode.Tower, 3, 4, -2.25f)]
    [InlineData(EPlayMode.Tower, 1, 5, 1.5f)]
    // Above five the row tightens: 1.5 - 0.13 per character beyond five.
    [InlineData(EPlayMode.Tower, 1, 7, 1.24f)]
    [InlineData(EPlayMode.Tower, 4, 7, -2.48f)]
    [InlineData(EPlayMode.Tower, 0, 6, 0.685f)]
    public void TowerCharactersStandInARowCentredBehindTheWall(EPlayMode mode, int slot, int count, float dx)
    {
        var player = new Vector3(2, 0.5f, -6);
        var born = UISystem.CalcCharacterBornPos(mode, player, slot, count);
        Assert.Equal(player.X + dx, born.X, 4);
        // Height is the player's own, and the row lies 1.5 behind it: -6 - 1.5 = -7.5. Neither
        // depends on slot or team size.
        Assert.Equal((0.5f, -7.5f), (born.Y, born.Z));
    }

    [Theory]
    [InlineData(EPlayMode.Move)]
    [InlineData(EPlayMode.TowerSquad)]
    public void OutsideTowerCharactersAreBornAtThePlayer(EPlayMode mode)
    {
        var player = new Vector3(2, 0.5f, -6);
        Assert.Equal(player, UISystem.CalcCharacterBornPos(mode, player, 3, 4));
    }

    // Finite values too large to mean anything: ids, slots and levels would wrap in their integer conversion.
    [Theory]
    [InlineData(UIEventToGame.TsAddAttr, (float)EAttr.MaxHp, -3.4e38f, 0f, 0f)]
    [InlineData(UIEventToGame.TsAddAttr, (float)EAttr.Damage, 3.4e38f, 0f, 0f)]
    [InlineData(UIEventToGame.AddHp, 3.4e38f, 0f, 0f, 0f)]
    [InlineData(UIEventToGame.UpgradeLevel, 3e9f, 1f, 0f, 0f)]
    [InlineData(UIEventToGame.SyncMaterial, -3.4e38f, 0f, 0f, 0f)]
    [InlineData(UIEventToGame.AddDropItem, 7f, 3.4e38f, 0f, 0f)]
    [InlineData(UIEventToGame.AddCharacter, 1f, 0f, 1f, 3.4e38f)]
    public void CommandWithAValueBeyondItsRangeIsRefusedWithAWarning(UIEventToGame command, float p1, float p2, float p3, float p4)
    {
        using var bridge = new BridgeFixture();
        using var log = Log.Capture();
        // Kept for comparison below: a level of 3e9 is more than an int can hold (about 2.147e9),
        // so the command must leave level and needed experience as they were.
        var tag = bridge.World.Get<LocalPlayerTag>(bridge.Player);
        bridge.Send(command, p1, p2, p3, p4);
        bridge.Step();
        Assert.True(log.Contains(LogLevel.Warning, "Script command " + command + " refused, a value is beyond"));
        Assert.False(bridge.World.IsEnabled<CreatureStatusProcessBuffer>(bridge.Player));
        Assert.Equal(tag, bridge.World.Get<LocalPlayerTag>(bridge.Player));
        Assert.Empty(bridge.Global.DropItemCreateBuffer.AsSpan().ToArray());
        Assert.Empty(Characters(bridge));
    }

    // The wall of the sample Tower mission has five slots; a headless battle has no wall view and gets the same five.
    [Theory]
    [InlineData(5f, 3f, 0)]
    [InlineData(1000f, 3f, 0)]
    [InlineData(-1f, 3f, 0)]
    [InlineData(0f, 1000f, 0)]
    [InlineData(4f, 5f, 1)]
    public void CharactersBeyondThePlayersSlotsAreRefused(float slot, float teamSize, int created)
    {
        using var bridge = new BridgeFixture();
        using var log = Log.Capture();
        // Slots count from 0, so with five of them slot 4 is the last valid one and 5 is the first
        // refused.
        Assert.Equal(UISystem.DefaultCharacterSlots, bridge.World.GetSystem<UISystem>()!.CharacterSlots(bridge.Player));
        // The team size is checked as well as the slot: slot 0 with a team of 1000 is refused,
        // though the slot exists.
        bridge.Send(UIEventToGame.AddCharacter, 1, slot, 1, teamSize);
        bridge.Step();
        Assert.Equal(created, Characters(bridge).Length);
        Assert.Equal(created == 0, log.Contains(LogLevel.Warning, "AddCharacter refused"));
    }

    /// <summary>
    /// A refused move leaves the character on slot 0 instead of removing it, and a team size of 1e6
    /// refuses the move even to the valid slot 2.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f, false)]
    [InlineData(-1f, 3f, false)]
    [InlineData(2f, 1e6f, false)]
    [InlineData(2f, 3f, true)]
    public void ACharacterMovesOnlyToASlotThePlayerHas(float newSlot, float teamSize, bool moved)
    {
        using var bridge = new BridgeFixture();
        using var log = Log.Capture();
        bridge.Send(UIEventToGame.AddCharacter, 1, 0, 1, 3);
        bridge.Step();
        bridge.Send(UIEventToGame.ChangeCharacterSlot, 1, 0, newSlot, teamSize);
        bridge.Step();
        Assert.Equal(moved ? (int)newSlot : 0, Assert.Single(Characters(bridge)).SlotId);
        Assert.Equal(!moved, log.Contains(LogLevel.Warning, "ChangeCharacterSlot refused"));
    }

    [Fact]
    public void AFullSquadTakesNoMoreCharactersThoughEachSlotTakesASecond()
    {
        using var bridge = new BridgeFixture();
        using var log = Log.Capture();
        // All sent in one frame and only to slots 0 and 1. Five are created, so at least one slot
        // holds three: the limit is on the whole squad, not per slot, and it counts characters
        // created earlier in the same step.
        for (var i = 0; i < 3000; i++) bridge.Send(UIEventToGame.AddCharacter, 1 + i % 2, i % 2, 1, 2);
        bridge.Step();
        Assert.Equal(UISystem.DefaultCharacterSlots, Characters(bridge).Length);
        Assert.True(log.Contains(LogLevel.Warning, "AddCharacter refused"));
        // One more in a later frame is refused too, so the limit counts those already standing and
        // does not start afresh with each step.
        bridge.Send(UIEventToGame.AddCharacter, 1, 0, 1, 2);
        bridge.Step();
        Assert.Equal(UISystem.DefaultCharacterSlots, Characters(bridge).Length);
    }
}
