// The battle's monster pools on the mission entity, copied from the set-up record when the battle is set up, so the
// wave set-up reads the battle's own records and not the script UI's.
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>One id of a monster pool: pools keep their order, small, then elite, then boss.</summary>
public struct MissionMonsterPool : IBufferElement
{
    public EMonsterClass Class;
    public int PoolId;
}
