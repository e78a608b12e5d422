// How many monsters of one id a wave table spawns in all, for the script UI's mission preview.
namespace Fray;

public sealed class TSMonsterCount
{
    public int MonsterId;
    public int Count;
}
