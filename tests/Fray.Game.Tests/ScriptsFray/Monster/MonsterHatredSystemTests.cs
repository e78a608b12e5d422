/*
 * Checks which target MonsterHatredSystem writes into StatusTarget for hostile monsters and for
 * the player's summons. A test places entities in a fixture world, sets the play mode, row range,
 * buffs or deaths it needs, advances a step and reads the result through Target. Hostile and
 * Summon create the two sides, and the tests set HatredRange before they call Summon, because it
 * rewrites the row a summon is made from.
 */
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Monster;

public sealed class MonsterHatredSystemTests : IDisposable
{
    const int SummonRow = 502;
    static readonly Vector3 LookAt = new(1, 0, -3);

    readonly MonsterSystemFixture _f = new(typeof(MonsterHatredSystem));

    public MonsterHatredSystemTests() => _f.Rows = [MonsterSystemFixture.Row(), MonsterSystemFixture.Row(SummonRow)];

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Setting the table replaces it whole, so the hostile row is passed again and the range goes
    /// to the summon row alone.
    /// </summary>
    float HatredRange
    {
        set
        {
            var summon = MonsterSystemFixture.Row(SummonRow);
            summon.HatredRange = value;
            _f.Rows = [MonsterSystemFixture.Row(), summon];
        }
    }

    Entity Hostile()
    {
        var m = _f.Monster(new Vector3(0, 0, 10));
        _f.Ref<MonsterProperties>(m).BornLookAtPos = LookAt;
        return m;
    }

    Entity Summon(Vector3 position) => _f.Monster(position, ETeamId.Player, ECreatureType.Summon, SummonRow, parent: _f.Player);

    StatusTarget Target(Entity e) => _f.Get<StatusTarget>(e);

    [Theory]
    [InlineData(EPlayMode.Move, false)]
    [InlineData(EPlayMode.Move, true)]
    [InlineData(EPlayMode.Tower, false)]
    [InlineData(EPlayMode.TowerSquad, false)]
    public void HostileMonstersGoForThePlayerOrTheWall(EPlayMode mode, bool playerDead)
    {
        _f.PlayMode = mode;
        _f.Place(_f.Player, new Vector3(2, 0, 0));
        _f.Switch<StatusDead>(_f.Player, playerDead);
        var m = Hostile();
        _f.Step();
        // The tower modes keep the player as Target but aim at the birth look-at point; Move aims
        // at the player's position, dead or alive.
        var expected = mode == EPlayMode.Move ? new Vector3(2, 0, 0) : LookAt;
        Assert.Equal((true, expected, _f.Player), (Target(m).Value, Target(m).Pos, Target(m).Target));
    }

    [Fact]
    public void ATauntWinsOverEverything()
    {
        var m = Hostile();
        _f.Ref<StatusForceTarget>(m).Target = new Vector3(5, 0, 5);
        _f.Switch<StatusForceTarget>(m, true);
        _f.Step();
        // The forced point comes with the monster itself as Target, so no other entity is named.
        Assert.Equal((true, new Vector3(5, 0, 5), m), (Target(m).Value, Target(m).Pos, Target(m).Target));
    }

    [Fact]
    public void OnceTheWallIsDownMonstersGoForTheNearestLivingEnemyOrStop()
    {
        // The play mode is left at the fixture's default, since in Move a dead player would still
        // be the target.
        _f.Switch<StatusDead>(_f.Player, true);
        var m = Hostile();
        var near = _f.Monster(new Vector3(3, 0, 10), ETeamId.Player, ECreatureType.Character);
        var far = _f.Monster(new Vector3(-6, 0, 10), ETeamId.Player, ECreatureType.Character);
        _f.Step();
        Assert.Equal((true, new Vector3(3, 0, 10), near), (Target(m).Value, Target(m).Pos, Target(m).Target));

        _f.Switch<StatusDead>(near, true);
        _f.Switch<StatusDead>(far, true);
        _f.Step();
        Assert.False(Target(m).Value);
    }

    [Theory]
    [InlineData(4.4f, true)]
    [InlineData(5.6f, false)]
    public void ASummonWithANegativeRangeStaysWithANearbyPlayer(float distance, bool follows)
    {
        HatredRange = -5;
        var s = Summon(new Vector3(distance, 0, 0));
        _f.Step();
        Assert.Equal(follows, Target(s).Value);
        // The point to walk to is not the player's centre but lies 0.5 out on the summon's side.
        if (follows) Assert.Equal((_f.Player, new Vector3(0.5f, 0, 0)), (Target(s).Target, Target(s).Pos));
        else Assert.Equal(new StatusTarget(), Target(s));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5f, true)]
    public void ASummonsAggroRangeGrowsWithItsBuff(float factor, bool found)
    {
        // 6 x (1 + 0.5) = 9 takes in an enemy at 8.8, while 6 alone does not.
        HatredRange = 6;
        var s = Summon(Vector3.Zero);
        if (factor != 0) _f.Combat.Buff(s, BuffType.HatredRange, new BuffCommonData { AddFactor = factor });
        var enemy = _f.Monster(new Vector3(0, 0, 8.8f));
        _f.Step();
        Assert.Equal(found, Target(s).Value);
        if (found) Assert.Equal((enemy, new Vector3(0, 0, 8.8f)), (Target(s).Target, Target(s).Pos));
    }

    [Fact]
    public void ARangeBuffTheParentGainsInBattleWidensItsSummonsRangeFromTheNextFrame()
    {
        HatredRange = 6;
        var s = Summon(Vector3.Zero);
        var enemy = _f.Monster(new Vector3(0, 0, 8.8f));
        _f.Step();
        Assert.False(Target(s).Value);
        _f.Combat.Buff(_f.Player, BuffType.HatredRange, new BuffCommonData { AddFactor = 0.5f }, EInfluenceSummon.All);
        _f.Step();
        Assert.Equal((true, enemy), (Target(s).Value, Target(s).Target));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]   // enough enemies far off that the search tests them one by one rather than screening them first
    public void ASummonGoesForTheNearestEnemyItMayTargetAndAnEqualDistanceGoesToTheLowerEntity(int farOff)
    {
        HatredRange = 8;
        var s = Summon(Vector3.Zero);
        // These stand more than 42 away, far beyond the range of 8, so they change how the search
        // runs but not its answer.
        for (var i = 0; i < farOff; i++) _f.Monster(new Vector3(30 + i, 0, 30));
        // Made first, so the lower entity, but filed in a later cell than its twin on the other side.
        var east = _f.Monster(new Vector3(4, 0, 0));
        _f.Monster(new Vector3(-4, 0, 0));
        // The dead and the untargetable monster both stand at 2, nearer than the pair at 4, so one
        // of them would win if they were not skipped.
        var dead = _f.Monster(new Vector3(0, 0, 2));
        _f.Switch<StatusDead>(dead, true);
        var untargetable = _f.Monster(new Vector3(0, 0, -2));
        _f.World.Add(untargetable, new DisableAutoTargetTag());
        _f.Monster(new Vector3(0, 0, 7));
        _f.Step();
        Assert.Equal((true, east), (Target(s).Value, Target(s).Target));

        // Switched off but still attached: the tag bars a target by its enabled state, not by its
        // presence.
        _f.Switch<DisableAutoTargetTag>(untargetable, false);
        _f.Step();
        Assert.Equal(untargetable, Target(s).Target);
    }

    [Fact]
    public void TheMonsterPauseFreezesHostileChoicesButNotTheSummons()
    {
        HatredRange = 6;
        var m = Hostile();
        var s = Summon(new Vector3(0, 0, 12));
        _f.MonsterPaused = true;
        // The summon at 12 has the hostile monster 2 away and picks it, while the hostile one,
        // paused before its first step, has no target yet.
        _f.Step();
        Assert.False(Target(m).Value);
        Assert.Equal(m, Target(s).Target);
    }
}
