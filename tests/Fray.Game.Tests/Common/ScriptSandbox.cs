using Fray.Engine.Scripting;

namespace Fray.Game.Tests.Common;

/// <summary>A script environment with no files, the game's script types and the bus and look-up bindings, as a host sets it up.</summary>
static class ScriptSandbox
{
    sealed class NoFiles : IScriptSource
    {
        public bool FileExists(string path) => false;
        public string ReadFile(string path, out string debugPath) { debugPath = path; return ""; }
    }

    public static ScriptEngine Create()
    {
        var js = new ScriptEngine(new NoFiles());
        js.RegisterAction(); // the callbacks of effects and panel buttons
        foreach (var type in ScriptTypes.All) js.Expose(type);
        CommonScriptBindings.Register(js);
        return js;
    }
}
