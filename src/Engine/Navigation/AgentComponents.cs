// A crowd agent is an entity with AgentBody, AgentLocomotion and LocalTransform (AgentShape optional):
// it walks straight toward its destination on the ground plane, steering around other agents and along the faces
// of static obstacles it walks into. There is no path search.
using System.Numerics;

namespace Fray.Engine.Navigation;

/// <summary>
/// A crowd agent's goal and its steering state; with <see cref="AgentLocomotion"/> and a local transform it makes an
/// entity a crowd agent.
/// </summary>
public struct AgentBody
{
    /// <summary>The point the agent walks toward, straight on the ground plane (y is ignored).</summary>
    public Vector3 Destination;
    /// <summary>While true the agent does not steer toward its destination.</summary>
    public bool IsStopped;
    /// <summary>The velocity the crowd chose in its last step (ground plane; y is 0).</summary>
    public Vector3 Velocity;

    // What of that velocity is carried into the next step: the push out of overlaps is kept only up to walking
    // speed, so a packed crowd cannot fling an agent away.
    internal Vector3 Walk;

    // Set while the crowd lets the agent fall to the ground below it.
    internal bool Falling;

    // Set once the crowd has halted the body of a stopped agent; from then on the body is left to physics.
    internal bool Halted;

    // The way round the static obstacle the agent walks into (+1 or -1), kept until it walks free of it, so it
    // does not turn back and forth in front of the obstacle; 0 while nothing is in its way.
    internal sbyte Side;

    /// <summary>Sends the agent toward <paramref name="destination"/> and lifts a stop.</summary>
    public void SetDestination(Vector3 destination)
    {
        Destination = destination;
        IsStopped = false;
        Halted = false;
    }

    /// <summary>Stops at once: no more steering toward the destination and no speed kept.</summary>
    public void Stop()
    {
        IsStopped = true;
        Velocity = Vector3.Zero;
        Walk = Vector3.Zero;
    }
}

/// <summary>
/// How a crowd agent moves: its top speed, how close counts as arrived, and how fast it may change velocity.
/// </summary>
public struct AgentLocomotion
{
    /// <summary>Top speed in units per second.</summary>
    public float Speed;
    /// <summary>The agent counts as arrived this close to its destination (ground distance).</summary>
    public float StoppingDistance;
    /// <summary>Largest change of velocity per second.</summary>
    public float Acceleration;
}

/// <summary>A crowd agent's size; an agent without one has <see cref="DefaultRadius"/>.</summary>
public struct AgentShape
{
    /// <summary>The radius of an agent without an <see cref="AgentShape"/>, in world units.</summary>
    public const float DefaultRadius = 0.5f;

    /// <summary>The agent's radius on the ground plane in world units, for keeping agents apart and off obstacles.</summary>
    public float Radius;
}
