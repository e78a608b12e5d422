// The scene layer's content (templates, scenes, materials, textures) through the resource loader: the asset
// bundles, or loose files in the desktop debug build. Before the bundle manifest is loaded (a run from the
// build tree without packed content) an optional loose folder answers instead.
using Fray.Engine.Scene;

namespace Fray;

public sealed class XResourceContentSource(IContentSource? fallback = null) : IContentSource
{
    public byte[]? Read(string contentPath)
    {
        if (string.IsNullOrEmpty(contentPath)) return null;
        if (XPlatform.IsWindowsBuildDebug || XAssetBundle.Manifest is not null) return XResource.LoadObject(contentPath)?.Bytes;
        return fallback?.Read(contentPath);
    }
}
