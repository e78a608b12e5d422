/*
 * Follows drop items through their states, from the throw (init, then force) through lying idle to
 * flying and arrival, by reading which tag is enabled after a step. DropItemFixture.Item makes an
 * item that is already lying, and tests of the throw swap its idle tag for the init tag. A flight
 * begins by distance in Move, by age in Tower, or at once when the idle tag's Magnet is set.
 * Arrival only leaves requests behind: a sound, a pickup entry on the player and a destroy
 * request, which the tests read from the buffers.
 */
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.DropItem;

// Throw, pick test, flight and arrival of drop items around a player at the origin. Row 11 is a material, 4 gold
// with a pickup sound; neither spins.
public sealed class DropItemSystemsTests
{
    /// <summary>
    /// Order matters: the gold counter test takes the gold row as Rows[1].
    /// </summary>
    static readonly DropItemConfig[] Rows =
    [
        new() { Id = 11, Action = EDropItemAction.AddMaterial, Param1 = 1 },
        new() { Id = 4, Action = EDropItemAction.AddGold, PickupSound = 30, Param1 = 2 },
    ];

    /// <summary>
    /// Rows have to be in place before the first Step, because the fixture builds its cache once,
    /// at that moment.
    /// </summary>
    static DropItemFixture Fixture(EPlayMode mode = EPlayMode.Move) => new(mode) { Rows = Rows };

    /// <summary>
    /// The comparison is strict: an item at exactly 3 stays idle. Idle and fly are checked as
    /// opposites, since an item must not be in both states.
    /// </summary>
    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3.0f, false)]
    public void InMoveAnItemStartsFlyingOnlyInsideThePickRadius(float distance, bool flies)
    {
        var f = Fixture();
        var item = f.Item(4, new Vector3(distance, 0, 0));
        f.Step();
        Assert.Equal(flies, f.World.IsEnabled<DropItemFlyTag>(item));
        Assert.Equal(!flies, f.World.IsEnabled<DropItemIdleTag>(item));
    }

    /// <summary>
    /// The gold item starts flying in the same frame, yet the list holds one event, so gold raises
    /// none. The event carries the place where the flight began, (1, 0, 0), although the item moves
    /// on within that frame.
    /// </summary>
    [Fact]
    public void AMaterialRaisesOnDropMaterialOnceWhenItsFlightStartsAndAMagnetisedItemFliesFromAnywhere()
    {
        var f = Fixture();
        var material = f.Item(11, new Vector3(1, 0, 0));
        var far = f.Item(4, new Vector3(50, 0, 0));
        f.World.GetRef<DropItemIdleTag>(far).Magnet = true;
        f.Step();
        Assert.True(f.World.IsEnabled<DropItemFlyTag>(far));
        // Events empties the skill's list as it reads, so the second call sees only what the
        // second frame added.
        var events = f.Events();
        Assert.Equal([new SkillTriggerData(ESkillTrigger.OnDropMaterial) { Pos = new Vector3(1, 0, 0) }], events);
        f.Step();
        Assert.DoesNotContain(f.Events(), e => e.Type == ESkillTrigger.OnDropMaterial);
    }

    /// <summary>
    /// The item lies 100 away, so distance plays no part. Its age is battle time minus CreateTime:
    /// 3 - 1 = 2 is not enough, 3.01 - 1 = 2.01 is.
    /// </summary>
    [Fact]
    public void InTowerAnItemWaitsMoreThanTheDefaultDelayOfBattleTime()
    {
        var f = Fixture(EPlayMode.Tower);
        var item = f.Item(4, new Vector3(100, 0, 0), createTime: 1);
        { var g = f.Global; g.Time = 3; }   // exactly 2 s: not yet
        f.Step();
        Assert.False(f.World.IsEnabled<DropItemFlyTag>(item));
        { var g = f.Global; g.Time = 3.01f; }
        f.Step();
        Assert.True(f.World.IsEnabled<DropItemFlyTag>(item));
    }

    [Fact]
    public void AFlyingItemStartsAtTenGainsFiveTimesItsFlightTimeAndNeverPassesTwenty()
    {
        var f = Fixture();
        var item = f.Item(4, new Vector3(0, 0, 100));
        f.World.GetRef<DropItemIdleTag>(item).Magnet = true;
        f.Step(0.5f);
        var speeds = new List<float>();
        var z = new List<float>();
        // Values are read before stepping, so the first pair belongs to the frame above. A frame
        // moves the item with the old speed and then raises it: 100 - 5 = 95, then 95 - 12.5 x 0.5
        // = 88.75, then 88.75 - 17.5 x 0.5 = 80.
        for (var i = 0; i < 4; i++)
        {
            speeds.Add(f.World.Get<DropItemFlyTag>(item).Speed);
            z.Add(f.World.Get<LocalTransform>(item).Position.Z);
            f.Step(0.5f);
        }
        // The frame its flight starts it already flies 10 x 0.5; then 10 + 2.5, 12.5 + 5, capped at 20.
        Assert.Equal([12.5f, 17.5f, 20f, 20f], speeds);
        Assert.Equal([95f, 88.75f, 80f, 70f], z);
    }

    /// <summary>
    /// The item is 0.4 away and arrives in the very frame its flight starts. The entry's Param1 of
    /// 2 comes from the row, its Value of 9 from the item.
    /// </summary>
    [Fact]
    public void ArrivalWithinHalfAUnitPlaysTheSoundHandsOneEntryOverAndAsksForDestruction()
    {
        var f = Fixture();
        var item = f.Item(4, new Vector3(0.4f, 0, 0), value: 9);
        f.World.GetRef<DropItemIdleTag>(item).Magnet = true;
        f.Step();
        var global = f.Global;
        Assert.Equal([new PlaySoundBuffer { From = ESoundFrom.Pickup, SoundId = 30 }], global.PlaySoundBuffer.AsSpan().ToArray());
        Assert.Equal([new EntityDestroyBuffer { Value = item }], global.EntityDestroyBuffer.AsSpan().ToArray());
        // The pickups of the player group ran before the drop-item group: the entry waits for the next frame.
        Assert.True(f.World.IsEnabled<PickupBuffer>(f.Player));
        Assert.Equal([new PickupBuffer { Action = EDropItemAction.AddGold, DropItemId = 4, Param1 = 2, Value = 9 }],
            f.World.GetBuffer<PickupBuffer>(f.Player).AsSpan().ToArray());
    }

    /// <summary>
    /// Both items start at the same spot and cover 10 x 0.1 = 1 unit, so only the direction tells
    /// the targets apart: toward (0, 0, 20) for the counter, toward the origin for the player.
    /// </summary>
    [Fact]
    public void InTowerGoldFliesToTheGoldCounterUnlessItsRowSaysToThePlayer()
    {
        var f = new DropItemFixture(EPlayMode.Tower) { Rows = [Rows[1], new DropItemConfig { Id = 5, Action = EDropItemAction.AddGold, FlyToPlayer = true }] };
        { var g = f.Global; g.UIGoldPos = new Vector3(0, 0, 20); }
        var counter = f.Item(4, new Vector3(10, 0, 0));
        var player = f.Item(5, new Vector3(10, 0, 0));
        f.World.GetRef<DropItemIdleTag>(counter).Magnet = true;
        f.World.GetRef<DropItemIdleTag>(player).Magnet = true;
        f.Step(0.1f);
        var toCounter = Vector3.Normalize(new Vector3(-10, 0, 20));
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0) + toCounter, f.World.Get<LocalTransform>(counter).Position) < 1e-5f);
        Assert.Equal(new Vector3(9, 0, 0), f.World.Get<LocalTransform>(player).Position);
    }

    /// <summary>
    /// With no blow and no horizontal distance from the player there is no sideways direction to
    /// use, and the result must be a clean upward vector, not NaN from normalising zero.
    /// </summary>
    [Fact]
    public void AnItemWithoutABlowAtThePlayersFeetIsThrownStraightUpAndComesBackDown()
    {
        var f = new DropItemFixture(EPlayMode.Tower) { Rows = [new DropItemConfig { Id = 4, Action = EDropItemAction.AddGold }] };
        f.World.CreateSystem<Fray.Engine.Physics.PhysicsSystem>();
        var item = f.Item(4, Vector3.Zero, createTime: 0);
        f.World.SetEnabled<DropItemInitTag>(item, true);
        f.World.SetEnabled<DropItemIdleTag>(item, false);
        f.Step(0.05f);
        var force = f.World.Get<DropItemForceTag>(item);
        Assert.True(f.World.IsEnabled<DropItemForceTag>(item));
        Assert.Equal(0, force.Forward.X);
        Assert.Equal(0, force.Forward.Z);
        Assert.Equal(1, force.Forward.Y, 5);
        // Braking takes 5 per second, 0.25 in this frame, so the range stands for a starting speed
        // of 4 to 6.
        Assert.InRange(force.Speed, 3.75f, 5.75f);   // one braking step of 0.25 already taken
        // The cap of 100 keeps a throw that never ends from hanging the test; it would leave a
        // time of about 5 s, which the range check below rejects.
        var frames = 0;
        while (f.World.IsEnabled<DropItemForceTag>(item) && frames++ < 100) f.Step(0.05f);
        var p = f.World.Get<LocalTransform>(item).Position;
        // Ends by speed: Speed / 5 seconds. Without ground under it the item may end below its start.
        Assert.InRange(frames * 0.05f, 0.7f, 1.3f);
        Assert.Equal((0f, 0f), (p.X, p.Z));
    }

    /// <summary>
    /// Floating-point addition depends on grouping, so the expected vector is rebuilt from the same
    /// seed and compared exactly. For the same reason 0.20000002f, the next float above 0.2f, must
    /// not be rounded to 0.2f.
    /// </summary>
    [Theory]
    [InlineData(EPlayMode.Move, 0.25f, 0.25f)]
    [InlineData(EPlayMode.Tower, 0.4f, 0.20000002f)]
    public void TheThrowsUpwardPartAddsItsBaseBeforeItsRandomPart(EPlayMode mode, float baseUp, float range)
    {
        // A blow with an upward part, over many seeds: (d.y + base) + range x r2, bit for bit.
        var f = new DropItemFixture(mode) { Rows = [new DropItemConfig { Id = 4, Action = EDropItemAction.AddGold }] };
        var blow = Vector3.Normalize(new Vector3(1, 0.37f, 0.2f));
        var items = new List<(Entity Item, uint Seed)>();
        for (var seed = 1u; seed <= 64; seed++)
        {
            var item = f.Item(4, new Vector3(0, 5, 0), createTime: 0);
            // The multiplier is odd, so modulo 2^32 the 64 seeds are distinct and none is zero.
            f.World.GetRef<RandomSeeds>(item) = new RandomSeeds(seed * 2654435761u);
            f.World.GetRef<DropItemInitTag>(item).HitForward = blow;
            f.World.SetEnabled<DropItemInitTag>(item, true);
            f.World.SetEnabled<DropItemIdleTag>(item, false);
            items.Add((item, seed * 2654435761u));
        }
        f.Step(0.02f);
        var otherOrder = 0;
        foreach (var (item, seed) in items)
        {
            var random = new RandomSeeds(seed);
            // The draws must be taken in the system's order, angle first and upward part second.
            // The angle lies from -40 up to 40 degrees: a draw of 0.5 gives 0, one of 0.75 gives
            // 20.
            var d = MathHelper.RotateForward(blow, random.NextFloat() * 80 - 40);
            var r2 = random.NextFloat();
            // Kept as two steps on purpose: folding them into baseUp + range * r2 first can change
            // the last bit and fail the exact comparison.
            var up = d.Y + baseUp;
            up += range * r2;
            Assert.Equal(MathHelper.NormalizeSafe(new Vector3(d.X, up, d.Z)), f.World.Get<DropItemForceTag>(item).Forward);
            if (MathHelper.NormalizeSafe(new Vector3(d.X, d.Y + (baseUp + range * r2), d.Z)) != f.World.Get<DropItemForceTag>(item).Forward) otherOrder++;
        }
        Assert.True(otherOrder > 0);   // the seeds include some where the other order rounds differently
    }

    /// <summary>
    /// Forty frames are 2 s, longer than the longest throw of 6 / 5 = 1.2 s, so the force tag must
    /// be off by the end. The height is sampled after every frame because a dip below the floor
    /// could be gone again by then.
    /// </summary>
    [Fact]
    public void AThrownItemTravelsAlongTheBlowAndIsKeptAboveTheGround()
    {
        var f = new DropItemFixture(EPlayMode.Tower) { Rows = [new DropItemConfig { Id = 4, Action = EDropItemAction.AddGold }] };
        f.World.CreateSystem<Fray.Engine.Physics.PhysicsSystem>();
        // The filter puts the box on the Ground layer and lets it meet every layer; a box 1 high
        // centred at -0.5 has its top at 0.
        var ground = Fray.Engine.Physics.Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(100, 1, 100),
            new Fray.Engine.Physics.CollisionFilter(PhysicsLayers.Ground, 0xFFFFFFFFu));
        var floor = f.World.CreateEntity();
        f.World.Add(floor, LocalTransform.FromPosition(new Vector3(0, -0.5f, 0)));   // top at 0
        f.World.Add(floor, new Fray.Engine.Physics.PhysicsCollider { Value = ground });
        var item = f.Item(4, new Vector3(0, 0.2f, 0), createTime: 0);
        f.World.GetRef<DropItemInitTag>(item).HitForward = Vector3.UnitX;
        f.World.SetEnabled<DropItemInitTag>(item, true);
        f.World.SetEnabled<DropItemIdleTag>(item, false);
        var lowest = float.MaxValue;
        for (var i = 0; i < 40; i++)
        {
            f.Step(0.05f);
            lowest = MathF.Min(lowest, f.World.Get<LocalTransform>(item).Position.Y);
        }
        Assert.False(f.World.IsEnabled<DropItemForceTag>(item));
        var p = f.World.Get<LocalTransform>(item).Position;
        // Within 40 degrees of the blow, and never sunk into the ground.
        Assert.True(p.X > 1 && MathF.Abs(p.Z) <= p.X * MathF.Tan(40 * MathF.PI / 180) + 1e-4f, p.ToString());
        Assert.InRange(lowest, -0.01f, 1f);
        // The floor entity refers to this collider, so it is released only after the last step.
        ground.Dispose();
    }
}
