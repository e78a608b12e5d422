/*
 * Calls three BulletHelper functions directly, without stepping a frame. The touch bullet tests go
 * through Bind, which passes the world's current data to BindCreatureBullet, then read back the
 * creation requests and, for refusals, the captured log. The reflection and scale tests work on
 * plain values alone. xUnit builds a new instance for each case, so no request carries over
 * between them.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Bullet;

// The creature's touch bullet request, and the two flight rules no system calls yet (reflection and scale).
public sealed class BulletBindingTests : IDisposable
{
    readonly BulletSystemFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Properties are read at the time of the call, so a test must set Atk before binding.
    /// </summary>
    void Bind(Entity creature, int bulletId) =>
        BulletHelper.BindCreatureBullet(_f.Global, creature, _f.World.Get<CreatureProperties>(creature), _f.World.GetBufferLookup<BindingBullet>(true),
            _f.World.GetComponentLookup<LocalTransform>(true), bulletId);

    [Fact]
    public void ACreatureAsksForItsTouchBulletCarriedOnItself()
    {
        var monster = _f.Monster(new Vector3(1, 0, 2));
        _f.World.GetRef<CreatureProperties>(monster).Atk = 9;
        _f.Transform(monster).Scale = 1.5f;
        Bind(monster, 8);
        var r = _f.Requests<BulletCreateBuffer>().Single();
        Assert.Equal((EBulletFrom.CreatureCollision, 8, 9f, ETeamId.Monster, new Vector3(1, 0, 2), MathHelper.Down, monster, 1.5f, monster),
            (r.From, r.BulletId, r.Atk, r.Team, r.ShootPos, r.Direction, r.ParentCreature, r.ScaleFactor, r.TransformParent));
        Assert.True(r.DisableSplit && r.DisableHitForce && r.DisableBounce);
    }

    [Theory]
    [InlineData(true, 0, "重复bind bullet creature, bulletId:8 entity:")]   // it already has one
    [InlineData(false, 0, null)]                                             // no bullet id
    public void ASecondTouchBulletOrNoneIsRefused(bool alreadyBound, int bulletId, string? error)
    {
        var monster = _f.Monster(Vector3.Zero);
        if (alreadyBound) _f.World.GetBuffer<BindingBullet>(monster).Add(new BindingBullet { Value = _f.Hero, IsCollisionBullet = true });
        using var log = Log.Capture();
        // The first row's 0 is replaced by 8, so only the existing binding can cause that refusal.
        Bind(monster, alreadyBound ? 8 : bulletId);
        Assert.Empty(_f.Requests<BulletCreateBuffer>());
        // The entity index is known only at run time, so the row holds just the message's prefix;
        // id 0 is refused silently.
        if (error is null) Assert.Empty(log.Entries);
        else Assert.Equal(error + monster.Index, Assert.Single(log.Entries).Message);
    }

    [Fact]
    public void AReflectedBulletFliesOnMirroredForItsNewTeam()
    {
        var props = new BulletProperties { RunningDirection = Vector3.Normalize(new Vector3(1, 0, 1)), Team = ETeamId.Player, RunningTime = 3 };
        // Against the normal (0, 0, -1), only Z flips: (0.707, 0, 0.707) becomes (0.707, 0,
        // -0.707).
        BulletHelper.ReflectBullet(ref props, -Vector3.UnitZ, ETeamId.Monster, LocalTransform.FromPosition(new Vector3(4, 0, 5)));
        var expected = Vector3.Normalize(new Vector3(1, 0, -1));
        Assert.True(Vector3.Distance(expected, props.D1) < 1e-5f && props.D1 == props.RunningDirection);
        // The flight restarts at the given position, with RunningTime back from 3 to 0.
        Assert.Equal((new Vector3(4, 0, 5), 0f, ETeamId.Monster), (props.ShootPos, props.RunningTime, props.Team));
    }

    /// <summary>
    /// 2 x 1.5 gives 3, while a zero or negative factor leaves the scale at 2.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.5f, 3f)]
    [InlineData(2f, 0f, 2f)]
    [InlineData(2f, -1f, 2f)]
    public void TheScaleFactorAppliesOnlyWhenGiven(float scale, float factor, float result) =>
        Assert.Equal(result, BulletHelper.CalcBulletScale(scale, factor));
}
