// The exports of one imported module.
using Jint.Native;
using Jint.Native.Object;

namespace Fray.Engine.Scripting;

/// <summary>The exports of one imported module.</summary>
public sealed class ScriptModule
{
    readonly ScriptEngine _owner;
    readonly ObjectInstance _namespace;

    internal ScriptModule(ScriptEngine owner, string path, ObjectInstance ns)
    {
        _owner = owner;
        Path = path;
        _namespace = ns;
    }

    /// <summary>The module path it was imported from.</summary>
    public string Path { get; }

    /// <summary>Whether the module exports <paramref name="exportName"/>.</summary>
    public bool Has(string exportName) => _namespace.HasProperty(exportName);

    /// <summary>The export as a CLR value (numbers as double, script objects as dictionaries), or null.</summary>
    public object? Get(string exportName) => _owner.GetExport(_namespace, exportName);

    /// <summary>The export wrapped as a registered delegate shape; null when absent or not a function.</summary>
    public TDelegate? GetDelegate<TDelegate>(string exportName) where TDelegate : Delegate =>
        _owner.Disposed ? null : _owner.ToDelegate<TDelegate>(_namespace.Get(exportName), Path + "#" + exportName);

    /// <summary>The export as a guarded function; null when it is not a function or the engine is disposed.</summary>
    public ScriptFunction? GetFunction(string exportName) =>
        _owner.Disposed ? null : _owner.WrapFunction(_namespace.Get(exportName), Path + "#" + exportName);
}
