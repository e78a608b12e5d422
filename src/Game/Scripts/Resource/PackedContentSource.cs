// Content for the scene layer until the asset-bundle loader takes over: assets from the packed bundles in
// the streaming-assets folder, else loose files from a content folder (development runs and tests).
using Fray.Engine.Scene;

namespace Fray;

public sealed class PackedContentSource(string streamingAssetsDir, string? looseRoot) : IContentSource
{
    readonly LooseFileContentSource? _loose = looseRoot is not null && Directory.Exists(looseRoot) ? new LooseFileContentSource(looseRoot) : null;

    public byte[]? Read(string contentPath)
    {
        if (string.IsNullOrEmpty(contentPath) || contentPath.Contains("..", StringComparison.Ordinal)) return null;
        try
        {
            var packed = ContentPacker.ReadPackedAsset(streamingAssetsDir, contentPath);
            if (packed is not null) return packed;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Fray.Engine.Diagnostics.Log.Warning($"Bundle read failed for {contentPath}: {e.Message}");
        }
        return _loose?.Read(contentPath);
    }

    /// <summary>The source tree's content/Assets/Content above <paramref name="start"/>, or null.</summary>
    public static string? FindLooseContent(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "Assets", "Content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
