// The callback shapes of the service wrappers, registered in every script environment before its bootstrap
// runs, so script functions can be passed where the wrappers take these callbacks.
using System.Runtime.CompilerServices;
using Fray.Engine.Scripting;

namespace Fray;

static class BusinessScriptBindings
{
    // The game's assembly is the program's, not a shared library: running at its load is what is wanted here.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => JavaScriptLauncher.EnvironmentCreated += Register;

    internal static void Register(ScriptEngine env)
    {
        env.RegisterAction<CloudSaveInfo>();
        env.RegisterAction<CloudSaveData>();
        env.RegisterAction<SdkUserInfo>();
        env.RegisterAction<MyRankData?>();
    }
}
