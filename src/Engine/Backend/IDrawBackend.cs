// The drawing seam. Game code never reaches the window library: it fills these calls, the Desktop backend
// turns them into GPU work and the headless backend counts them. Coordinates: world calls are in world units
// with +Y up and laid out left-handed (looking along +Z, +X is to the right); screen calls are in render-target pixels with the origin at the top left.
using System.Numerics;

namespace Fray.Engine.Backend;

public enum PrimitiveMesh { Plane, Cube, Sphere, Cylinder, Capsule, Quad }

public enum Projection { Perspective, Orthographic }

/// <summary>A camera as the backend needs it for one world pass.</summary>
public readonly record struct CameraView(
    Vector3 Position,
    Vector3 Target,
    Vector3 Up,
    float FieldOfViewY,
    Projection Projection = Projection.Perspective,
    float OrthographicSize = 10f,
    float Near = 0.1f,
    float Far = 1000f);

public readonly record struct FontHandle(int Id)
{
    public bool IsValid => Id > 0;
}

public readonly record struct TextureHandle(int Id, int Width, int Height)
{
    public bool IsValid => Id > 0;
}

public readonly record struct ScreenRect(float X, float Y, float Width, float Height);

public readonly record struct ModelHandle(int Id)
{
    public bool IsValid => Id > 0;
}

/// <summary>
/// How a surface looks: lit albedo (times the texture) plus an unlit emission added on top. The texture is read at
/// the mesh's coordinates times <see cref="TextureScale"/> plus <see cref="TextureOffset"/> (a scrolling texture).
/// </summary>
public readonly record struct Surface(Color Albedo, Color Emission, TextureHandle Texture = default, bool Lit = true)
{
    public Vector2 TextureOffset { get; init; }
    public Vector2 TextureScale { get; init; } = Vector2.One;
    /// <summary>Above 0: the emission gathers at the silhouette (a rim glow), sharper the higher the value.</summary>
    public float RimPower { get; init; }
}

public interface IDrawBackend
{
    /// <summary>Size of the render target that the game draws into.</summary>
    int RenderWidth { get; }
    int RenderHeight { get; }

    /// <summary>Changes the render target size (the window keeps its own size and letterboxes).</summary>
    void SetRenderResolution(int width, int height);

    void BeginFrame(Color clear);
    void BeginWorld(in CameraView camera);
    void DrawMesh(PrimitiveMesh mesh, in Matrix4x4 world, Color color, TextureHandle texture = default);
    /// <summary>Many copies of one mesh in one call.</summary>
    void DrawMeshInstanced(PrimitiveMesh mesh, ReadOnlySpan<Matrix4x4> worlds, Color color);
    void DrawLine3D(Vector3 from, Vector3 to, Color color);
    void EndWorld();

    /// <summary>Sun direction (the way the light travels), ambient colour and whether shadows are wanted.</summary>
    void SetLighting(Vector3 direction, Color ambient, bool shadows) { }

    /// <summary>Many copies of one mesh with one surface look, lit when the backend can.</summary>
    void DrawSurfaces(PrimitiveMesh mesh, ReadOnlySpan<Matrix4x4> worlds, in Surface surface)
    {
        var c = surface.Albedo;
        var e = surface.Emission;
        var color = new Color(MathF.Min(1f, c.R + e.R), MathF.Min(1f, c.G + e.G), MathF.Min(1f, c.B + e.B), c.A);
        if (surface.Texture.IsValid)
            foreach (var w in worlds) DrawMesh(mesh, w, color, surface.Texture);
        else DrawMeshInstanced(mesh, worlds, color);
    }

    /// <summary>Loads a model file (".obj", ".glb", ".gltf", ".iqm"); an invalid handle when it cannot.</summary>
    ModelHandle LoadModel(byte[] data, string extension) => default;
    void UnloadModel(ModelHandle model) { }
    void DrawModel(ModelHandle model, in Matrix4x4 world, in Surface surface) { }

    /// <summary>Loads a TrueType font with glyphs for the given code points; an invalid handle on failure.</summary>
    FontHandle LoadFont(byte[] ttf, int baseSize, ReadOnlySpan<int> codepoints);
    void UnloadFont(FontHandle font);
    Vector2 MeasureText(FontHandle font, string text, float size, float spacing);
    void DrawText(FontHandle font, string text, Vector2 position, float size, float spacing, Color color);

    /// <summary>
    /// One glyph with the top left of its line box at <paramref name="position"/>; <paramref name="size"/> is the
    /// line height in pixels. Interface text is laid out glyph by glyph so that drawing it allocates nothing.
    /// </summary>
    void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color) { }

    /// <summary>A slanted glyph (italic): the top leans right by <paramref name="slant"/> times the height.</summary>
    void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color, float slant) =>
        DrawGlyph(font, codepoint, position, size, color);

    TextureHandle LoadTexture(byte[] encodedImage, string extension);
    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);
    void UnloadTexture(TextureHandle texture);
    void DrawTexture(TextureHandle texture, ScreenRect source, ScreenRect destination, Color tint);
    void DrawRectangle(ScreenRect rect, Color color);
    void BeginClip(ScreenRect rect);
    void EndClip();

    void EndFrame();

    /// <summary>Writes the last finished frame as PNG; false when it could not.</summary>
    bool SaveScreenshot(string path);
}
