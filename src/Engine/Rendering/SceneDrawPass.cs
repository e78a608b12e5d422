// Draws the renderers of a scene manager through its cameras. Renderers that share a mesh and a look are
// gathered and drawn with one instanced call. Textures and models are loaded through the content source once.
using System.Numerics;
using Fray.Engine.Backend;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray.Engine.Rendering;

/// <summary>
/// Draws a scene manager's renderers through its cameras, gathering those that share a mesh and a look into one
/// instanced call.
/// </summary>
[Scripting.ScriptHidden]
public sealed class SceneDrawPass
{
    readonly record struct GroupKey(PrimitiveMesh Mesh, Surface Surface);

    /// <summary>The shader name of surfaces drawn without lighting.</summary>
    public const string UnlitShader = "Unlit";

    readonly SceneManager _manager;
    readonly IDrawBackend _draw;
    readonly Dictionary<GroupKey, List<Matrix4x4>> _groups = [];
    // Lists of dropped groups, lent again to new ones so that animated colours allocate nothing once warm.
    readonly Stack<List<Matrix4x4>> _spareLists = new();
    readonly List<GroupKey> _emptyKeys = [];
    readonly List<Camera> _cameras = [];
    readonly Dictionary<string, TextureHandle> _textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, ModelHandle> _models = new(StringComparer.Ordinal);
    readonly List<(ModelHandle Model, Matrix4x4 World, Surface Surface)> _modelDraws = [];

    internal SceneDrawPass(SceneManager manager, IDrawBackend draw)
    {
        _manager = manager;
        _draw = draw;
    }

    /// <summary>Instanced calls and objects drawn in the last frame (all cameras).</summary>
    public int DrawCallsLastFrame { get; private set; }
    /// <summary>Objects drawn in the last frame, all cameras together.</summary>
    public int ObjectsLastFrame { get; private set; }

    internal void Draw()
    {
        DrawCallsLastFrame = ObjectsLastFrame = 0;
        _cameras.Clear();
        var all = _manager.CamerasInternal;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled) continue;
            // Insertion by depth (a handful of cameras; List.Sort would allocate a comparer every frame).
            var at = _cameras.Count;
            while (at > 0 && _cameras[at - 1].Depth > c.Depth) at--;
            _cameras.Insert(at, c);
        }
        if (_cameras.Count == 0) return;
        _draw.SetLighting(RenderSettings.LightDirection, RenderSettings.AmbientLight, RenderSettings.ShadowsEnabled);
        for (var i = 0; i < _cameras.Count; i++) DrawCamera(_cameras[i], last: i == _cameras.Count - 1);
    }

    void DrawCamera(Camera camera, bool last)
    {
        foreach (var list in _groups.Values) list.Clear();
        _modelDraws.Clear();
        Gather(camera.CullingMask, camera.Shadows);
        var view = camera.View;
        _draw.BeginWorld(view);
        // A floor leaves no depth, which a camera drawn later would test against: only the last one may have one.
        var floor = last ? FindFloor(view) : null;
        if (floor is { } f)
        {
            _draw.DrawFloor(f.Mesh, _groups[f][0], f.Surface);
            DrawCallsLastFrame++;
            ObjectsLastFrame++;
        }
        // Opaque surfaces first, translucent ones (shadows) over them.
        for (var pass = 0; pass < 2; pass++)
            foreach (var (key, worlds) in _groups)
            {
                if (worlds.Count == 0 || (key.Surface.Albedo.A < 1f) != (pass == 1) || key == floor) continue;
                _draw.DrawSurfaces(key.Mesh, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(worlds), key.Surface);
                DrawCallsLastFrame++;
                ObjectsLastFrame += worlds.Count;
            }
        foreach (var (model, world, surface) in _modelDraws)
        {
            _draw.DrawModel(model, world, surface);
            DrawCallsLastFrame++;
            ObjectsLastFrame++;
        }
        _draw.EndWorld();
        // Colours that animate make new groups every frame; drop the empty ones now and then.
        if (_groups.Count > 512) DropEmptyGroups();
    }

    // The floor: one opaque flat plane that everything else seen through the camera stands on or above, the camera
    // being above it. A ray from the camera that meets the plane comes down to it, so whatever it passes on the way
    // at or above the plane's top is nearer: the floor hides nothing and is drawn first, free of the depth test. A
    // flat surface on the floor's very height is left to the depth test (the drawing order would decide between
    // them), and so is everything when a size is unknown. Heights closer than FloorTolerance count as equal: the
    // library's meshes come out of rotations a hair off their lines, and a depth buffer at a battle camera's distance
    // cannot tell such a hair from nothing either.
    const float FloorTolerance = 1e-3f;

    GroupKey? FindFloor(in CameraView view)
    {
        GroupKey? floor = null;
        var top = 0f;
        foreach (var (key, worlds) in _groups)
        {
            if (worlds.Count != 1 || !IsFlat(key.Mesh) || key.Surface.Albedo.A < 1f) continue;
            if (!_draw.TryGetBounds(key.Mesh, out var min, out var max)) return null;
            var (_, planeTop) = HeightRange(worlds[0], min, max);
            if (floor is null || planeTop < top) (floor, top) = (key, planeTop);
        }
        if (floor is null) return null;
        var above = view.Projection == Projection.Perspective ? view.Position.Y > top : view.Target.Y < view.Position.Y;
        if (!above) return null;
        foreach (var (key, worlds) in _groups)
        {
            if (worlds.Count == 0 || key == floor) continue;
            if (!_draw.TryGetBounds(key.Mesh, out var min, out var max)) return null;
            var flat = IsFlat(key.Mesh);
            foreach (var world in worlds)
            {
                var (bottom, _) = HeightRange(world, min, max);
                if (flat ? !(bottom > top + FloorTolerance) : !(bottom >= top - FloorTolerance)) return null;
            }
        }
        foreach (var (model, world, _) in _modelDraws)
        {
            if (!_draw.TryGetBounds(model, out var min, out var max)) return null;
            if (!(HeightRange(world, min, max).Bottom >= top - FloorTolerance)) return null;
        }
        return floor;
    }

    static bool IsFlat(PrimitiveMesh mesh) => mesh is PrimitiveMesh.Plane or PrimitiveMesh.Quad;

    // The lowest and highest world height of a box under a transform (row vectors: y = x M12 + y M22 + z M32 + M42).
    static (float Bottom, float Top) HeightRange(in Matrix4x4 m, Vector3 min, Vector3 max)
    {
        float bottom = m.M42, top = m.M42;
        Span(min.X * m.M12, max.X * m.M12, ref bottom, ref top);
        Span(min.Y * m.M22, max.Y * m.M22, ref bottom, ref top);
        Span(min.Z * m.M32, max.Z * m.M32, ref bottom, ref top);
        return (bottom, top);

        static void Span(float a, float b, ref float bottom, ref float top)
        {
            bottom += MathF.Min(a, b);
            top += MathF.Max(a, b);
        }
    }

    void DropEmptyGroups()
    {
        foreach (var (key, worlds) in _groups)
            if (worlds.Count == 0) _emptyKeys.Add(key);
        foreach (var key in _emptyKeys)
        {
            _groups.Remove(key, out var worlds);
            _spareLists.Push(worlds!);
        }
        _emptyKeys.Clear();
    }

    /// <summary>Shadows are flattened copies of the casters on this ground height, along the sunlight.</summary>
    public float ShadowHeight { get; set; } = 0.01f;

    // A closed convex caster flattened onto the ground covers each shadow point twice: 0.19 twice is about 0.35.
    static readonly Surface ShadowSurface = new(new Color(0f, 0f, 0f, ShadowLayer), Color.Clear, default, Lit: false);
    const float ShadowLayer = 0.19f;

    // A closed mesh, flattened, covers each shadow point with as many faces turned one way on the screen as the other
    // (a ray of light leaves it as often as it enters). Drawn one-sided at the darkness of two layers, it leaves the
    // same shadow for half the pixels blended.
    static readonly Surface ClosedShadowSurface = new(new Color(0f, 0f, 0f, 1f - (1f - ShadowLayer) * (1f - ShadowLayer)), Color.Clear, default, Lit: false)
    {
        OneSided = true,
    };

    static bool IsClosed(PrimitiveMesh mesh) => mesh is PrimitiveMesh.Cube or PrimitiveMesh.Sphere or PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule;
    Matrix4x4 _shadow;
    bool _shadows;

    void Gather(int mask, bool cameraShadows)
    {
        var l = RenderSettings.LightDirection;
        _shadows = RenderSettings.ShadowsEnabled && cameraShadows && l.Y < -0.05f;
        if (_shadows)
        {
            // Projects a point along the light onto the plane y = ShadowHeight (row-vector form).
            float h = ShadowHeight, kx = -l.X / l.Y, kz = -l.Z / l.Y;
            _shadow = new Matrix4x4(1, 0, 0, 0, kx, 0, kz, 0, 0, 0, 1, 0, -h * kx, h, -h * kz, 1);
        }
        var all = _manager.AllComponents;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.Destroyed || !c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
            if ((mask & (1 << (c.SceneObject.Layer & 31))) == 0) continue;
            if (c is MeshRenderer r) GatherRenderer(r);
            else if (c is ParticleEffect p) GatherParticles(p);
        }
    }

    void GatherRenderer(MeshRenderer r)
    {
        var material = r.SharedMaterials.Length > 0 ? r.SharedMaterials[0] : null;
        var (albedo, emission) = material?.Resolve() ?? (Color.White, Color.Clear);
        var texture = material?.MainTexture is { } path ? Texture(path) : default;
        // "Unlit" surfaces show their colour as it is, whatever the light: flashes, glows, floating numbers.
        var surface = new Surface(albedo, emission, texture, Lit: material?.ShaderName != UnlitShader);
        if (texture.IsValid) surface = surface with { TextureOffset = material!.MainTextureOffset, TextureScale = material.MainTextureScale };
        if (material?.RimPower is > 0f and var rim) surface = surface with { RimPower = rim };
        var world = r.Transform.LocalToWorld;
        if (r.Model is { Length: > 0 } modelPath)
        {
            var model = Model(modelPath);
            if (model.IsValid)
            {
                _modelDraws.Add((model, world, surface));
                if (_shadows && r.CastShadows) _modelDraws.Add((model, world * _shadow, ShadowSurface));
                return;
            }
        }
        Add(new GroupKey(r.Mesh, surface), world);
        if (_shadows && r.CastShadows) Add(new GroupKey(r.Mesh, IsClosed(r.Mesh) ? ClosedShadowSurface : ShadowSurface), world * _shadow);
    }

    void GatherParticles(ParticleEffect p)
    {
        if (p.Particles.Count == 0) return;
        var key = new GroupKey(p.Mesh, new Surface(p.Color, p.Color * 0.5f, default, Lit: false));
        foreach (var particle in p.Particles)
        {
            var fade = 1f - particle.Age / MathF.Max(p.Lifetime, 1e-3f);
            Add(key, Matrix4x4.CreateScale(p.Size * (0.4f + 0.6f * fade)) * Matrix4x4.CreateTranslation(particle.Position));
        }
    }

    void Add(GroupKey key, in Matrix4x4 world)
    {
        if (!_groups.TryGetValue(key, out var list))
            _groups[key] = list = _spareLists.TryPop(out var spare) ? spare : new List<Matrix4x4>(16);
        list.Add(world);
    }

    TextureHandle Texture(string path)
    {
        if (_textures.TryGetValue(path, out var handle)) return handle;
        var bytes = _manager.Content.Read(path);
        if (bytes is null) Log.Error("Missing texture " + path);
        else
        {
            handle = _draw.LoadTexture(bytes, Path.GetExtension(path));
            if (!handle.IsValid) Log.Error("Unreadable texture " + path);
        }
        _textures[path] = handle;
        return handle;
    }

    ModelHandle Model(string path)
    {
        if (_models.TryGetValue(path, out var handle)) return handle;
        var bytes = _manager.Content.Read(path);
        if (bytes is null) Log.Error("Missing model " + path);
        else handle = _draw.LoadModel(bytes, Path.GetExtension(path));
        _models[path] = handle;
        return handle;
    }
}
