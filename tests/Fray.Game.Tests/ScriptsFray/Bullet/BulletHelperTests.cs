/*
 * Calls BulletHelper's calculations and request builders one at a time on a small world from
 * CombatFixture, without running a bullet system. The constructor gives the hero factors of its
 * own; a test then adds buffs or entities, calls one helper and compares its results or the state
 * left in the world. Helpers that take a command buffer show their effect only after Playback, so
 * those tests play it back before reading. xUnit builds a new instance for each case, so buffs do
 * not carry over.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.ScriptsFray.Combat;

namespace Fray.Game.Tests.ScriptsFray.Bullet;

// A bullet row 7 of class 70 shot by the player or its character (a hero); buffs that name row 99 must not count.
public sealed class BulletHelperTests
{
    readonly CombatFixture _f = new();
    readonly Entity _hero;
    static readonly BulletConfig Row = new() { Id = 7, ClassId = 70, Velocity = 10, Acceleration = 2, SplitCount = 3, SplitAngle = 0 };

    public BulletHelperTests()
    {
        _hero = _f.Creature(ECreatureType.Character, _f.Player, 1);
        // Speed factor 1 doubles the hero's bullet speed (1 + 1), and AngleSplit 1 adds one bullet
        // to its split.
        _f.World.Add(_hero, new CharacterProperties { Props = new HeroProps { BulletSpeedFactor = 1, AngleSplit = 1, PoisonAddDamage = 0 } });
    }

    /// <summary>
    /// InlineData takes only constants, so a case names its shooter here; a name other than player
    /// or hero gives Entity.Null.
    /// </summary>
    Entity Shooter(string who) => who switch { "player" => _f.Player, "hero" => _hero, _ => Entity.Null };

    /// <summary>
    /// CheckInt1 ties the buff to one bullet row: the default 7 matches Row, while 99 makes a buff
    /// the helper must leave out.
    /// </summary>
    void RowBuff(Entity master, BuffType type, float factor, float value = 0, float temp = 0, int forRow = 7) =>
        _f.Buff(master, type, new BuffCommonData { AddFactor = factor, AddValue = value, TempData = temp, CheckInt1 = forRow });

    /// <summary>
    /// Speed and acceleration take the same factors: a buff of 0.5 gives 10 x 1.5 = 15 and 2 x 1.5
    /// = 3. A buff of -2 would give 10 x (1 - 2) = -10, which is held at 0.
    /// </summary>
    [Theory]
    [InlineData("none", false, 0.5f, 10f, 2f)]     // not a creature: the row's values
    [InlineData("player", false, 0.5f, 15f, 3f)]
    [InlineData("player", true, 0.5f, 10f, 2f)]    // buffs banned
    [InlineData("player", false, -2f, 0f, 0f)]     // never below 0
    [InlineData("hero", false, 0.5f, 30f, 6f)]     // 10 x 1.5 x (1 + 1)
    [InlineData("hero", true, 0.5f, 20f, 4f)]      // the hero's own factor is not a buff
    public void VelocityFromBuffsAndHero(string who, bool banBuff, float buffFactor, float speed, float acceleration)
    {
        var shooter = Shooter(who);
        if (!shooter.IsNull) RowBuff(shooter, BuffType.BulletSpeed, buffFactor);
        if (!shooter.IsNull) RowBuff(shooter, BuffType.BulletSpeed, 5, forRow: 99);
        var v = BulletHelper.CalcBulletVelocity(shooter, banBuff, Row, _f.Buffs, _f.World.GetComponentLookup<CharacterProperties>(true), out var a);
        Assert.Equal((speed, acceleration), (v, a));
    }

    /// <summary>
    /// The buff's value is added before its factor applies: (3 + 1) x 1.5 = 6, where 3 x 1.5 + 1
    /// would be 5.5. The hero's two extra bullets come after the factor, 6 + 1 + 1 = 8; inside it
    /// they would make 9.
    /// </summary>
    [Theory]
    [InlineData("player", false, 3, 0f, 3, 0f)]     // without buffs the row, angle 0 kept
    [InlineData("player", true, 3, 0f, 6, 15f)]     // 1.5 x (3 + 1); no angle: 15
    [InlineData("hero", true, 3, 0f, 8, 15f)]       // + split-count attribute 1 + hero 1
    [InlineData("player", true, 3, 30f, 6, 30f)]    // the buff's angle replaces the row's
    [InlineData("player", false, 0, 0f, 1, 0f)]     // a row count below 2 is 1
    public void SplitCountAndAngle(string who, bool withBuffs, int rowCount, float buffAngle, int count, float angle)
    {
        var shooter = Shooter(who);
        RowBuff(shooter, BuffType.BulletSplit, 0.5f, 1, buffAngle);
        if (who == "hero") _f.Attr.SplitCount = 1;
        var row = Row with { SplitCount = rowCount };
        BulletHelper.CalcSplitInfo(row, withBuffs, shooter, _f.Lookups(), _f.World.GetComponentLookup<CharacterProperties>(true), out var n, out var a);
        Assert.Equal((count, angle), (n, a));
    }

    [Theory]
    [InlineData(2f, false, false, false, 3f)]    // 2 x 1.5
    [InlineData(2f, true, false, false, 2f)]     // banned
    [InlineData(0f, false, false, true, 0.15f)]   // an immediate bomb without radius: 0.1 x 1.5
    [InlineData(0f, false, false, false, 0f)]
    [InlineData(2f, false, true, false, 0f)]     // a living forced target: no explosion around
    public void BombRadius(float baseRadius, bool banBuff, bool forceHitAlive, bool immediately, float expected)
    {
        RowBuff(_f.Player, BuffType.BulletExplosionRange, 0.5f);
        var target = _f.World.CreateEntity();
        // The LocalTransform is what makes the forced target count as living; the other cases pass
        // Entity.Null instead.
        if (forceHitAlive) _f.World.Add(target, LocalTransform.Identity);
        var r = BulletHelper.CalcBulletBombRadius(baseRadius, Row, banBuff, _f.Player, immediately, forceHitAlive ? target : Entity.Null,
            _f.World.GetComponentLookup<LocalTransform>(true), _f.Buffs);
        Assert.Equal(expected, r, 5);
    }

    /// <summary>
    /// The requested id goes in first and is not repeated when its group is walked: 3, then 2 and 4
    /// from group 5, while row 5 of group 6 stays out.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 3, 2, 4 })]   // the group follows in table order
    [InlineData(1, new[] { 1 })]         // group 0: alone
    [InlineData(9, new int[0])]          // unknown: nothing
    public void BehavioursComeWithTheirBindingGroup(int id, int[] expected)
    {
        _f.BehaviourRows =
        [
            new BulletBehaviourConfig { Id = 1 }, new BulletBehaviourConfig { Id = 2, BindingGroup = 5 },
            new BulletBehaviourConfig { Id = 3, BindingGroup = 5 }, new BulletBehaviourConfig { Id = 4, BindingGroup = 5 },
            new BulletBehaviourConfig { Id = 5, BindingGroup = 6 },
        ];
        var bullet = _f.World.CreateEntity();
        _f.World.AddBuffer<BulletBehaviourBuffer>(bullet);
        using var log = Log.Capture();
        var ecb = new EntityCommandBuffer(_f.World);
        BulletHelper.AddBehaviour(_f.CacheView, id, bullet, ecb);
        ecb.Playback();
        var got = _f.World.GetBuffer<BulletBehaviourBuffer>(bullet);
        Assert.Equal(expected, Enumerable.Range(0, got.Length).Select(i => got[i].Id));
        for (var i = 0; i < got.Length; i++) Assert.Equal(new BulletBehaviourBuffer { Id = got[i].Id }, got[i]);
        Assert.Empty(log.Entries);   // a missing row is passed over without a message
    }

    // ---- buff-bound bullets ----

    (GlobalAspect mission, Entity buff, BuffProperties props, Entity master) BuffOnMonster(bool masterAlive = true)
    {
        // Sets up a buff that may request a bullet: it has an attack, its BuffBindBullet is
        // disabled (nothing bound yet), and its master has a transform, whose position becomes the
        // shooting point. Without the transform the master counts as gone.
        var mission = _f.Global;
        if (!_f.World.Has<BulletCreateBuffer>(mission.Entity)) _f.World.AddBuffer<BulletCreateBuffer>(mission.Entity);
        var master = _f.Creature(ECreatureType.Small, Entity.Null, 3);
        if (masterAlive) _f.World.Add(master, LocalTransform.FromPosition(new Vector3(1, 0, 2)));
        var buff = _f.World.CreateEntity();
        _f.World.Add(buff, new BuffBindBullet(), false);
        return (mission, buff, new BuffProperties { BuffId = 40, BuffType = BuffType.Poison, Atk = 2, Attacker = _hero, Master = master }, master);
    }

    void Bind(GlobalAspect mission, Entity buff, in BuffProperties props, int bulletId) =>
        BulletHelper.BindBuffBullet(mission, buff, props, _f.World.GetComponentLookup<BuffBindBullet>(true),
            _f.World.GetComponentLookup<LocalTransform>(true), _f.Lookups(), _f.World.GetComponentLookup<CharacterProperties>(true), bulletId);

    [Fact]
    public void ABuffRequestsItsBulletOnItsMaster()
    {
        var (mission, buff, props, master) = BuffOnMonster();
        _f.World.GetRef<CreatureProperties>(_hero).Team = ETeamId.Player;
        Bind(mission, buff, props, 12);
        var requests = mission.BulletCreateBuffer;
        Assert.Equal(1, requests.Length);
        // Comparing the whole value also holds the fields not listed here to their defaults.
        // FromId carries the buff's id 40, BuffEntity the entity itself, and the team is the
        // attacker's, not the master's.
        Assert.Equal(new BulletCreateBuffer
        {
            From = EBulletFrom.Buff, FromId = 40, BulletId = 12, Atk = 2, Team = ETeamId.Player, ShootPos = new Vector3(1, 0, 2),
            Direction = new Vector3(0, 0, -1), ParentCreature = _hero, DisableSplit = true, DisableHitForce = true, DisableBounce = true,
            TransformParent = master, BuffEntity = buff,
        }, requests[0]);
    }

    /// <summary>
    /// Each case breaks one condition and leaves the others met, so a refusal can be traced to it.
    /// The repeated-bind message belongs to the bound case alone.
    /// </summary>
    [Theory]
    [InlineData("bound")]
    [InlineData("no bullet")]
    [InlineData("master gone")]
    [InlineData("no attack")]
    public void ABuffBulletIsNotRequested(string why)
    {
        var (mission, buff, props, _) = BuffOnMonster(masterAlive: why != "master gone");
        if (why == "bound") _f.World.SetEnabled<BuffBindBullet>(buff, true);
        if (why == "no attack") props.Atk = 0;
        using var log = Log.Capture();
        Bind(mission, buff, props, why == "no bullet" ? 0 : 12);
        Assert.Equal(0, mission.BulletCreateBuffer.Length);
        // The message names the buff entity's index, not its row id (40).
        Assert.Equal(why == "bound", log.Entries.Any(e => e.Message == $"重复bind bullet buff, bulletId:12 buff:{buff.Index}"));
        // With an index of 40 the message check above could not tell the index from the row id.
        Assert.NotEqual(40, buff.Index);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]   // the bullet is already gone: only the unbinding
    [InlineData(false, true, false)]   // nothing bound: nothing happens
    public void ClearingABoundBullet(bool bound, bool bulletAlive, bool destroyed)
    {
        // Missing BulletProperties is what makes the bullet gone. The destroy tag is added in that
        // case too, disabled, so the final check can read it.
        var bullet = _f.World.CreateEntity();
        _f.World.Add(bullet, new BulletDestroyTag(), false);
        if (bulletAlive) _f.World.Add(bullet, new BulletProperties());
        var buff = _f.World.CreateEntity();
        // The enabled state says whether a bullet is bound, not the value: in the unbound case
        // Value still names a live bullet, which must be left alone.
        _f.World.Add(buff, new BuffBindBullet { Value = bullet }, bound);
        var ecb = new EntityCommandBuffer(_f.World);
        BulletHelper.ClearBuffBindBullet(buff, _f.World.GetComponentLookup<BuffBindBullet>(true), _f.World.GetComponentLookup<BulletProperties>(true), ecb);
        ecb.Playback();
        Assert.Equal(destroyed, _f.World.IsEnabled<BulletDestroyTag>(bullet));
        Assert.False(_f.World.IsEnabled<BuffBindBullet>(buff));
    }
}
