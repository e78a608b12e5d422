// Module paths as the loaders see them: relative to the script root, '/' separated, no "." or ".." segments.
// Anything that would reach outside the root is refused here, before a loader is ever asked.
namespace Fray.Engine.Scripting;

internal static class ScriptModulePath
{
    /// <summary>
    /// Resolves <paramref name="specifier"/> against the module that imports it (null for a root import).
    /// Returns null for a rooted path, a URL or one whose ".." climbs above the script root.
    /// </summary>
    public static string? Resolve(string? referencingModule, string specifier)
    {
        if (string.IsNullOrWhiteSpace(specifier)) return null;
        var path = specifier.Replace('\\', '/');
        if (IsRooted(path)) return null;

        var segments = new List<string>();
        // Only "./" and "../" are relative to the importer; a bare path is relative to the root.
        var relative = path.StartsWith("./", StringComparison.Ordinal) || path.StartsWith("../", StringComparison.Ordinal);
        if (relative && !string.IsNullOrEmpty(referencingModule))
        {
            var parent = referencingModule.Replace('\\', '/');
            var slash = parent.LastIndexOf('/');
            if (slash > 0 && !Push(segments, parent[..slash])) return null;
        }
        if (!Push(segments, path) || segments.Count == 0) return null;
        return string.Join('/', segments);
    }

    static bool IsRooted(string path) =>
        path[0] == '/'
        || path.Contains(':', StringComparison.Ordinal) // drive letters and URL schemes alike
        || path.Contains('\0', StringComparison.Ordinal);

    static bool Push(List<string> segments, string path)
    {
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == ".") continue;
            if (segment == "..")
            {
                if (segments.Count == 0) return false;
                segments.RemoveAt(segments.Count - 1);
                continue;
            }
            segments.Add(segment);
        }
        return true;
    }
}
