// The one list of types scripts can reach by name. Nothing else of the CLR is visible to them: add a type
// here (or through JavaScriptLauncher.EnvironmentCreated) when scripts are meant to call it.
using System.Numerics;
using Fray.Engine.Device;
using Fray.Engine.Scene;
using Fray.Engine.Tween;

namespace Fray;

public static class ScriptTypes
{
    public static IReadOnlyList<Type> All { get; } =
    [
        typeof(JSManager),
        typeof(FirstStart),
        typeof(JsEvent),
        typeof(JsAdEvent),
        typeof(ScriptLabels),
        typeof(XResource),
        typeof(AtlasMgr),
        typeof(ObjectHelper),
        typeof(TweenHelper),
        typeof(PhoneVibrateHelper),
        typeof(LoadSceneMode),
        typeof(Ease),
        typeof(RotateMode),
        typeof(HapticKind),
        typeof(Sound),
        typeof(SoundListener),
        typeof(Http),
        typeof(HttpData),
        typeof(Vector2),
        typeof(Vector3),
        // The battle as the scripts see it: the set-up record, the command queue and the state mirror.
        typeof(FightData),
        typeof(HeroProps),
        typeof(EFightMode),
        typeof(EPlayMode),
        typeof(EAttr),
        typeof(UIDataTransfer),
        typeof(UIEventData_ToGame),
        typeof(UIEventToGame),
        typeof(UIEventData_ToTS),
        typeof(UIEventToTS),
        typeof(DpsInfo),
        typeof(ELocalPlayerDps),
        typeof(BossStatus),
        typeof(Fray.Engine.Input.Input),
        typeof(Fray.Engine.Input.KeyCode),
    ];
}
