// One battle event for the script UI, appended to the local player's buffer by systems of every battle
// subsystem; integer parameters are carried in the floats (read them back with MathHelper.FloatToInt).
using Fray.Engine.Ecs;

namespace Fray;

public struct UIUpdateBuffer : IBufferElement
{
    public UIEventToTS Type;
    public float Param1;
    public float Param2;
    public float Param3;
    public float Param4;
}
