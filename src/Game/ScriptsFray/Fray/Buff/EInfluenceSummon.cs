// Whom a buff acts on: its master, the master and its summons, or the summons only.
namespace Fray;

public enum EInfluenceSummon
{
    OnlySelf = 0,
    All = 1,
    OnlySummons = 2,
}
