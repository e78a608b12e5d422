/*
 * Checks what BulletHelper.HitCreature does with a hit: it registers damage, weakens or explodes
 * the bullet, records the creature against re-hits, requests the attached buff and tells the
 * shooter's skills. The constructor builds bare entities with the buffers and tags the call writes
 * to, and Props makes the bullet's state for a case. Hit runs the call and plays back the command
 * buffer; the tests then read the effects from the world and the new attack from their props
 * variable.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.ScriptsFray.Combat;

namespace Fray.Game.Tests.ScriptsFray.Bullet;

// A bullet of row 7 (class 70) shot by the player's character hits a monster; every skill list has one skill.
public sealed class BulletHitTests
{
    readonly CombatFixture _f = new();
    readonly Entity _hero, _monster, _bullet, _mission, _heroSkill, _playerSkill;

    public BulletHitTests()
    {
        _f.BulletRows = [new BulletConfig { Id = 7, ClassId = 70 }, new BulletConfig { Id = 8, ClassId = 70, BanHitDamage = true }];
        _hero = _f.Creature(ECreatureType.Character, _f.Player, 1);
        _monster = _f.Creature(ECreatureType.Small, Entity.Null, 3);
        // Added disabled, so a test can see that the hit enables it.
        _f.World.AddBuffer<DamageBuffer>(_monster, false);
        _f.World.GetRef<CreatureProperties>(_monster).Team = ETeamId.Monster;
        _f.World.GetRef<CreatureProperties>(_hero).Team = ETeamId.Player;
        _heroSkill = Skill(_hero);
        _playerSkill = Skill(_f.Player);
        _bullet = _f.World.CreateEntity();
        _f.World.AddBuffer<BulletTriggerBuffer>(_bullet);
        _f.World.AddBuffer<BulletHitCreature>(_bullet);
        _f.World.Add(_bullet, new BulletBombTag(), false);
        // Buff requests collect in this entity's buffer, not on the monster that is to carry the
        // buff.
        _mission = _f.World.CreateEntity();
        _f.World.AddBuffer<CreateBuffData>(_mission);
    }

    /// <summary>
    /// Events are read from a buffer on the skill entity, which is reached through the master's
    /// SkillEntities list, so a master without a skill would have nowhere to show them.
    /// </summary>
    Entity Skill(Entity master)
    {
        if (!_f.World.Has<SkillEntities>(master)) _f.World.AddBuffer<SkillEntities>(master);
        var s = _f.World.CreateEntity();
        _f.World.Add(s, new SkillTag { Id = 1 });
        _f.World.AddBuffer<SkillTriggerData>(s);
        _f.World.GetBuffer<SkillEntities>(master).Add(new SkillEntities { Value = s });
        return s;
    }

    /// <summary>
    /// SourceAtk and Atk start equal, so a changed Atk shows the decay. The damage count is that of
    /// the hits before this one: 0 means a first hit at full attack.
    /// </summary>
    BulletProperties Props(int bulletId = 7, int damageCount = 0, int bounceCount = 0, float pene = 0, float bounce = 0,
        EBulletFrom from = EBulletFrom.Gun, float interval = 0.5f) => new()
        {
            BulletId = bulletId, From = from, MasterCreature = _hero, Team = ETeamId.Player, Atk = 100, SourceAtk = 100, HitDist = 3, AttachBuffId = 5, BuffAtkFactor = 2,
            CurrDamageCount = damageCount, CurrBounceCount = bounceCount, PeneDamage = pene, BounceDamage = bounce, DamageInterval = interval,
        };

    /// <summary>
    /// The bullet entity has no BulletProperties here, so the weakened attack shows only in the
    /// caller's props. The position, forward and factor 0.5 are fixed and come back in the
    /// DamageBuffer element.
    /// </summary>
    void Hit(ref BulletProperties props, bool fromExplosion)
    {
        var ecb = new EntityCommandBuffer(_f.World);
        BulletHelper.HitCreature(_bullet, ref props, new Vector3(1, 2, 3), Vector3.UnitX, 0.5f, _monster, fromExplosion,
            _f.World.GetBuffer<BulletHitCreature>(_bullet), ecb.AsParallelWriter(), 4, BulletHitLookups.From(_f.World, _f.Cache(), _mission));
        ecb.Playback();
    }

    int Damages => _f.World.GetBuffer<DamageBuffer>(_monster).Length;
    int HitRecords => _f.World.GetBuffer<BulletHitCreature>(_bullet).Length;
    int BuffRequests => _f.World.GetBuffer<CreateBuffData>(_mission).Length;

    /// <summary>
    /// A bounce accounts for one of the counted hits, so the penetrations are the damage count less
    /// the bounce count: 3 and 1 leave 2, which gives 100 x 0.8^2 x 0.5 = 32. In the last case 100
    /// x 0.05^2 = 0.25 is refused and Atk stays 100.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.8f, 0.5f, 100f, false)]
    [InlineData(2, 0, 0.8f, 0.5f, 64f, false)]     // two penetrations so far
    [InlineData(3, 1, 0.8f, 0.5f, 32f, false)]     // 100 x 0.8^2 x 0.5
    [InlineData(2, 0, 0f, 0.5f, 100f, false)]      // no pierce multiplier: no decay
    [InlineData(2, 0, 0.05f, 1f, 100f, true)]      // 0.25 is too weak: explodes, Atk kept
    public void ADirectHitWeakensTheBulletOrExplodesIt(int damageCount, int bounceCount, float pene, float bounce, float atk, bool bombed)
    {
        var props = Props(damageCount: damageCount, bounceCount: bounceCount, pene: pene, bounce: bounce);
        Hit(ref props, false);

        Assert.Equal(atk, props.Atk, 3);
        Assert.Equal(bombed, _f.World.IsEnabled<BulletBombTag>(_bullet));
        Assert.True(_f.World.IsEnabled<DamageBuffer>(_monster));
        // The damage is registered even when the bullet proves too weak; such a hit leaves out the
        // re-hit record and the buff request.
        Assert.Equal(new DamageBuffer { Bullet = _bullet, DamageFactor = 0.5f, HitForward = Vector3.UnitX, HitForce = 3, HitPos = new Vector3(1, 2, 3) },
            _f.World.GetBuffer<DamageBuffer>(_monster)[0]);
        Assert.Equal(bombed ? 0 : 1, HitRecords);
        Assert.Equal(bombed ? 0 : 1, BuffRequests);
    }

    [Fact]
    public void AnExplosionHitNeitherWeakensNorRecordsButAttachesTheBuff()
    {
        // A direct hit with these numbers would explode the bullet (100 x 0.05^2 = 0.25), so the
        // unchanged Atk and the disabled tag show that an explosion hit skips the decay.
        var props = Props(damageCount: 2, pene: 0.05f);
        Hit(ref props, true);
        Assert.Equal(100, props.Atk);
        Assert.True(_f.World.GetBuffer<DamageBuffer>(_monster)[0].FromExplosion);
        Assert.False(_f.World.IsEnabled<BulletBombTag>(_bullet));
        Assert.Equal(0, HitRecords);
        var request = _f.World.GetBuffer<CreateBuffData>(_mission)[0];
        // The buff goes on the monster, while attacker, source id and factor come from the
        // bullet's MasterCreature, BulletId and BuffAtkFactor.
        Assert.Equal((_monster, 5, _hero, EBuffFrom.Bullet, 7, 2f), (request.Master, request.BuffId, request.Attacker, request.From, request.FromId, request.AtkFactor));
    }

    [Theory]
    [InlineData(false, 1, 0)]   // direct: the behaviour event instead of damage
    [InlineData(true, 0, 1)]    // explosions still deal damage
    public void ARowWithoutHitDamageTellsTheBehavioursAndStillAttachesItsBuff(bool fromExplosion, int triggers, int damages)
    {
        var props = Props(bulletId: 8, damageCount: 2, pene: 0.05f);
        Hit(ref props, fromExplosion);
        var t = _f.World.GetBuffer<BulletTriggerBuffer>(_bullet);
        Assert.Equal(triggers, t.Length);
        if (triggers > 0) Assert.Equal(new BulletTriggerBuffer { Type = EBulletBehaviourTrigger.OnHitEnemy, Enemy = _monster }, t[0]);
        Assert.Equal(damages, Damages);
        // Neither weakened (the decay would explode it) nor recorded against re-hits; the buff meant to slow or mark comes along.
        Assert.Equal((100f, false, 0), (props.Atk, _f.World.IsEnabled<BulletBombTag>(_bullet), HitRecords));
        var request = Assert.Single(_f.World.GetBuffer<CreateBuffData>(_mission).AsSpan().ToArray());
        Assert.Equal((_monster, 5, _hero, EBuffFrom.Bullet, 8, 2f), (request.Master, request.BuffId, request.Attacker, request.From, request.FromId, request.AtkFactor));
    }

    [Theory]
    [InlineData(EBulletFrom.Gun, 1)]
    [InlineData(EBulletFrom.Buff, 0)]
    public void AGunHitTellsTheShooterAndItsSummonParent(EBulletFrom from, int events)
    {
        // The hero was created with the player as its parent, so the player's skill hears of the
        // hero's gun hit too. A bullet from a buff tells neither.
        var props = Props(from: from);
        Hit(ref props, false);
        var own = _f.World.GetBuffer<SkillTriggerData>(_heroSkill);
        var parent = _f.World.GetBuffer<SkillTriggerData>(_playerSkill);
        Assert.Equal((events, events), (own.Length, parent.Length));
        if (events == 0) return;
        var expected = new SkillTriggerData(ESkillTrigger.BulletHitEnemy) { Entity = _monster, IntValue1 = 7, IntValue2 = 70 };
        Assert.Equal(expected, own[0]);
        // The parent's event differs from the shooter's in this flag alone.
        expected.BoolValue1 = true;
        Assert.Equal(expected, parent[0]);
    }

    // The shooter's events follow the row's hit rule; the pending hit is registered either way.
    [Theory]
    [InlineData(EHitRule.Enemy, ETeamId.Monster, 1)]
    [InlineData(EHitRule.Enemy, ETeamId.Player, 0)]          // a team-mate is no enemy
    [InlineData(EHitRule.EnemyAndTeam, ETeamId.Player, 1)]
    [InlineData(EHitRule.SelfAndTeam, ETeamId.Monster, 0)]
    [InlineData(EHitRule.All, ETeamId.Player, 1)]
    public void TheShooterHearsOnlyOfHitsItsRuleAllows(EHitRule rule, ETeamId monsterTeam, int events)
    {
        // The rule is set on the row, not on the bullet's props, and has to be in place before Hit
        // passes the cache to the call.
        _f.BulletRows[0].HitSameTeam = rule;
        _f.World.GetRef<CreatureProperties>(_monster).Team = monsterTeam;
        var props = Props();
        Hit(ref props, false);
        Assert.Equal(events, _f.World.GetBuffer<SkillTriggerData>(_heroSkill).Length);
        Assert.Equal(events, _f.World.GetBuffer<SkillTriggerData>(_playerSkill).Length);
        // The rule silences only the events: HitCreature registers the damage even on a creature
        // the rule excludes.
        Assert.Equal(1, Damages);
    }

    /// <summary>
    /// The interval becomes a rate, is scaled by 1 + factor and turned back: 0.5 gives 2, x 2 = 4,
    /// so the timer is 0.25. A factor of -1 makes the rate 0, and 1 / 0 is infinity. With interval
    /// 0 as well, infinity x 0 would be NaN, so that case must come out as 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0.25f)]
    [InlineData(0.1f, 0.2f, 0.0833333358f)]           // 1 / ((1 / 0.1) x 1.2), not 0.1 / 1.2 (0.0833333284)
    [InlineData(0.5f, -1f, float.PositiveInfinity)]   // a stopped rate: never again
    [InlineData(0f, -1f, 0f)]                         // no interval, stopped rate: 0, not NaN
    [InlineData(0f, 0f, 0f)]
    public void TheReHitTimerFollowsTheIntervalBuffs(float interval, float buffFactor, float timer)
    {
        _f.Buff(_hero, BuffType.BulletDamageInterval, new BuffCommonData { AddFactor = buffFactor, CheckInt1 = 7, CheckInt2 = 70 });
        var props = Props(interval: interval);
        Hit(ref props, false);
        // The timer is compared without a tolerance, so the order of the float operations counts:
        // simplifying the formula to one division would fail the 0.1 case.
        Assert.Equal(new BulletHitCreature { Value = _monster, Timer = timer }, _f.World.GetBuffer<BulletHitCreature>(_bullet)[0]);
    }

    /// <summary>
    /// Row 9 is not in the table, and without a row the call leaves no damage, record, buff request
    /// or event.
    /// </summary>
    [Fact]
    public void AnUnknownRowLogsAndRecordsNothing()
    {
        using var log = Log.Capture();
        var props = Props(bulletId: 9);
        Hit(ref props, false);
        Assert.Contains(log.Entries, e => e.Message == "get bullet config error, bulletId:9");
        Assert.Equal((0, 0, 0), (Damages, HitRecords, BuffRequests));
        Assert.Equal(0, _f.World.GetBuffer<SkillTriggerData>(_heroSkill).Length);
    }
}
