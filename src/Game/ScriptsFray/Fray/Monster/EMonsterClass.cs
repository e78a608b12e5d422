// Monster class, given by the monster id range.
namespace Fray;

public enum EMonsterClass
{
    None = 0,
    Small = 1,
    Elite = 2,
    Boss = 3,
}
