// The exports of one imported module.
using Jint.Native;
using Jint.Native.Object;

namespace Fray.Engine.Scripting;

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

    public string Path { get; }

    public bool Has(string exportName) => _namespace.HasProperty(exportName);

    /// <summary>The export as a CLR value (numbers as double, script objects as dictionaries), or null.</summary>
    public object? Get(string exportName) => _owner.GetExport(_namespace, exportName);

    /// <summary>The export wrapped as a registered delegate shape; null when absent or not a function.</summary>
    public TDelegate? GetDelegate<TDelegate>(string exportName) where TDelegate : Delegate =>
        _owner.Disposed ? null : _owner.ToDelegate<TDelegate>(_namespace.Get(exportName), Path + "#" + exportName);

    public ScriptFunction? GetFunction(string exportName) =>
        _owner.Disposed ? null : _owner.WrapFunction(_namespace.Get(exportName), Path + "#" + exportName);
}
