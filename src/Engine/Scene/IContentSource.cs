// Where scene files, templates, materials and textures come from, by content path (the path under
// content/Assets/Content, '/' separated). The asset-bundle loader plugs in here later.
namespace Fray.Engine.Scene;

/// <summary>Where content files come from, by content path ('/' separated, under the content root).</summary>
[Scripting.ScriptHidden]
public interface IContentSource
{
    /// <summary>The asset's bytes, or null when there is no such asset.</summary>
    byte[]? Read(string contentPath);
}

/// <summary>Reads loose files below a root folder; refuses paths that climb out of it.</summary>
public sealed class LooseFileContentSource(string root) : IContentSource
{
    readonly string _root = Path.GetFullPath(root);

    /// <inheritdoc/>
    public byte[]? Read(string contentPath)
    {
        if (string.IsNullOrEmpty(contentPath)) return null;
        var full = Path.GetFullPath(Path.Combine(_root, contentPath.TrimStart('/')));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? File.ReadAllBytes(full) : null;
    }
}

/// <summary>Content held in memory, for tests and for content made at run time.</summary>
public sealed class MemoryContentSource : IContentSource
{
    readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces a file.</summary>
    public void Add(string contentPath, byte[] bytes) => _files[contentPath] = bytes;
    /// <summary>Adds or replaces a text file, stored as UTF-8.</summary>
    public void Add(string contentPath, string text) => _files[contentPath] = System.Text.Encoding.UTF8.GetBytes(text);
    /// <inheritdoc/>
    public byte[]? Read(string contentPath) => _files.GetValueOrDefault(contentPath);
}
