/*
 * Checks how the local player's CacheAttr panel is filled from its attributes, creature record,
 * config row and the dead status of its squad. The constructor completes a CombatFixture with the
 * components and config cache that PlayerCacheAttrSystem works from, then creates the system.
 * Tests change attributes or statuses, update the world and read Panel, which fetches the current
 * record on every access.
 */
using Fray.Engine.Ecs;
using Fray.Game.Tests.ScriptsFray.Combat;

namespace Fray.Game.Tests.ScriptsFray.Player;

// The local player with its panel record, wide attribute bounds and its "LocalPlayer" row (3 HP per tick).
public sealed class PlayerCacheAttrSystemTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no attributes or characters
    /// carry over.
    /// </summary>
    readonly CombatFixture _f = new();

    public PlayerCacheAttrSystemTests()
    {
        var w = _f.World;
        // Bounds this wide keep clamping out of the results; with a minimum of 0, for example, the
        // negative BulletAtk could not come through.
        _f.AttrRows = Enum.GetValues<EAttr>().Select(a => new AttrConfig { Id = a, Min = -1e6f, Max = 1e6f }).ToArray();
        w.Add(_f.Player, new LocalPlayerTag { Id = 1 });
        w.Add(_f.Player, new CacheAttr());
        w.Add(_f.Player, new StatusDead(), false);
        w.Add(_f.Global.Entity, new MissionInitialized());
        w.AddManaged(w.CreateEntity(), new CacheProperties
        {
            LocalPlayerConfig = [new LocalPlayerConfig { Id = 1, RecoveryHp = 3 }], AttrConfig = _f.AttrRows,
        });
        w.CreateSystem<Fray.Player.PlayerCacheAttrSystem>();
    }

    CacheAttr Panel => _f.World.Get<CacheAttr>(_f.Player);

    /// <summary>
    /// Null leaves the character without the status component, false adds it disabled and true adds
    /// it enabled.
    /// </summary>
    Entity Character(bool? dead)
    {
        var e = _f.Creature(ECreatureType.Character, _f.Player, 1);
        if (dead is { } d) _f.World.Add(e, new StatusDead(), d);
        _f.World.GetBuffer<CharactersBuffer>(_f.Player).Add(new CharactersBuffer { Value = e });
        return e;
    }

    /// <summary>
    /// In the character lists 0 is alive, 1 is dead and 2 has no dead status at all. AllDead needs
    /// a dead player and at least one listed character, all of them dead.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 0, 1 }, true, false)]      // one character still alive
    [InlineData(true, new int[0], true, false)]          // nobody listed: not all dead
    [InlineData(false, new[] { 1, 1 }, false, false)]    // a living player with dead characters
    [InlineData(true, new[] { 1, 1 }, true, true)]
    [InlineData(true, new[] { 1, 2 }, true, false)]      // a character without the dead status counts as alive
    public void DeathFlags(bool playerDead, int[] characters, bool expectedPlayerDead, bool expectedAllDead)
    {
        _f.World.SetEnabled<StatusDead>(_f.Player, playerDead);
        foreach (var c in characters) Character(c == 2 ? null : c == 1);
        _f.World.Update(0.1f);
        Assert.Equal((expectedPlayerDead, expectedAllDead), (Panel.PlayerDead, Panel.AllDead));
    }

    [Fact]
    public void IntegerAttributesAreCutTowardZeroAndTheRestComeFromTheRules()
    {
        ref var a = ref _f.Attr;
        a.MaxHp = 200;
        a.Armor = 7.9f;
        a.BulletAtk = -2.5f;
        a.HpRecovery = 3;
        a.HpRecoveryPoint = 2;
        a.GoldFactor = 0.25f;
        a.Crit = 0.1f;
        _f.World.GetRef<CreatureProperties>(_f.Player).CurHp = 150;
        _f.World.Update(0.1f);
        var p = Panel;
        Assert.Equal((200f, 150f), (p.FullHp, p.CurHp));
        // The percentage is worked out from the cut armor of 7, not from 7.9.
        Assert.Equal((7f, 7f / 22f), (p.Armor, p.ArmorPercent));
        // Cutting toward zero turns -2.5 into -2, where rounding down would give -3.
        Assert.Equal(-2f, p.BulletAtk);
        // The recovery per tick adds the row's 3 to the attribute's 2.
        Assert.Equal((3f, AttrHelper.GetHpRecoveryInterval(3), 5f), (p.HpRecovery, p.HpRecoveryInterval, p.HpRecoveryPoint));
        Assert.Equal((0.25f, 0.1f, 0.9f), (p.GoldFactor, p.Crit, p.MaxDodge));
    }

    [Fact]
    public void ThePanelUpdatesWhilePausedAndKeepsItsHpWithoutACreatureRecord()
    {
        _f.Global.Data.InPause = true;
        _f.Attr.Armor = 4;
        _f.World.Update(0.1f);
        Assert.Equal(4f, Panel.Armor);
        // Values that no other source holds, so finding them after the update proves they were
        // kept. The new armor of 9 shows that the update still ran.
        _f.World.GetRef<CacheAttr>(_f.Player) = Panel with { FullHp = 5, CurHp = 4 };
        _f.World.Remove<CreatureProperties>(_f.Player);
        _f.Attr.Armor = 9;
        _f.World.Update(0.1f);
        Assert.Equal((5f, 4f, 9f), (Panel.FullHp, Panel.CurHp, Panel.Armor));
    }

    [Fact]
    public void AWarmFrameAllocatesNothing()
    {
        Character(false);
        // Two updates let first-use allocations happen before the measurement. The system is then
        // called directly, so the rest of the world's update is not counted.
        _f.World.Update(0.1f);
        _f.World.Update(0.1f);
        var system = _f.World.GetSystem<Fray.Player.PlayerCacheAttrSystem>()!;
        var before = GC.GetAllocatedBytesForCurrentThread();
        system.Update(new Fray.Engine.FrameTime(0.1f, 0.1f, 1, 1, 3, 1));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
