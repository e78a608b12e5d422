using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Bullet;

// The triggers, frame by frame through the whole bullet group. Every behaviour here adds 1 to the bullet's
// BuffAtkFactor when it fires, so the frames in which that grows are the frames in which the trigger fired.
public sealed class BulletBehaviourTriggerTests : IDisposable
{
    const int Row = 1;
    const int Behaviour = 1;
    readonly BulletSystemFixture _f = new();

    public BulletBehaviourTriggerTests()
    {
        _f.Rows = [new BulletConfig { Id = Row, ClassId = 10, Scale = 1, Velocity = 10, BanHit = true }];
        _f.World.Add(_f.F.Player, new LocalPlayerTag { Id = 1 });
    }

    public void Dispose() => _f.Dispose();

    static BulletBehaviourConfig Counting(int id, EBulletBehaviourTrigger trigger, double p1 = 0, double p2 = 0, double p3 = 0, double p4 = 0,
        double p5 = 0) => new()
        {
            Id = id, TriggerAction = trigger, TriggerParam1 = p1, TriggerParam2 = p2, TriggerParam3 = p3, TriggerParam4 = p4, TriggerParam5 = p5,
            Action = EBulletBehaviourAction.bh_AddElementFactor, Param1 = 1,
        };

    Entity Bullet(BulletBehaviourConfig row, float speed = 0, uint seed = 12345)
    {
        _f.F.BehaviourRows = [row];
        var b = _f.Bullet(Row, Vector3.Zero, Vector3.UnitZ, speed, seed: seed);
        _f.WithBehaviours(b, Behaviour);
        return b;
    }

    float Fired(Entity bullet) => _f.Props(bullet).BuffAtkFactor;

    /// <summary>Steps the frames (the battle clock at (k - 1) x dt in frame k) and lists those in which the behaviour fired.</summary>
    string FireFrames(Entity bullet, int frames, float dt, Action<int>? before = null)
    {
        var fired = new List<int>();
        for (var k = 1; k <= frames; k++)
        {
            _f.Data.Time = (k - 1) * dt;
            before?.Invoke(k);
            var was = Fired(bullet);
            _f.Step(dt);
            if (Fired(bullet) > was) fired.Add(k);
        }
        return string.Join(",", fired);
    }

    void Event(Entity bullet, BulletTriggerBuffer e) => _f.World.GetBuffer<BulletTriggerBuffer>(bullet).Add(e);

    [Theory]
    [InlineData(0.5, 0.125f, "4")]
    [InlineData(0.5, 0.25f, "2")]
    [InlineData(0, 0.25f, "1")]
    public void DelayFiresOnceInTheFrameWhoseSummedTimeReachesIt(double seconds, float dt, string frames)
    {
        var b = Bullet(Counting(Behaviour, EBulletBehaviourTrigger.Delay, seconds));
        Assert.Equal(frames, FireFrames(b, 8, dt));
    }

    // P1 the interval, P2 the age from which it runs; the first firing comes as soon as the bullet is old enough.
    [Theory]
    [InlineData(1, 0, "1,5,9")]
    [InlineData(0.5, 0, "1,3,5,7,9")]
    [InlineData(1, 0.5, "3,7")]
    public void IntervalFiresAtOnceThenOncePerInterval(double interval, double startAge, string frames)
    {
        var b = Bullet(Counting(Behaviour, EBulletBehaviourTrigger.Interval, interval, startAge));
        Assert.Equal(frames, FireFrames(b, 9, 0.25f));
    }

    [Theory]
    [InlineData(EBulletBehaviourTrigger.OnVelocityLess, 5, 4, true)]
    [InlineData(EBulletBehaviourTrigger.OnVelocityLess, 5, 5, false)]
    [InlineData(EBulletBehaviourTrigger.OnVelocityGreater, 5, 5, true)]
    [InlineData(EBulletBehaviourTrigger.OnVelocityGreater, 5, 4, false)]
    [InlineData(EBulletBehaviourTrigger.None, 5, 4, false)]
    public void VelocityTriggersCompareTheFirstSpeedOnce(EBulletBehaviourTrigger trigger, double speed, float v1, bool fires)
    {
        var b = Bullet(Counting(Behaviour, trigger, speed), speed: v1);
        Assert.Equal(fires ? "1" : "", FireFrames(b, 3, 0.1f));
        Assert.Equal(fires, _f.World.GetBuffer<BulletBehaviourBuffer>(b)[0].TriggerFinished);
    }

    // Speed 10 at 0.1 s: one unit a frame, each frame's flight read by the next frame's triggers.
    [Theory]
    [InlineData(5, 1, 2, 0, "6,11")]
    [InlineData(5, 1, 0, 0, "6,11,16")]
    [InlineData(5, 0, 1, 0, "6")]
    [InlineData(5, 1, 1, 0.35, "9")]
    public void OnFlyDistFiresAtEachMarkUpToItsCount(double distance, double chance, double times, double startAge, string frames)
    {
        var b = Bullet(Counting(Behaviour, EBulletBehaviourTrigger.OnFlyDist, distance, chance, times, startAge), speed: 10);
        Assert.Equal(frames, FireFrames(b, 18, 0.1f));
    }

    // Five units a frame: every frame is a mark, and each mark draws once; half the draws of the bullet's generator pass.
    [Fact]
    public void OnFlyDistWithAChanceFiresAtTheMarksWhoseDrawPasses()
    {
        var b = Bullet(Counting(Behaviour, EBulletBehaviourTrigger.OnFlyDist, 5, 0.5), speed: 50, seed: 777);
        var fired = FireFrames(b, 101, 0.1f).Split(',').Select(int.Parse).ToList();
        var random = new RandomSeeds(777);
        var expected = Enumerable.Range(2, 100).Where(_ => random.NextFloat() < 0.5f).ToList();
        Assert.Equal(expected, fired);
        Assert.InRange(fired.Count, 35, 65);
        Assert.Equal(0f, _f.World.GetBuffer<BulletBehaviourBuffer>(b)[0].CountFlag);
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1, 0.9f, false)]
    [InlineData(0, 5, false)]
    public void OnFlyOverFiresWhenTheLifetimeIsUp(float contTime, float runningTime, bool fires)
    {
        var b = Bullet(Counting(Behaviour, EBulletBehaviourTrigger.OnFlyOver));
        (_f.Props(b).ContTime, _f.Props(b).RunningTime) = (contTime, runningTime);
        _f.Step(0.01f);
        Assert.Equal(fires ? 1 : 0, Fired(b));
    }

    // Events: n a plain hit, c a crit, x an explosion's hit, b a plain hit on an enemy carrying an ice buff; one a frame.
    [Theory]
    [InlineData(3, 0, 0, 0, 0, "nnnnn", "3,4,5")]
    [InlineData(3, 2, 0, 0, 0, "nnnnn", "3,4")]
    [InlineData(1, 0, 1, 0, 0, "ncnc", "2,4")]
    [InlineData(1, 0, 0, 0, 2, "nxx", "2,3")]
    [InlineData(1, 0, 0, 0, 1, "nxx", "1")]
    [InlineData(1, 0, 0, (int)BuffType.Ice, 0, "nbnb", "2,4")]
    public void OnHitEnemyCountsTheHitsThatPassItsFilters(double hits, double times, double critOnly, double buffType, double explosions, string events,
        string frames)
    {
        var plain = _f.Monster(new Vector3(20, 0, 0));
        var iced = _f.Monster(new Vector3(-20, 0, 0));
        _f.F.Buff(iced, BuffType.Ice);
        var b = Bullet(Counting(Behaviour, EBulletBehaviourTrigger.OnHitEnemy, hits, times, critOnly, buffType, explosions));
        var fired = FireFrames(b, events.Length, 0.1f, k => Event(b, events[k - 1] switch
        {
            'c' => new BulletTriggerBuffer { Type = EBulletBehaviourTrigger.OnHitEnemy, Enemy = plain, IsCrit = true },
            'x' => new BulletTriggerBuffer { Type = EBulletBehaviourTrigger.OnHitEnemy, Enemy = plain, IsExplosion = true },
            'b' => new BulletTriggerBuffer { Type = EBulletBehaviourTrigger.OnHitEnemy, Enemy = iced },
            _ => new BulletTriggerBuffer { Type = EBulletBehaviourTrigger.OnHitEnemy, Enemy = plain },
        }));
        Assert.Equal(frames, fired);
        // Read once: no hit event outlives the update that saw it.
        Assert.DoesNotContain(_f.World.GetBuffer<BulletTriggerBuffer>(b).AsSpan().ToArray(), e => e.Type == EBulletBehaviourTrigger.OnHitEnemy);
    }

    // Several hits in one frame: counting and the firing limit are per event, and the action goes at the enemy hit.
    [Fact]
    public void OnHitEnemyFiresAtTheEnemyOfEachCountedHitWithinOneFrame()
    {
        var first = _f.Monster(new Vector3(20, 0, 0));
        var second = _f.Monster(new Vector3(-20, 0, 0));
        var row = Counting(Behaviour, EBulletBehaviourTrigger.OnHitEnemy, 1, 2) with { Action = EBulletBehaviourAction.bh_AddBuff, Param1 = 7 };
        var b = Bullet(row);
        foreach (var enemy in new[] { first, second, first })
            Event(b, new BulletTriggerBuffer { Type = EBulletBehaviourTrigger.OnHitEnemy, Enemy = enemy });
        _f.Step(0.1f);
        // The queue is carried out from its last entry to its first.
        Assert.Equal([second, first], _f.Requests<CreateBuffData>().Select(r => r.Master));
        Assert.True(_f.World.GetBuffer<BulletBehaviourBuffer>(b)[0].TriggerFinished);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void BeforeDestroyFiresOnceTheRemovalTagIsOn(bool destroying, int fired)
    {
        var b = Bullet(Counting(Behaviour, EBulletBehaviourTrigger.BeforeDestroy));
        _f.World.SetEnabled<BulletDestroyTag>(b, destroying);
        _f.Step(0.1f, 2);
        Assert.Equal(fired, Fired(b));
    }

    // The explosion's own event, two frames after the bomb tag: the explosion of frame 3 fires the behaviour in frame 4.
    [Theory]
    [InlineData(true, "4")]
    [InlineData(false, "")]
    public void OnExplosionFiresOnceOnTheExplosionsEvent(bool bomb, string frames)
    {
        var b = Bullet(Counting(Behaviour, EBulletBehaviourTrigger.OnExplosion));
        _f.World.SetEnabled<BulletBombTag>(b, bomb);
        Assert.Equal(frames, FireFrames(b, 6, 0.1f));
    }

    // A monster bullet (walls do not stop it) resting 0.1 before a wall: it reacts, cools down 0.1 s (four frames of
    // 1/32 s), reacts again; the count parameter ends it.
    [Theory]
    [InlineData(0, "1,5,9")]
    [InlineData(2, "1,5")]
    public void OnHitObstacleReactsAtMostOncePerCoolDown(double times, string frames)
    {
        _f.Wall(new Vector3(0, 0, 0.6f), Vector3.One);
        // Creeping forward keeps its running direction toward the wall.
        var b = Bullet(Counting(Behaviour, EBulletBehaviourTrigger.OnHitObstacle, times), speed: 0.01f);
        _f.Props(b).Team = ETeamId.Monster;
        Assert.Equal(frames, FireFrames(b, 10, 1 / 32f));
    }

    [Theory]
    [InlineData(0.1, 0.25f, true)]
    [InlineData(0.1, 0.35f, false)]
    [InlineData(1, 0.9f, true)]
    [InlineData(1, 1.1f, false)]
    public void HeadingTargetOverFiresNearTheTargetAndItsOffset(double distance, float away, bool fires)
    {
        var target = _f.Monster(new Vector3(3, 0, 0));
        var b = Bullet(Counting(Behaviour, EBulletBehaviourTrigger.HeadingTargetOver, distance));
        _f.Props(b).HeadingToTarget = target;
        _f.Props(b).HeadingOffset = new Vector3(-3, 0, away);
        _f.Step(0.1f);
        Assert.Equal(fires ? 1 : 0, Fired(b));
    }

    [Fact]
    public void ABehaviourWithoutItsRowIsSkippedWithItsLogLine()
    {
        using var log = Log.Capture();
        _f.F.BehaviourRows = [Counting(Behaviour, EBulletBehaviourTrigger.Delay)];
        var b = _f.Bullet(Row, Vector3.Zero, Vector3.UnitZ);
        _f.WithBehaviours(b, Behaviour, 9901);
        _f.Step(0.1f);
        Assert.Equal(1, Fired(b));
        Assert.True(log.Contains(LogLevel.Error, "GetBulletBehaviourConfig error, id:9901"));
    }

    // Every frame each bullet's interval re-aims it at the nearest monster, its flight grows it and it looks for walls.
    [Fact]
    public void AWarmBehaviourFrameAllocatesNothing()
    {
        _f.F.BehaviourRows =
        [
            new BulletBehaviourConfig { Id = 1, TriggerAction = EBulletBehaviourTrigger.Interval, Action = EBulletBehaviourAction.AimNearEnemy, Param1 = 10 },
            new BulletBehaviourConfig
            {
                Id = 2, TriggerAction = EBulletBehaviourTrigger.OnFlyDist, TriggerParam1 = 0, Action = EBulletBehaviourAction.AddScale, Param1 = 0.001,
            },
            new BulletBehaviourConfig { Id = 3, TriggerAction = EBulletBehaviourTrigger.OnHitObstacle, Action = EBulletBehaviourAction.ScreenBounce },
        ];
        var bullets = new List<Entity>();
        for (var i = 0; i < 20; i++)
        {
            _f.Monster(new Vector3(i * 3, 0, 4));
            var b = _f.Bullet(Row, new Vector3(i * 3, 0, 0), Vector3.UnitZ, speed: 1);
            _f.WithBehaviours(b, 1, 2, 3);
            bullets.Add(b);
        }
        _f.Step(0.02f, 3);
        _f.Refresh();
        var before = GC.GetAllocatedBytesForCurrentThread();
        _f.World.Update(0.02f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(_f.World.Get<BulletTriggerData>(bullets[0]).ScaleFactor > 0.003f);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void NothingFiresWhilePaused()
    {
        var b = Bullet(Counting(Behaviour, EBulletBehaviourTrigger.Delay));
        _f.Data.InPause = true;
        _f.Step(0.1f, 3);
        Assert.Equal(0, Fired(b));
        Assert.Equal(0f, _f.World.GetBuffer<BulletBehaviourBuffer>(b)[0].Timer);
    }
}
