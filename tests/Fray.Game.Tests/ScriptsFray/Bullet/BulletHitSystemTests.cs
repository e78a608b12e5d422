using System.Numerics;

namespace Fray.Game.Tests.ScriptsFray.Bullet;

// Whole frames of the bullet systems over monsters with bodies: which test each bullet gets and what it hits.
public sealed class BulletHitSystemTests : IDisposable
{
    const int Slow = 1, Fast = 2, Instant = 3;
    readonly BulletSystemFixture _f = new();

    public BulletHitSystemTests() => _f.Rows =
    [
        new BulletConfig { Id = Slow, ClassId = 10, Scale = 1, Velocity = 10, DamageInterval = 0.5f },
        new BulletConfig { Id = Fast, ClassId = 10, Scale = 1, Velocity = 30 },
        new BulletConfig { Id = Instant, ClassId = 10, Scale = 1, MoveMode = EBulletMoveMode.Immediate },
    ];

    public void Dispose() => _f.Dispose();

    // A bullet already 10 past a monster it jumped over: only a row speed of 30 or more sweeps back along the way.
    [Theory]
    [InlineData(29.9f, 0)]
    [InlineData(30f, 1)]
    public void FastRowsAreSweptBackToTheShootingPoint(float velocity, int hits)
    {
        _f.Rows[1].Velocity = velocity;
        var monster = _f.Monster(new Vector3(0, 0, 5));
        var bullet = _f.Bullet(Fast, new Vector3(0, 0, 15), Vector3.UnitZ);
        _f.Props(bullet).ShootPos = Vector3.Zero;
        _f.Step();
        Assert.Equal(hits, _f.Damages(monster).Length);
    }

    // A wall 0.15 ahead of the bullet, a monster right behind it.
    [Theory]
    [InlineData(ETeamId.Player, true, 0)]
    [InlineData(ETeamId.Monster, false, 0)]   // monster bullets pass walls (and this one meets no character)
    public void PlayerBulletsStopAtAWallWithinAShortRay(ETeamId team, bool bombed, int hits)
    {
        _f.Wall(new Vector3(0, 0, 0.65f), new Vector3(4, 4, 1));
        var monster = _f.Monster(new Vector3(0, 0, 1.6f));
        var bullet = _f.Bullet(Slow, Vector3.Zero, Vector3.UnitZ, speed: 1);
        _f.Props(bullet).Team = team;
        _f.Step();
        Assert.Equal(bombed, _f.On<BulletBombTag>(bullet));
        Assert.Equal(hits, _f.Damages(monster).Length);
    }

    // The ground's top face is y = 0 (as in the battle scenes); a wall's near face is z = 0, the slab z 0..2.
    // A bullet shot at a character's feet skims the ground and must fly on; a body stops a bullet when its ray
    // enters it, or heads on in when the bullet already moved past the surface this frame.
    [Theory]
    [InlineData(0f, 0f, -1f, 0f, 0f, 1f, false, false)]     // at the feet, flying flat along the ground
    [InlineData(0f, -1e-4f, -1f, 0f, 0f, 1f, false, false)] // a hair under the ground's top
    [InlineData(0f, 0f, -0.15f, 0f, 0f, 1f, false, true)]   // at the feet, a wall 0.15 ahead
    [InlineData(0f, 0.1f, -1f, 0f, -1f, 0f, false, true)]   // falling onto the ground
    [InlineData(0f, 1f, 0f, 0f, 0f, 1f, true, true)]        // on the wall's face, heading in
    [InlineData(0f, 1f, 0.05f, 0f, 0f, 1f, true, true)]     // just past the face, heading on in
    [InlineData(0f, 1f, 0f, 0f, 0f, -1f, true, false)]      // on the wall's face, leaving it
    public void PlayerBulletsStopOnlyAtBodiesTheirRayEnters(float x, float y, float z, float dx, float dy, float dz, bool wallOnly, bool bombed)
    {
        if (!wallOnly) _f.Wall(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), PhysicsLayers.Ground);
        _f.Wall(new Vector3(0, 0, 1), new Vector3(4, 4, 2));
        // Slow enough to stay where it is put; moving at all keeps its running direction.
        var bullet = _f.Bullet(Slow, new Vector3(x, y, z), new Vector3(dx, dy, dz), speed: 1e-3f);
        _f.Step();
        Assert.Equal(bombed, _f.On<BulletBombTag>(bullet));
    }

    [Fact]
    public void APlayerBulletWithNoWallAheadHitsWhatItTouches()
    {
        var monster = _f.Monster(new Vector3(0, 0, 0.6f));
        var bullet = _f.Bullet(Slow, Vector3.Zero, Vector3.UnitZ);
        _f.Step();
        Assert.False(_f.On<BulletBombTag>(bullet));
        Assert.Single(_f.Damages(monster));
    }

    // An instant bullet waits its 0.2 s, then hits both monsters on its line once and ends.
    [Theory]
    [InlineData(0.25f, 2)]
    [InlineData(0.1f, 3)]   // 0.2 - 0.1 - 0.1 is not above 0: the third frame tests
    public void AnInstantBulletTestsOnceAfterItsDelay(float dt, int testFrame)
    {
        var near = _f.Monster(new Vector3(0, 0, 3));
        var far = _f.Monster(new Vector3(0, 0, 6));
        var bullet = _f.Bullet(Instant, Vector3.Zero, Vector3.UnitZ);
        _f.World.Add(bullet, new BulletImmediateInit { EndPos = new Vector3(0, 0, 8) });
        _f.Props(bullet).DelayHitTimer = 0.2f;
        for (var frame = 1; frame <= testFrame; frame++)
        {
            _f.Step(dt);
            Assert.Equal(new Vector3(0, 0, 8), _f.Transform(bullet).Position);
            var tested = frame == testFrame;
            Assert.Equal(tested ? 1 : 0, _f.Damages(near).Length);
            Assert.Equal(tested ? 1 : 0, _f.Damages(far).Length);
            Assert.Equal(tested, _f.On<BulletBombTag>(bullet));
        }
    }

    // A buff's burn tick stands on its carrier: no way back to sweep, so its one test is the sphere where it stands.
    [Fact]
    public void AnInstantBulletThatDidNotTravelHitsWhatItStandsIn()
    {
        var carrier = _f.Monster(new Vector3(2, 0, 2));
        var bullet = _f.Bullet(Instant, new Vector3(2, 0, 2), MathHelper.Down);
        _f.World.Add(bullet, new BulletImmediateInit { EndPos = new Vector3(2, 0, 2) });
        _f.Step();
        Assert.Single(_f.Damages(carrier));
        Assert.True(_f.On<BulletBombTag>(bullet));
    }

    [Fact]
    public void AForcedTargetIsHitWhateverItsTeamAndReHitRecord()
    {
        var friend = _f.Creature(ETeamId.Player, ECreatureType.Character, new Vector3(20, 0, 0));
        var bullet = _f.Bullet(Slow, Vector3.Zero, Vector3.UnitZ);
        _f.Props(bullet).ForceHitCreature = friend;
        _f.World.GetBuffer<BulletHitCreature>(bullet).Add(new BulletHitCreature { Value = friend, Timer = 9 });
        _f.Step();
        Assert.Single(_f.Damages(friend));
        Assert.True(_f.On<BulletBombTag>(bullet));
    }

    // A resting bullet with a 0.5 s re-hit interval inside a monster: hit again only once the record ran out.
    [Fact]
    public void ACreatureIsHitAgainOnlyAfterTheReHitInterval()
    {
        var monster = _f.Monster(new Vector3(0, 0, 0.5f));
        var bullet = _f.Bullet(Slow, Vector3.Zero, Vector3.UnitZ);
        var hitsPerFrame = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            _f.Step(0.125f);
            hitsPerFrame.Add(_f.Damages(monster).Length);
        }
        // Recorded at 0.5 in frame 1, down to 0 and pruned in frame 4, hit again in frame 5, 0.5 s after the first.
        Assert.Equal([1, 1, 1, 1, 2, 2], hitsPerFrame);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void AFrozenCreaturesTouchBulletDoesNoHarmWhileTheFreezeBansIt(bool banCollision, int hits)
    {
        var player = _f.Creature(ETeamId.Player, ECreatureType.LocalPlayer, new Vector3(0, 0, 0.4f));
        var monster = _f.Monster(new Vector3(0, 0, 10));
        _f.World.AddBuffer<StatusFreeze>(monster).Add(new StatusFreeze { BanCollisionDamage = banCollision });
        var bullet = _f.Bullet(Slow, Vector3.Zero, Vector3.UnitZ);
        ref var p = ref _f.Props(bullet);
        (p.From, p.MasterCreature, p.Team) = (EBulletFrom.CreatureCollision, monster, ETeamId.Monster);
        _f.Step();
        Assert.Equal(hits, _f.Damages(player).Length);
    }
}
