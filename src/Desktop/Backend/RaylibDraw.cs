// The desktop program's drawing on raylib: the render texture, the lit world shader, meshes, textures and text.
// The game lays out every frame in render-target pixels (its render resolution), whatever the window's size. A
// window that shows the picture at that size or smaller gets the frame drawn straight into it at the pixel size it
// shows, so no more pixels are drawn than are seen and nothing is copied; only a window larger than the picture
// gets it drawn into the render target and scaled up. The render target also takes a frame whose picture is asked
// for (a screenshot), at the render resolution.
using System.Numerics;
using Fray.Engine.Backend;
using Fray.Engine.Diagnostics;
using Raylib_cs;
using EColor = Fray.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Fray.Desktop.Backend;

sealed unsafe class RaylibDraw : IDrawBackend, IFramePictures, IDisposable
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
    readonly Dictionary<PrimitiveMesh, BoundingBox> _meshBounds = [];
    readonly Dictionary<int, BoundingBox> _modelBounds = [];
    readonly SurfaceShaders _surfaceShaders = new();
    Material _litMaterial;
    Vector3 _viewPosition;
    Vector3 _lightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    EColor _ambient = new(0.45f, 0.45f, 0.5f);
    readonly Shader _present, _windowScreen;

    // Puts the render target on the window: its colour times its alpha over opaque black, as the alpha blend onto
    // a cleared window gave, for a software renderer without the clear and the blend.
    const string PresentVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string PresentFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            finalColor = vec4(texel.rgb * texel.a, 1.0);
        }
        """;

    // Screen calls drawn straight into the window look as they did through the render target, whose picture is put on
    // the window as its colour times its alpha. Blending a colour c of alpha a onto an opaque pixel d leaves the
    // target at c a + d (1 - a) with the alpha a a + 1 - a (the library's alpha blend treats alpha as a colour), so
    // the window showed k (c a + d (1 - a)) with k = a a + 1 - a: that is a blend of c a k onto d by (1 - a) k,
    // which this shader and a blend of one and one-less-source-alpha give at once. Exact over opaque pixels (where
    // nearly all of the interface lies); over a translucent one already drawn this frame only close.
    const string WindowScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string WindowScreenFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float k = c.a * c.a + 1.0 - c.a;
            finalColor = vec4(c.rgb * c.a * k, 1.0 - (1.0 - c.a) * k);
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
        foreach (var (mesh, m) in _meshes) _meshBounds[mesh] = Raylib.GetMeshBoundingBox(m);
        _litMaterial = Raylib.LoadMaterialDefault();
        _present = Raylib.LoadShaderFromMemory(PresentVertex, PresentFragment);
        _windowScreen = Raylib.LoadShaderFromMemory(WindowScreenVertex, WindowScreenFragment);
    }

    public int RenderWidth { get; private set; }
    public int RenderHeight { get; private set; }

    /// <summary>Where the picture lands in the window (letterboxed): its top left and window pixels per render pixel.</summary>
    public (float X, float Y, float Scale) Viewport
    {
        get
        {
            var (x, y, width, _) = WindowSize.Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), RenderWidth, RenderHeight);
            return (x, y, width > 0 ? (float)width / RenderWidth : 0f);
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

    // The frame being drawn: straight into the window or into the render target, and where a render-target pixel
    // lands in the framebuffer drawn into (for clip rectangles, which the device takes in framebuffer pixels from
    // the bottom left).
    bool _intoWindow, _keepNext, _targetHoldsLast = true;
    float _originX, _originY, _scaleX = 1f, _scaleY = 1f;
    int _framebufferHeight;

    public bool HoldsLastFrame => _targetHoldsLast;

    public void KeepNextFrame() => _keepNext = true;

    public void BeginFrame(EColor clear)
    {
        // Screen calls made outside a frame go where the library's batch would have put them.
        DrawQueued();
        if (_pendingResolution is { } pending)
        {
            _pendingResolution = null;
            ApplyResolution(pending.Width, pending.Height);
        }
        _inFrame = true;
        _depthWritten = false;
        _depthPending = false;
        _batches.BeginFrame();
        int windowWidth = Raylib.GetRenderWidth(), windowHeight = Raylib.GetRenderHeight();
        _intoWindow = !_keepNext && WindowSize.DrawsIntoWindow(windowWidth, windowHeight, RenderWidth, RenderHeight);
        _keepNext = false;
        _clearPending = true;
        if (!_intoWindow)
        {
            Raylib.BeginTextureMode(_target);
            _clearColor = RaylibBackends.ToRaylib(clear);
            (_originX, _originY, _scaleX, _scaleY, _framebufferHeight) = (0f, 0f, 1f, 1f, RenderHeight);
            _viewport = (0, 0, RenderWidth, RenderHeight);
            return;
        }
        var (x, y, width, height) = WindowSize.Letterbox(windowWidth, windowHeight, RenderWidth, RenderHeight);
        Raylib.BeginDrawing();
        // The clear colour as the render target's picture showed it: times its alpha, over black.
        _clearColor = RaylibBackends.ToRaylib(new EColor(clear.R * clear.A, clear.G * clear.A, clear.B * clear.A));
        _viewport = (x, windowHeight - y - height, width, height);
        // From here on the frame is laid out in render-target pixels, mapped onto the picture's place in the window.
        Rlgl.Viewport(x, windowHeight - y - height, width, height);
        LoadScreenProjection(RenderWidth, RenderHeight);
        (_originX, _originY, _scaleX, _scaleY, _framebufferHeight) =
            (x, y, (float)width / RenderWidth, (float)height / RenderHeight, windowHeight);
        BeginWindowScreen();
    }

    // The frame's clear waits for its first drawing: a floor drawn first over most of the picture clears what it covers
    // itself (see DrawFloor), and only the rest is cleared. The picture's place in the framebuffer, from the bottom left.
    bool _clearPending;
    RColor _clearColor;
    (int X, int Y, int Width, int Height) _viewport;

    void Clear()
    {
        if (!_clearPending) return;
        _clearPending = false;
        if (!FullClear.Separable)
        {
            FullClear.Clear(_clearColor);
            return;
        }
        FullClear.ClearColor(_clearColor);
        _depthPending = true;
    }

    // The depth waits for the first world draw: a frame of the interface alone (a menu over an empty world) never
    // clears it, and a software renderer spent as much on that clear as on the colour's.
    bool _depthPending;

    // The frame's clear, and the depth's if it is still to come, before a draw that tests or writes depth.
    void ClearForWorld()
    {
        Clear();
        if (!_depthPending) return;
        _depthPending = false;
        // The whole depth, whatever clip is set.
        if (_clipped) Rlgl.DisableScissorTest();
        FullClear.ClearDepth();
        if (_clipped) Rlgl.EnableScissorTest();
    }

    // Screen calls into the window through the shader above; the world pass has its own shaders and blend.
    void BeginWindowScreen()
    {
        if (!_intoWindow) return;
        Raylib.BeginShaderMode(_windowScreen);
        Rlgl.SetBlendFactors(1, 0x0303, 0x8006);
        Raylib.BeginBlendMode(BlendMode.Custom);
    }

    void EndWindowScreen()
    {
        if (!_intoWindow) return;
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
    }

    // Screen calls in pixels of a width x height area, from its top left.
    static void LoadScreenProjection(int width, int height)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public void BeginWorld(in CameraView camera)
    {
        DrawQueued();
        // The library's own 3D mode would take its aspect from the framebuffer (the window, when drawing into it),
        // which is the picture's only to the nearest pixel: the view keeps the render target's aspect exactly, with
        // the library's clip distances.
        EndWindowScreen();
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double aspect = (double)RenderWidth / RenderHeight, near = Rlgl.GetCullDistanceNear(), far = Rlgl.GetCullDistanceFar();
        if (camera.Projection == Projection.Perspective)
        {
            var top = near * Math.Tan(camera.FieldOfViewY * 0.5 * Math.PI / 180.0);
            Rlgl.Frustum(-top * aspect, top * aspect, -top, top, near, far);
        }
        else
        {
            double top = camera.OrthographicSize;
            Rlgl.Ortho(-top * aspect, top * aspect, -top, top, near, far);
        }
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(camera.Position, camera.Target, camera.Up));
        _worldToClip = WorldToClip(camera, aspect, near, far);
        Rlgl.EnableDepthTest();
        _inWorld = true;
        _viewPosition = camera.Position;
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

    // The world pass's view and projection as set above, the mirror included, in row-vector form.
    Matrix4x4 _worldToClip;

    static Matrix4x4 WorldToClip(in CameraView camera, double aspect, double near, double far)
    {
        var view = Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up);
        if (!(near > 0 && far > near)) return new Matrix4x4(float.NaN, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        Matrix4x4 projection;
        if (camera.Projection == Projection.Perspective)
        {
            var top = near * Math.Tan(camera.FieldOfViewY * 0.5 * Math.PI / 180.0);
            projection = Matrix4x4.CreatePerspectiveOffCenter((float)(-top * aspect), (float)(top * aspect), (float)-top, (float)top, (float)near, (float)far);
        }
        else
        {
            double top = camera.OrthographicSize;
            projection = Matrix4x4.CreateOrthographicOffCenter((float)(-top * aspect), (float)(top * aspect), (float)-top, (float)top, (float)near, (float)far);
        }
        return view * projection * Matrix4x4.CreateScale(-1f, 1f, 1f);
    }

    public void SetLighting(Vector3 direction, EColor ambient, bool shadows)
    {
        if (direction.LengthSquared() > 1e-8f) _lightDirection = Vector3.Normalize(direction);
        _ambient = ambient;
    }

    public void DrawSurfaces(PrimitiveMesh mesh, ReadOnlySpan<Matrix4x4> worlds, in Surface surface)
    {
        ClearForWorld();
        if (worlds.IsEmpty || !PrepareSurface(surface, HasFlatFaces(mesh), out var blend)) return;
        if (_instanceScratch.Length < worlds.Length) _instanceScratch = new Matrix4x4[Math.Max(worlds.Length, _instanceScratch.Length * 2)];
        for (var i = 0; i < worlds.Length; i++) _instanceScratch[i] = Matrix4x4.Transpose(worlds[i]);
        // Translucent surfaces write no depth, so overlapping ones (a flattened shadow's faces) all blend.
        var translucent = surface.Albedo.A < 1f;
        if (translucent) Rlgl.DisableDepthMask();
        else _depthWritten = true;
        if (!blend) Rlgl.DisableColorBlend();
        var solid = !translucent && !surface.OneSided && IsClosed(mesh) && KeepWinding(worlds);
        if (solid)
        {
            // The mirrored view turns the winding: the faces turned away from the camera are the front ones here.
            Rlgl.SetCullFace(0);
            Rlgl.EnableBackfaceCulling();
        }
        else if (surface.OneSided) Rlgl.EnableBackfaceCulling();
        Raylib.DrawMeshInstanced(_meshes[mesh], _litMaterial, _instanceScratch, worlds.Length);
        if (solid || surface.OneSided) Rlgl.DisableBackfaceCulling();
        if (solid) Rlgl.SetCullFace(1);
        if (!blend) Rlgl.EnableColorBlend();
        if (translucent) Rlgl.EnableDepthMask();
    }

    // The primitive meshes made here that close around their inside: of an opaque one, the faces turned away from the
    // camera are all hidden behind its faces turned towards it, and are not drawn (a software renderer shaded both).
    static bool IsClosed(PrimitiveMesh mesh) => mesh is PrimitiveMesh.Cube or PrimitiveMesh.Sphere or PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule;

    // Whether no placement mirrors the mesh, which would turn its winding once more.
    static bool KeepWinding(ReadOnlySpan<Matrix4x4> worlds)
    {
        foreach (ref readonly var w in worlds)
            if (!(w.GetDeterminant() > 0f)) return false;
        return true;
    }

    // The primitive meshes made here whose faces are flat, one normal to a face.
    static bool HasFlatFaces(PrimitiveMesh mesh) => mesh is PrimitiveMesh.Plane or PrimitiveMesh.Quad or PrimitiveMesh.Cube;

    // Sets the material and its shader variant up for one surface; false when the cut-out test would discard every
    // pixel of it (no texture and a colour all but clear), which is then not drawn at all. An untextured opaque
    // surface replaces what lies behind it whether blended or not, so it is drawn without the blend (blend false).
    bool PrepareSurface(in Surface surface, bool flatFaces, out bool blend)
    {
        var color = RaylibBackends.ToRaylib(surface.Albedo);
        var textured = surface.Texture.IsValid && _textures.ContainsKey(surface.Texture.Id);
        blend = textured || color.A < 255;
        if (!textured && color.A / 255f < 0.02f) return false;
        var shader = _surfaceShaders.For(SurfaceShaders.Of(textured, surface.Lit, surface.RimPower, flatFaces));
        _litMaterial.Shader = shader.Shader;
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = textured ? _textures[surface.Texture.Id] : _whiteTexture;
        var e = surface.Emission;
        Raylib.SetShaderValue(shader.Shader, shader.Emission, new Vector4(e.R, e.G, e.B, 0f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader.Shader, shader.LightDir, _lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader.Shader, shader.Ambient, new Vector4(_ambient.R, _ambient.G, _ambient.B, 1f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader.Shader, shader.ViewPos, _viewPosition, ShaderUniformDataType.Vec3);
        var scale = surface.TextureScale;
        var offset = surface.TextureOffset;
        Raylib.SetShaderValue(shader.Shader, shader.UvTransform, new Vector4(scale.X, scale.Y, offset.X, offset.Y), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader.Shader, shader.RimPower, surface.RimPower, ShaderUniformDataType.Float);
        return true;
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
            _modelBounds[id] = ModelBox(model);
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
        _modelBounds.Remove(model.Id);
        if (_models.Remove(model.Id, out var m)) Raylib.UnloadModel(m);
    }

    public void DrawModel(ModelHandle model, in Matrix4x4 world, in Surface surface)
    {
        ClearForWorld();
        if (!_models.TryGetValue(model.Id, out var m) || !PrepareSurface(surface, flatFaces: false, out var blend)) return;
        _instanceScratch[0] = Matrix4x4.Transpose(Matrix4x4.Transpose(m.Transform) * world);
        var translucent = surface.Albedo.A < 1f;
        if (translucent) Rlgl.DisableDepthMask();
        else _depthWritten = true;
        if (!blend) Rlgl.DisableColorBlend();
        if (surface.OneSided) Rlgl.EnableBackfaceCulling();
        for (var i = 0; i < m.MeshCount; i++) Raylib.DrawMeshInstanced(m.Meshes[i], _litMaterial, _instanceScratch, 1);
        if (surface.OneSided) Rlgl.DisableBackfaceCulling();
        if (!blend) Rlgl.EnableColorBlend();
        if (translucent) Rlgl.EnableDepthMask();
    }

    public void DrawMesh(PrimitiveMesh mesh, in Matrix4x4 world, EColor color, TextureHandle texture = default)
    {
        ClearForWorld();
        _depthWritten = true;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibBackends.ToRaylib(color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture.IsValid && _textures.TryGetValue(texture.Id, out var t) ? t : _whiteTexture;
        // raylib keeps matrices column-major: the transpose of System.Numerics' row-vector layout.
        Raylib.DrawMesh(_meshes[mesh], _material, Matrix4x4.Transpose(world));
    }

    public void DrawMeshInstanced(PrimitiveMesh mesh, ReadOnlySpan<Matrix4x4> worlds, EColor color)
    {
        DrawSurfaces(mesh, worlds, new Surface(color, EColor.Clear, default, Lit: false));
    }

    public void DrawLine3D(Vector3 from, Vector3 to, EColor color)
    {
        ClearForWorld();
        _depthWritten = true;
        Raylib.DrawLine3D(from, to, RaylibBackends.ToRaylib(color));
    }

    // Whether a world draw since the frame's clear has written depth. Until one has, every depth is the farthest and
    // a floor (which hides nothing drawn after it) can go without the depth test, which also leaves the depth as it
    // is: the software renderer then spends on the floor's pixels only their colour.
    bool _depthWritten;

    public void DrawFloor(PrimitiveMesh mesh, in Matrix4x4 world, in Surface surface)
    {
        var worlds = new ReadOnlySpan<Matrix4x4>(in world);
        if (_clearPending && !_depthWritten && ClearsWhereItLies(mesh, world, surface, out var low, out var high))
        {
            // The floor writes the colour of every pixel in the rows it covers: only the rows above and below it
            // are cleared to the colour.
            (_clearPending, _depthPending) = (false, false);
            var (x, y, width, height) = _viewport;
            if (mesh is PrimitiveMesh.Plane or PrimitiveMesh.Quad && SurfaceShaders.FlatColour(surface, Vector3.UnitY, world, _lightDirection, _ambient, out var colour))
            {
                // A floor of one colour all over is that colour in those rows: the clear puts it there, and the floor
                // itself is drawn only where it has edges, in the rows above and below them.
                FullClear.Clear(colour);
                FullClear.ClearRows(_clearColor, x, width, y, low);
                FullClear.ClearRows(_clearColor, x, width, high, y + height);
                Rlgl.DisableDepthTest();
                Rlgl.EnableScissorTest();
                foreach (var (from, to) in (ReadOnlySpan<(int, int)>)[(y, low), (high, y + height)])
                {
                    if (to <= from) continue;
                    Rlgl.Scissor(x, from, width, to - from);
                    DrawSurfaces(mesh, worlds, surface);
                }
                Rlgl.DisableScissorTest();
                Rlgl.EnableDepthTest();
                _depthWritten = false;
                return;
            }
            FullClear.ClearDepth();
            FullClear.ClearRows(_clearColor, x, width, y, low);
            FullClear.ClearRows(_clearColor, x, width, high, y + height);
        }
        ClearForWorld();
        if (_depthWritten)
        {
            DrawSurfaces(mesh, worlds, surface);
            return;
        }
        Rlgl.DisableDepthTest();
        DrawSurfaces(mesh, worlds, surface);
        Rlgl.EnableDepthTest();
        _depthWritten = false;
    }

    // An opaque floor of one colour, drawn unblended over whole rows of the picture; a texture's clear texels would
    // leave pixels unwritten.
    bool ClearsWhereItLies(PrimitiveMesh mesh, in Matrix4x4 world, in Surface surface, out int low, out int high)
    {
        (low, high) = (0, 0);
        if (surface.Texture.IsValid || surface.OneSided || surface.Albedo.A8 != 255 || !FullClear.Separable) return false;
        return _meshBounds.TryGetValue(mesh, out var box) && FloorCover.Rows(world, _worldToClip, box.Min, box.Max, _viewport, out low, out high);
    }

    public bool TryGetBounds(PrimitiveMesh mesh, out Vector3 min, out Vector3 max)
    {
        var found = _meshBounds.TryGetValue(mesh, out var box);
        (min, max) = (box.Min, box.Max);
        return found;
    }

    public bool TryGetBounds(ModelHandle model, out Vector3 min, out Vector3 max)
    {
        var found = _modelBounds.TryGetValue(model.Id, out var box);
        (min, max) = (box.Min, box.Max);
        return found;
    }

    // A model's box in the coordinates it is placed by: its meshes' boxes together, through the model's own transform.
    static BoundingBox ModelBox(Model model)
    {
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        var transform = Matrix4x4.Transpose(model.Transform);
        for (var i = 0; i < model.MeshCount; i++)
        {
            var box = Raylib.GetMeshBoundingBox(model.Meshes[i]);
            for (var corner = 0; corner < 8; corner++)
            {
                var p = Vector3.Transform(new Vector3((corner & 1) != 0 ? box.Max.X : box.Min.X,
                    (corner & 2) != 0 ? box.Max.Y : box.Min.Y, (corner & 4) != 0 ? box.Max.Z : box.Min.Z), transform);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return new BoundingBox(min, max);
    }

    public void EndWorld()
    {
        Rlgl.DrawRenderBatchActive();
        _inWorld = false;
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        BeginWindowScreen();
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
        if (HasWhiteCorner(font.Texture)) _whiteCornerFonts.Add(id);
        return new FontHandle(id);
    }

    // Rectangles are drawn through the white corner of a font atlas (raylib leaves a 3x3 white block at the bottom
    // right of the atlases it makes), so text and the panels and bars between its lines make one batch instead of one
    // each: white times the colour is the colour, as from the library's own white texture. Which font's corner is
    // decided by the batch model; the library keeps the shapes texture from one frame to the next.
    readonly HashSet<int> _whiteCornerFonts = [];
    readonly FlatBatches _batches = new();

    static bool HasWhiteCorner(Texture2D texture)
    {
        if (texture.Width < 3 || texture.Height < 3) return false;
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            if (image.Data == null) return false;
            for (var y = texture.Height - 3; y < texture.Height; y++)
                for (var x = texture.Width - 3; x < texture.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255) return false;
                }
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    void UseFontForShapes(int fontId)
    {
        if (_whiteCornerFonts.Contains(fontId)) _batches.Text(fontId);
    }

    // The library's shapes texture as a queued rectangle was meant to be drawn with (0: its own white texture).
    int _appliedShapes;

    void ApplyShapesFont(int fontId)
    {
        if (fontId == _appliedShapes) return;
        _appliedShapes = fontId;
        if (!_fonts.TryGetValue(fontId, out var font))
        {
            Raylib.SetShapesTexture(default, default);
            return;
        }
        var t = font.Texture;
        // The corner block's middle texel: a bilinear read inside it only meets white neighbours.
        Raylib.SetShapesTexture(t, new Rectangle(t.Width - 2, t.Height - 2, 1, 1));
    }

    public void UnloadFont(FontHandle font)
    {
        // The built-in font belongs to raylib and is never unloaded here.
        if (font.Id == _defaultFontId || !_fonts.ContainsKey(font.Id)) return;
        // Queued glyphs and rectangles still read the atlas.
        DrawQueued();
        _fonts.Remove(font.Id, out var f);
        _batches.Forget(font.Id);
        if (_appliedShapes == font.Id) ApplyShapesFont(FlatBatches.WhiteTexture);
        _whiteCornerFonts.Remove(font.Id);
        Raylib.UnloadFont(f);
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
        if (!_fonts.ContainsKey(font.Id)) return;
        UseFontForShapes(font.Id);
        // Not measured glyph by glyph: it keeps its place among everything around it.
        ref var q = ref Queue(font.Id, new ScreenRect(float.NaN, 0, 0, 0));
        (q.Kind, q.Source, q.Text, q.Position, q.Size, q.Spacing, q.Tint) = (QueuedKind.Text, font.Id, text, position, size, spacing, RaylibBackends.ToRaylib(color));
    }

    // Glyph by glyph, so that interface text (laid out by the engine) passes no strings to the library.
    public void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, EColor color) =>
        DrawGlyph(font, codepoint, position, size, color, 0f);

    public void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, EColor color, float slant)
    {
        if (!_fonts.TryGetValue(font.Id, out var f)) return;
        UseFontForShapes(font.Id);
        ref var q = ref Queue(font.Id, GlyphBounds(f, codepoint, position, size, slant));
        (q.Kind, q.Source, q.Codepoint, q.Position, q.Size, q.Slant, q.Tint) = (QueuedKind.Glyph, font.Id, codepoint, position, size, slant, RaylibBackends.ToRaylib(color));
    }

    // The pixels a glyph can change: its quad (laid out as the library's codepoint drawing lays it out) has a padding
    // of transparent texels around the glyph's bitmap, and a bilinear read takes a texel's colour up to half a texel
    // past its edge, so the bitmap and half a texel around it, sheared as the slant shears it, and a little more for
    // the rasteriser's rounding.
    static ScreenRect GlyphBounds(in Font f, int codepoint, Vector2 position, float size, float slant)
    {
        if (f.BaseSize <= 0 || f.Recs == null || f.Glyphs == null) return new ScreenRect(float.NaN, 0, 0, 0);
        var index = Raylib.GetGlyphIndex(f, codepoint);
        var scale = size / f.BaseSize;
        var rec = f.Recs[index];
        var glyph = f.Glyphs[index];
        // With no padding the read may take a neighbour's texels: the whole quad then.
        var margin = f.GlyphPadding >= 1 ? 0.5f : 0f;
        var x = position.X + (glyph.OffsetX - margin) * scale;
        var y = position.Y + (glyph.OffsetY - margin) * scale;
        var width = (rec.Width + 2f * margin) * scale;
        var height = (rec.Height + 2f * margin) * scale;
        if (slant != 0f)
        {
            // x moves by slant times the height above the line bottom.
            var bottom = position.Y + size;
            x += MathF.Min(slant * (bottom - y), slant * (bottom - y - height));
            width += MathF.Abs(slant) * height;
        }
        return Grown(new ScreenRect(x, y, width, height));
    }

    void DrawGlyphNow(in Font f, int codepoint, Vector2 position, float size, RColor color, float slant)
    {
        if (slant == 0f)
        {
            Raylib.DrawTextCodepoint(f, codepoint, position, size, color);
            return;
        }
        // Italic by a shear about the glyph's line bottom: the fonts have no italic faces. Inside a pushed matrix the
        // library moves the vertices itself as they enter the batch, so the glyph stays in the batch around it.
        var bottom = position.Y + size;
        Rlgl.PushMatrix();
        Rlgl.Translatef(slant * bottom, 0, 0);
        var shear = Matrix4x4.Identity;
        shear.M12 = -slant; // the library reads the matrix transposed: this is x -= slant * y
        Rlgl.MultMatrixf(shear);
        Raylib.DrawTextCodepoint(f, codepoint, position, size, color);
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
        if (!_textures.ContainsKey(texture.Id)) return;
        DrawQueued();
        if (_textures.Remove(texture.Id, out var t)) Raylib.UnloadTexture(t);
    }

    public void DrawTexture(TextureHandle texture, ScreenRect source, ScreenRect destination, EColor tint)
    {
        if (!_textures.ContainsKey(texture.Id)) return;
        ref var q = ref Queue(texture.Id, Grown(destination));
        (q.Kind, q.Source, q.From, q.To, q.Tint) = (QueuedKind.Texture, texture.Id,
            new Rectangle(source.X, source.Y, source.Width, source.Height), ToRectangle(destination), RaylibBackends.ToRaylib(tint));
    }

    public void DrawRectangle(ScreenRect rect, EColor color)
    {
        ref var q = ref Queue(_batches.ShapesFont, Grown(rect));
        (q.Kind, q.To, q.Tint) = (QueuedKind.Rectangle, ToRectangle(rect), RaylibBackends.ToRaylib(color));
    }

    static Rectangle ToRectangle(in ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    // A quarter pixel around a quad: the rasteriser snaps its corners to a sub-pixel grid, so a pixel centre on or
    // just past an edge may be shaded.
    static ScreenRect Grown(in ScreenRect r) => new(r.X - 0.25f, r.Y - 0.25f, r.Width + 0.5f, r.Height + 0.5f);

    // Screen quads wait here until something draws the batch (a clip, a world pass, the frame's end, an unload), and
    // are then drawn run by run of one texture where that changes no pixel.
    enum QueuedKind : byte { Glyph, Text, Texture, Rectangle }

    struct Queued
    {
        public QueuedKind Kind;
        public int Source, Codepoint, Texture;
        public Vector2 Position;
        public float Size, Spacing, Slant;
        public RColor Tint;
        public Rectangle From, To;
        public string? Text;
    }

    Queued[] _queued = new Queued[256];
    int _queuedCount;

    ref Queued Queue(int texture, in ScreenRect bounds)
    {
        // The frame's clear goes before the first screen call, which draws later.
        Clear();
        if (_queuedCount == _queued.Length) Array.Resize(ref _queued, _queuedCount * 2);
        _batches.Quad(texture, bounds);
        ref var q = ref _queued[_queuedCount++];
        q = default;
        q.Texture = texture;
        return ref q;
    }

    // Between BeginWorld and EndWorld, where the depth test is on.
    bool _inWorld, _clipped;

    void DrawQueued()
    {
        if (_queuedCount == 0) return;
        // Screen calls drawn inside the world pass meet the depth test.
        if (_inWorld) ClearForWorld();
        foreach (var i in _batches.Order())
        {
            ref var q = ref _queued[i];
            switch (q.Kind)
            {
                case QueuedKind.Glyph:
                    if (_fonts.TryGetValue(q.Source, out var f)) DrawGlyphNow(f, q.Codepoint, q.Position, q.Size, q.Tint, q.Slant);
                    break;
                case QueuedKind.Text:
                    if (_fonts.TryGetValue(q.Source, out var font)) Raylib.DrawTextEx(font, q.Text, q.Position, q.Size, q.Spacing, q.Tint);
                    q.Text = null;
                    break;
                case QueuedKind.Texture:
                    if (_textures.TryGetValue(q.Source, out var t)) Raylib.DrawTexturePro(t, q.From, q.To, Vector2.Zero, 0, q.Tint);
                    break;
                case QueuedKind.Rectangle:
                    ApplyShapesFont(q.Texture);
                    Raylib.DrawRectangleRec(q.To, q.Tint);
                    break;
            }
        }
        _queuedCount = 0;
        _batches.EndRun();
    }

    // The clip is taken in whole render-target pixels, as the library's scissor mode takes them, then mapped onto
    // the framebuffer drawn into.
    public void BeginClip(ScreenRect rect)
    {
        Clear();
        DrawQueued();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        _clipped = true;
        int x = (int)rect.X, y = (int)rect.Y, width = (int)rect.Width, height = (int)rect.Height;
        var left = (int)MathF.Round(_originX + x * _scaleX);
        var top = (int)MathF.Round(_originY + y * _scaleY);
        var right = (int)MathF.Round(_originX + (x + width) * _scaleX);
        var bottom = (int)MathF.Round(_originY + (y + height) * _scaleY);
        Rlgl.Scissor(left, _framebufferHeight - bottom, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    public void EndClip()
    {
        DrawQueued();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        _clipped = false;
    }

    public void EndFrame()
    {
        Clear();
        DrawQueued();
        _inFrame = false;
        if (!_intoWindow)
        {
            Raylib.EndTextureMode();
            _targetHoldsLast = true;
            Present();
            return;
        }
        EndWindowScreen();
        Rlgl.DrawRenderBatchActive();
        // The window's own viewport and projection back, as the library keeps them between frames.
        int windowWidth = Raylib.GetRenderWidth(), windowHeight = Raylib.GetRenderHeight();
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
        LoadScreenProjection(windowWidth, windowHeight);
        // The bars beside the picture, in window pixels, last: a clear of the whole window may have gone over them,
        // and nothing of the picture reaches them.
        var (x, y, width, height) = WindowSize.Letterbox(windowWidth, windowHeight, RenderWidth, RenderHeight);
        Rlgl.DisableScissorTest();
        Rlgl.DisableColorBlend();
        Bar(0, 0, windowWidth, y);
        Bar(0, y + height, windowWidth, windowHeight - y - height);
        Bar(0, y, x, height);
        Bar(x + width, y, windowWidth - x - width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        _targetHoldsLast = false;
        _repeats = 0;
        _presentedWidth = Raylib.GetScreenWidth();
        _presentedHeight = Raylib.GetScreenHeight();
        Raylib.EndDrawing();
        _frameEnd = Raylib.GetTime();
    }

    // A window system may lose what a window shows (another window over it), so a repeated picture is put on the
    // screen again now and then, and at once when the window's size changes.
    const int RepeatsBetweenPresents = 30;
    int _repeats, _presentedWidth, _presentedHeight;
    double _frameEnd;

    /// <summary>
    /// The frame would draw what was drawn last: the window goes on showing it, with the frame's wait
    /// (<paramref name="rate"/> frames a second) and input poll as a drawn frame has them. False when it has to be
    /// drawn again instead: it went straight into the window, which keeps no copy to put on the screen again.
    /// </summary>
    public bool KeepShowing(int rate)
    {
        // With no frame rate set nothing would hold the loop back (a drawn frame may wait for the display).
        if (rate <= 0 || ++_repeats >= RepeatsBetweenPresents
            || Raylib.GetScreenWidth() != _presentedWidth || Raylib.GetScreenHeight() != _presentedHeight)
        {
            if (!_targetHoldsLast) return false;
            Present();
            return true;
        }
        var wait = _frameEnd + 1.0 / rate - Raylib.GetTime();
        if (wait > 0) Raylib.WaitTime(wait);
        _frameEnd = Raylib.GetTime();
        Raylib.PollInputEvents();
        return true;
    }

    void Present()
    {
        _repeats = 0;
        _presentedWidth = Raylib.GetScreenWidth();
        _presentedHeight = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        var (x, y, width, height) = WindowSize.Letterbox(_presentedWidth, _presentedHeight, RenderWidth, RenderHeight);
        int right = x + width, bottom = y + height;
        // The picture replaces every pixel it covers and black bars the rest, so the window is not cleared first
        // and nothing is blended: the picture's own alpha darkens it as blending it onto black did.
        Rlgl.DisableColorBlend();
        Bar(0, 0, _presentedWidth, y);
        Bar(0, bottom, _presentedWidth, _presentedHeight - bottom);
        Bar(0, y, x, height);
        Bar(right, y, _presentedWidth - right, height);
        Raylib.BeginShaderMode(_present);
        // Render textures are stored bottom-up: a negative source height flips them.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, RenderWidth, -RenderHeight),
            new Rectangle(x, y, width, height), Vector2.Zero, 0, RColor.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Raylib.EndDrawing();
        _frameEnd = Raylib.GetTime();
    }

    // Edges shared with the picture are the same numbers, so each pixel falls to exactly one of them.
    static void Bar(float x, float y, float width, float height)
    {
        if (width > 0 && height > 0) Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), RColor.Black);
    }

    public bool SaveScreenshot(string path)
    {
        if (!_targetHoldsLast)
        {
            Log.Warning("Screenshot: the last frame went straight to the window, where it cannot be read back");
            return false;
        }
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = Raylib.LoadImageFromTexture(_target.Texture);
            Raylib.ImageFlipVertical(ref image);
            // The window shows the target's colour times its alpha, over black: so does the file, opaque, or a
            // viewer would show translucent panels lighter than the player sees them.
            Raylib.ImageAlphaPremultiply(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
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
        _modelBounds.Clear();
        _surfaceShaders.Dispose();
        Raylib.UnloadShader(_present);
        Raylib.UnloadShader(_windowScreen);
        Raylib.UnloadRenderTexture(_target);
        _fonts.Clear();
        _textures.Clear();
        _meshes.Clear();
    }
}
