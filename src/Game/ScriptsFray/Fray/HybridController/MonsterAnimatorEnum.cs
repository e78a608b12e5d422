// The animator state names of a monster model, indexed by monster animation id (idle 0, run 1, hit 2, attack 3 ...).
using Fray.Engine.Scene;

namespace Fray;

public sealed class MonsterAnimatorEnum : Component
{
    public List<string> List = [];
}
