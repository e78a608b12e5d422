// Scripts stored as text resources inside the application. Every asked path, hit or miss, is looked up once.
namespace Fray;

public sealed class BuiltinScriptLoader(IBuiltinScripts resources) : IScriptLoader
{
    /// <summary>Paths never to be read.</summary>
    public static readonly List<string> Excludes = [];

    readonly Dictionary<string, (bool Found, string? Text, string ResourceName)> _cache = new(StringComparer.Ordinal);

    public ScriptVersion version { get; } = new();

    public bool FileExists(string filepath)
    {
        if (_cache.TryGetValue(filepath, out var cached)) return cached.Found;
        var name = ResourceNameOf(filepath);
        var text = resources.Load(name);
        _cache[filepath] = (text is not null, text, name);
        return text is not null;
    }

    public string ReadFile(string filepath)
    {
        if (Excludes.Contains(filepath)) return "";
        return _cache.TryGetValue(filepath, out var cached) && cached.Found ? cached.Text ?? "" : "";
    }

    public void Close()
    {
        foreach (var entry in _cache.Values)
            if (entry.Found) resources.Release(entry.ResourceName);
        _cache.Clear();
    }

    /// <summary>The path without the extension of its last segment: "scripts/bootstrap.mjs" -> "scripts/bootstrap".</summary>
    public static string ResourceNameOf(string filepath)
    {
        var slash = filepath.LastIndexOfAny(['/', '\\']);
        var dot = filepath.LastIndexOf('.');
        return dot > slash ? filepath[..dot] : filepath;
    }
}
