// A shared box collider as the battle hands it to the physics layer: a plain value with no engine references,
// so the configuration cache can keep one for every dead monster and parallel jobs can read it.
using System.Numerics;

namespace Fray;

public sealed record BoxColliderShape(Vector3 Center, Quaternion Orientation, Vector3 Size, float BevelRadius, CollisionFilter Filter);
