/*
 * Checks the one-time set-up of a new monster: its skills, drops, mass, agent radius, health bar,
 * first walking point and wave buffs. Fresh puts MonsterInitTag on a fixture monster, one step
 * lets the system consume it, and the tests then read the request buffers on the global entity and
 * the monster's components. The constructor fills sample tables and the static skill lists of
 * FightData. A test that needs another table or row replaces it before its first step.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Navigation;
using Fray.Engine.Physics;
using Fray.Game.Tests.Game;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Monster;

/// <summary>
/// FightData's lists are static, and xUnit runs the classes of one collection one after another, so
/// they don't change them under each other.
/// </summary>
[Collection(TableCollection.Name)]
public sealed class MonsterInitialSystemTests : IDisposable
{
    const string Header = "id|Skills|MoveModeSkill|Drop1|Drop2|Drop3";

    readonly SampleTables _tables = new();
    readonly MonsterSystemFixture _f = new(typeof(MonsterInitialSystem));

    public MonsterInitialSystemTests()
    {
        _f.Rows = [MonsterSystemFixture.Row()];
        // Skills 11 and 12 come with the row, and 13 is added in Move mode only. A drop such as
        // [[11,1,2]] ends as item 11 with count 2. Drop2 is left empty on purpose, to show that a
        // gap doesn't stop Drop3.
        _tables["Monster"] = TabText.Of(Header, "101|11,12|13|[[11,1,2]]||[[4,5,3]]");
        // Affix rows 1 and 2 carry skills 16 and 17, which Fresh picks by default through Word1
        // and Word2.
        _tables["MonsterWord"] = TabText.Of("id|Name|Type|SkillId", "1|A|1|16", "2|B|1|17");
        FightData.SmallSkills.Add(18);
        FightData.BossSkills.Add(19);
    }

    /// <summary>
    /// The static lists outlive the test instance. Without the clearing, 18 and 19 would be added
    /// again by the next constructor and show up twice in the skill order.
    /// </summary>
    public void Dispose()
    {
        FightData.SmallSkills.Clear();
        FightData.BossSkills.Clear();
        _f.Dispose();
        _tables.Dispose();
    }

    /// <summary>
    /// Replaces the fixture's MonsterProperties to set the affixes, then adds the tag that makes
    /// the monster due for set-up. Skill 14 comes from that tag, not from a table.
    /// </summary>
    Entity Fresh(Vector3 position = default, ETeamId team = ETeamId.Monster, ECreatureType type = ECreatureType.Small, int word1 = 1, int word2 = 2)
    {
        var m = _f.Monster(position, team, type);
        _f.Ref<MonsterProperties>(m) = new MonsterProperties { Id = MonsterSystemFixture.RowId, Word1 = word1, Word2 = word2 };
        _f.World.Add(m, new MonsterInitTag { InitSkillId = 14 });
        return m;
    }

    int[] Skills => _f.Global.CreateSkillBuffer.AsSpan().ToArray().Select(r => r.SkillId).ToArray();

    /// <summary>
    /// The order is the row's skills, the Move skill, the tag's skill, the mission default, the two
    /// affixes, and last the list for the creature type: 18 for Small, 19 for Boss, nothing for a
    /// Turret.
    /// </summary>
    [Theory]
    [InlineData(EPlayMode.Tower, ECreatureType.Small, new[] { 11, 12, 14, 15, 16, 17, 18 })]
    [InlineData(EPlayMode.Move, ECreatureType.Small, new[] { 11, 12, 13, 14, 15, 16, 17, 18 })]
    [InlineData(EPlayMode.Tower, ECreatureType.Boss, new[] { 11, 12, 14, 15, 16, 17, 19 })]
    [InlineData(EPlayMode.Tower, ECreatureType.Turret, new[] { 11, 12, 14, 15, 16, 17 })]
    public void SkillsComeInTheirOrder(EPlayMode mode, ECreatureType type, int[] expected)
    {
        _f.PlayMode = mode;
        _f.World.GetRef<MissionModeData>(_f.Global.Entity).DefaultSkill = 15;
        var m = Fresh(type: type);
        _f.Step();
        Assert.Equal(expected, Skills);
        Assert.All(_f.Global.CreateSkillBuffer.AsSpan().ToArray(), r => Assert.Equal(m, r.Master));
    }

    [Fact]
    public void AbsentListsAndAMissingAffixAddNothingAndTheAffixIsLogged()
    {
        using var log = Log.Capture();
        _tables["Monster"] = TabText.Of(Header, "101|||||");
        Fresh(word1: 9, word2: 0);
        _f.Step();
        // With empty columns and no mission default, only the tag's 14 and the small monsters' 18
        // remain. Affix 9 has no row and is logged.
        Assert.Equal([14, 18], Skills);
        Assert.True(log.Contains(LogLevel.Error, "wordId:9"));
    }

    [Fact]
    public void DropsAreRolledInTableOrderSkippingAnEmptyOne()
    {
        var m = Fresh();
        _f.Step();
        var drops = _f.World.GetBuffer<MonsterDropInfo>(m).AsSpan().ToArray();
        Assert.Equal([new MonsterDropInfo { IsMaterial = true, ItemId = 11, ItemCount = 2 }, new MonsterDropInfo { IsMaterial = false, ItemId = 4, ItemCount = 3 }], drops);
    }

    [Fact]
    public void ADropWhoseItemRowIsMissingIsSkippedAndLogged()
    {
        using var log = Log.Capture();
        // Item 999 has no row, so only the later drop of item 4 is left.
        _tables["Monster"] = TabText.Of(Header, "101|||[[999,1,1]]||[[4,5,3]]");
        var m = Fresh();
        _f.Step();
        Assert.Equal(4, Assert.Single(_f.World.GetBuffer<MonsterDropInfo>(m).AsSpan().ToArray()).ItemId);
        Assert.True(log.Contains(LogLevel.Error, "monsterId:101"));
    }

    [Fact]
    public void SetUpHappensOnceWhilePausedAndEndsInIdle()
    {
        _f.Paused = true;
        _f.MonsterPaused = true;
        var m = Fresh();
        // A second set-up in the later frames would roll the drops again, so a count of 2 at the
        // end proves it ran once.
        _f.Step(frames: 3);
        Assert.False(_f.IsOn<MonsterInitTag>(m));
        Assert.Equal(EMonsterAnimator.Idle, _f.Get<MonsterProperties>(m).CurrentAnimation);
        Assert.Equal(2, _f.World.GetBuffer<MonsterDropInfo>(m).Length);
    }

    /// <summary>
    /// A mass of 0 keeps the body's own mass of 2, hence 1 / 2 = 0.5, while 4 replaces it and gives
    /// 1 / 4 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(2f, 0.5f)]
    [InlineData(4f, 0.25f)]
    public void TheRowsMassSetsTheInverseMass(float mass, float inverse)
    {
        var row = MonsterSystemFixture.Row();
        row.Mass = mass;
        _f.Rows = [row];
        var m = Fresh();
        _f.World.Add(m, PhysicsMass.CreateNonRotating(2f));
        _f.Step();
        Assert.Equal(inverse, _f.Get<PhysicsMass>(m).InverseMass);
    }

    [Fact]
    public void ABossWidensItsAgentAndAShownBarIsRequested()
    {
        var row = MonsterSystemFixture.Row();
        row.ShowHp = true;
        _f.Rows = [row];
        var m = Fresh(new Vector3(1, 0, 9), type: ECreatureType.Boss);
        _f.Step();
        Assert.Equal(1.5f, _f.Get<AgentShape>(m).Radius);
        var bar = Assert.Single(_f.Global.ProgressBarCreateBuffer.AsSpan().ToArray());
        Assert.Equal((new Vector3(1, 0, 9), 1f, m, false), (bar.StartPos, bar.Value, bar.Parent, bar.IsGreen));
    }

    /// <summary>
    /// The wall spans x from -5 to 5. A monster at 2 keeps its x, one at -8 gets a random x from -5
    /// to -2, and one at 9 gets one from 2 to 5. NaN marks the modes in which no point is set.
    /// </summary>
    [Theory]
    [InlineData(EPlayMode.Tower, 2f, 2f, 2f)]
    [InlineData(EPlayMode.Tower, -8f, -5f, -2f)]
    [InlineData(EPlayMode.Tower, 9f, 2f, 5f)]
    [InlineData(EPlayMode.TowerSquad, 9f, float.NaN, float.NaN)]
    [InlineData(EPlayMode.Move, 9f, float.NaN, float.NaN)]
    public void AWallAttackerWalksToAPointStraightInFrontOfTheWall(EPlayMode mode, float x, float low, float high)
    {
        _f.PlayMode = mode;
        _f.Global.ScreenWidthRangeDown = new Vector2(-5, 5);
        _f.Place(_f.Player, new Vector3(0, 1, -4));
        // A copy of the generator's state before the step, compared afterwards to see whether a
        // number was drawn.
        var random = _f.Global.Random;
        var m = Fresh(new Vector3(x, 0, 12));
        _f.Step();
        var look = _f.Get<MonsterProperties>(m).BornLookAtPos;
        if (float.IsNaN(low))
        {
            Assert.Equal(Vector3.Zero, look);
            return;
        }
        // Height and depth are those of the player, placed at (0, 1, -4).
        Assert.Equal((1f, -4f), (look.Y, look.Z));
        Assert.InRange(look.X, low, high);
        // Inside the wall's span the x is taken as it is, so the random state must not move;
        // outside it must.
        Assert.Equal(x is >= -5 and <= 5, random.Value == _f.Global.Random.Value);
    }

    [Fact]
    public void OnlyHostilesGetTheBuffsOfTheCurrentWave()
    {
        // Wave 2 is current, so buffs 9 and 11 apply in list order and 10, meant for wave 3, is
        // left out.
        _f.Global.WaveId = 2;
        var list = _f.World.GetBuffer<EnemyWaveBuff>(_f.Player);
        list.Add(new EnemyWaveBuff { WaveId = 2, BuffId = 9 });
        list.Add(new EnemyWaveBuff { WaveId = 3, BuffId = 10 });
        list.Add(new EnemyWaveBuff { WaveId = 2, BuffId = 11 });
        var m = Fresh();
        var summon = Fresh(new Vector3(3, 0, 0), ETeamId.Player, ECreatureType.Summon);
        _f.Step();
        var buffs = _f.Global.CreateBuffData.AsSpan().ToArray();
        Assert.Equal([9, 11], buffs.Select(b => b.BuffId).ToArray());
        Assert.All(buffs, b => Assert.Equal((m, m, 0f, EBuffFrom.None, 0, 1f), (b.Master, b.Attacker, b.ContTime, b.From, b.FromId, b.AtkFactor)));
        // The player's summon gets no walking point either, and the check above shows that each
        // buff went to the hostile monster.
        Assert.Equal(Vector3.Zero, _f.Get<MonsterProperties>(summon).BornLookAtPos);
    }
}
