/*
 * Checks what the pickup entries queued on the player turn into within a frame: a cure, skill
 * events, reports to the script UI, requests to create or remove a skill, or attracted items. A
 * test queues entries with Pick, runs a frame with Step and reads the output buffers. Amounts of
 * the same kind are summed over the frame before they are written out, while item events are
 * raised per entry. Entries stay queued until a frame that is not paused consumes them.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.ScriptsFray.DropItem;

namespace Fray.Game.Tests.ScriptsFray.Player;

// The pickups of one frame on a player of 200 max HP at 50 HP, and the timer of a skill pickup. Frames of 0.1 s.
public sealed class PlayerPickupSystemTests
{
    readonly DropItemFixture _f = new();

    public PlayerPickupSystemTests()
    {
        // These two values fix the numbers below: the HP fraction is 50 / 200 = 0.25, and an HP
        // item with param1 0.1 heals 0.1 x 200 = 20.
        _f.Systems.Combat.Attr.MaxHp = 200;
        W.GetRef<CreatureProperties>(_f.Player).CurHp = 50;
    }

    World W => _f.World;

    /// <summary>
    /// Builds an entry in which everything not named is 0. The meaning of the parameters depends on
    /// the action; materials and gold accept their amount in either value or param1.
    /// </summary>
    static PickupBuffer Entry(EDropItemAction action, int id = 1, double param1 = 0, double param2 = 0, int value = 0) =>
        new() { Action = action, DropItemId = id, Param1 = param1, Param2 = param2, Value = value };

    [Fact]
    public void ThreeHpItemsGiveOneCureOfTheirSumAndThreeEventsWithTheFractionBeforeTheHeal()
    {
        var hp = Entry(EDropItemAction.AddHp, id: 3, param1: 0.1);
        _f.Pick(hp, hp, hp);
        _f.Step();
        var cures = W.GetBuffer<CreatureStatusProcessBuffer>(_f.Player).AsSpan().ToArray();
        Assert.Single(cures);
        Assert.Equal(ECreatureDataProcess.Cure, cures[0].Type);
        // Three items of 20 each, in a single cure.
        Assert.Equal(60f, cures[0].AddValue, 3);
        Assert.True(W.IsEnabled<CreatureStatusProcessBuffer>(_f.Player));
        var item = new SkillTriggerData(ESkillTrigger.OnPickupItem) { IntValue1 = 3 };
        // The cure is only queued in this frame, so CurHp is still 50 for each item and the
        // fraction does not rise from one to the next.
        var fraction = new SkillTriggerData(ESkillTrigger.OnPickupHp) { FloatValue1 = 0.25f };
        Assert.Equal([item, fraction, item, fraction, item, fraction], _f.Events());
        Assert.Empty(W.GetBuffer<PickupBuffer>(_f.Player).AsSpan().ToArray());
        // The buffer is both emptied and switched off, ready for the next pickup.
        Assert.False(W.IsEnabled<PickupBuffer>(_f.Player));
    }

    [Fact]
    public void MaterialsAndGoldOfAFrameAreReportedOnceEachWithTheirSums()
    {
        // Materials give 5 + 2.9, reported as 7 because the fraction is cut, not rounded; gold
        // gives 3 + 4.
        _f.Pick(Entry(EDropItemAction.AddMaterial, value: 5), Entry(EDropItemAction.AddMaterial, param1: 2.9),
            Entry(EDropItemAction.AddGold, param1: 3), Entry(EDropItemAction.AddGold, value: 4), Entry(EDropItemAction.None));
        _f.Step();
        Assert.Equal([new UIUpdateBuffer { Type = UIEventToTS.PickMaterial, Param1 = 7 }, new UIUpdateBuffer { Type = UIEventToTS.PickGold, Param1 = 7 }],
            _f.Reports());
        Assert.Empty(W.GetBuffer<CreatureStatusProcessBuffer>(_f.Player).AsSpan().ToArray());
        // With nothing to sum there is no report at all, rather than one with 0.
        _f.Pick(Entry(EDropItemAction.None));
        _f.Step();
        Assert.Empty(_f.Reports());
    }

    [Fact]
    public void ASkillPickupWithoutATimeKeepsItsSkillForTwoTenthsOfASecond()
    {
        // Here param1 is the skill's id and param2 its time in seconds; a time of 0 is replaced by
        // 0.2.
        _f.Pick(Entry(EDropItemAction.CastSkill, param1: 12, param2: 0));
        _f.Step();
        Assert.Equal([new CreateSkillBuffer { Master = _f.Player, SkillId = 12, StartEntity = _f.Player, StartPos = Vector3.Zero }],
            _f.Global.CreateSkillBuffer.AsSpan().ToArray());
        Assert.True(W.IsEnabled<PickupSkillTag>(_f.Player));
        Assert.Equal(0.2f, W.Get<PickupSkillTag>(_f.Player).ContTime);
        _f.Step();
        Assert.Empty(_f.Global.RemoveSkillBuffer.AsSpan().ToArray());   // 0.2 s is not past 0.2 s
        // The third frame is the first one past 0.2 s, so the removal is requested and the tag
        // switched off together.
        _f.Step();
        Assert.Equal([new RemoveSkillBuffer { SkillId = 12, Master = _f.Player }], _f.Global.RemoveSkillBuffer.AsSpan().ToArray());
        Assert.False(W.IsEnabled<PickupSkillTag>(_f.Player));
    }

    [Fact]
    public void ASkillPickupWithoutASkillGrantsNothing()
    {
        // The time of 5 must not matter: skill id 0 alone rules out both the request and the timer
        // tag.
        _f.Pick(Entry(EDropItemAction.CastSkill, param1: 0, param2: 5));
        _f.Step();
        Assert.Empty(_f.Global.CreateSkillBuffer.AsSpan().ToArray());
        Assert.False(W.IsEnabled<PickupSkillTag>(_f.Player));
    }

    [Fact]
    public void AMagnetAttractsOnlyLyingItemsThatCanBeAttracted()
    {
        _f.Rows = [new DropItemConfig { Id = 4, Action = EDropItemAction.AddGold }];
        var lying = _f.Item(4, new Vector3(50, 0, 0), canMagnet: true);
        var heavy = _f.Item(4, new Vector3(50, 0, 0), canMagnet: false);
        var flying = _f.Item(4, new Vector3(60, 0, 0), canMagnet: true);
        // An item whose idle tag is off no longer counts as lying, so the magnet must pass it over
        // even though it can be attracted.
        W.SetEnabled<DropItemIdleTag>(flying, false);
        _f.Pick(Entry(EDropItemAction.Magnet));
        _f.Step();
        Assert.True(W.IsEnabled<DropItemFlyTag>(lying));
        Assert.True(W.IsEnabled<DropItemIdleTag>(heavy));
        // Reads the value of the switched-off tag, which shows that the magnet did not mark the
        // item.
        Assert.False(W.Get<DropItemIdleTag>(flying).Magnet);
    }

    [Fact]
    public void AnUnknownActionIsLoggedAfterItsItemEvent()
    {
        // Capturing has to start before the step that logs.
        using var log = Log.Capture();
        // The cast makes a value that matches no handled action; the item event is still raised
        // with the item's id.
        _f.Pick(Entry((EDropItemAction)9, id: 8));
        _f.Step();
        Assert.True(log.Contains(LogLevel.Error, "PlayerPickupJob error, 不存在的action:9"));
        Assert.Equal([new SkillTriggerData(ESkillTrigger.OnPickupItem) { IntValue1 = 8 }], _f.Events());
    }

    [Fact]
    public void DuringAPauseEntriesWaitAndAreAppliedTogetherAfterIt()
    {
        _f.Systems.Paused = true;
        _f.Pick(Entry(EDropItemAction.AddGold, value: 2));
        _f.Step();
        _f.Pick(Entry(EDropItemAction.AddGold, value: 3));
        _f.Step();
        // Two paused frames produce nothing, and the entries 2 and 3 remain queued to be reported
        // as one sum of 5.
        Assert.Empty(_f.Reports());
        _f.Systems.Paused = false;
        _f.Step();
        Assert.Equal([new UIUpdateBuffer { Type = UIEventToTS.PickGold, Param1 = 5 }], _f.Reports());
    }
}
