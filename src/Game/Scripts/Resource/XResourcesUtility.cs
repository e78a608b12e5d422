// Classifies a path by its extension; bundle naming depends on it (scenes, atlases and videos get their own bundle).
namespace Fray;

/// <summary>
/// Turns path text into a ResourceType through a table built once at class initialisation and only
/// read afterwards. The disk is never consulted, so a folder is simply a path whose last segment
/// has no dot. XResourceContentSource relies on the scene result to choose its read without a
/// bundle reference.
/// </summary>
public static class XResourcesUtility
{
    public const string SceneExtension = ".scene";
    public const string TemplateExtension = ".tpl";

    static readonly Dictionary<string, ResourceType> ByExtension = Build();

    static Dictionary<string, ResourceType> Build()
    {
        // Matching is ordinal and the lookup lowercases its key, so extensions must be listed in
        // lower case with their dot.
        var map = new Dictionary<string, ResourceType>(StringComparer.Ordinal);
        void Add(ResourceType type, params string[] extensions)
        {
            // The indexer lets a repeated extension silently take the later type, where
            // Dictionary.Add would throw during class initialisation.
            foreach (var e in extensions) map[e] = type;
        }
        Add(ResourceType.text, ".tab", ".lua", ".cfg");
        Add(ResourceType.script, ".boo", ".js", ".cs", ".dll");
        Add(ResourceType.scene, SceneExtension);
        Add(ResourceType.template, TemplateExtension);
        Add(ResourceType.model, ".obj", ".fbx", ".anim", ".controller");
        Add(ResourceType.audio, ".mp3", ".wav", ".ogg", ".aif", ".and");
        Add(ResourceType.material, ".physicmaterial", ".mat");
        Add(ResourceType.shader, ".shadervariants", ".cginc", ".shader", ".shadergraph");
        Add(ResourceType.spriteatlas, ".spriteatlas", ".spriteatlasv2");
        Add(ResourceType.font, ".ttf", ".fontsettings", ".otf");
        Add(ResourceType.video, ".mp4");
        Add(ResourceType.texture, ".png", ".jpg", ".jpeg", ".tga", ".tif", ".tiff", ".bmp", ".gif", ".psd", ".exr", ".iff",
            ".pict", ".cubemap", ".rendertexture", ".flare", ".guiskin", ".mask", ".lighting", ".terrainlayer", ".tsv");
        Add(ResourceType.asset, ".asset", ".sbsar", ".spm");
        Add(ResourceType.bytes, ".bytes");
        return map;
    }

    public static ResourceType GetResourceTypeByPath(string? path)
    {
        // Without this check an empty path would count as a folder.
        if (string.IsNullOrEmpty(path)) return ResourceType.unknow;
        var dot = path.LastIndexOf('.');
        var separator = path.LastIndexOfAny(['/', '\\']);
        // In "ui.v2/icon" the dot (2) precedes the separator (5), so it belongs to a directory
        // name.
        if (dot < 0 || dot < separator) return ResourceType.folder;
        return ByExtension.GetValueOrDefault(path[dot..].ToLowerInvariant(), ResourceType.unknow);
    }
}
