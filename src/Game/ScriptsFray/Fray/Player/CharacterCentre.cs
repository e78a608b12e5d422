// Where a character's effects stand: its world position plus its centre offset at its uniform scale.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray.Player;

public static class CharacterCentre
{
    public static Vector3 Of(in LocalToWorld world, in LocalTransform local, in CreatureProperties creature) =>
        world.Position + creature.CenterLocal * local.Scale;

    /// <summary>False without a world position; without a local transform the scale counts as 1.</summary>
    public static bool TryGet(Entity e, in ComponentLookup<CreatureProperties> creatures, in ComponentLookup<LocalToWorld> worlds,
        in ComponentLookup<LocalTransform> locals, out Vector3 centre)
    {
        centre = default;
        if (!worlds.TryGet(e, out var world) || !creatures.TryGet(e, out var creature)) return false;
        var local = locals.TryGet(e, out var l) ? l : LocalTransform.Identity;
        centre = Of(world, local, creature);
        return true;
    }
}
