/*
 * Checks how damage records queued on the player become LocalPlayerDps totals. The constructor
 * adds LocalPlayerDpsSystem to the world HitFixture made and sets the mission time to 5. Most
 * tests queue records directly with Record, so no hit is resolved; the last one goes through real
 * hits and so covers both systems in one frame. Totals turns the buffer into tuples in stored
 * order.
 */
using Fray.Engine.Ecs;
using Fray.Player;

namespace Fray.Game.Tests.ScriptsFray.Hits;

// Damage records of the local player folded into one total per source: two heroes of id 3 (slots 1 and 2), a turret
// of monster id 50 and a skill of id 77.
public sealed class LocalPlayerDpsSystemTests
{
    readonly HitFixture _h = new();
    readonly Entity _hero1, _hero2, _turret, _skill;

    public LocalPlayerDpsSystemTests()
    {
        // Both heroes share id 3, so just the slot keeps their totals apart.
        _hero1 = Hero(1);
        _hero2 = Hero(2);
        _turret = _h.Creature(ECreatureType.Turret, ETeamId.Player, 10, _h.Player);
        _h.World.Add(_turret, new MonsterProperties { Id = 50 });
        _skill = _h.World.CreateEntity();
        // The id in a Skill total is taken from SkillProperties, so this entity needs no SkillTag.
        _h.World.Add(_skill, new SkillProperties { Id = 77 });
        _h.World.CreateSystem<LocalPlayerDpsSystem>();
        _h.Data.Time = 5;
    }

    Entity Hero(int slot)
    {
        var hero = _h.Creature(ECreatureType.Character, ETeamId.Player, 50, _h.Player);
        _h.World.Add(hero, new CharacterProperties { Id = 3, SlotId = slot });
        return hero;
    }

    void Record(Entity bullet, float damage) => _h.World.GetBuffer<DpsCalcBuffer>(_h.Player).Add(new DpsCalcBuffer { Damage = damage, Bullet = bullet });

    (ELocalPlayerDps, int, int, float, float)[] Totals =>
        _h.World.GetBuffer<LocalPlayerDps>(_h.Player).AsSpan().ToArray().Select(d => (d.Type, d.TypeId, d.Slot, d.TotalDamage, d.StartTime)).ToArray();

    [Fact]
    public void EachSourceKeepsItsOwnTotalFromItsFirstDamage()
    {
        // The totals appear in the order in which each source first occurs. Hero 1 ends at 10 + 5
        // = 15 and stays first, though its second record comes last.
        Record(_h.Bullet(_hero1, 1, skill: _skill), 10);     // a hero's bullet counts for the hero, skill or not
        Record(_h.Bullet(_turret, 1), 4);
        Record(_h.Bullet(_h.Player, 1, skill: _skill), 6);
        Record(_h.Bullet(_hero2, 1), 1);
        Record(_h.Bullet(_hero1, 1), 5);                     // same source, same frame: adds
        _h.Step();
        Assert.Equal(
            [
                (ELocalPlayerDps.Character, 3, 1, 15f, 5f), (ELocalPlayerDps.Summon, 50, 0, 4f, 5f), (ELocalPlayerDps.Skill, 77, 0, 6f, 5f),
                (ELocalPlayerDps.Character, 3, 2, 1f, 5f),
            ],
            Totals);
        Assert.Equal(0, _h.World.GetBuffer<DpsCalcBuffer>(_h.Player).Length);

        _h.Data.Time = 7;
        // Hero 2 already has 1, so 2 more give 3. The time is now 7, but the start stays at 5.
        Record(_h.Bullet(_hero2, 1), 2);
        _h.Step();
        Assert.Equal((ELocalPlayerDps.Character, 3, 2, 3f, 5f), Totals[3]);   // the start stays the first damage's
    }

    [Fact]
    public void GoneBulletsAndBulletsWithoutASourceAreNotCounted()
    {
        var gone = _h.Bullet(_hero1, 1);
        Record(gone, 10);
        Record(_h.Bullet(_h.Player, 1), 3);   // the player's own shot without a skill names no source
        // Destroyed after it was recorded, so the record still names the bullet but its source can
        // no longer be looked up.
        _h.World.Destroy(gone);
        _h.Step();
        Assert.Empty(Totals);
        // Records that cannot be counted are removed as well and do not come back in the next
        // frame.
        Assert.Equal(0, _h.World.GetBuffer<DpsCalcBuffer>(_h.Player).Length);
    }

    [Fact]
    public void WhilePausedRecordsWaitAndAreCountedAfterwards()
    {
        Record(_h.Bullet(_hero1, 1), 10);
        _h.Data.InPause = true;
        _h.Step();
        Assert.Empty(Totals);
        Assert.Equal(1, _h.World.GetBuffer<DpsCalcBuffer>(_h.Player).Length);
        _h.Data.InPause = false;
        // The start time is that of the frame which counts the record: 6, not the 5 at which it
        // was queued.
        _h.Data.Time = 6;
        _h.Step();
        Assert.Equal([(ELocalPlayerDps.Character, 3, 1, 10f, 6f)], Totals);
    }

    [Fact]
    public void HitsOfTheFrameReachTheTotalsInTheSameFrame()
    {
        // With 100 HP it survives both hits, 40 damage in all, so no kill mixes into the result.
        var monster = _h.Creature(ECreatureType.Small, ETeamId.Monster, 100);
        _h.Hit(monster, _h.Bullet(_hero1, 20, HitFixture.Silent));
        _h.Hit(monster, _h.Bullet(monster, 20, HitFixture.Silent));   // not the player's side: not recorded
        _h.Step();
        // Holds as long as totals are folded after hits are resolved within an update; in the
        // reverse order the list would still be empty here.
        Assert.Equal([(ELocalPlayerDps.Character, 3, 1, 20f, 5f)], Totals);
    }
}
