using Fray.Engine.Scripting;

namespace Fray.Engine.Tests.Scripting;

/// <summary>Module text by path, remembering every path the binding asked for.</summary>
sealed class MemoryScriptSource(Dictionary<string, string> files) : IScriptSource
{
    public List<string> Asked { get; } = [];

    public bool FileExists(string path)
    {
        Asked.Add(path);
        return files.ContainsKey(path);
    }

    public string ReadFile(string path, out string debugPath)
    {
        debugPath = path;
        return files[path];
    }
}
