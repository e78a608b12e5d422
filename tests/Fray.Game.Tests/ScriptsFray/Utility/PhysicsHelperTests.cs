using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Utility;

/// <summary>Spheres for creatures and flat-topped blocks for ground and obstacles; queries honour the layer filter.</summary>
sealed class FakeCollisionWorld : ICollisionQueries
{
    public readonly List<(Entity Entity, Vector3 Centre, float Radius, uint Layer)> Spheres = [];
    public readonly List<(Vector2 Min, Vector2 Max, float Top, uint Layer)> Blocks = [];
    public int Casts;

    public bool CastRay(Vector3 from, Vector3 to, CollisionFilter filter, out RaycastHit hit)
    {
        hit = default;
        return false;
    }

    public bool CastRayAll(Vector3 from, Vector3 to, CollisionFilter filter, List<RaycastHit> hits) => false;

    public void OverlapSphere(Vector3 centre, float radius, CollisionFilter filter, List<DistanceHit> hits)
    {
        foreach (var s in Spheres)
        {
            if ((filter.CollidesWith & s.Layer) == 0) continue;
            var d = Vector3.Distance(centre, s.Centre);
            if (d > radius + s.Radius) continue;
            var surface = d <= s.Radius ? centre : s.Centre + (centre - s.Centre) / d * s.Radius;
            hits.Add(new DistanceHit { Entity = s.Entity, Position = surface });
        }
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, CollisionFilter filter, out Vector3 contactPoint)
    {
        Casts++;
        contactPoint = default;
        var best = float.NegativeInfinity;
        foreach (var b in Blocks)
        {
            if ((filter.CollidesWith & b.Layer) == 0) continue;
            if (origin.X < b.Min.X || origin.X > b.Max.X || origin.Z < b.Min.Y || origin.Z > b.Max.Y) continue;
            if (b.Top > best && origin.Y - b.Top <= maxDistance) best = b.Top;
        }
        if (float.IsNegativeInfinity(best)) return false;
        contactPoint = new Vector3(origin.X, best, origin.Z);
        return true;
    }
}

public sealed class PhysicsHelperTests : IDisposable
{
    readonly World _world = new("Physics test");
    readonly FakeCollisionWorld _physics = new();

    public void Dispose() => _world.Dispose();

    Entity Creature(ETeamId team, Vector3 centre, float radius = 0.5f, bool dead = false, bool noAutoTarget = false)
    {
        var e = _world.CreateEntity();
        _world.Add(e, new CreatureTag { TeamId = team, Type = ECreatureType.Small });
        _world.Add(e, new StatusDead(), enabled: dead);
        _world.Add(e, new DisableAutoTargetTag(), enabled: noAutoTarget);
        _physics.Spheres.Add((e, centre, radius, team == ETeamId.Monster ? PhysicsLayers.Monster : PhysicsLayers.Character));
        return e;
    }

    bool Nearest(Entity attacker, ETeamId team, EHitRule rule, out Entity found) =>
        PhysicsHelper.GetNearestEnemy(attacker, _physics, Vector3.Zero, 5, _world.GetComponentLookup<CreatureTag>(true),
            _world.GetComponentLookup<StatusDead>(true), _world.GetComponentLookup<DisableAutoTargetTag>(true), team, out found, rule);

    List<Entity> Overlap(Entity attacker, ETeamId team, EHitRule rule, bool skipNoAutoTarget)
    {
        var list = new List<Entity>();
        if (skipNoAutoTarget)
            PhysicsHelper.OverlapEnemies(attacker, _physics, Vector3.Zero, 5, _world.GetComponentLookup<CreatureTag>(true),
                _world.GetComponentLookup<StatusDead>(true), _world.GetComponentLookup<DisableAutoTargetTag>(true), team, rule, list);
        else
            PhysicsHelper.OverlapEnemies(attacker, _physics, Vector3.Zero, 5, _world.GetComponentLookup<CreatureTag>(true),
                _world.GetComponentLookup<StatusDead>(true), team, rule, list);
        return list;
    }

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
        var attacker = Creature(ETeamId.Player, new Vector3(0, 0, 0.1f));
        Creature(ETeamId.Monster, new Vector3(1, 0, 0), dead: true);
        var plain = _world.CreateEntity();
        _physics.Spheres.Add((plain, new Vector3(0.5f, 0, 0), 0.5f, PhysicsLayers.Monster));
        Creature(ETeamId.Player, new Vector3(2, 0, 0));   // a team mate: not an enemy
        Assert.False(Nearest(attacker, ETeamId.Player, EHitRule.Enemy, out var none));
        Assert.Equal(Entity.Null, none);
        Assert.Empty(Overlap(attacker, ETeamId.Player, EHitRule.Enemy, false));

        // Enemy-and-team looks at both layers and drops only the attacker.
        var mates = Overlap(attacker, ETeamId.Player, EHitRule.EnemyAndTeam, false);
        Assert.Single(mates);
    }

    [Fact]
    public void TheNearestIsMeasuredToTheBodyAndTiesKeepTheFirst()
    {
        var attacker = Creature(ETeamId.Player, new Vector3(0, 0, -20));
        var big = Creature(ETeamId.Monster, new Vector3(6, 0, 0), radius: 4);   // centre outside the radius, surface at 2
        Creature(ETeamId.Monster, new Vector3(0, 0, 3), radius: 0.5f);          // surface at 2.5
        Assert.True(Nearest(attacker, ETeamId.Player, EHitRule.Enemy, out var found));
        Assert.Equal(big, found);

        var twin = Creature(ETeamId.Monster, new Vector3(-6, 0, 0), radius: 4);
        Assert.True(Nearest(attacker, ETeamId.Player, EHitRule.Enemy, out found));
        Assert.Equal(big, found);
        Assert.NotEqual(twin, found);
    }

    [Fact]
    public void SwitchedOutOfAutoTargetingIsOnlyListedByThePlainOverlap()
    {
        var attacker = Creature(ETeamId.Monster, new Vector3(0, 0, -20));
        var hidden = Creature(ETeamId.Player, new Vector3(1, 0, 0), noAutoTarget: true);
        Assert.False(Nearest(attacker, ETeamId.Monster, EHitRule.Enemy, out _));
        Assert.Empty(Overlap(attacker, ETeamId.Monster, EHitRule.Enemy, true));
        Assert.Equal([hidden], Overlap(attacker, ETeamId.Monster, EHitRule.Enemy, false));
    }

    [Fact]
    public void TeamMembersIncludeTheCallerButNotTheDead()
    {
        var self = Creature(ETeamId.Player, Vector3.Zero);
        Creature(ETeamId.Player, new Vector3(1, 0, 0), dead: true);
        Creature(ETeamId.Monster, new Vector3(1, 0, 1));
        var list = new List<Entity>();
        PhysicsHelper.OverlapTeamMembers(_physics, Vector3.Zero, 3, _world.GetComponentLookup<CreatureTag>(true),
            _world.GetComponentLookup<StatusDead>(true), ETeamId.Player, list);
        Assert.Equal([self], list);
    }

    [Fact]
    public void GroundPointsBelowAPoint()
    {
        var above = new Vector3(2, 7, 2);
        Assert.Equal(above, PhysicsHelper.GetGroundPos(above, _physics));   // empty space
        _physics.Blocks.Add((new Vector2(-50, -50), new Vector2(50, 50), 0, PhysicsLayers.Ground));
        _physics.Blocks.Add((new Vector2(1, 1), new Vector2(3, 3), 2, PhysicsLayers.Obstacle));
        Assert.Equal(new Vector3(2, 2, 2), PhysicsHelper.GetGroundPos(above, _physics));
        Assert.Equal(new Vector3(2, 0, 2), PhysicsHelper.GetGroundPos2(above, _physics));
    }

    [Fact]
    public void HighObstaclesAreLeftTowardTheBirthPoint()
    {
        _physics.Blocks.Add((new Vector2(-50, -50), new Vector2(50, 50), 0, PhysicsLayers.Ground));
        _physics.Blocks.Add((new Vector2(-1, 3), new Vector2(1, 100), 6, PhysicsLayers.Obstacle));
        var p = PhysicsHelper.GetGroundPosAvoidObstacle(new Vector3(0, 0, 5), _physics, new Vector3(0, 0, -10));
        Assert.Equal(new Vector3(0, 0, 2), p);   // two steps of 1.5 toward the birth point
        Assert.Equal(3, _physics.Casts);

        _physics.Casts = 0;
        var stuck = PhysicsHelper.GetGroundPosAvoidObstacle(new Vector3(0, 0, 90), _physics, new Vector3(0, 0, -10));
        Assert.Equal(11, _physics.Casts);
        Assert.Equal(new Vector3(0, 6, 75), stuck);   // the 11th hit, still on top
    }
}

public sealed class CreatureShapeGroundTests
{
    [Fact]
    public void ShapePointsAreGrounded()
    {
        var physics = new FakeCollisionWorld();
        physics.Blocks.Add((new Vector2(-50, -50), new Vector2(50, 50), 1.5f, PhysicsLayers.Ground));
        var random = new RandomSeeds(77);
        var p = CreatureHelper.GetRandomShapePosition(physics, ESpawnShape.ScreenTop, new Vector3(0, 9, 0), ref random, 10, 4, 0, Vector3.Zero, 0, 1);
        Assert.Equal(new Vector3(0, 1.5f, 4), p);

        var reference = new RandomSeeds(77);
        var offset = CreatureHelper.RandomRangeOffset(ref reference, new Vector3(3, 0, 3), 2);
        p = CreatureHelper.GetRandomShapePosition(physics, ESpawnShape.Range, new Vector3(3, 0, 3), ref random, 0, 0, 2, Vector3.Zero, 0, 0);
        Assert.Equal(new Vector3(offset.X, 1.5f, offset.Z), p);
        Assert.Equal(reference.Value, random.Value);
    }
}
