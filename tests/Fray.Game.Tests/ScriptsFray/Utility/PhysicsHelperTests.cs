/*
 * Exercises the creature queries and ground probes of PhysicsHelper, and the spawn shapes built on
 * them, against real colliders. A test places bodies through Creature, Block or Body, which only
 * add entities; Snapshot then brings the physics world up to date with them and hands out the
 * collision world to query. Nearest and Overlap wrap that for the enemy queries, with the centre
 * at the origin and a radius of 5, so positions in those tests read as distances from the query.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Game.Tests.ScriptsFray.Utility;

// Creatures as spheres on their team's layer, ground and obstacles as boxes, in a real collision world.
public sealed class PhysicsHelperTests : IDisposable
{
    readonly World _world = new("Physics test");
    readonly PhysicsWorld _physics = new();
    /// <summary>
    /// Collects the colliders made for bodies, because they have to be disposed one by one at the
    /// end.
    /// </summary>
    readonly List<ColliderRef> _colliders = [];

    public void Dispose()
    {
        // The physics world and the entities that refer to the colliders go first, the colliders
        // last.
        _physics.Dispose();
        _world.Dispose();
        foreach (var c in _colliders) c.Dispose();
    }

    /// <summary>
    /// Creates a bare body with no CreatureTag. Colliders should be attached through here, since
    /// this is also what registers them for disposal.
    /// </summary>
    Entity Body(ColliderRef collider, Vector3 position)
    {
        _colliders.Add(collider);
        var e = _world.CreateEntity();
        _world.Add(e, LocalTransform.FromPosition(position));
        _world.Add(e, new PhysicsCollider { Value = collider });
        return e;
    }

    /// <summary>
    /// StatusDead and DisableAutoTargetTag are added to each creature and merely switched on or
    /// off, so a living one has StatusDead in a disabled state. The queries therefore have to look
    /// at the enabled state, not just at presence.
    /// </summary>
    Entity Creature(ETeamId team, Vector3 centre, float radius = 0.5f, bool dead = false, bool noAutoTarget = false)
    {
        var layer = team == ETeamId.Monster ? PhysicsLayers.Monster : PhysicsLayers.Character;
        var e = Body(Collider.CreateSphere(Vector3.Zero, radius, new CollisionFilter(layer, 0xFFFFFFFFu)), centre);
        _world.Add(e, new CreatureTag { TeamId = team, Type = ECreatureType.Small });
        _world.Add(e, new StatusDead(), enabled: dead);
        _world.Add(e, new DisableAutoTargetTag(), enabled: noAutoTarget);
        return e;
    }

    void Block(Vector3 centre, Vector3 size, uint layer) =>
        Body(Collider.CreateBox(Vector3.Zero, Quaternion.Identity, size, new CollisionFilter(layer, 0xFFFFFFFFu)), centre);

    /// <summary>
    /// Refreshes on each call, so call it after the last body is placed; Nearest and Overlap do so
    /// for themselves.
    /// </summary>
    CollisionWorld Snapshot()
    {
        _physics.Refresh(_world);
        return _physics.CollisionWorld;
    }

    bool Nearest(Entity attacker, ETeamId team, EHitRule rule, out Entity found) =>
        PhysicsHelper.GetNearestEnemy(attacker, Snapshot(), Vector3.Zero, 5, _world.GetComponentLookup<CreatureTag>(true),
            _world.GetComponentLookup<StatusDead>(true), _world.GetComponentLookup<DisableAutoTargetTag>(true), team, out found, rule);

    List<Entity> Overlap(Entity attacker, ETeamId team, EHitRule rule, bool skipNoAutoTarget)
    {
        var list = new List<Entity>();
        if (skipNoAutoTarget)
            PhysicsHelper.OverlapEnemies(attacker, Snapshot(), Vector3.Zero, 5, _world.GetComponentLookup<CreatureTag>(true),
                _world.GetComponentLookup<StatusDead>(true), _world.GetComponentLookup<DisableAutoTargetTag>(true), team, rule, list);
        else
            PhysicsHelper.OverlapEnemies(attacker, Snapshot(), Vector3.Zero, 5, _world.GetComponentLookup<CreatureTag>(true),
                _world.GetComponentLookup<StatusDead>(true), team, rule, list);
        return list;
    }

    /// <summary>
    /// The plain enemy rule, and likewise the undefined value -1, narrows the query to the opposing
    /// layer. The other rules, and a team of None, search both creature layers and leave the
    /// sorting out to later checks.
    /// </summary>
    [Theory]
    [InlineData(ETeamId.Monster, EHitRule.Enemy, PhysicsLayers.Character)]
    [InlineData(ETeamId.Player, EHitRule.Enemy, PhysicsLayers.Monster)]
    [InlineData(ETeamId.Player, (EHitRule)(-1), PhysicsLayers.Monster)]
    [InlineData(ETeamId.Player, EHitRule.EnemyAndTeam, PhysicsLayers.Creature)]
    [InlineData(ETeamId.Monster, EHitRule.OnlyLocalPlayer, PhysicsLayers.Creature)]
    [InlineData(ETeamId.None, EHitRule.Enemy, PhysicsLayers.Creature)]
    public void QueryLayersByTeamAndRule(ETeamId team, EHitRule rule, uint layer) => Assert.Equal(layer, PhysicsHelper.GetLayer(team, rule));

    [Fact]
    public void OnlyLivingTaggedCreaturesTheRuleKeepsAreFound()
    {
        // The attacker stands 0.1 from the query centre, nearer than anything else, so it would be
        // found first if it were not excluded. Around it are a dead monster, an untagged body on
        // the monster layer and a team mate, one for each reason to be skipped under the enemy
        // rule.
        var attacker = Creature(ETeamId.Player, new Vector3(0, 0, 0.1f));
        Creature(ETeamId.Monster, new Vector3(1, 0, 0), dead: true);
        Body(Collider.CreateSphere(Vector3.Zero, 0.5f, new CollisionFilter(PhysicsLayers.Monster, 0xFFFFFFFFu)), new Vector3(0.5f, 0, 0));
        var mate = Creature(ETeamId.Player, new Vector3(2, 0, 0));
        Assert.False(Nearest(attacker, ETeamId.Player, EHitRule.Enemy, out var none));
        Assert.Equal(Entity.Null, none);
        Assert.Empty(Overlap(attacker, ETeamId.Player, EHitRule.Enemy, false));
        // Enemy-and-team looks at both creature layers and drops only the attacker.
        Assert.Equal([mate], Overlap(attacker, ETeamId.Player, EHitRule.EnemyAndTeam, false));
    }

    [Fact]
    public void TheNearestIsMeasuredToTheBodyAndTiesKeepTheFirst()
    {
        // Far outside the radius of 5, so the attacker plays no part in the result. Measured by
        // centres, the small monster at 3 would beat the big one at 6; measured to the surface,
        // the big one wins with 2 against 2.5.
        var attacker = Creature(ETeamId.Player, new Vector3(0, 0, -20));
        var big = Creature(ETeamId.Monster, new Vector3(6, 0, 0), radius: 4);   // centre outside the radius, surface at 2
        Creature(ETeamId.Monster, new Vector3(0, 0, 3), radius: 0.5f);          // surface at 2.5
        Assert.True(Nearest(attacker, ETeamId.Player, EHitRule.Enemy, out var found));
        Assert.Equal(big, found);
        Creature(ETeamId.Monster, new Vector3(-6, 0, 0), radius: 4);           // as near, reported later
        Assert.True(Nearest(attacker, ETeamId.Player, EHitRule.Enemy, out found));
        Assert.Equal(big, found);
    }

    /// <summary>
    /// The last argument of Overlap selects the overload: with the DisableAutoTargetTag lookup the
    /// player is skipped, without it the same player is listed.
    /// </summary>
    [Fact]
    public void SwitchedOutOfAutoTargetingIsOnlyListedByThePlainOverlap()
    {
        var attacker = Creature(ETeamId.Monster, new Vector3(0, 0, -20));
        var hidden = Creature(ETeamId.Player, new Vector3(1, 0, 0), noAutoTarget: true);
        Assert.False(Nearest(attacker, ETeamId.Monster, EHitRule.Enemy, out _));
        Assert.Empty(Overlap(attacker, ETeamId.Monster, EHitRule.Enemy, true));
        Assert.Equal([hidden], Overlap(attacker, ETeamId.Monster, EHitRule.Enemy, false));
    }

    /// <summary>
    /// The query takes a team but no attacker, so it has nothing to leave the caller out by. The
    /// monster lies within the radius of 3 and is dropped for its team alone.
    /// </summary>
    [Fact]
    public void TeamMembersIncludeTheCallerButNotTheDead()
    {
        var self = Creature(ETeamId.Player, Vector3.Zero);
        Creature(ETeamId.Player, new Vector3(1, 0, 0), dead: true);
        Creature(ETeamId.Monster, new Vector3(1, 0, 1));
        var list = new List<Entity>();
        PhysicsHelper.OverlapTeamMembers(Snapshot(), Vector3.Zero, 3, _world.GetComponentLookup<CreatureTag>(true),
            _world.GetComponentLookup<StatusDead>(true), ETeamId.Player, list);
        Assert.Equal([self], list);
    }

    [Fact]
    public void GroundPointsBelowAPoint()
    {
        var above = new Vector3(2, 7, 2);
        // With nothing below to hit, the point comes back unchanged.
        Assert.Equal(above, PhysicsHelper.GetGroundPos(above, Snapshot()));   // empty space
        // The ground's top is at -0.5 + 0.5 = 0 and the obstacle's at 1 + 1 = 2, right below the
        // point. GetGroundPos stops on the obstacle, while GetGroundPos2 passes through it to the
        // ground.
        Block(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), PhysicsLayers.Ground);
        Block(new Vector3(2, 1, 2), new Vector3(4, 2, 4), PhysicsLayers.Obstacle);
        var world = Snapshot();
        Assert.Equal(2f, PhysicsHelper.GetGroundPos(above, world).Y, 0.01f);
        Assert.Equal(0f, PhysicsHelper.GetGroundPos2(above, world).Y, 0.01f);
    }

    [Fact]
    public void HighObstaclesAreLeftTowardTheBirthPoint()
    {
        Block(new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400), PhysicsLayers.Ground);
        Block(new Vector3(0, 3, 50), new Vector3(4, 6, 94), PhysicsLayers.Obstacle);   // z from 3 to 97, top at 6
        var world = Snapshot();
        // Steps of 1.5 lead toward the birth point: 5 - 1.5 = 3.5 is still over the obstacle,
        // which begins at 3, and 3.5 - 1.5 = 2 is clear of it.
        var p = PhysicsHelper.GetGroundPosAvoidObstacle(new Vector3(0, 0, 5), world, new Vector3(0, 0, -10));
        Assert.Equal(0f, p.Y, 0.01f);
        Assert.True(p.Z < 3 && p.Z > 1, $"stepped off toward the birth point: {p}");

        var stuck = PhysicsHelper.GetGroundPosAvoidObstacle(new Vector3(0, 0, 90), world, new Vector3(0, 0, -10));
        Assert.Equal(6f, stuck.Y, 0.01f);   // ten steps of 1.5 are not enough: the 11th hit is taken, on top
        Assert.True(stuck.Z < 76 && stuck.Z > 74, $"moved 15 units: {stuck}");
    }

    [Fact]
    public void ShapePointsAreGrounded()
    {
        Block(new Vector3(0, 1, 0), new Vector3(100, 1, 100), PhysicsLayers.Ground);   // top at 1.5
        var world = Snapshot();
        var random = new RandomSeeds(77);
        // The height of 9 passed in is replaced by the ground's 1.5, and the 4 appears as the
        // offset along z.
        var p = CreatureHelper.GetRandomShapePosition(world, ESpawnShape.ScreenTop, new Vector3(0, 9, 0), ref random, 10, 4, 0, Vector3.Zero, 0, 1);
        Assert.Equal(new Vector3(0, 1.5f, 4), p, new Vector3Near());

        // A second generator with the same seed predicts the Range point. The state check at the
        // end holds only if the ScreenTop call drew no numbers and Range drew exactly those of
        // RandomRangeOffset. The centre's height of 0 lies below the ground's top, yet the result
        // is still lifted to 1.5.
        var reference = new RandomSeeds(77);
        var offset = CreatureHelper.RandomRangeOffset(ref reference, new Vector3(3, 0, 3), 2);
        p = CreatureHelper.GetRandomShapePosition(world, ESpawnShape.Range, new Vector3(3, 0, 3), ref random, 0, 0, 2, Vector3.Zero, 0, 0);
        Assert.Equal(new Vector3(offset.X, 1.5f, offset.Z), p, new Vector3Near());
        Assert.Equal(reference.Value, random.Value);
    }

    /// <summary>
    /// An inverse inertia of zero means no torque can change the body's rotation.
    /// </summary>
    [Fact]
    public void MassPropertiesNeverTurn() => Assert.Equal(Vector3.Zero, PhysicsHelper.GetMassProperties().InverseInertia);

    sealed class Vector3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => MathHelper.Float3Equal(a, b);
        /// <summary>
        /// Vectors that are only nearly equal must still share a hash code, and a constant is the
        /// simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
