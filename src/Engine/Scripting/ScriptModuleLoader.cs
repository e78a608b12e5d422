// The engine's door to module text: resolves through ScriptModulePath and reads through the game's source.
// No file system access of its own.
using Fray.Engine.Diagnostics;
using Jint;
using Jint.Native;
using Jint.Runtime;
using Jint.Runtime.Modules;
using JsEngine = Jint.Engine;

namespace Fray.Engine.Scripting;

sealed class ScriptModuleLoader(IScriptSource source) : ModuleLoader
{
    /// <summary>Set once the engine exists, so a refusal can surface as a script error that scripts may catch.</summary>
    public JsEngine? Engine { get; set; }

    public override ResolvedSpecifier Resolve(string? referencingModuleLocation, ModuleRequest moduleRequest)
    {
        var specifier = moduleRequest.Specifier;
        var path = ScriptModulePath.Resolve(referencingModuleLocation, specifier);
        if (path is null)
        {
            var message = "Script module path refused (outside the script root): " + specifier;
            Log.Error(message);
            if (Engine is { } engine) throw new JavaScriptException(engine.Intrinsics.Error, message);
            throw new ScriptModuleException(message);
        }
        return new ResolvedSpecifier(moduleRequest, path, null, SpecifierType.RelativeOrAbsolute);
    }

    protected override string LoadModuleContents(JsEngine engine, ResolvedSpecifier resolved)
    {
        var path = resolved.Key;
        if (!source.FileExists(path))
            throw new JavaScriptException(engine.Intrinsics.Error, "Cannot find script module " + path);
        try
        {
            return source.ReadFile(path, out _);
        }
        catch (Exception e) when (e is not JavaScriptException)
        {
            throw new JavaScriptException(engine.Intrinsics.Error, "Cannot load script module " + path + ": " + e.Message);
        }
    }
}

/// <summary>A module path the binding will not load.</summary>
internal sealed class ScriptModuleException(string message) : Exception(message);
