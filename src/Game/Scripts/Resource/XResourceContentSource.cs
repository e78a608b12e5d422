// The scene layer's content (templates, scenes, materials, textures) through the resource loader's asset
// bundles (the desktop debug build reads only text loose). Before the bundle manifest is loaded (a run from the
// build tree without packed content) an optional loose folder answers instead. Scene files are read without a
// bundle reference: a scene load keeps no bundle loaded.
using Fray.Engine.Scene;

namespace Fray;

public sealed class XResourceContentSource(IContentSource? fallback = null) : IContentSource
{
    public byte[]? Read(string contentPath)
    {
        if (string.IsNullOrEmpty(contentPath)) return null;
        if (XAssetBundle.Manifest is not null)
        {
            if (XResourcesUtility.GetResourceTypeByPath(contentPath) != ResourceType.scene) return XResource.LoadObject(contentPath)?.Bytes;
            var scene = XAssetBundle.ReadAssetWithoutReference(contentPath);
            if (scene is null) Fray.Engine.Diagnostics.Log.Error("LoadScene Error, scene not in its bundle:" + contentPath);
            return scene?.Bytes;
        }
        return fallback?.Read(contentPath);
    }
}
