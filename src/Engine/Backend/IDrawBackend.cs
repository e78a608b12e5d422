// The drawing seam. Game code never reaches the window library: it fills these calls, the Desktop backend
// turns them into GPU work and the headless backend counts them. Coordinates: world calls are in world units
// with +Y up and laid out left-handed (looking along +Z, +X is to the right); screen calls are in render-target pixels with the origin at the top left.
using System.Numerics;

namespace Fray.Engine.Backend;

/// <summary>The built-in meshes every backend can draw, each about one unit in size.</summary>
public enum PrimitiveMesh
{
    /// <summary>A flat unit square lying in the XZ plane.</summary>
    Plane,
    /// <summary>A unit cube.</summary>
    Cube,
    /// <summary>A sphere one unit across.</summary>
    Sphere,
    /// <summary>A cylinder one unit across and one unit tall, standing along Y.</summary>
    Cylinder,
    /// <summary>A capsule one unit across (the desktop backend draws a sphere).</summary>
    Capsule,
    /// <summary>A flat unit square (the desktop backend draws the plane).</summary>
    Quad,
}

/// <summary>How a camera maps the world onto the screen.</summary>
public enum Projection
{
    /// <summary>Far things look smaller; <see cref="CameraView.FieldOfViewY"/> sets the view's height.</summary>
    Perspective,
    /// <summary>Parallel rays; <see cref="CameraView.OrthographicSize"/> sets half the view's height.</summary>
    Orthographic,
}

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

/// <summary>A font loaded by a draw backend; an id of 0 or less is no font.</summary>
public readonly record struct FontHandle(int Id)
{
    /// <summary>Whether the handle names a loaded font.</summary>
    public bool IsValid => Id > 0;
}

/// <summary>A texture loaded by a draw backend, with its size in pixels; an id of 0 or less is no texture.</summary>
public readonly record struct TextureHandle(int Id, int Width, int Height)
{
    /// <summary>Whether the handle names a loaded texture.</summary>
    public bool IsValid => Id > 0;
}

/// <summary>A rectangle in render-target pixels, from its top-left corner.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height);

/// <summary>A model loaded by a draw backend; an id of 0 or less is no model.</summary>
public readonly record struct ModelHandle(int Id)
{
    /// <summary>Whether the handle names a loaded model.</summary>
    public bool IsValid => Id > 0;
}

/// <summary>
/// How a surface looks: lit albedo (times the texture) plus an unlit emission added on top. The texture is read at
/// the mesh's coordinates times <see cref="TextureScale"/> plus <see cref="TextureOffset"/> (a scrolling texture).
/// </summary>
public readonly record struct Surface(Color Albedo, Color Emission, TextureHandle Texture = default, bool Lit = true)
{
    /// <summary>Shift of the texture coordinates, in texture widths (animate it to scroll).</summary>
    public Vector2 TextureOffset { get; init; }
    /// <summary>Scale of the texture coordinates (2 repeats the texture twice across).</summary>
    public Vector2 TextureScale { get; init; } = Vector2.One;
    /// <summary>Above 0: the emission gathers at the silhouette (a rim glow), sharper the higher the value.</summary>
    public float RimPower { get; init; }
    /// <summary>Only the faces that show their front on the screen are drawn; the others are culled.</summary>
    public bool OneSided { get; init; }
}

/// <summary>
/// What a draw backend does for the game: the render target, world passes, meshes, models, text, textures and screen
/// shapes, all called on the main thread.
/// </summary>
public interface IDrawBackend
{
    /// <summary>Size of the render target that the game draws into.</summary>
    int RenderWidth { get; }
    /// <summary>Height of the render target in pixels.</summary>
    int RenderHeight { get; }

    /// <summary>Changes the render target size (the window keeps its own size and letterboxes).</summary>
    void SetRenderResolution(int width, int height);

    /// <summary>Starts a frame: clears the render target to the colour.</summary>
    void BeginFrame(Color clear);
    /// <summary>Starts a 3D pass seen through the camera; world calls follow until <see cref="EndWorld"/>.</summary>
    void BeginWorld(in CameraView camera);
    /// <summary>One mesh at the world transform, tinted, optionally textured.</summary>
    void DrawMesh(PrimitiveMesh mesh, in Matrix4x4 world, Color color, TextureHandle texture = default);
    /// <summary>Many copies of one mesh in one call.</summary>
    void DrawMeshInstanced(PrimitiveMesh mesh, ReadOnlySpan<Matrix4x4> worlds, Color color);
    /// <summary>A line between two world points.</summary>
    void DrawLine3D(Vector3 from, Vector3 to, Color color);
    /// <summary>Ends the 3D pass; screen calls follow.</summary>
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

    /// <summary>
    /// One surface drawn first in its world pass, which everything drawn after it in the pass lies on or above (nearer
    /// the camera wherever they overlap on the screen): it hides nothing, so a backend may draw it without testing or
    /// writing depth, which a software renderer pays for at every pixel. By default it is drawn as any surface.
    /// </summary>
    void DrawFloor(PrimitiveMesh mesh, in Matrix4x4 world, in Surface surface) =>
        DrawSurfaces(mesh, new ReadOnlySpan<Matrix4x4>(in world), surface);

    /// <summary>The box a mesh fills in its own coordinates; false when the backend does not know it.</summary>
    bool TryGetBounds(PrimitiveMesh mesh, out Vector3 min, out Vector3 max)
    {
        min = max = default;
        return false;
    }

    /// <summary>The box a model fills in its own coordinates; false when the backend does not know it.</summary>
    bool TryGetBounds(ModelHandle model, out Vector3 min, out Vector3 max)
    {
        min = max = default;
        return false;
    }

    /// <summary>Loads a model file (".obj", ".glb", ".gltf", ".iqm"); an invalid handle when it cannot.</summary>
    ModelHandle LoadModel(byte[] data, string extension) => default;
    /// <summary>Frees a model; an invalid handle is ignored.</summary>
    void UnloadModel(ModelHandle model) { }
    /// <summary>One model at the world transform with the surface's look.</summary>
    void DrawModel(ModelHandle model, in Matrix4x4 world, in Surface surface) { }

    /// <summary>Loads a TrueType font with glyphs for the given code points; an invalid handle on failure.</summary>
    FontHandle LoadFont(byte[] ttf, int baseSize, ReadOnlySpan<int> codepoints);
    /// <summary>Frees a font; an invalid handle is ignored.</summary>
    void UnloadFont(FontHandle font);
    /// <summary>The size in pixels that the text takes at the given height and letter spacing.</summary>
    Vector2 MeasureText(FontHandle font, string text, float size, float spacing);
    /// <summary>Draws a string with its top left at the position (pixels).</summary>
    void DrawText(FontHandle font, string text, Vector2 position, float size, float spacing, Color color);

    /// <summary>
    /// One glyph with the top left of its line box at <paramref name="position"/>; <paramref name="size"/> is the
    /// line height in pixels. Interface text is laid out glyph by glyph so that drawing it allocates nothing.
    /// </summary>
    void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color) { }

    /// <summary>A slanted glyph (italic): the top leans right by <paramref name="slant"/> times the height.</summary>
    void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color, float slant) =>
        DrawGlyph(font, codepoint, position, size, color);

    /// <summary>Decodes an image file (".png" and the like) into a texture; an invalid handle when it cannot.</summary>
    TextureHandle LoadTexture(byte[] encodedImage, string extension);
    /// <summary>
    /// A texture from raw RGBA bytes, 4 per pixel, row by row; an invalid handle when the size or the data is wrong.
    /// </summary>
    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);
    /// <summary>Frees a texture; an invalid handle is ignored.</summary>
    void UnloadTexture(TextureHandle texture);
    /// <summary>
    /// Draws the source rectangle of the texture (in texture pixels) into the destination (screen pixels), tinted.
    /// </summary>
    void DrawTexture(TextureHandle texture, ScreenRect source, ScreenRect destination, Color tint);
    /// <summary>A filled rectangle.</summary>
    void DrawRectangle(ScreenRect rect, Color color);
    /// <summary>Clips the following screen calls to the rectangle until <see cref="EndClip"/>.</summary>
    void BeginClip(ScreenRect rect);
    /// <summary>Ends the clip of <see cref="BeginClip"/>.</summary>
    void EndClip();

    /// <summary>Ends the frame and presents it.</summary>
    void EndFrame();

    /// <summary>Writes the last finished frame as PNG; false when it could not.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>
/// A draw backend that may put its frames straight onto the window, where they cannot be read back afterwards: the
/// picture of such a frame is taken by drawing it once more where it can (<see cref="KeepNextFrame"/>).
/// </summary>
public interface IFramePictures
{
    /// <summary>Whether <see cref="IDrawBackend.SaveScreenshot"/> would write the last frame drawn, at the render resolution.</summary>
    bool HoldsLastFrame { get; }

    /// <summary>Draws the next frame where <see cref="IDrawBackend.SaveScreenshot"/> reads (the window shows it all the same).</summary>
    void KeepNextFrame();
}
