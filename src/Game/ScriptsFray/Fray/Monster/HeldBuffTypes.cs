// Which buff types any buff entity carries as the world stands. A creature's buff query counts only buffs of the type
// it asks for, so where no buff of that type exists its answer is the empty one (false, a sum of 0) without walking
// the creature's list and its summon chain: the per-monster jobs take this once a frame instead of walking every chain.
using Fray.Engine.Ecs;

namespace Fray;

internal sealed class HeldBuffTypes(World world)
{
    // Templates too: more types held only means more chains walked, never a different answer.
    readonly EntityQuery _buffs = world.Query().With<BuffTag>().IncludeTemplates();
    readonly bool[] _held = new bool[(int)BuffType.MissionBuff_BossCount + 1];

    /// <summary>Takes the types again; the answers hold until a buff is made or changes its type.</summary>
    public void Take()
    {
        Array.Clear(_held);
        _buffs.RunChunks(new Scan(_held));
    }

    /// <summary>Whether some buff of <paramref name="type"/> may exist (always true for a type outside the known ones).</summary>
    public bool Holds(BuffType type) => (uint)type >= (uint)_held.Length || _held[(int)type];

    readonly struct Scan(bool[] held) : IJobChunk
    {
        public void Execute(in ChunkContext chunk)
        {
            foreach (ref readonly var tag in chunk.Get<BuffTag>())
                if ((uint)tag.BuffType < (uint)held.Length) held[(int)tag.BuffType] = true;
        }
    }
}
