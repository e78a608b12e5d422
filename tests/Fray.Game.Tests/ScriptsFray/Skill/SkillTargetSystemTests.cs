/*
 * Checks how a queued target request of a skill becomes a list of concrete targets. The fixture
 * runs the target stage without the trigger stage, so the tests write the requests themselves. A
 * test first makes a skill together with its config row, then queues SkillTargetTags, steps the
 * fixture, and reads back targets, leftover requests and skill properties. One table-driven test
 * covers the target kinds one by one, and the others cover random picks, delays, retries, limits
 * and pause. xUnit builds a new instance for each test case, so every case starts with a fresh
 * world.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Skill;

// The local player at the origin with a summon, a character and three enemies around it in a real collision world.
public sealed class SkillTargetSystemTests : IDisposable
{
    /// <summary>
    /// The log test spells 50 out in its expected message, so a change of SkillId has to be
    /// repeated in that text.
    /// </summary>
    const int SkillId = 50, SummonId = 60, HeroId = 9;
    /// <summary>
    /// The distances from the player are 3, 6 and 4 for the enemies and 2 for the two allies. The
    /// range cases depend on them: a reach of 3.4 takes in e1 alone, and 10 takes in all three
    /// enemies.
    /// </summary>
    static readonly Vector3 PosE1 = new(0, 0, 3), PosE2 = new(0, 0, 6), PosE3 = new(4, 0, 0), PosSummon = new(2, 0, 0), PosHero = new(-2, 0, 0);

    readonly SkillFixture _f = new(SkillFixture.Stages.Target);
    readonly Entity _e1, _e2, _e3, _summon, _hero;
    /// <summary>
    /// The theory data is static and exists before any entity does, so cases name their creatures
    /// and this map resolves the names at run time. "-" stands for Entity.Null.
    /// </summary>
    readonly Dictionary<string, Entity> _names;

    public SkillTargetSystemTests()
    {
        var w = _f.World;
        _e1 = _f.Enemy(PosE1);
        _e2 = _f.Enemy(PosE2);
        _e3 = _f.Enemy(PosE3);
        // A dead enemy at distance 2, closer than e1 at 3. If the dead were not skipped, NearEnemy
        // would pick it instead of e1 and AllEnemy would return four. It has no entry in _names,
        // so no case can expect it.
        _f.Enemy(new Vector3(0, 0, 2), dead: true);
        _summon = _f.Creature(ECreatureType.Summon, ETeamId.Player, PosSummon, _f.Player);
        w.Add(_summon, new MonsterProperties { Id = SummonId });
        // The summon list has to be added here, while the character list below is fetched with
        // GetBuffer because the fixture's player already has one.
        w.AddBuffer<SummonEntities>(_f.Player).Add(new SummonEntities { Value = _summon });
        _hero = _f.Creature(ECreatureType.Character, ETeamId.Player, PosHero, _f.Player);
        w.Add(_hero, new CharacterProperties { Id = HeroId });
        w.GetBuffer<CharactersBuffer>(_f.Player).Add(new CharactersBuffer { Value = _hero });
        _names = new() { ["-"] = Entity.Null, ["player"] = _f.Player, ["e1"] = _e1, ["e2"] = _e2, ["e3"] = _e3, ["summon"] = _summon, ["hero"] = _hero };
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Writes a config row and then creates a skill that uses it. Without a master the skill
    /// belongs to the player.
    /// </summary>
    Entity Skill(ESkillTarget method, double[] p, int castCount = 1, int maxTrigger = 0, Entity master = default, int id = SkillId)
    {
        // Resize replaces the local reference with a zero-padded copy, so a case may list its
        // leading parameters alone and its own array keeps its length. P(10) is read as 10
        // followed by seven zeros.
        Array.Resize(ref p, 8);
        var row = new SkillConfig
        {
            Id = id, CastCount = castCount, MaxTriggerCount = maxTrigger,
            Target = new SkillTargetConfig
            {
                Method = method, Param1 = p[0], Param2 = p[1], Param3 = p[2], Param4 = p[3], Param5 = p[4], Param6 = p[5], Param7 = p[6], Param8 = p[7],
            },
        };
        // A row with the same id is replaced, not duplicated. Two skills that need different
        // settings in one test must therefore have different ids.
        _f.F.SkillRows = [.. _f.F.SkillRows.Where(r => r.Id != id), row];
        return _f.Skill(master.IsNull ? _f.Player : master, id);
    }

    /// <summary>A target: the named entity at a point, or (Ring > 0) a point at that ground distance from the point, any direction.</summary>
    public readonly record struct Want(string Entity, Vector3 Pos, float Ring = 0, float StartTime = 0, int IntParam = 0);

    public sealed record Case(string Name, ESkillTarget Method, double[] P, Want[] Targets, ESkillTrigger Trigger = ESkillTrigger.None, string Event = "-",
        Vector3 EventPos = default, string Master = "player")
    {
        public override string ToString() => Name;
    }

    static double[] P(params double[] p) => p;
    static Want At(string e, float x, float z) => new(e, new Vector3(x, 0, z));
    static Want At(string e, Vector3 pos) => new(e, pos);
    /// <summary>
    /// The radius must be above zero, since a Ring of 0 makes the check compare the exact point
    /// instead.
    /// </summary>
    static Want Ring(Vector3 centre, float radius) => new("-", centre, radius);

    static Case C(string name, ESkillTarget m, double[] p, Want[] targets, ESkillTrigger trigger = ESkillTrigger.None, string ev = "-",
        Vector3 eventPos = default, string master = "player") => new(name, m, p, targets, trigger, ev, eventPos, master);

    const ESkillTrigger Bh = ESkillTrigger.BulletHitEnemy;

    /// <summary>
    /// Random ranges are given equal ends, such as 3, 3 for RandomPoint, so the distance is fixed
    /// and just the direction varies, which Ring allows for. NearEnemyCircle with radius 1 around
    /// e1 at (0, 3) starts at (0, 4) and goes on in quarter turns to (1, 3), (0, 2) and (-1, 3).
    /// Targets are compared by index, so their order in a row matters.
    /// </summary>
    public static TheoryData<Case> Kinds => new()
    {
        C("None", ESkillTarget.None, P(), []),
        C("Self", ESkillTarget.Self, P(), [At("player", 0, 0)]),
        C("SelfSummon of any monster", ESkillTarget.SelfSummon, P(), [At("summon", PosSummon)]),
        C("SelfSummon of another monster", ESkillTarget.SelfSummon, P(SummonId + 1), []),
        C("SelfBack", ESkillTarget.SelfBack, P(2, 2), [At("-", 0, -2)]),
        C("NearEnemy", ESkillTarget.NearEnemy, P(10), [At("e1", PosE1)]),
        C("NearEnemy as a point", ESkillTarget.NearEnemy, P(10, 1), [At("-", PosE1)]),
        C("NearEnemy out of range", ESkillTarget.NearEnemy, P(2), []),
        C("NearEnemyCircle of one point", ESkillTarget.NearEnemyCircle, P(10, 1, 1, 0), [At("-", 0, 4)]),
        C("NearEnemyCircle of four points", ESkillTarget.NearEnemyCircle, P(10, 1, 1, 4), [At("-", 0, 4), At("-", 1, 3), At("-", 0, 2), At("-", -1, 3)]),
        C("NearEnemyRandomPoint", ESkillTarget.NearEnemyRandomPoint, P(10, 2, 2), [Ring(PosE1, 2)]),
        C("RandomEnemy near the start", ESkillTarget.RandomEnemy, P(0, 3.4), [At("e1", PosE1)]),
        C("RandomPoint", ESkillTarget.RandomPoint, P(3, 3), [Ring(Vector3.Zero, 3)]),
        C("SummonMaster", ESkillTarget.SummonMaster, P(), [At("player", 0, 0)], master: "summon"),
        C("HatredPos", ESkillTarget.HatredPos, P(1, 1), [Ring(new Vector3(5, 0, 5), 1)]),
        C("HatredEnemy", ESkillTarget.HatredEnemy, P(), [At("e2", PosE2)]),
        C("HatredEnemy as a point around it", ESkillTarget.HatredEnemy, P(1, 2, 2), [Ring(PosE2, 2)]),
        C("LocalPlayerUp", ESkillTarget.LocalPlayerUp, P(4, 4, 1, 1), [At("-", 1, 4)]),
        C("LocalPlayerUpCount of four", ESkillTarget.LocalPlayerUpCount, P(4, 3, 2), [At("-", 0, 3), At("-", 6, 3), At("-", -6, 3), At("-", 12, 3)]),
        C("LocalPlayerUpCount of none writes one", ESkillTarget.LocalPlayerUpCount, P(0, 3, 2), [At("-", 0, 3)]),
        C("BulletHitCreature", ESkillTarget.BulletHitCreature, P(), [At("e2", PosE2)], Bh, "e2"),
        C("BulletHitCreature of another trigger", ESkillTarget.BulletHitCreature, P(), [], ESkillTrigger.OnHit, "e2"),
        C("BulletExplosionPos", ESkillTarget.BulletExplosionPos, P(), [At("-", 1, 1)], ESkillTrigger.OnBulletExplosion, eventPos: new Vector3(1, 0, 1)),
        C("BulletExplosionPos at the zero point", ESkillTarget.BulletExplosionPos, P(), [], ESkillTrigger.OnBulletExplosion),
        C("BulletBouncePos", ESkillTarget.BulletBouncePos, P(), [At("-", 1, 1)], ESkillTrigger.OnBulletBounce, eventPos: new Vector3(1, 0, 1)),
        C("AddedBuffEnemy", ESkillTarget.AddedBuffEnemy, P(), [At("e3", PosE3)], ESkillTrigger.AddBuffToEnemy, "e3"),
        C("KilledEnemy of a boss kill", ESkillTarget.KilledEnemy, P(), [At("e3", PosE3)], ESkillTrigger.KillBoss, "e3"),
        C("KilledEnemy of a kill", ESkillTarget.KilledEnemy, P(), [At("e3", PosE3)], ESkillTrigger.KillEnemy, "e3"),
        C("CritHitEnemy", ESkillTarget.CritHitEnemy, P(), [At("e1", PosE1)], ESkillTrigger.OnCrit, "e1"),
        C("HitMeEnemy", ESkillTarget.HitMeEnemy, P(), [At("e1", PosE1)], ESkillTrigger.OnHit, "e1"),
        C("HitMeEnemy without a creature", ESkillTarget.HitMeEnemy, P(), [], ESkillTrigger.OnHit),
        C("SummonedMonster", ESkillTarget.SummonedMonster, P(), [At("summon", PosSummon)], ESkillTrigger.OnSummonMonster, "summon"),
        C("AllEnemy", ESkillTarget.AllEnemy, P(10), [At("e1", PosE1), At("e2", PosE2), At("e3", PosE3)]),
        C("AllEnemy staggered", ESkillTarget.AllEnemy, P(10, 0.25), [At("e1", PosE1) with { StartTime = 10 }, At("e2", PosE2) with { StartTime = 10.25f }, At("e3", PosE3) with { StartTime = 10.5f }]),
        C("AllCharacters", ESkillTarget.AllCharacters, P(), [At("hero", PosHero) with { IntParam = HeroId }]),
        C("AllCharacters of a monster", ESkillTarget.AllCharacters, P(), [], master: "e1"),
        C("AllTeamMember", ESkillTarget.AllTeamMember, P(3), [At("player", 0, 0), At("summon", PosSummon), At("hero", PosHero)]),
        C("DropMaterialPos", ESkillTarget.DropMaterialPos, P(), [At("-", 1, 1)], ESkillTrigger.OnDropMaterial, eventPos: new Vector3(1, 0, 1)),
        C("LocalPlayer", ESkillTarget.LocalPlayer, P(), [At("player", 0, 0)], master: "e1"),
        C("LocalPlayerFront", ESkillTarget.LocalPlayerFront, P(4, 4, 1, 1), [At("-", 1, 4)]),
        C("An unknown kind", (ESkillTarget)29, P(), []),
    };

    /// <summary>
    /// Queues one request per case, runs one step and compares the outcome with the row, including
    /// rows that must find nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindResolvesItsTargets(Case c)
    {
        var master = _names[c.Master];
        var skill = Skill(c.Method, c.P, master: master);
        // The stored point (5, 0, 5) differs from where e2 stands, (0, 0, 6). That tells
        // HatredPos, which uses the stored point, from HatredEnemy, which uses the creature's own
        // position.
        _f.World.Add(_f.Player, new StatusTarget { Value = true, Target = _e2, Pos = new Vector3(5, 0, 5) });
        // A clock other than zero shows which kinds set a start time: the staggered AllEnemy gives
        // 10, 10.25 and 10.5, while the remaining rows expect 0.
        _f.Data.Time = 10;
        var forward = new Vector3(0, 0, 1);
        // IntParam 3 must reach the targets unchanged, except where the kind supplies its own
        // value, as AllCharacters does with the character id.
        _f.Request(skill, new SkillTargetTags { TriggerType = c.Trigger, EntityValue = _names[c.Event], PosValue = c.EventPos, Forward = forward, IntParam = 3 });
        _f.Step();

        // Targets start from the skill's master, which is not the player in every row: with master
        // e1 the start is (0, 0, 3).
        var start = _f.World.Get<LocalToWorld>(master).Position;
        var targets = _f.Targets(skill);
        // The lengths are compared first, so indexing c.Targets in the loop below cannot run past
        // its end.
        Assert.Equal(c.Targets.Length, targets.Length);
        // A request that finds nothing must not switch on SkillEndBuffer, yet it is still used up,
        // as the next check shows.
        Assert.Equal(c.Targets.Length > 0, _f.On<SkillEndBuffer>(skill));
        Assert.False(_f.On<SkillTargetTags>(skill));
        for (var i = 0; i < targets.Length; i++)
        {
            var want = c.Targets[i];
            var got = targets[i];
            Assert.Equal(_names[want.Entity], got.Entity);
            // An IntParam of 0 in the expectation means the request's 3. The start times are
            // compared exactly, which works because steps of 0.25 have exact float values.
            Assert.Equal((start, forward, want.StartTime, want.IntParam == 0 ? 3 : want.IntParam), (got.StartPos, got.Forward, got.StartTime, got.IntParam));
            // The direction is random, so the ground distance to the centre is compared, to four
            // decimals.
            if (want.Ring > 0) Assert.Equal(want.Ring, MathHelper.DistanceXZ(got.Pos, want.Pos), 4);
            else Assert.True(Vector3.Distance(want.Pos, got.Pos) < 1e-4f, $"target {i}: {got.Pos} instead of {want.Pos}");
        }
        // The count goes up once per successful request, however many targets it yields: AllEnemy
        // writes three targets and counts 1.
        Assert.Equal(c.Targets.Length > 0 ? 1 : 0, _f.Props(skill).TriggeredCount);
    }

    [Fact]
    public void UnconfiguredAndUnknownKindsAndAMissingPreviousTargetAreLogged()
    {
        using var log = Log.Capture();
        // With two casts the missing configuration is reported once per cast, hence the two log
        // entries expected below.
        var none = Skill(ESkillTarget.None, P(), castCount: 2);
        var unknown = Skill((ESkillTarget)29, P(), id: 51);
        // PrevTarget is left unset here, which is an error. In the next test a null Target with
        // Enable set still gives a point.
        var prev = Skill(ESkillTarget.PrevTarget, P(), id: 52);
        foreach (var s in new[] { none, unknown, prev }) _f.Request(s, default);
        _f.Step();
        Assert.Equal(2, log.Entries.Count(e => e.Message == "SkillTarget沒配置, id:50"));
        Assert.True(log.Contains(LogLevel.Error, "配置了不存在的SkillTarget:29 skillId:51"));
        Assert.True(log.Contains(LogLevel.Error, "PrevTarget技能API,找不到PrevTarget, 确认上一个技能是否有有效目标:52"));
    }

    [Fact]
    public void PrevTargetIsTheTargetWhileItLivesElseItsPoint()
    {
        var live = Skill(ESkillTarget.PrevTarget, P());
        var point = Skill(ESkillTarget.PrevTarget, P(1), id: 51);
        var gone = Skill(ESkillTarget.PrevTarget, P(), id: 52);
        // The saved point (1, 1, 1) lies away from e2, so the result shows whether the living
        // creature's position or the saved point was used.
        _f.Props(live).PrevTarget = new SkillPrevTarget { Enable = true, Target = _e2, Pos = Vector3.One };
        _f.Props(point).PrevTarget = new SkillPrevTarget { Enable = true, Target = _e2, Pos = Vector3.One };
        _f.Props(gone).PrevTarget = new SkillPrevTarget { Enable = true, Target = Entity.Null, Pos = Vector3.One };
        foreach (var s in new[] { live, point, gone }) _f.Request(s, default);
        _f.Step();
        Assert.Equal((_e2, PosE2), (_f.Targets(live)[0].Entity, _f.Targets(live)[0].Pos));
        // With P1 set to 1 the target is a bare point, but that point is still taken from the
        // living creature and not from the saved position.
        Assert.Equal((Entity.Null, PosE2), (_f.Targets(point)[0].Entity, _f.Targets(point)[0].Pos));
        Assert.Equal((Entity.Null, Vector3.One), (_f.Targets(gone)[0].Entity, _f.Targets(gone)[0].Pos));
    }

    [Theory]
    [InlineData(1, new[] { "e1", "e2", "e3" })]   // no repeats: three different enemies, whatever the draws
    [InlineData(0, new[] { "e1", "e2", "e3", "e3" })]   // the fourth cast falls back on the last enemy that passed
    public void RandomEnemyPicksFreshEnemiesFirst(int noRepeats, string[] expected)
    {
        // The range 0 to 10 covers all three living enemies, and four casts are one more than
        // there are enemies to pick.
        var skill = Skill(ESkillTarget.RandomEnemy, P(0, 10, noRepeats), castCount: 4);
        _f.Request(skill, default);
        _f.Step();
        // Turns entities back into names. First throws on an entity that is not in the map, so
        // picking the dead enemy fails here.
        var picked = _f.Targets(skill).Select(t => _names.First(n => n.Value == t.Entity).Key).ToArray();
        // Targets are appended cast by cast; the first three are a permutation, the fourth (if any) the fallback.
        Assert.Equal(expected.Length, picked.Length);
        // The order of the first three depends on the draws, so both sides are sorted. The
        // fallback pick does not depend on them and is compared by position.
        Assert.Equal(expected.Take(3).Order(), picked.Take(3).Order());
        if (expected.Length == 4) Assert.Equal(expected[3], picked[3]);
    }

    [Theory]
    [InlineData(3.0, 0, new[] { "e2", "e3" })]   // e1 lies exactly at the inner distance: too close
    [InlineData(2.9, 0, new[] { "e1", "e2", "e3" })]
    [InlineData(0, 1, new[] { "e1", "e3" })]      // skips the event's creature (e2)
    [InlineData(0, 2, new[] { "e2", "e3" })]      // skips enemies carrying the buff type
    [InlineData(0, 3, new[] { "e1", "e2" })]      // skips bosses
    public void RandomEnemyFilters(double inner, int filter, string[] candidates)
    {
        // Each enemy gets a different mark: e1 carries the buff, e3 is a boss and e2 is the
        // request's creature. The marks are present in every row, so the rows with filter 0 also
        // show that they have no effect until a filter asks for them.
        _f.F.Buff(_e1, BuffType.Fire);
        _f.World.GetRef<CreatureProperties>(_e3).Type = ECreatureType.Boss;
        // P1 and P2 are the inner and outer distance and P3 forbids repeats. P6, P7 and P8 switch
        // on the three filters, at most one per row.
        var p = P(inner, 10, 1, 0, 0, filter == 1 ? 1 : 0, filter == 2 ? (double)BuffType.Fire : 0, filter == 3 ? 1 : 0);
        // Three casts without repeats use up every candidate, so the result is the whole candidate
        // set whatever the draws are.
        var skill = Skill(ESkillTarget.RandomEnemy, p, castCount: 3);
        _f.Request(skill, new SkillTargetTags { EntityValue = _e2 });
        _f.Step();
        Assert.Equal(candidates, _f.Targets(skill).Select(t => _names.First(n => n.Value == t.Entity).Key).Order());
    }

    [Fact]
    public void ARequestWaitsForItsCastDelayAndRequestsResolveLastFirst()
    {
        var skill = Skill(ESkillTarget.Self, P());
        // The skill's age of 1.5 is below the first request's delay of 2, so that request has to
        // wait while the two without a delay go through.
        _f.Props(skill).CreateTimer = 1.5f;
        _f.Request(skill, new SkillTargetTags { CastDelay = 2, IntParam = 1 });
        _f.Request(skill, new SkillTargetTags { IntParam = 2 });
        _f.Request(skill, new SkillTargetTags { IntParam = 3 });
        _f.Step();
        // Requests are taken from the end of the buffer, so 3 comes before 2, and the waiting
        // request 1 does not block them.
        Assert.Equal([3, 2], _f.Targets(skill).Select(t => t.IntParam));
        Assert.Equal([1], _f.Requests(skill).Select(r => r.IntParam));
        // The component stays enabled as long as a request is waiting, and is switched off once
        // the last one is resolved.
        Assert.True(_f.On<SkillTargetTags>(skill));

        // Reaching the delay exactly is enough. The late target is appended behind the two already
        // there.
        _f.Props(skill).CreateTimer = 2.0f;
        _f.Step();
        Assert.Equal([3, 2, 1], _f.Targets(skill).Select(t => t.IntParam));
        Assert.False(_f.On<SkillTargetTags>(skill));
        Assert.Equal(3, _f.Props(skill).TriggeredCount);
    }

    [Theory]
    [InlineData(3.0f, 0.5f)]
    [InlineData(0.2f, 0.2f)]
    public void ARequestWithoutTargetsShortensTheRetryTimer(float cdTimer, float expected)
    {
        // Self would find the player, but with zero casts there is nothing to write, so this
        // counts as a request without targets.
        var noCasts = Skill(ESkillTarget.Self, P(), castCount: 0);
        // The nearest living enemy is 3 away, beyond the range of 1.
        var nothing = Skill(ESkillTarget.NearEnemy, P(1), id: 51);
        foreach (var s in new[] { noCasts, nothing })
        {
            _f.Props(s).CdTimer = cdTimer;
            _f.Request(s, default);
        }
        _f.Step();
        foreach (var s in new[] { noCasts, nothing })
        {
            Assert.Empty(_f.Targets(s));
            Assert.Empty(_f.Requests(s));
            // A failed request is not counted, and it caps the cooldown at 0.5: 3.0 drops to 0.5,
            // while 0.2 is already shorter and stays.
            Assert.Equal((0, expected), (_f.Props(s).TriggeredCount, _f.Props(s).CdTimer));
        }
    }

    [Fact]
    public void MaxTriggerCountEndsTheSkillOnItsLastSuccessfulRequest()
    {
        var limited = Skill(ESkillTarget.Self, P(), maxTrigger: 3);
        // A MaxTriggerCount of 0 sets no limit, so this skill goes on after the same three
        // requests that end the other one.
        var unlimited = Skill(ESkillTarget.Self, P(), id: 51);
        var overs = new List<bool>();
        for (var i = 0; i < 3; i++)
        {
            _f.Request(limited, default);
            _f.Request(unlimited, default);
            _f.Step();
            overs.Add(_f.Props(limited).IsOver);
        }
        Assert.Equal([false, false, true], overs);
        Assert.False(_f.Props(unlimited).IsOver);
    }

    [Fact]
    public void WhilePausedOnlyTheLocalPlayersSkillsAreResolved()
    {
        var own = Skill(ESkillTarget.Self, P());
        // The hero is on the player's team, but its skill is held like the monster's. Being the
        // master, not being on the team, is what lets a skill through.
        var heroSkill = Skill(ESkillTarget.Self, P(), master: _hero, id: 51);
        var monsterSkill = Skill(ESkillTarget.Self, P(), master: _e1, id: 52);
        foreach (var s in new[] { own, heroSkill, monsterSkill }) _f.Request(s, default);
        _f.Data.InPause = true;
        _f.Step();
        Assert.Single(_f.Targets(own));
        // Held skills keep both the request and the enabled component, so the pause loses nothing.
        foreach (var s in new[] { heroSkill, monsterSkill })
        {
            Assert.Single(_f.Requests(s));
            Assert.True(_f.On<SkillTargetTags>(s));
        }
    }
}
