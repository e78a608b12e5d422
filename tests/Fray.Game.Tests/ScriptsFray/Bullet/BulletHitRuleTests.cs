/*
 * Checks which contacts a bullet counts and whether it then flies on, bounces or explodes, by
 * calling the rules in BulletHelper directly instead of stepping the bullet systems. Touch makes
 * one contact from the bullet's own properties, random seeds and hit list, and plays back the
 * command buffer so that damage and tags can be read. No overlap test runs, so positions matter
 * for directions and for the search after a bounce, not for whether a contact happens.
 */
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Bullet;

// TryBulletHit and the bounce, called as the hit job calls them: one contact at a time on a bullet of row 1.
public sealed class BulletHitRuleTests : IDisposable
{
    readonly BulletSystemFixture _f = new();

    public BulletHitRuleTests() => _f.Rows = [new BulletConfig { Id = 1, ClassId = 10, Scale = 1, Velocity = 10 }];

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The returned flag alone does not tell that a bullet is over: one that has grown too weak
    /// explodes but returns false, so the tests check BulletBombTag as well.
    /// </summary>
    bool Touch(Entity bullet, Entity creature)
    {
        var ecb = new EntityCommandBuffer(_f.World);
        // Passed by reference into the world, so the hit count and attack change during the call,
        // while effects recorded in the command buffer wait for Playback.
        ref var props = ref _f.Props(bullet);
        ref var random = ref _f.World.GetRef<RandomSeeds>(bullet);
        var spent = BulletHelper.TryBulletHit(bullet, creature, Vector3.Zero, Vector3.UnitZ, ref props, _f.Transform(bullet), _f.Rows[0], ref random,
            _f.World.GetBuffer<BulletHitCreature>(bullet), _f.Lookups(), ecb.AsParallelWriter(), 0);
        ecb.Playback();
        return spent;
    }

    // The attack each creature is dealt is the bullet's attack after its hit; the last hit ends it.
    [Theory]
    [InlineData(100f, 0.8f, 3, new[] { 100f, 80f, 64f }, new[] { false, false, true })]   // out of penetrations: tries to bounce, none left
    [InlineData(50f, 0.1f, 0, new[] { 50f, 5f, 5f }, new[] { false, false, false })]       // 0.5 is too weak: keeps 5 and explodes
    public void EachPenetrationWeakensTheBullet(float atk, float pene, int maxDamage, float[] dealt, bool[] spent)
    {
        // The attack is SourceAtk x PeneDamage^n after n earlier hits: 100, 80, 64 in the first
        // case. In the second it is 50, 5, then 0.5, which is refused, so 5 stays.
        var bullet = _f.Bullet(1, new Vector3(0, 0, 5), Vector3.UnitZ);
        ref var p = ref _f.Props(bullet);
        (p.SourceAtk, p.Atk, p.PeneDamage, p.MaxDamageCount) = (atk, atk, pene, maxDamage);
        for (var i = 0; i < dealt.Length; i++)
        {
            // A new monster for each contact keeps the bullet's hit list from refusing it.
            var monster = _f.Monster(new Vector3(i * 10, 0, 0));
            Assert.Equal(spent[i], Touch(bullet, monster));
            Assert.Equal(dealt[i], _f.Props(bullet).Atk, 3);
            Assert.Single(_f.Damages(monster));
        }
        Assert.True(_f.On<BulletBombTag>(bullet));
        // The hit that proved too weak is counted too, so both cases end at 3.
        Assert.Equal(3, _f.Props(bullet).CurrDamageCount);
    }

    public enum Case { Plain, Dead, NoHitTag, Listed, NotACreature, OwnTeam, OnlyLocalPlayerOnMonster, ImmunePene, ImmuneBoth, ImmuneBothIgnored }

    // A piercing bullet (no limit) and what one contact does: counted, and whether the bullet is spent.
    [Theory]
    [InlineData(Case.Plain, true, false)]
    [InlineData(Case.Dead, false, false)]
    [InlineData(Case.NoHitTag, false, false)]
    [InlineData(Case.Listed, false, false)]
    [InlineData(Case.NotACreature, false, false)]
    [InlineData(Case.OwnTeam, false, false)]
    [InlineData(Case.OnlyLocalPlayerOnMonster, false, false)]
    [InlineData(Case.ImmunePene, true, true)]            // stops at once, no bounce left: explodes
    [InlineData(Case.ImmuneBoth, true, true)]
    [InlineData(Case.ImmuneBothIgnored, true, false)]   // the shooter ignores both: flies on
    public void AContactCountsOnlyOnAHittableCreature(Case c, bool counted, bool spent)
    {
        var bullet = _f.Bullet(1, Vector3.Zero, Vector3.UnitZ);
        var target = c == Case.OwnTeam ? _f.Creature(ETeamId.Player, ECreatureType.Character, Vector3.One) : _f.Monster(Vector3.One);
        var w = _f.World;
        switch (c)
        {
            case Case.Dead: w.SetEnabled<StatusDead>(target, true); break;
            case Case.NoHitTag: w.SetEnabled<DisableBulletHitTag>(target, true); break;
            case Case.Listed: w.GetBuffer<BulletHitCreature>(bullet).Add(new BulletHitCreature { Value = target, Timer = 1 }); break;
            case Case.NotACreature: w.Remove<CreatureProperties>(target); break;
            case Case.OnlyLocalPlayerOnMonster: _f.Props(bullet).HitSameTeam = EHitRule.OnlyLocalPlayer; break;
            case Case.ImmunePene: _f.F.Buff(target, BuffType.ImmuneBulletPene); break;
            // The immunities sit on the target, but the buffs that ignore them sit on the hero,
            // the bullet's shooter.
            case Case.ImmuneBoth or Case.ImmuneBothIgnored:
                _f.F.Buff(target, BuffType.ImmuneBulletPene);
                _f.F.Buff(target, BuffType.ImmuneBulletBounce);
                if (c == Case.ImmuneBothIgnored)
                {
                    _f.F.Buff(_f.Hero, BuffType.IgnoreImmuneBulletPene);
                    _f.F.Buff(_f.Hero, BuffType.IgnoreImmuneBulletBounce);
                }
                break;
        }
        Assert.Equal(spent, Touch(bullet, target));
        Assert.Equal(counted ? 1 : 0, _f.Props(bullet).CurrDamageCount);
        Assert.Equal(spent, _f.On<BulletBombTag>(bullet));
    }

    /// <summary>
    /// This rule replaces the usual team check: a local player of the bullet's own team is hit,
    /// while a monster, otherwise an enemy, is passed over in the theory above.
    /// </summary>
    [Fact]
    public void AnOnlyLocalPlayerBulletHitsTheLocalPlayerOfItsOwnTeam()
    {
        var bullet = _f.Bullet(1, Vector3.Zero, Vector3.UnitZ);
        _f.Props(bullet).HitSameTeam = EHitRule.OnlyLocalPlayer;
        var player = _f.Creature(ETeamId.Player, ECreatureType.LocalPlayer, Vector3.One);
        Touch(bullet, player);
        Assert.Single(_f.Damages(player));
    }

    // One bounce left, limit one hit: the bullet turns to the other monster and tells the shooter.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]   // nobody else in reach: explodes, the bounce is still used
    public void ASpentBulletBouncesToAnotherEnemyInReach(bool otherInReach, bool spent)
    {
        var bullet = _f.Bullet(1, new Vector3(0, 0, 5), Vector3.UnitZ, speed: 10, contTime: 1);
        // With one hit allowed, the first contact uses the bullet up and leads to the bounce. Time
        // and distance start above 0 so that their reset can be seen.
        ref var p = ref _f.Props(bullet);
        (p.MaxDamageCount, p.MaxBounceCount, p.RunningTime, p.CurDist) = (1, 1, 0.7f, 7);
        var first = _f.Monster(new Vector3(0, 0, 5));
        var other = _f.Monster(otherInReach ? new Vector3(6, 0, 5) : new Vector3(30, 0, 5));

        Assert.Equal(spent, Touch(bullet, first));
        var after = _f.Props(bullet);
        // The bounce is counted and time and distance are reset whether or not a new target is
        // found.
        Assert.Equal((1, 0f, 0f), (after.CurrBounceCount, after.RunningTime, after.CurDist));
        var bounces = _f.Events(_f.Hero).Where(e => e.Type == ESkillTrigger.OnBulletBounce).ToArray();
        if (spent)
        {
            Assert.Empty(bounces);
            return;
        }
        Assert.Equal(Vector3.UnitX, after.D1);
        // From (0, 0, 5) to (6, 0, 5) the way is (6, 0, 0), which normalises to UnitX. The
        // shooting point moves to where the bullet bounced.
        Assert.Equal((Vector3.UnitX, new Vector3(0, 0, 5)), (after.RunningDirection, after.ShootPos));
        var e = Assert.Single(bounces);
        Assert.Equal((new Vector3(0, 0, 5), Vector3.UnitX, 1, 10), (e.Pos, e.Forward, e.IntValue1, e.IntValue2));
        // The bounce only turns the bullet; it deals the other monster no damage by itself.
        Assert.Empty(_f.Damages(other));
    }

    /// <summary>
    /// In the first case the hero stands at (-1, 0, 0) and the creature at the origin, so the push
    /// is UnitX. In the second both stand at (3, 0, 4), which leaves no direction between them, and
    /// the flight's (0, 0, 2) gives UnitZ, of length 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]     // the shooter's way to the creature
    [InlineData(3, 4, 0)]     // both at one point: the flight's direction
    public void AHitPushesFromTheShooterOrAlongTheFlight(float creatureX, float creatureZ, float expectX)
    {
        var bullet = _f.Bullet(1, Vector3.Zero, new Vector3(0, 0, 2));
        var creature = _f.Monster(new Vector3(creatureX, 0, creatureZ));
        // This is a local copy, so the moved matrix has to be written back with Set before the
        // helper can see it.
        var hero = _f.World.GetRef<LocalToWorld>(_f.Hero);
        hero.Value = Matrix4x4.CreateTranslation(creatureX == 0 ? new Vector3(-1, 0, 0) : new Vector3(3, 0, 4));
        _f.World.Set(_f.Hero, hero);
        var forward = BulletHelper.GetBulletHitForward(_f.Hero, creature, _f.World.GetComponentLookup<LocalToWorld>(true), _f.Props(bullet));
        Assert.Equal(expectX == 1 ? Vector3.UnitX : Vector3.UnitZ, forward);
    }
}
