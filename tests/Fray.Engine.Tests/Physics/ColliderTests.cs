/*
 * Checks that a collider handle stops naming anything once its collider is disposed, even when a
 * new collider takes the same id. One test works on the handles alone; the other goes through
 * PhysicsWorld, where a refresh must drop the body that still holds the dead handle.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Engine.Tests.Physics;

public sealed class ColliderTests
{
    static readonly CollisionFilter All = new(~0u, ~0u);

    [Fact]
    public void A_stale_handle_names_nothing_after_its_slot_is_reused_and_cannot_free_the_new_collider()
    {
        // The table is shared with tests running beside this one: retry until the freed slot comes back to us.
        ColliderRef stale = default, reused = default;
        // A box that got another id is disposed at once, so the search does not pile up colliders.
        for (var attempt = 0; attempt < 1_000 && reused == default; attempt++)
        {
            stale = Collider.CreateSphere(Vector3.Zero, 1f, All);
            stale.Dispose();
            var next = Collider.CreateBox(Vector3.Zero, Quaternion.Identity, Vector3.One, All);
            if (next.Id == stale.Id) reused = next;
            else next.Dispose();
        }
        Assert.NotEqual(default, reused);

        Assert.False(stale.IsValid);
        Assert.Null(stale.Value);
        // A second Dispose through the old handle must leave the box alone, which the next asserts
        // prove.
        stale.Dispose();
        Assert.True(reused.IsValid);
        Assert.Equal(ColliderKind.Box, reused.Value!.Kind);
        Assert.NotEqual(stale, reused);

        reused.Dispose();
        Assert.False(default(ColliderRef).IsValid);
    }

    [Fact]
    public void A_body_whose_collider_was_disposed_leaves_the_world_instead_of_taking_a_strangers_shape()
    {
        using var world = new World("stale");
        using var physics = new PhysicsWorld { MultiThreaded = false };
        var sphere = Collider.CreateSphere(Vector3.Zero, 1f, All);
        var e = world.CreateEntity();
        world.Add(e, LocalTransform.FromPosition(Vector3.Zero));
        world.Add(e, new PhysicsCollider { Value = sphere });
        physics.Refresh(world);
        Assert.Equal(1, physics.BodyCount);

        sphere.Dispose();
        // The box is 50 wide and covers the ray's whole path, so a body that took over its shape
        // would be hit.
        var stranger = Collider.CreateBox(Vector3.Zero, Quaternion.Identity, new Vector3(50f), All);
        physics.Refresh(world);

        Assert.Equal(0, physics.BodyCount);
        Assert.False(physics.CollisionWorld.CastRay(new Vector3(-10f, 0f, 0f), new Vector3(10f, 0f, 0f), All, out RaycastHit _));
        stranger.Dispose();
    }
}
