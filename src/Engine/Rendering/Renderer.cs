// Renderers say what to draw for an object; the draw pass reads them. The shared material is the asset's;
// Material (like Materials) makes the renderer's own copy on first access so changes stay on this renderer.
using Fray.Engine.Backend;
using Fray.Engine.Scene;

namespace Fray.Engine.Rendering;

/// <summary>What an object draws with: its materials (shared or its own copies) and its shadow flags.</summary>
public abstract class Renderer : Component
{
    Material[] _shared = [];
    Material[]? _instances;

    /// <summary>Whether the object casts a shadow.</summary>
    public bool CastShadows = true;
    /// <summary>
    /// Whether shadows should fall on the object; kept for content, the flat shadows drawn today ignore it.
    /// </summary>
    public bool ReceiveShadows = true;

    /// <summary>The first shared material (the asset's; changes show on every renderer that shares it).</summary>
    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            _shared = value is null ? [] : [value];
            _instances = null;
        }
    }

    /// <summary>The shared materials (the assets'); setting them drops this renderer's own copies.</summary>
    public Material[] SharedMaterials
    {
        get => _shared;
        set
        {
            _shared = value ?? [];
            _instances = null;
        }
    }

    /// <summary>This renderer's own copy of the first material, made on first access.</summary>
    public Material? Material
    {
        get
        {
            var all = Materials;
            return all.Length > 0 ? all[0] : null;
        }
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials, made on first access.</summary>
    public Material[] Materials
    {
        get
        {
            if (_instances is null)
            {
                _instances = new Material[_shared.Length];
                for (var i = 0; i < _shared.Length; i++) _instances[i] = new Material(_shared[i]);
                _shared = _instances;
            }
            return _instances;
        }
    }

    /// <summary>True once the renderer made its own copies (instanced materials are not drawn instanced with others).</summary>
    public bool HasInstancedMaterials => _instances is not null;

    /// <inheritdoc/>
    protected override void OnCopied()
    {
        // A copy starts from the materials the source shows but owns no instances yet.
        _instances = null;
    }
}

/// <summary>Draws a primitive mesh, or a model file, with its first material.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The primitive drawn when there is no <see cref="Model"/>.</summary>
    public PrimitiveMesh Mesh = PrimitiveMesh.Cube;
    /// <summary>Content path of a model file (".obj", ".glb", ".gltf", ".iqm"); null draws <see cref="Mesh"/>.</summary>
    public string? Model;
}

/// <summary>Scene-wide drawing settings.</summary>
public static class RenderSettings
{
    /// <summary>Whether shadows are drawn at all.</summary>
    public static bool ShadowsEnabled { get; set; } = true;
    /// <summary>Light that reaches every surface.</summary>
    public static Color AmbientLight { get; set; } = new(0.45f, 0.45f, 0.5f);
    /// <summary>Direction the sunlight travels, in world space.</summary>
    public static System.Numerics.Vector3 LightDirection { get; set; } = System.Numerics.Vector3.Normalize(new(-0.4f, -1f, 0.3f));
    /// <summary>Colour each frame starts from.</summary>
    public static Color ClearColor { get; set; } = new(0.10f, 0.12f, 0.16f);
}
