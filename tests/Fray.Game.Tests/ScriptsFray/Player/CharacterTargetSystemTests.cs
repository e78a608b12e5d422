/*
 * Checks how CharacterTargetSystem picks, holds and drops the target of a character. A test sets
 * the gun row, places monsters and characters, calls Start and then steps, reading StatusTarget,
 * StatusAttacking and StatusForward. The gun's rule chooses among enemies within its range, and
 * the nearest enemy within 30 is the fallback. Manual aim, death, pause, reloading and, in the
 * wall modes, strafing or a waiting gun change that path.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Player;

namespace Fray.Game.Tests.ScriptsFray.Player;

// A character at the origin with a gun of range 10 and monsters around it in the physics world.
public sealed class CharacterTargetSystemTests : IDisposable
{
    readonly SquadFixture _s;

    public CharacterTargetSystemTests() : this(EPlayMode.Move) { }

    /// <summary>
    /// The mode is fixed when the fixture is built. The test runner uses the public constructor and
    /// so gets Move; a test for another mode builds its own instance and must work through that
    /// one, not through _s.
    /// </summary>
    CharacterTargetSystemTests(EPlayMode mode) => _s = new SquadFixture(mode);

    public void Dispose() => _s.Dispose();

    World W => _s.World;

    void Gun(EGunTarget rule, int param1 = 0, int param2 = 0) =>
        _s.F.GunRows = [new GunConfig { Id = 1, Range = 10, TargetMethod = rule, TargetParam1 = param1, TargetParam2 = param2 }];

    /// <summary>
    /// Comes after the gun row and the starting entities are set up. Tests that add or kill a
    /// monster later call Settle again before they step.
    /// </summary>
    void Start()
    {
        _s.AttachCache();
        _s.Add<CharacterTargetSystem>();
        _s.Settle();
    }

    StatusTarget Target(Entity e) => W.Get<StatusTarget>(e);

    void Buff(Entity monster, BuffType type) => _s.F.Buff(monster, type);

    /// <summary>The character whose gun has the element, and a dead squad mate that keeps the target it had (NoSame counts it as taken).</summary>
    Entity Shooter(ElementType element, Entity taken)
    {
        var character = _s.Character(0, gunId: 1);
        // The element is set on the gun entity that the character refers to, not on the character.
        W.GetRef<GunProperties>(W.Get<CreatureGun>(character).Value).ChaosElement = element;
        if (taken.IsNull) return character;
        var mate = _s.Character(1);
        W.GetRef<StatusTarget>(mate).Target = taken;
        // Being dead, the mate chooses nothing itself, and its Target entity is left in place, so
        // the target stays taken throughout the step.
        W.SetEnabled<StatusDead>(mate, true);
        return character;
    }

    // A at 3 (50 HP), B at 6 (10 HP, burning), C at 8 (90 HP, a boss); E at 20 is out of range but within 30.
    (Entity A, Entity B, Entity C, Entity E) Field()
    {
        var a = _s.Monster(new Vector3(0, 0, 3), hp: 50);
        var b = _s.Monster(new Vector3(0, 0, -6), hp: 10);
        var c = _s.Monster(new Vector3(8, 0, 0), hp: 90, ECreatureType.Boss);
        // With 5 HP at distance 20, this one would win both MinHp and Far if the gun's range of 10
        // were not applied.
        var e = _s.Monster(new Vector3(0, 0, 20), hp: 5);
        Buff(b, BuffType.Fire);
        return (a, b, c, e);
    }

    /// <summary>
    /// Worked from the field: MinHp takes B (10 HP), MaxHp takes C (90 HP), Far takes C (8 against
    /// 6 and 3). NoSame passes over A and takes B, the nearer of the two left. The burning B drops
    /// out of both the NoBuff and the NoGunElement draw.
    /// </summary>
    [Theory]
    [InlineData(EGunTarget.Near, 0, ElementType.None, "A")]
    [InlineData(EGunTarget.Strafing, 0, ElementType.None, "A")]      // no sweep outside the wall modes
    [InlineData(EGunTarget.MinHp, 0, ElementType.None, "B")]
    [InlineData(EGunTarget.MaxHp, 0, ElementType.None, "C")]
    [InlineData(EGunTarget.Far, 0, ElementType.None, "C")]
    [InlineData(EGunTarget.Boss, 0, ElementType.None, "C")]
    [InlineData(EGunTarget.NoSame, 0, ElementType.None, "B")]        // A is taken by the other character
    [InlineData(EGunTarget.Random, 0, ElementType.None, "draw of A, B, C")]
    [InlineData(EGunTarget.NoBuff, (int)BuffType.Fire, ElementType.None, "draw of A, C")]
    [InlineData(EGunTarget.NoGunElement, 0, ElementType.Fire, "draw of A, C")]
    public void EachRuleChoosesItsEnemyInRange(EGunTarget rule, int param1, ElementType element, string expected)
    {
        Gun(rule, param1);
        var (a, b, c, _) = Field();
        var character = Shooter(element, a);
        Start();
        var random = _s.Global.Random;

        _s.Step();

        // Repeats the system's draw on the generator state saved before the step. The candidates
        // must stand in order of creation for the index to match, and the draw moves the saved
        // state on, so it can be compared with the battle's generator at the end.
        var want = expected switch
        {
            "A" => a,
            "B" => b,
            "C" => c,
            "draw of A, B, C" => new[] { a, b, c }[random.NextInt(3)],
            _ => new[] { a, c }[random.NextInt(2)],
        };
        var target = Target(character);
        Assert.Equal((true, want, W.Get<LocalTransform>(want).Position, 1f), (target.Value, target.Target, target.Pos, target.Timer));
        Assert.True(W.Get<StatusAttacking>(character).Value);
        Assert.Equal(MathHelper.CalcForward(W.Get<LocalTransform>(want).Position, Vector3.Zero), W.Get<StatusForward>(character).FaceForward);
        // Exactly the draws the rule needs: one for the random rules, none otherwise.
        Assert.Equal(random, _s.Global.Random);
    }

    // A (at 3, burning) is the only enemy in range; E (at 20, a boss without buffs) is only within 30.
    [Theory]
    [InlineData(EGunTarget.Near, 0, ElementType.None, false, true, "A")]
    [InlineData(EGunTarget.NoBuff, (int)BuffType.Fire, ElementType.None, false, true, "A")]
    [InlineData(EGunTarget.NoGunElement, 0, ElementType.Fire, false, true, "A")]
    [InlineData(EGunTarget.NoGunElement, 0, ElementType.Chaos, false, true, "A")]
    [InlineData(EGunTarget.NoGunElement, 0, ElementType.None, false, true, "A")]
    [InlineData(EGunTarget.Boss, 0, ElementType.None, false, true, "A")]
    [InlineData(EGunTarget.NoSame, 0, ElementType.None, true, true, "A")]
    [InlineData(EGunTarget.MinHp, 0, ElementType.None, false, false, "E")]
    [InlineData(EGunTarget.MaxHp, 0, ElementType.None, false, false, "E")]
    [InlineData(EGunTarget.Far, 0, ElementType.None, false, false, "E")]
    [InlineData(EGunTarget.Random, 0, ElementType.None, false, false, "E")]
    [InlineData(EGunTarget.NoBuff, (int)BuffType.Fire, ElementType.None, false, false, "E")]
    [InlineData(EGunTarget.Boss, 0, ElementType.None, false, false, "E")]
    [InlineData(EGunTarget.NoSame, 0, ElementType.None, false, false, "E")]
    public void ARuleThatFindsNothingFallsBackToTheNearestEnemyWithin30(EGunTarget rule, int param1, ElementType element, bool aTaken,
        bool withA, string expected)
    {
        // Take Boss with A present: A is no boss, and the boss E lies outside the gun's 10, so the
        // rule has no candidate. The fallback ignores the rule and takes the nearest within 30,
        // which is A at 3 rather than E at 20.
        Gun(rule, param1);
        var a = withA ? _s.Monster(new Vector3(0, 0, 3), hp: 50) : Entity.Null;
        var e = _s.Monster(new Vector3(0, 0, 20), hp: 5, ECreatureType.Boss);
        if (withA) Buff(a, BuffType.Fire);
        var character = Shooter(element, aTaken ? a : Entity.Null);
        Start();
        var random = _s.Global.Random;

        _s.Step();

        Assert.Equal(expected == "A" ? a : e, Target(character).Target);
        Assert.True(Target(character).Value);
        Assert.Equal(random, _s.Global.Random);   // an empty list is never drawn from
    }

    [Fact]
    public void WithoutAGunOrBeyond30ThereIsTheNearestEnemyWithin30OrNothing()
    {
        var far = _s.Monster(new Vector3(0, 0, 25));
        _s.Monster(new Vector3(0, 0, 35));
        var bare = _s.Character(0);
        // At z = 70 this character is 35 from the nearer monster and 45 from the other, so even
        // the fallback finds nothing.
        var lonely = _s.Character(1, pos: new Vector3(0, 0, 70));
        // Starts with a live target and half a second left, so the step has to clear the state
        // rather than merely leave it empty.
        W.GetRef<StatusTarget>(lonely) = new StatusTarget { Value = true, Timer = 0.5f, Target = Entity.Null };
        W.GetRef<StatusAttacking>(lonely).Value = true;
        Start();

        _s.Step();

        Assert.Equal((true, far), (Target(bare).Value, Target(bare).Target));
        Assert.Equal((false, 0f, false), (Target(lonely).Value, Target(lonely).Timer, W.Get<StatusAttacking>(lonely).Value));
    }

    [Fact]
    public void ATargetIsHeldForOneSecondThenExaminedAgain()
    {
        Gun(EGunTarget.Near);
        var first = _s.Monster(new Vector3(0, 0, 5));
        var character = _s.Character(0, gunId: 1);
        Start();
        // The step that chooses sets the timer to 1 without taking its own 0.25 s off, which is
        // why four more steps are needed to reach 0.
        _s.Step(0.25f);
        Assert.Equal(first, Target(character).Target);
        // At 2 against 5 the Near rule would prefer this one at once; only the running timer keeps
        // the first target.
        var nearer = _s.Monster(new Vector3(0, 0, 2));
        _s.Settle();

        _s.Step(0.25f, frames: 4);   // the timer runs 1 -> 0.75 -> 0.5 -> 0.25 -> 0
        // The step that brings the timer to 0 still holds the old target. The next one finds it at
        // 0 and chooses again.
        Assert.Equal((first, 0f), (Target(character).Target, Target(character).Timer));
        _s.Step(0.25f);
        Assert.Equal((nearer, 1f), (Target(character).Target, Target(character).Timer));

        // A target that dies is replaced at once, however much time it had left.
        W.SetEnabled<StatusDead>(nearer, true);
        _s.Settle();
        _s.Step(0.25f);
        Assert.Equal((first, 1f), (Target(character).Target, Target(character).Timer));
    }

    /// <summary>
    /// Both conditions are needed for a target to be kept: a random rule and a gun in reload. The
    /// last three rows each lack one of them and switch to the new monster.
    /// </summary>
    [Theory]
    [InlineData(EGunTarget.Random, true, true)]
    [InlineData(EGunTarget.NoBuff, true, true)]
    [InlineData(EGunTarget.Random, false, false)]
    [InlineData(EGunTarget.Near, true, false)]
    [InlineData(EGunTarget.MinHp, true, false)]
    public void TheRandomRulesKeepAnExpiredTargetWhileReloading(EGunTarget rule, bool reloading, bool kept)
    {
        Gun(rule, (int)BuffType.Fire);
        var old = _s.Monster(new Vector3(0, 0, 5), hp: 5);
        var character = _s.Character(0, gunId: 1);
        // A timer of 0 marks the target as expired, so the step is due to choose again unless
        // reloading stops it.
        W.GetRef<StatusTarget>(character) = new StatusTarget { Value = true, Target = old, Timer = 0 };
        W.GetRef<GunReloadData>(W.Get<CreatureGun>(character).Value).InReload = reloading;
        // Nearer, weaker and alone in range once the old one is dropped from the candidates below.
        var fresh = _s.Monster(new Vector3(0, 0, 2), hp: 1);
        W.SetEnabled<DisableAutoTargetTag>(old, true);
        Start();

        _s.Step();

        Assert.Equal(kept ? old : fresh, Target(character).Target);
        // A kept target does not get a new second: its timer stays at 0, while a fresh choice
        // starts at 1.
        Assert.Equal(kept ? 0f : 1f, Target(character).Timer);
    }

    [Fact]
    public void ManualAimTurnsAtOnceButTakesOverTheTargetOnlyAfterAFifthOfADecisecond()
    {
        Gun(EGunTarget.Near);
        var enemy = _s.Monster(new Vector3(0, 0, 5));
        var character = _s.Character(0, gunId: 1, pos: new Vector3(1, 0, 0));
        Start();
        _s.Step();
        Assert.Equal(enemy, Target(character).Target);
        // The aim point lies along +x from the character at (1, 0, 0) and the enemy lies off that
        // line, so the facing tells the two apart.
        _s.Aim(true, new Vector3(11, 0, 0));

        _s.Step(0.1f);   // 0.1 s of aiming is not more than the delay
        var held = Target(character);
        Assert.Equal((enemy, true), (held.Target, W.Get<StatusForward>(character).ImmTurn));
        Assert.Equal(Vector3.UnitX, W.Get<StatusForward>(character).FaceForward);
        Assert.Equal(0.1f, W.Get<CharacterProperties>(character).AimingTimer);

        // Now the aiming time is 0.2 s, past the delay. The target becomes a point without an
        // entity, 3 units from the character along the aim: 1 + 3 = 4 on x.
        _s.Step(0.1f);
        var aimed = Target(character);
        Assert.Equal((true, Entity.Null, new Vector3(4, 0, 0), 1f), (aimed.Value, aimed.Target, aimed.Pos, aimed.Timer));
        Assert.True(W.Get<StatusAttacking>(character).Value);

        // Letting go: the timer and the immediate turn end, and the null target makes the rule choose again.
        _s.Aim(false);
        _s.Step(0.1f);
        Assert.Equal((0f, false, enemy), (W.Get<CharacterProperties>(character).AimingTimer, W.Get<StatusForward>(character).ImmTurn,
            Target(character).Target));
    }

    [Fact]
    public void AnAimPointAtTheOriginIsNoManualAim()
    {
        Gun(EGunTarget.Near);
        var enemy = _s.Monster(new Vector3(0, 0, 5));
        var character = _s.Character(0, gunId: 1);
        Start();
        _s.Aim(true, Vector3.Zero);
        // Half a second is well beyond the aiming delay, so a timer still at 0 shows that the aim
        // was not counted at all.
        _s.Step(0.5f);
        Assert.Equal((enemy, 0f), (Target(character).Target, W.Get<CharacterProperties>(character).AimingTimer));
    }

    [Fact]
    public void ADeadCharacterLosesItsTargetEveryFrame()
    {
        Gun(EGunTarget.Near);
        var enemy = _s.Monster(new Vector3(0, 0, 5));
        var character = _s.Character(0, gunId: 1);
        Start();
        _s.Step();
        W.SetEnabled<StatusDead>(character, true);
        _s.Step();
        var t = Target(character);
        // Value, the timer and the attack flag are cleared, but the Target entity stays, so
        // readers must check Value before they rely on Target.
        Assert.Equal((false, 0f, false, enemy), (t.Value, t.Timer, W.Get<StatusAttacking>(character).Value, t.Target));
    }

    [Fact]
    public void NothingChangesWhilePaused()
    {
        Gun(EGunTarget.Near);
        _s.Monster(new Vector3(0, 0, 5));
        var character = _s.Character(0, gunId: 1);
        Start();
        // Paused before the first step after Start, so the target still has its default value and
        // any choice would show.
        _s.Pause(true);
        _s.Step();
        Assert.Equal(default, Target(character));
    }

    [Theory]
    [InlineData(EPlayMode.Move, true)]
    [InlineData(EPlayMode.Tower, false)]
    [InlineData(EPlayMode.TowerSquad, false)]
    public void AGunInEndWaitOrChargeFreezesItsTargetOnlyInTheWallModes(EPlayMode mode, bool chooses)
    {
        using var t = new CharacterTargetSystemTests(mode);
        t.Gun(EGunTarget.Near);
        var enemy = t._s.Monster(new Vector3(0, 0, 5));
        var character = t._s.Character(0, gunId: 1);
        // The wait is a state of the gun entity. In Tower and TowerSquad it leaves the target
        // untouched, here still null; in Move the choice goes ahead.
        t.W.SetEnabled<GunEndWait>(t.W.Get<CreatureGun>(character).Value, true);
        t.Start();
        t._s.Step();
        Assert.Equal(chooses ? enemy : Entity.Null, t.Target(character).Target);
    }

    [Fact]
    public void AStrafingGunLocksOnThenSweepsBetweenItsBounds()
    {
        using var t = new CharacterTargetSystemTests(EPlayMode.Tower);
        t.Gun(EGunTarget.Strafing, param1: 30, param2: 60);
        var enemy = t._s.Monster(new Vector3(2, 0, 5));
        var character = t._s.Character(0, gunId: 1, pos: new Vector3(2, 0, 0), props: new HeroProps { StrafeSpeed = 0.5f });
        t.Start();

        t._s.Step(0.1f);   // straight ahead: angle 0, which sweeps to the negative side first
        var locked = t.Target(character);
        // While strafing, the fields of StatusTarget change meaning: Timer holds the sweep angle
        // in degrees, IntFlag the direction (-1 or 1), and Target stays null because a point is
        // shot at, not an entity.
        Assert.Equal((true, Entity.Null, new Vector3(2, 0, 5), 0f, -1f), (locked.Value, locked.Target, locked.Pos, locked.Timer, locked.IntFlag));

        t._s.Step(0.1f);   // 60 x 1.5 degrees per second
        var swept = t.Target(character);
        // The speed is param2 raised by the hero's StrafeSpeed: 60 x (1 + 0.5) = 90 degrees a
        // second, so 0.1 s moves the angle from 0 to -9.
        Assert.Equal(-9f, swept.Timer, 4);
        var face = MathHelper.RotateForward(MathHelper.Up, -9f);
        Assert.Equal(face, t.W.Get<StatusForward>(character).FaceForward);
        Assert.Equal(new Vector3(2, 0, 0) + face * 5, swept.Pos);

        // The lower bound is the centre (the angle of the line from 10 ahead of the wall through the character,
        // mirrored for x > 0) minus 30; reaching it turns the sweep back.
        var centre = -MathHelper.Angle(MathHelper.NormalizeSafe(new Vector3(2, 0, -10)), MathHelper.Down);
        // For x = 2 the centre is about -11.3 and the lower bound about -41.3. The sweep is put 1
        // degree above that bound while still moving down, so the next step of 9 degrees must
        // reach it.
        t.W.GetRef<StatusTarget>(character).Timer = centre - 30 + 1;
        t._s.Step(0.1f);
        Assert.Equal(1f, t.Target(character).IntFlag);
        Assert.False(enemy.IsNull);
    }

    [Fact]
    public void EachCharactersOwnHeroDecidesWhetherItMayStrafe()
    {
        using var t = new CharacterTargetSystemTests(EPlayMode.TowerSquad);
        t.Gun(EGunTarget.Strafing, param1: 30, param2: 60);
        var enemy = t._s.Monster(new Vector3(0, 0, 5));
        // Both characters share the same gun row, so only the DisableStrafe of this one's hero can
        // make the two behave differently.
        var banned = t._s.Character(0, gunId: 1, props: new HeroProps { DisableStrafe = true });
        var sweeper = t._s.Character(1, gunId: 1, pos: new Vector3(-2, 0, 0));
        t.Start();

        t._s.Step();

        Assert.Equal((enemy, 1f), (t.Target(banned).Target, t.Target(banned).Timer));   // chooses like Near
        var sweep = t.Target(sweeper);
        // From (-2, 0, 0) the enemy is about 21.8 degrees off straight ahead. The lock starts at
        // that angle and sweeps to the positive side, unlike the lock at 0.
        var a = MathHelper.AngleSigned(MathHelper.Up, MathHelper.CalcForward(new Vector3(0, 0, 5), new Vector3(-2, 0, 0)), Vector3.UnitY);
        Assert.Equal((Entity.Null, a, 1f), (sweep.Target, sweep.Timer, sweep.IntFlag));
    }
}
