/*
 * Checks that a world update turns local transforms into world matrices along the parent chain,
 * and that parent and child links stay consistent. Tests build entities with Make, link them with
 * SetParent and call Update before reading LocalToWorld, which is not computed until then.
 * Positions are compared with a small tolerance.
 */
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Engine.Tests.Ecs;

public class TransformTests
{
    /// <summary>
    /// Adds LocalToWorld zeroed; the update fills it in from the local transform.
    /// </summary>
    static Entity Make(World world, Vector3 position, Quaternion rotation, float scale)
    {
        var e = world.CreateEntity();
        world.Add(e, LocalTransform.FromPositionRotationScale(position, rotation, scale));
        world.Add(e, new LocalToWorld());
        return e;
    }

    [Fact]
    public void WorldMatrixFollowsTheParentChain()
    {
        using var world = new World();
        var root = Make(world, new Vector3(10, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), 2f);
        var child = Make(world, new Vector3(0, 0, 1), Quaternion.Identity, 1f);
        var grandChild = Make(world, new Vector3(0, 1, 0), Quaternion.Identity, 1f);
        world.SetParent(child, root);
        world.SetParent(grandChild, child);

        world.Update(0.016f);

        // Rotating +Z by 90 degrees about Y gives +X; scale 2 doubles the offset.
        AssertNear(new Vector3(12, 0, 0), world.Get<LocalToWorld>(child).Position);
        // The grandchild's offset of 1 along Y is doubled by the root's scale and untouched by a
        // turn about Y, giving 2 on top of the child's position.
        AssertNear(new Vector3(12, 2, 0), world.Get<LocalToWorld>(grandChild).Position);
        AssertNear(Vector3.UnitX, world.Get<LocalToWorld>(child).Forward);
        Assert.Equal(child, world.GetBuffer<Child>(root)[0].Value);
    }

    [Fact]
    public void ZeroQuaternionActsAsIdentity()
    {
        using var world = new World();
        // A default quaternion is all zeros, which is no valid rotation, yet must not collapse the
        // matrix.
        var e = Make(world, new Vector3(1, 2, 3), default, 1f);

        world.Update(0.016f);

        var matrix = world.Get<LocalToWorld>(e);
        AssertNear(new Vector3(1, 2, 3), matrix.Position);
        AssertNear(Vector3.UnitZ, matrix.Forward);
        AssertNear(Vector3.UnitZ, world.Get<LocalTransform>(e).Forward);
        Assert.Equal(Quaternion.Identity, matrix.Rotation);
    }

    [Fact]
    public void ReparentingAndDestroyKeepChildListsTrue()
    {
        using var world = new World();
        var a = Make(world, Vector3.Zero, Quaternion.Identity, 1);
        var b = Make(world, Vector3.Zero, Quaternion.Identity, 1);
        var c = Make(world, Vector3.UnitX, Quaternion.Identity, 1);
        world.SetParent(c, a);
        world.SetParent(c, b);
        // The second SetParent takes c out of a's list; the buffer itself stays on a, empty.
        Assert.Equal(0, world.GetBuffer<Child>(a).Length);
        // c is already a child of b, so this link would close a loop.
        Assert.Throws<InvalidOperationException>(() => world.SetParent(b, c));

        world.Destroy(b);

        Assert.False(world.Has<Parent>(c));
        world.Update(0.016f);
        // With its parent gone, c's local position counts as its world position.
        AssertNear(Vector3.UnitX, world.Get<LocalToWorld>(c).Position);
    }

    /// <summary>
    /// Sine and cosine of a quarter turn are not exact in floats, so exact equality would fail.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
