// The desktop program's drawing on raylib: the render texture, the lit world shader, meshes, textures and text.
using System.Numerics;
using Fray.Engine.Backend;
using Fray.Engine.Diagnostics;
using Raylib_cs;
using EColor = Fray.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Fray.Desktop.Backend;

sealed unsafe class RaylibDraw : IDrawBackend, IDisposable
{
    RenderTexture2D _target;
    readonly Dictionary<PrimitiveMesh, Mesh> _meshes = [];
    Material _material;
    readonly Texture2D _whiteTexture;
    readonly Dictionary<int, Font> _fonts = [];
    readonly Dictionary<int, Texture2D> _textures = [];
    int _nextId = 1;
    Matrix4x4[] _instanceScratch = new Matrix4x4[256];
    readonly Dictionary<int, Model> _models = [];
    Shader _lit;
    Material _litMaterial;
    readonly int _locEmission, _locLightDir, _locAmbient, _locLit, _locUvTransform, _locViewPos, _locRimPower;
    Vector3 _lightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    EColor _ambient = new(0.45f, 0.45f, 0.5f);

    // One lit, instanced shader for every world surface: albedo (texture times colour) lit by one sun plus an
    // ambient term, and the emission added unlit on top.
    const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        // The material's texture scale (xy) and offset (zw).
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform vec3 lightDir;
        uniform vec4 ambient;
        uniform float lit;
        uniform vec3 viewPos;
        uniform float rimPower;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            // The clear parts of a cut-out texture (a glyph) leave the depth alone, so nothing behind them is hidden.
            if (albedo.a < 0.02) discard;
            // Flattened shadows have no usable normal (NaN): unlit surfaces must not touch it.
            vec3 light = vec3(1.0);
            if (lit > 0.5) light = ambient.rgb + (vec3(1.0) - ambient.rgb) * abs(dot(normalize(fragNormal), -lightDir));
            vec3 glow = emission.rgb;
            // A rim glow: faint where the surface faces the camera, bright along the silhouette.
            if (rimPower > 0.0)
            {
                float facing = abs(dot(normalize(fragNormal), normalize(viewPos - fragPosition)));
                glow *= 0.15 + 1.85 * pow(1.0 - facing, rimPower);
            }
            finalColor = vec4(min(albedo.rgb * light + glow, vec3(1.0)), albedo.a);
        }
        """;

    public RaylibDraw(int width, int height)
    {
        RenderWidth = width;
        RenderHeight = height;
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _material = Raylib.LoadMaterialDefault();
        _whiteTexture = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _meshes[PrimitiveMesh.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        _meshes[PrimitiveMesh.Cube] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[PrimitiveMesh.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 16);
        _meshes[PrimitiveMesh.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1, 16);
        _meshes[PrimitiveMesh.Capsule] = Raylib.GenMeshSphere(0.5f, 12, 12);
        _meshes[PrimitiveMesh.Quad] = Raylib.GenMeshPlane(1, 1, 1, 1);
        _lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        _lit.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_lit, "mvp");
        _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_lit, "instanceTransform");
        _locEmission = Raylib.GetShaderLocation(_lit, "emission");
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambient");
        _locLit = Raylib.GetShaderLocation(_lit, "lit");
        _locUvTransform = Raylib.GetShaderLocation(_lit, "uvTransform");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locRimPower = Raylib.GetShaderLocation(_lit, "rimPower");
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
    }

    public int RenderWidth { get; private set; }
    public int RenderHeight { get; private set; }

    /// <summary>Where the render target lands in the window (letterboxed).</summary>
    public (float X, float Y, float Scale) Viewport
    {
        get
        {
            float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var scale = MathF.Min(w / RenderWidth, h / RenderHeight);
            return ((w - RenderWidth * scale) / 2, (h - RenderHeight * scale) / 2, scale);
        }
    }

    public void SetRenderResolution(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        // The target being drawn into is never freed mid-frame: the new one is made before the next frame.
        if (_inFrame)
        {
            _pendingResolution = (width, height);
            return;
        }
        ApplyResolution(width, height);
    }

    bool _inFrame;
    (int Width, int Height)? _pendingResolution;

    void ApplyResolution(int width, int height)
    {
        if (width == RenderWidth && height == RenderHeight) return;
        var target = Raylib.LoadRenderTexture(width, height);
        if (!Raylib.IsRenderTextureValid(target))
        {
            // No new target: the old one stays and the game keeps drawing at its resolution.
            Log.Error(FormattableString.Invariant($"No render target of {width}x{height}: the resolution stays {RenderWidth}x{RenderHeight}"));
            return;
        }
        Raylib.UnloadRenderTexture(_target);
        _target = target;
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        RenderWidth = width;
        RenderHeight = height;
    }

    public void BeginFrame(EColor clear)
    {
        if (_pendingResolution is { } pending)
        {
            _pendingResolution = null;
            ApplyResolution(pending.Width, pending.Height);
        }
        _inFrame = true;
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(RaylibBackends.ToRaylib(clear));
    }

    public void BeginWorld(in CameraView camera)
    {
        var cam = new Camera3D(camera.Position, camera.Target, camera.Up,
            camera.Projection == Projection.Perspective ? camera.FieldOfViewY : camera.OrthographicSize * 2,
            camera.Projection == Projection.Perspective ? CameraProjection.Perspective : CameraProjection.Orthographic);
        Raylib.BeginMode3D(cam);
        Raylib.SetShaderValue(_lit, _locViewPos, camera.Position, ShaderUniformDataType.Vec3);
        // The world is laid out left-handed (looking along +Z, +X is to the right): mirror the view's x. The
        // mirror flips the winding, so faces are drawn from both sides.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableBackfaceCulling();
        // Translucent surfaces keep the render target's alpha at 1, so shadows darken rather than punch holes.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void SetLighting(Vector3 direction, EColor ambient, bool shadows)
    {
        if (direction.LengthSquared() > 1e-8f) _lightDirection = Vector3.Normalize(direction);
        _ambient = ambient;
    }

    public void DrawSurfaces(PrimitiveMesh mesh, ReadOnlySpan<Matrix4x4> worlds, in Surface surface)
    {
        if (worlds.IsEmpty) return;
        PrepareLit(surface);
        if (_instanceScratch.Length < worlds.Length) _instanceScratch = new Matrix4x4[Math.Max(worlds.Length, _instanceScratch.Length * 2)];
        for (var i = 0; i < worlds.Length; i++) _instanceScratch[i] = Matrix4x4.Transpose(worlds[i]);
        // Translucent surfaces write no depth, so overlapping ones (a flattened shadow's faces) all blend.
        var translucent = surface.Albedo.A < 1f;
        if (translucent) Rlgl.DisableDepthMask();
        Raylib.DrawMeshInstanced(_meshes[mesh], _litMaterial, _instanceScratch, worlds.Length);
        if (translucent) Rlgl.EnableDepthMask();
    }

    void PrepareLit(in Surface surface)
    {
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibBackends.ToRaylib(surface.Albedo);
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture =
            surface.Texture.IsValid && _textures.TryGetValue(surface.Texture.Id, out var t) ? t : _whiteTexture;
        var e = surface.Emission;
        Raylib.SetShaderValue(_lit, _locEmission, new Vector4(e.R, e.G, e.B, 0f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lit, _locLightDir, _lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locAmbient, new Vector4(_ambient.R, _ambient.G, _ambient.B, 1f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lit, _locLit, surface.Lit ? 1f : 0f, ShaderUniformDataType.Float);
        var scale = surface.TextureScale;
        var offset = surface.TextureOffset;
        Raylib.SetShaderValue(_lit, _locUvTransform, new Vector4(scale.X, scale.Y, offset.X, offset.Y), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lit, _locRimPower, surface.RimPower, ShaderUniformDataType.Float);
    }

    public ModelHandle LoadModel(byte[] data, string extension)
    {
        if (data is not { Length: > 0 }) return default;
        // raylib reads models from files only: go through a temporary file with the right extension.
        var temp = Path.Combine(Path.GetTempPath(), "fray-model-" + Guid.NewGuid().ToString("N") + extension);
        try
        {
            File.WriteAllBytes(temp, data);
            // raylib 5.5 uploads an OBJ's meshes in its OBJ reader and again in LoadModel; the second upload is
            // refused with "Trying to re-load an already loaded mesh" and changes nothing, so it is kept out
            // of the log for OBJ files only (later raylib versions upload once).
            var obj = string.Equals(extension, ".obj", StringComparison.OrdinalIgnoreCase);
            if (obj) Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Model model;
            try { model = Raylib.LoadModel(temp); }
            finally { if (obj) Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            if (model.MeshCount == 0) return default;
            var id = _nextId++;
            _models[id] = model;
            return new ModelHandle(id);
        }
        catch (IOException e)
        {
            Log.Warning("Model could not be loaded: " + e.Message);
            return default;
        }
        finally
        {
            try { File.Delete(temp); } catch (IOException) { }
        }
    }

    public void UnloadModel(ModelHandle model)
    {
        if (_models.Remove(model.Id, out var m)) Raylib.UnloadModel(m);
    }

    public void DrawModel(ModelHandle model, in Matrix4x4 world, in Surface surface)
    {
        if (!_models.TryGetValue(model.Id, out var m)) return;
        PrepareLit(surface);
        _instanceScratch[0] = Matrix4x4.Transpose(Matrix4x4.Transpose(m.Transform) * world);
        var translucent = surface.Albedo.A < 1f;
        if (translucent) Rlgl.DisableDepthMask();
        for (var i = 0; i < m.MeshCount; i++) Raylib.DrawMeshInstanced(m.Meshes[i], _litMaterial, _instanceScratch, 1);
        if (translucent) Rlgl.EnableDepthMask();
    }

    public void DrawMesh(PrimitiveMesh mesh, in Matrix4x4 world, EColor color, TextureHandle texture = default)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibBackends.ToRaylib(color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture.IsValid && _textures.TryGetValue(texture.Id, out var t) ? t : _whiteTexture;
        // raylib keeps matrices column-major: the transpose of System.Numerics' row-vector layout.
        Raylib.DrawMesh(_meshes[mesh], _material, Matrix4x4.Transpose(world));
    }

    public void DrawMeshInstanced(PrimitiveMesh mesh, ReadOnlySpan<Matrix4x4> worlds, EColor color)
    {
        DrawSurfaces(mesh, worlds, new Surface(color, EColor.Clear, default, Lit: false));
    }

    public void DrawLine3D(Vector3 from, Vector3 to, EColor color) => Raylib.DrawLine3D(from, to, RaylibBackends.ToRaylib(color));

    public void EndWorld()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    public FontHandle LoadFont(byte[] ttf, int baseSize, ReadOnlySpan<int> codepoints)
    {
        // raylib's rasteriser trusts the file's offsets and crashes on damaged ones: check first, and let the
        // built-in font stand in so text still shows.
        if (!FontBytes.IsUsable(ttf, out var problem))
        {
            Log.Warning("Font data rejected (" + problem + "): the default font stands in");
            return DefaultFont();
        }
        var cps = codepoints.ToArray();
        var font = Raylib.LoadFontFromMemory(".ttf", ttf, baseSize, cps, cps.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Warning("Font data could not be read: the default font stands in");
            return DefaultFont();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var id = _nextId++;
        _fonts[id] = font;
        return new FontHandle(id);
    }

    public void UnloadFont(FontHandle font)
    {
        // The built-in font belongs to raylib and is never unloaded here.
        if (font.Id != _defaultFontId && _fonts.Remove(font.Id, out var f)) Raylib.UnloadFont(f);
    }

    int _defaultFontId;

    FontHandle DefaultFont()
    {
        if (_defaultFontId == 0)
        {
            _defaultFontId = _nextId++;
            _fonts[_defaultFontId] = Raylib.GetFontDefault();
        }
        return new FontHandle(_defaultFontId);
    }

    public Vector2 MeasureText(FontHandle font, string text, float size, float spacing) =>
        _fonts.TryGetValue(font.Id, out var f) ? Raylib.MeasureTextEx(f, text, size, spacing) : Vector2.Zero;

    public void DrawText(FontHandle font, string text, Vector2 position, float size, float spacing, EColor color)
    {
        if (_fonts.TryGetValue(font.Id, out var f)) Raylib.DrawTextEx(f, text, position, size, spacing, RaylibBackends.ToRaylib(color));
    }

    // Glyph by glyph, so that interface text (laid out by the engine) passes no strings to the library.
    public void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, EColor color)
    {
        if (_fonts.TryGetValue(font.Id, out var f)) Raylib.DrawTextCodepoint(f, codepoint, position, size, RaylibBackends.ToRaylib(color));
    }

    // Italic by a shear about the glyph's line bottom: the fonts have no italic faces.
    public void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, EColor color, float slant)
    {
        if (!_fonts.TryGetValue(font.Id, out var f)) return;
        if (slant == 0f)
        {
            Raylib.DrawTextCodepoint(f, codepoint, position, size, RaylibBackends.ToRaylib(color));
            return;
        }
        var bottom = position.Y + size;
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.Translatef(slant * bottom, 0, 0);
        var shear = Matrix4x4.Identity;
        shear.M12 = -slant; // the library reads the matrix transposed: this is x -= slant * y
        Rlgl.MultMatrixf(shear);
        Raylib.DrawTextCodepoint(f, codepoint, position, size, RaylibBackends.ToRaylib(color));
        Rlgl.PopMatrix();
    }

    public TextureHandle LoadTexture(byte[] encodedImage, string extension)
    {
        if (encodedImage is not { Length: > 0 }) return default;
        var image = Raylib.LoadImageFromMemory(extension, encodedImage);
        if (image.Data == null) return default;
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return Register(texture);
    }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return default;
        var image = Raylib.GenImageColor(width, height, new RColor(0, 0, 0, 0));
        fixed (byte* src = rgba) Buffer.MemoryCopy(src, image.Data, width * height * 4, width * height * 4);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return Register(texture);
    }

    TextureHandle Register(Texture2D texture)
    {
        if (texture.Id == 0) return default;
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var id = _nextId++;
        _textures[id] = texture;
        return new TextureHandle(id, texture.Width, texture.Height);
    }

    public void UnloadTexture(TextureHandle texture)
    {
        if (_textures.Remove(texture.Id, out var t)) Raylib.UnloadTexture(t);
    }

    public void DrawTexture(TextureHandle texture, ScreenRect source, ScreenRect destination, EColor tint)
    {
        if (!_textures.TryGetValue(texture.Id, out var t)) return;
        Raylib.DrawTexturePro(t, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), Vector2.Zero, 0, RaylibBackends.ToRaylib(tint));
    }

    public void DrawRectangle(ScreenRect rect, EColor color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), RaylibBackends.ToRaylib(color));

    public void BeginClip(ScreenRect rect) => Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
    public void EndClip() => Raylib.EndScissorMode();

    public void EndFrame()
    {
        _inFrame = false;
        Raylib.EndTextureMode();
        Present();
    }

    // A window system may lose what a window shows (another window over it), so a repeated picture is put on the
    // screen again now and then, and at once when the window's size changes.
    const int RepeatsBetweenPresents = 30;
    int _repeats, _presentedWidth, _presentedHeight;
    double _frameEnd;

    /// <summary>
    /// The frame would draw what the render target already holds: the window goes on showing it, with the frame's
    /// wait (<paramref name="rate"/> frames a second) and input poll as a drawn frame has them.
    /// </summary>
    public void KeepShowing(int rate)
    {
        // With no frame rate set nothing would hold the loop back (a drawn frame may wait for the display).
        if (rate <= 0 || ++_repeats >= RepeatsBetweenPresents
            || Raylib.GetScreenWidth() != _presentedWidth || Raylib.GetScreenHeight() != _presentedHeight)
        {
            Present();
            return;
        }
        var wait = _frameEnd + 1.0 / rate - Raylib.GetTime();
        if (wait > 0) Raylib.WaitTime(wait);
        _frameEnd = Raylib.GetTime();
        Raylib.PollInputEvents();
    }

    void Present()
    {
        _repeats = 0;
        _presentedWidth = Raylib.GetScreenWidth();
        _presentedHeight = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        var (x, y, scale) = Viewport;
        // Render textures are stored bottom-up: a negative source height flips them.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, RenderWidth, -RenderHeight),
            new Rectangle(x, y, RenderWidth * scale, RenderHeight * scale), Vector2.Zero, 0, RColor.White);
        Raylib.EndDrawing();
        _frameEnd = Raylib.GetTime();
    }

    public bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = Raylib.LoadImageFromTexture(_target.Texture);
            Raylib.ImageFlipVertical(ref image);
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            return ok && File.Exists(full);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Screenshot failed");
            return false;
        }
    }

    public void Dispose()
    {
        foreach (var (id, f) in _fonts) if (id != _defaultFontId) Raylib.UnloadFont(f);
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        foreach (var m in _models.Values) Raylib.UnloadModel(m);
        _models.Clear();
        Raylib.UnloadShader(_lit);
        Raylib.UnloadRenderTexture(_target);
        _fonts.Clear();
        _textures.Clear();
        _meshes.Clear();
    }
}
