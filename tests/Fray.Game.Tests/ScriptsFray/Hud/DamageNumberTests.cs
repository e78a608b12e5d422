/*
 * Covers damage numbers in two halves. In the first, entries in a creature's DamageNumberBuffer
 * become create requests on the mission, with a style and a position. In the second, number
 * entities pop up, shrink back, rise and are handed over for removal. Creature and Hit set up the
 * first half and Number the second; nothing here turns a request into a number entity, so the
 * halves are tested apart.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Hud;

public sealed class DamageNumberTests
{
    readonly HudFixture _f = new(typeof(CreatureDamageNumberSystem), typeof(AnimationDamageNumber));

    /// <summary>
    /// The seed is fixed so that a test can replay the same draws. Passing world as false leaves
    /// out LocalToWorld, while LocalTransform is still there.
    /// </summary>
    Entity Creature(ECreatureType type, ETeamId team, uint seed = 777, bool world = true)
    {
        var c = _f.Combat.Creature(type, Entity.Null, 0, 10, 10);
        _f.World.GetRef<CreatureProperties>(c).Team = team;
        _f.World.GetRef<CreatureProperties>(c).HeadLocal = new Vector3(0, 2, 0);
        _f.World.Add(c, new RandomSeeds(seed));
        var t = LocalTransform.FromPositionRotationScale(new Vector3(10, 0, 20), Quaternion.Identity, 2);
        _f.World.Add(c, t);
        if (world) _f.World.Add(c, new LocalToWorld { Value = t.ToMatrix() });
        _f.World.AddBuffer<DamageNumberBuffer>(c);
        return c;
    }

    void Hit(Entity c, DamageNumberBuffer entry)
    {
        _f.World.GetBuffer<DamageNumberBuffer>(c).Add(entry);
        // The entry alone is not enough: the buffer is enabled here and switched off again once
        // its entries are handled.
        _f.World.SetEnabled<DamageNumberBuffer>(c, true);
    }

    DamageNumberCreateBuffer[] Requests => _f.Global.DamageNumberCreateBuffer.AsSpan().ToArray();

    /// <summary>
    /// Columns: type, team, dodge, cure, element, expected style, expected BanValue. A dodge
    /// overrides the element, and only the local player gets Miss; a hero gets MissMonster. Cure
    /// also overrides the element. A hero's damage has the Character style even for Fire, and on
    /// monsters Chaos and None fall back to Default.
    /// </summary>
    public static TheoryData<ECreatureType, ETeamId, bool, bool, ElementType, EDamageNumberType, bool> Styles => new()
    {
        { ECreatureType.LocalPlayer, ETeamId.Player, true, false, ElementType.Fire, EDamageNumberType.Miss, true },
        { ECreatureType.Small, ETeamId.Monster, true, false, ElementType.Fire, EDamageNumberType.MissMonster, true },
        { ECreatureType.Character, ETeamId.Player, true, false, ElementType.Fire, EDamageNumberType.MissMonster, true },
        { ECreatureType.Small, ETeamId.Monster, false, true, ElementType.Fire, EDamageNumberType.Cure, false },
        { ECreatureType.Character, ETeamId.Player, false, false, ElementType.Fire, EDamageNumberType.Character, false },
        { ECreatureType.Small, ETeamId.Monster, false, false, ElementType.Fire, EDamageNumberType.Fire, false },
        { ECreatureType.Small, ETeamId.Monster, false, false, ElementType.Ice, EDamageNumberType.Ice, false },
        { ECreatureType.Small, ETeamId.Monster, false, false, ElementType.Lighting, EDamageNumberType.Lighting, false },
        { ECreatureType.Small, ETeamId.Monster, false, false, ElementType.Poison, EDamageNumberType.Poison, false },
        { ECreatureType.Small, ETeamId.Monster, false, false, ElementType.Bullet, EDamageNumberType.Bullet, false },
        { ECreatureType.Small, ETeamId.Monster, false, false, ElementType.Energy, EDamageNumberType.Energy, false },
        { ECreatureType.Small, ETeamId.Monster, false, false, ElementType.Explosion, EDamageNumberType.Explosion, false },
        { ECreatureType.Small, ETeamId.Monster, false, false, ElementType.Chaos, EDamageNumberType.Default, false },
        { ECreatureType.Small, ETeamId.Monster, false, false, ElementType.None, EDamageNumberType.Default, false },
    };

    [Theory, MemberData(nameof(Styles))]
    public void EachEntryGetsItsStyle(ECreatureType type, ETeamId team, bool dodge, bool cure, ElementType element, EDamageNumberType style, bool ban)
    {
        var c = Creature(type, team);
        Hit(c, new DamageNumberBuffer { Value = 42, IsDodge = dodge, IsCure = cure, Element = element, IsCrit = true });
        _f.Step();

        var r = Assert.Single(Requests);
        // The value 42 is passed on even when BanValue is set, so hiding it is left to whoever
        // reads the request. The crit flag is kept for each style.
        Assert.Equal((style, ban, 42f, true), (r.Id, r.BanValue, r.Value, r.IsCrit));
        Assert.False(_f.World.IsEnabled<DamageNumberBuffer>(c));
        Assert.Equal(0, _f.World.GetBuffer<DamageNumberBuffer>(c).Length);
    }

    /// <summary>
    /// The last two numbers are the half widths along X and Z. Healing on the local player spreads
    /// 4 to each side along X and not at all along Z; the other cases use 0.5 on both.
    /// </summary>
    [Theory]
    [InlineData(ECreatureType.LocalPlayer, true, 4f, 0f)]
    [InlineData(ECreatureType.LocalPlayer, false, 0.5f, 0.5f)]
    [InlineData(ECreatureType.Small, true, 0.5f, 0.5f)]
    public void ThreeEntriesDrawNineTimesInOrderAndSpreadByTheirHalfWidths(ECreatureType type, bool cure, float hx, float hz)
    {
        var c = Creature(type, type == ECreatureType.LocalPlayer ? ETeamId.Player : ETeamId.Monster);
        for (var i = 1; i <= 3; i++) Hit(c, new DamageNumberBuffer { Value = i, IsCure = cure });
        _f.Step();

        // A second generator with the creature's seed repeats the draws that the system should
        // have made.
        var expected = new RandomSeeds(777);
        var head = new Vector3(10, 2, 20);   // position + head (0, 2, 0) x scale 2 x 0.5
        var requests = Requests;
        Assert.Equal([1f, 2f, 3f], requests.Select(r => r.Value));
        foreach (var r in requests)
        {
            var r1 = expected.NextFloat();
            // The middle draw has no visible effect, since the height is not spread, but leaving
            // it out would shift the values that follow.
            expected.NextFloat();
            var r3 = expected.NextFloat();
            // Maps a draw from 0 to 1 onto -hx to +hx: with hx = 4, a draw of 0.25 gives 2 - 4 =
            // -2.
            Assert.Equal(head.X + 2 * hx * r1 - hx, r.Position.X, 4);
            Assert.Equal(head.Y, r.Position.Y);
            Assert.Equal(head.Z + 2 * hz * r3 - hz, r.Position.Z, 4);
        }
        // Equal states prove that three entries took exactly nine draws, including those that the
        // positions cannot show.
        Assert.Equal(expected.Value, _f.World.Get<RandomSeeds>(c).Value);
    }

    [Fact]
    public void WithoutAWorldTransformOnlyForcedPositionsShow()
    {
        var c = Creature(ECreatureType.Small, ETeamId.Monster, world: false);
        Hit(c, new DamageNumberBuffer { Value = 1 });
        // ForcePos supplies the position itself, so this entry does not need the missing matrix.
        Hit(c, new DamageNumberBuffer { Value = 2, ForcePos = new Vector3(1, 1, 1) });
        using var log = Log.Capture();
        _f.Step();

        Assert.Contains(log.Entries, e => e.Message == "damage number error, no local to world??");
        // The first entry is logged and dropped, and handling goes on with the next one.
        Assert.Equal([2f], Requests.Select(r => r.Value));
        Assert.Equal(0, _f.World.GetBuffer<DamageNumberBuffer>(c).Length);
    }

    [Fact]
    public void PausedCreaturesKeepTheirEntries()
    {
        var c = Creature(ECreatureType.Small, ETeamId.Monster);
        Hit(c, new DamageNumberBuffer { Value = 1 });
        _f.Global.InPause = true;
        _f.Step();

        Assert.Empty(Requests);
        // Staying enabled matters as much as staying in the buffer, because this is what lets the
        // entry be handled after the pause.
        Assert.True(_f.World.IsEnabled<DamageNumberBuffer>(c));
    }

    /// <summary>
    /// The transform starts at the origin scale, as the pop is measured from there. The number
    /// rises by 2 units per second for maxMove seconds.
    /// </summary>
    Entity Number(float origin, float to, float maxMove = 0.3f)
    {
        var e = _f.World.CreateEntity();
        _f.World.Add(e, LocalTransform.FromPositionRotationScale(Vector3.Zero, Quaternion.Identity, origin));
        _f.World.Add(e, new DamageNumberProperties { OriginScale = origin, ToScale = to, MaxMoveTime = maxMove, MoveSpeed = 2 });
        return e;
    }

    [Fact]
    public void ANumberPopsUpAndBackRisesForItsTimeAndIsRemovedTheFrameAfter()
    {
        var n = Number(1, 2);
        _f.Step(0.02f);
        Assert.Equal(1.5f, _f.World.Get<LocalTransform>(n).Scale, 4);   // 0.02 x 25 x 1
        // 1.5 + 0.03 x 25 would be 2.25, so the scale is cut to 2 and IsScaleMax is set.
        _f.Step(0.03f);   // passes the top: clamped there
        Assert.True(_f.World.Get<DamageNumberProperties>(n).IsScaleMax);
        Assert.Equal(2f, _f.World.Get<LocalTransform>(n).Scale);
        // The first frame goes from 2 to 1.3; the second would reach 0.6 and is stopped at 1.
        _f.Step(0.1f, 2);   // back down by 7 per second of the range, clamped at the origin
        Assert.True(_f.World.Get<DamageNumberProperties>(n).IsScaleOver);
        Assert.Equal(1f, _f.World.Get<LocalTransform>(n).Scale);
        // Rising starts once the scale is finished: three frames of 0.1 x 2 give 0.6. Any movement
        // during the pop would make it higher.
        _f.Step(0.1f, 3);
        Assert.Equal(0.6f, _f.World.Get<LocalTransform>(n).Position.Y, 4);
        // The time of 0.3 is used up, so this frame sets MoveOver and requests nothing yet.
        _f.Step(0.1f);
        Assert.True(_f.World.Get<DamageNumberProperties>(n).MoveOver);
        Assert.Empty(_f.DestroyRequests);
        _f.Step(0.1f);
        Assert.Equal([n], _f.DestroyRequests);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1f, 0.5f)]
    [InlineData(1f, float.NaN)]
    public void AStyleThatDoesNotGrowSkipsThePopAndStillEnds(float origin, float to)
    {
        var n = Number(origin, to, maxMove: 0.2f);
        // Four frames are just enough: two to rise for 0.2 seconds, one to set MoveOver and one to
        // request removal. A frame spent on the pop would leave the list empty.
        _f.Step(0.1f, 4);

        Assert.Equal(origin, _f.World.Get<LocalTransform>(n).Scale);
        Assert.Equal([n], _f.DestroyRequests);
    }

    [Fact]
    public void PausedNumbersNeitherMoveNorExpire()
    {
        var n = Number(1, 2);
        _f.Global.InPause = true;
        // Ten frames make one second, well past the 0.3 the number has to rise, so it would have
        // expired without the pause.
        _f.Step(0.1f, 10);

        Assert.Equal(1f, _f.World.Get<LocalTransform>(n).Scale);
        Assert.Empty(_f.DestroyRequests);
    }
}
