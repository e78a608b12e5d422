// A haptic pulse, played only when the player has the controller-shake setting on. The battle's vibration
// requests end here.
using Fray.Engine.Device;

namespace Fray;

public static class PhoneVibrateHelper
{
    public static void Vibrate(HapticKind kind)
    {
        if (!XGameSetting.ControllerShake) return;
        Haptics.Play(kind);
    }
}
