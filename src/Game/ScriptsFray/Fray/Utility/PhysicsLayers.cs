// The collision layer bits of the battle. Bodies belong to the layer of their kind; query filters belong to every
// layer, so a query finds a body whose own collides-with mask is not 0 and whose layer the query asks for.
using Fray.Engine.Physics;

namespace Fray;

public static class PhysicsLayers
{
    public const uint None = 0;
    public const uint Monster = 4;
    public const uint Character = 8;
    public const uint Ground = 16;
    public const uint Obstacle = 32;
    public const uint Bullet = 64;
    public const uint Creature = Monster | Character;
    public const uint DontMove = Ground | Obstacle;

    public static CollisionFilter GetFilter(uint layer) => new(0xFFFFFFFFu, layer, 0);
}
