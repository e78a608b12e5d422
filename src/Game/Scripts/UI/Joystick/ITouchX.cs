// What the touch dispatcher tells its controllers (the on-screen joysticks).
using System.Numerics;

namespace Fray;

public interface ITouchX
{
    void TouchBegan(int fingerId, Vector3 pos);
    void TouchEnd(int fingerId, Vector3 pos);
    void ForceEnd();
}
