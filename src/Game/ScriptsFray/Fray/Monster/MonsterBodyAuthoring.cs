// The body and crowd agent baked into the monster templates: a dynamic capsule on the monster layer that the crowd
// moves (no gravity and no ground contact while alive, so it has no resting contacts), and the agent that steers it.
// Monsters keep apart through the crowd's steering, not through contacts with each other: a packed crowd of bodies
// touching bodies cost the physics step more than the rest of the frame together.
// The death swaps in the shared dead-body box and gives gravity back. The player's summons are made from these
// templates too: they take the same body on the player team's layer (PlayerTeamBody), so the enemy finds them.
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Navigation;
using Fray.Engine.Physics;

namespace Fray;

public sealed class MonsterBodyAuthoring : EntityAuthoring
{
    public float radius = AgentShape.DefaultRadius;
    public float height = 2f;
    public float mass = 1f;
    public uint belongsTo = PhysicsLayers.Monster;
    public uint collidesWith = PhysicsLayers.Character | PhysicsLayers.Obstacle;

    // Only meaningful on a template: a scene object of its own has no monster to carry the body.
    protected override void Bake(World world) { }

    protected override void BakeInto(World world, Entity template)
    {
        var r = radius > 0 && float.IsFinite(radius) ? radius : AgentShape.DefaultRadius;
        var h = MathF.Max(height, 2 * r);
        var filter = new CollisionFilter(belongsTo, collidesWith, 0);
        world.Add(template, new PhysicsCollider { Value = Collider.CreateCapsule(new Vector3(0, r, 0), new Vector3(0, h - r, 0), r, filter) });
        var playerFilter = new CollisionFilter(SwapTeams(belongsTo), SwapTeams(collidesWith), 0);
        world.Add(template, new PlayerTeamBody { Value = Collider.CreateCapsule(new Vector3(0, r, 0), new Vector3(0, h - r, 0), r, playerFilter) });
        world.Add(template, new PhysicsVelocity());
        world.Add(template, PhysicsMass.CreateNonRotating(mass > 0 ? mass : 1f));
        world.Add(template, new PhysicsGravityFactor { Value = 0 });
        world.Add(template, new AgentBody { IsStopped = true });
        world.Add(template, new AgentLocomotion());
        world.Add(template, new AgentShape { Radius = r });
    }

    // The monster and character layer bits traded, the others kept.
    static uint SwapTeams(uint mask) =>
        (mask & ~PhysicsLayers.Creature) | ((mask & PhysicsLayers.Monster) != 0 ? PhysicsLayers.Character : 0)
        | ((mask & PhysicsLayers.Character) != 0 ? PhysicsLayers.Monster : 0);
}

/// <summary>The body a copy of the template takes when it fights for the player's team; owned by the template.</summary>
public struct PlayerTeamBody
{
    public ColliderRef Value;
}
