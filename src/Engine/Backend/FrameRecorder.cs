// Holds back a frame's drawing until its end and draws it only when it differs from the frame last drawn. An idle
// screen (a menu waiting for a tap) asks for the same picture sixty times a second; the render target still holds
// it, so the device is only asked to keep showing it, which costs a wait and an input poll instead of a frame.
// A run that only needs some of its pictures (a scripted play at full speed) can draw every Nth frame: the frames
// between are recorded and dropped, and one whose picture is asked for is drawn then. A device that drew its last
// frame straight onto the window, where it cannot be read back, is given the frame again for its picture.
using System.Numerics;
using System.Runtime.InteropServices;

namespace Fray.Engine.Backend;

/// <summary>
/// A draw backend in front of another that records each frame and passes it on only when it differs from the last one
/// drawn.
/// </summary>
public sealed class FrameRecorder : IDrawBackend, IDisposable
{
    enum Op
    {
        BeginWorld, EndWorld, Lighting, Mesh, MeshInstanced, Surfaces, Line, Model, Text, Glyph, SlantedGlyph, Texture,
        Rectangle, BeginClip, EndClip, Floor,
    }

    // Every field is four bytes wide, so a command has no padding and two frames compare byte for byte.
    struct Command
    {
        public Op Op;
        public int Id, Count, Start, Texture, Width, Height, Flag;
        public Color Color, Emission;
        public Vector4 A, B;
        public CameraView Camera;
    }

    readonly IDrawBackend _inner;
    readonly Func<bool> _keepShowing;
    readonly Action? _skipped;
    List<Command> _commands = [], _shown = [];
    List<Matrix4x4> _matrices = [], _shownMatrices = [];
    List<string> _texts = [], _shownTexts = [];
    Color _clear, _shownClear;
    bool _recording, _changed = true, _undrawn;
    long _ended;
    int _drawEvery = 1;

    /// <param name="inner">The backend that draws.</param>
    /// <param name="keepShowing">Called instead of a frame that would draw what was drawn last: the device goes on
    /// showing it (and still waits for the frame's time and polls its input).</param>
    /// <param name="skipped">Called instead of a frame left undrawn by <see cref="DrawEvery"/>: the device polls its
    /// input and does not wait.</param>
    public FrameRecorder(IDrawBackend inner, Action keepShowing, Action? skipped = null)
        : this(inner, () =>
        {
            keepShowing();
            return true;
        }, skipped)
    {
    }

    /// <param name="inner">The backend that draws.</param>
    /// <param name="keepShowing">Called instead of a frame that would draw what was drawn last: the device goes on
    /// showing it (and still waits for the frame's time and polls its input) and answers true, or answers false when
    /// it cannot show it again without drawing it (the frame is then drawn).</param>
    /// <param name="skipped">Called instead of a frame left undrawn by <see cref="DrawEvery"/>: the device polls its
    /// input and does not wait.</param>
    public FrameRecorder(IDrawBackend inner, Func<bool> keepShowing, Action? skipped = null)
    {
        _inner = inner;
        _keepShowing = keepShowing;
        _skipped = skipped;
    }

    /// <summary>Draws only every this many frames (1, the default: every frame). A frame in between is recorded but
    /// not drawn until its picture is asked for (<see cref="SaveScreenshot"/>); the window goes on showing the last one
    /// drawn.</summary>
    public int DrawEvery
    {
        get => _drawEvery;
        set => _drawEvery = Math.Max(1, value);
    }

    /// <summary>Frames recorded and left undrawn by <see cref="DrawEvery"/>.</summary>
    public long FramesSkipped { get; private set; }

    /// <summary>Frames drawn.</summary>
    public long FramesDrawn { get; private set; }
    /// <summary>Frames that repeated the last one and were not drawn again.</summary>
    public long FramesRepeated { get; private set; }

    /// <inheritdoc/>
    public int RenderWidth => _inner.RenderWidth;
    /// <inheritdoc/>
    public int RenderHeight => _inner.RenderHeight;

    /// <inheritdoc/>
    public void SetRenderResolution(int width, int height)
    {
        _changed = true;
        _inner.SetRenderResolution(width, height);
    }

    /// <inheritdoc/>
    public void BeginFrame(Color clear)
    {
        _commands.Clear();
        _matrices.Clear();
        _texts.Clear();
        _clear = clear;
        _recording = true;
    }

    /// <inheritdoc/>
    public void EndFrame()
    {
        if (!_recording)
        {
            _inner.EndFrame();
            return;
        }
        _recording = false;
        if (++_ended % _drawEvery != 0)
        {
            FramesSkipped++;
            _undrawn = true;
            _skipped?.Invoke();
            return;
        }
        if (!_changed && SameAsShown())
        {
            _undrawn = false;
            if (_keepShowing())
            {
                FramesRepeated++;
                return;
            }
        }
        Draw();
    }

    void Draw()
    {
        _changed = false;
        _undrawn = false;
        Replay(_commands, _matrices, _texts, _clear);
        FramesDrawn++;
        (_commands, _shown) = (_shown, _commands);
        (_matrices, _shownMatrices) = (_shownMatrices, _matrices);
        (_texts, _shownTexts) = (_shownTexts, _texts);
        _shownClear = _clear;
    }

    bool SameAsShown()
    {
        if (_clear != _shownClear || _texts.Count != _shownTexts.Count) return false;
        if (!Bytes(_commands).SequenceEqual(Bytes(_shown)) || !Bytes(_matrices).SequenceEqual(Bytes(_shownMatrices))) return false;
        for (var i = 0; i < _texts.Count; i++)
            if (!string.Equals(_texts[i], _shownTexts[i], StringComparison.Ordinal)) return false;
        return true;
    }

    static ReadOnlySpan<byte> Bytes<T>(List<T> list) where T : unmanaged => MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(list));

    void Replay(List<Command> commands, List<Matrix4x4> matrixList, List<string> texts, Color clear)
    {
        _inner.BeginFrame(clear);
        var matrices = CollectionsMarshal.AsSpan(matrixList);
        foreach (ref readonly var c in CollectionsMarshal.AsSpan(commands))
        {
            switch (c.Op)
            {
                case Op.BeginWorld: _inner.BeginWorld(c.Camera); break;
                case Op.EndWorld: _inner.EndWorld(); break;
                case Op.Lighting: _inner.SetLighting(new Vector3(c.A.X, c.A.Y, c.A.Z), c.Color, c.Flag != 0); break;
                case Op.Mesh: _inner.DrawMesh((PrimitiveMesh)c.Id, matrices[c.Start], c.Color, TextureOf(c)); break;
                case Op.MeshInstanced: _inner.DrawMeshInstanced((PrimitiveMesh)c.Id, matrices.Slice(c.Start, c.Count), c.Color); break;
                case Op.Surfaces: _inner.DrawSurfaces((PrimitiveMesh)c.Id, matrices.Slice(c.Start, c.Count), SurfaceOf(c)); break;
                case Op.Line: _inner.DrawLine3D(new Vector3(c.A.X, c.A.Y, c.A.Z), new Vector3(c.B.X, c.B.Y, c.B.Z), c.Color); break;
                case Op.Model: _inner.DrawModel(new ModelHandle(c.Id), matrices[c.Start], SurfaceOf(c)); break;
                case Op.Text: _inner.DrawText(new FontHandle(c.Id), texts[c.Start], new Vector2(c.A.X, c.A.Y), c.A.Z, c.A.W, c.Color); break;
                case Op.Glyph: _inner.DrawGlyph(new FontHandle(c.Id), c.Count, new Vector2(c.A.X, c.A.Y), c.A.Z, c.Color); break;
                case Op.SlantedGlyph: _inner.DrawGlyph(new FontHandle(c.Id), c.Count, new Vector2(c.A.X, c.A.Y), c.A.Z, c.Color, c.A.W); break;
                case Op.Texture: _inner.DrawTexture(TextureOf(c), Rect(c.A), Rect(c.B), c.Color); break;
                case Op.Rectangle: _inner.DrawRectangle(Rect(c.A), c.Color); break;
                case Op.BeginClip: _inner.BeginClip(Rect(c.A)); break;
                case Op.EndClip: _inner.EndClip(); break;
                case Op.Floor: _inner.DrawFloor((PrimitiveMesh)c.Id, matrices[c.Start], SurfaceOf(c)); break;
            }
        }
        _inner.EndFrame();
    }

    static TextureHandle TextureOf(in Command c) => new(c.Texture, c.Width, c.Height);
    // A surface's texture scale and offset go in A, its rim glow in B.
    static int SurfaceFlags(in Surface s) => (s.Lit ? 1 : 0) | (s.OneSided ? 2 : 0);

    static Surface SurfaceOf(in Command c) => new(c.Color, c.Emission, TextureOf(c), (c.Flag & 1) != 0)
    {
        OneSided = (c.Flag & 2) != 0,
        TextureScale = new Vector2(c.A.X, c.A.Y),
        TextureOffset = new Vector2(c.A.Z, c.A.W),
        RimPower = c.B.X,
    };

    // The inverse of SurfaceOf, for every call that draws with a surface.
    static Command SurfaceCommand(Op op, int id, int start, int count, in Surface s) => new()
    {
        Op = op, Id = id, Start = start, Count = count, Color = s.Albedo, Emission = s.Emission, Texture = s.Texture.Id,
        Width = s.Texture.Width, Height = s.Texture.Height, Flag = SurfaceFlags(s), A = TextureTransform(s), B = new Vector4(s.RimPower, 0f, 0f, 0f),
    };

    static Vector4 TextureTransform(in Surface s) => new(s.TextureScale.X, s.TextureScale.Y, s.TextureOffset.X, s.TextureOffset.Y);
    static ScreenRect Rect(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    static Vector4 Vec(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    // Outside a frame nothing is held back: the call goes straight through and the next frame is drawn whole.
    bool Record(in Command command)
    {
        if (!_recording)
        {
            _changed = true;
            return false;
        }
        _commands.Add(command);
        return true;
    }

    int Keep(ReadOnlySpan<Matrix4x4> worlds)
    {
        var start = _matrices.Count;
        _matrices.AddRange(worlds);
        return start;
    }

    /// <inheritdoc/>
    public void BeginWorld(in CameraView camera)
    {
        if (!Record(new Command { Op = Op.BeginWorld, Camera = camera })) _inner.BeginWorld(camera);
    }

    /// <inheritdoc/>
    public void EndWorld()
    {
        if (!Record(new Command { Op = Op.EndWorld })) _inner.EndWorld();
    }

    /// <inheritdoc/>
    public void SetLighting(Vector3 direction, Color ambient, bool shadows)
    {
        if (!Record(new Command { Op = Op.Lighting, A = new Vector4(direction, 0f), Color = ambient, Flag = shadows ? 1 : 0 }))
            _inner.SetLighting(direction, ambient, shadows);
    }

    /// <inheritdoc/>
    public void DrawMesh(PrimitiveMesh mesh, in Matrix4x4 world, Color color, TextureHandle texture = default)
    {
        if (!_recording)
        {
            Record(default);
            _inner.DrawMesh(mesh, world, color, texture);
            return;
        }
        _commands.Add(new Command
        {
            Op = Op.Mesh, Id = (int)mesh, Start = Keep(new ReadOnlySpan<Matrix4x4>(in world)), Color = color,
            Texture = texture.Id, Width = texture.Width, Height = texture.Height,
        });
    }

    /// <inheritdoc/>
    public void DrawMeshInstanced(PrimitiveMesh mesh, ReadOnlySpan<Matrix4x4> worlds, Color color)
    {
        if (!_recording)
        {
            Record(default);
            _inner.DrawMeshInstanced(mesh, worlds, color);
            return;
        }
        _commands.Add(new Command { Op = Op.MeshInstanced, Id = (int)mesh, Start = Keep(worlds), Count = worlds.Length, Color = color });
    }

    /// <inheritdoc/>
    public void DrawSurfaces(PrimitiveMesh mesh, ReadOnlySpan<Matrix4x4> worlds, in Surface surface)
    {
        if (!_recording)
        {
            Record(default);
            _inner.DrawSurfaces(mesh, worlds, surface);
            return;
        }
        _commands.Add(SurfaceCommand(Op.Surfaces, (int)mesh, Keep(worlds), worlds.Length, surface));
    }

    /// <inheritdoc/>
    public void DrawFloor(PrimitiveMesh mesh, in Matrix4x4 world, in Surface surface)
    {
        if (!_recording)
        {
            Record(default);
            _inner.DrawFloor(mesh, world, surface);
            return;
        }
        _commands.Add(SurfaceCommand(Op.Floor, (int)mesh, Keep(new ReadOnlySpan<Matrix4x4>(in world)), 1, surface));
    }

    /// <inheritdoc/>
    public bool TryGetBounds(PrimitiveMesh mesh, out Vector3 min, out Vector3 max) => _inner.TryGetBounds(mesh, out min, out max);

    /// <inheritdoc/>
    public bool TryGetBounds(ModelHandle model, out Vector3 min, out Vector3 max) => _inner.TryGetBounds(model, out min, out max);

    /// <inheritdoc/>
    public void DrawLine3D(Vector3 from, Vector3 to, Color color)
    {
        if (!Record(new Command { Op = Op.Line, A = new Vector4(from, 0f), B = new Vector4(to, 0f), Color = color }))
            _inner.DrawLine3D(from, to, color);
    }

    /// <inheritdoc/>
    public ModelHandle LoadModel(byte[] data, string extension)
    {
        _changed = true;
        return _inner.LoadModel(data, extension);
    }

    /// <inheritdoc/>
    public void UnloadModel(ModelHandle model)
    {
        _changed = true;
        _inner.UnloadModel(model);
    }

    /// <inheritdoc/>
    public void DrawModel(ModelHandle model, in Matrix4x4 world, in Surface surface)
    {
        if (!_recording)
        {
            Record(default);
            _inner.DrawModel(model, world, surface);
            return;
        }
        _commands.Add(SurfaceCommand(Op.Model, model.Id, Keep(new ReadOnlySpan<Matrix4x4>(in world)), 0, surface));
    }

    /// <inheritdoc/>
    public FontHandle LoadFont(byte[] ttf, int baseSize, ReadOnlySpan<int> codepoints)
    {
        _changed = true;
        return _inner.LoadFont(ttf, baseSize, codepoints);
    }

    /// <inheritdoc/>
    public void UnloadFont(FontHandle font)
    {
        _changed = true;
        _inner.UnloadFont(font);
    }

    /// <inheritdoc/>
    public Vector2 MeasureText(FontHandle font, string text, float size, float spacing) => _inner.MeasureText(font, text, size, spacing);

    /// <inheritdoc/>
    public void DrawText(FontHandle font, string text, Vector2 position, float size, float spacing, Color color)
    {
        if (!_recording)
        {
            Record(default);
            _inner.DrawText(font, text, position, size, spacing, color);
            return;
        }
        _commands.Add(new Command { Op = Op.Text, Id = font.Id, Start = _texts.Count, A = new Vector4(position, size, spacing), Color = color });
        _texts.Add(text ?? "");
    }

    /// <inheritdoc/>
    public void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color)
    {
        if (!Record(new Command { Op = Op.Glyph, Id = font.Id, Count = codepoint, A = new Vector4(position, size, 0f), Color = color }))
            _inner.DrawGlyph(font, codepoint, position, size, color);
    }

    /// <inheritdoc/>
    public void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color, float slant)
    {
        if (!Record(new Command { Op = Op.SlantedGlyph, Id = font.Id, Count = codepoint, A = new Vector4(position, size, slant), Color = color }))
            _inner.DrawGlyph(font, codepoint, position, size, color, slant);
    }

    /// <inheritdoc/>
    public TextureHandle LoadTexture(byte[] encodedImage, string extension)
    {
        _changed = true;
        return _inner.LoadTexture(encodedImage, extension);
    }

    /// <inheritdoc/>
    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        _changed = true;
        return _inner.CreateTexture(width, height, rgba);
    }

    /// <inheritdoc/>
    public void UnloadTexture(TextureHandle texture)
    {
        _changed = true;
        _inner.UnloadTexture(texture);
    }

    /// <inheritdoc/>
    public void DrawTexture(TextureHandle texture, ScreenRect source, ScreenRect destination, Color tint)
    {
        if (!Record(new Command { Op = Op.Texture, Texture = texture.Id, Width = texture.Width, Height = texture.Height, A = Vec(source), B = Vec(destination), Color = tint }))
            _inner.DrawTexture(texture, source, destination, tint);
    }

    /// <inheritdoc/>
    public void DrawRectangle(ScreenRect rect, Color color)
    {
        if (!Record(new Command { Op = Op.Rectangle, A = Vec(rect), Color = color })) _inner.DrawRectangle(rect, color);
    }

    /// <inheritdoc/>
    public void BeginClip(ScreenRect rect)
    {
        if (!Record(new Command { Op = Op.BeginClip, A = Vec(rect) })) _inner.BeginClip(rect);
    }

    /// <inheritdoc/>
    public void EndClip()
    {
        if (!Record(new Command { Op = Op.EndClip })) _inner.EndClip();
    }

    /// <summary>
    /// Saves the last frame as PNG, drawing it first if it was left undrawn, or drawing it again where it can be read
    /// back when the device put it straight onto the window.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        var pictures = _inner as IFramePictures;
        if (_undrawn && !_recording)
        {
            pictures?.KeepNextFrame();
            Draw();
        }
        else if (pictures is { HoldsLastFrame: false })
        {
            pictures.KeepNextFrame();
            Replay(_shown, _shownMatrices, _shownTexts, _shownClear);
        }
        return _inner.SaveScreenshot(path);
    }

    /// <summary>Disposes the inner backend.</summary>
    public void Dispose() => (_inner as IDisposable)?.Dispose();
}
