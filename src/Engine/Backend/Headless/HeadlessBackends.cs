// Stand-ins for the devices when there is no window: tests, benchmarks and `--headless` runs. They keep
// enough state (sizes, draw counts, playing voices) for the game to behave as with a window.
using System.Numerics;

namespace Fray.Engine.Backend.Headless;

/// <summary>Devices for runs without a window: tests, benchmarks and headless runs.</summary>
public static class HeadlessBackends
{
    /// <summary>The four headless seams for a render target of the given size in pixels.</summary>
    public static EngineBackends Create(int renderWidth = 720, int renderHeight = 1280) =>
        new(new HeadlessWindow(renderWidth, renderHeight), new HeadlessDraw(renderWidth, renderHeight), new HeadlessAudio(), new HeadlessInput());
}

/// <summary>A window stand-in that records what the game asks of it (size, frame rate, URLs, close).</summary>
public sealed class HeadlessWindow(int width, int height) : IWindowHost
{
    /// <inheritdoc/>
    public bool IsHeadless => true;
    /// <inheritdoc/>
    public int Width { get; private set; } = width;
    /// <inheritdoc/>
    public int Height { get; private set; } = height;
    /// <inheritdoc/>
    public float Dpi { get; set; } = 96f;
    /// <inheritdoc/>
    public string GraphicsDeviceName => "Headless";
    /// <inheritdoc/>
    public int GraphicsMemoryMb => 0;
    /// <inheritdoc/>
    public int MaxTextureSize => 4096;
    /// <inheritdoc/>
    public bool ShouldClose { get; private set; }
    /// <inheritdoc/>
    public bool IsFocused { get; set; } = true;
    /// <inheritdoc/>
    public bool IsPaused { get; set; }
    /// <summary>The last frame-rate cap asked for; -1 before any.</summary>
    public int TargetFrameRate { get; private set; } = -1;
    /// <summary>Every URL the game asked to open, in order (opening always succeeds).</summary>
    public List<string> OpenedUrls { get; } = [];
    /// <summary>What the game last asked of the display's sleep.</summary>
    public bool KeepAwake { get; private set; }

    /// <inheritdoc/>
    public void SetKeepAwake(bool keepAwake) => KeepAwake = keepAwake;

    /// <inheritdoc/>
    public void PollEvents() { }

    /// <inheritdoc/>
    public void SetWindowSize(int width, int height)
    {
        if (width > 0 && height > 0) (Width, Height) = (width, height);
    }

    /// <inheritdoc/>
    public void SetTargetFrameRate(int framesPerSecond) => TargetFrameRate = framesPerSecond;
    /// <inheritdoc/>
    public void RequestClose() => ShouldClose = true;

    /// <inheritdoc/>
    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return true;
    }
}

/// <summary>
/// A draw backend that draws nothing and counts what each frame asked for; text is measured at half its size per
/// character.
/// </summary>
public sealed class HeadlessDraw(int width, int height) : IDrawBackend
{
    int _nextHandle = 1;
    readonly Dictionary<int, float> _fontSizes = [];

    /// <inheritdoc/>
    public int RenderWidth { get; private set; } = width;
    /// <inheritdoc/>
    public int RenderHeight { get; private set; } = height;
    /// <summary>Frames ended so far.</summary>
    public long FramesDrawn { get; private set; }
    /// <summary>Meshes, textures and rectangles drawn in the last finished frame.</summary>
    public int MeshesLastFrame { get; private set; }
    /// <summary>Strings drawn with <see cref="DrawText"/> in the last finished frame.</summary>
    public int TextsLastFrame { get; private set; }
    int _meshes, _texts;

    /// <inheritdoc/>
    public void SetRenderResolution(int width, int height)
    {
        if (width > 0 && height > 0) (RenderWidth, RenderHeight) = (width, height);
    }

    /// <inheritdoc/>
    public void BeginFrame(Color clear)
    {
        _meshes = _texts = _glyphs = 0;
        _surfaces.Clear();
    }

    /// <inheritdoc/>
    public void BeginWorld(in CameraView camera) { }
    /// <inheritdoc/>
    public void DrawMesh(PrimitiveMesh mesh, in Matrix4x4 world, Color color, TextureHandle texture = default) => _meshes++;
    /// <inheritdoc/>
    public void DrawMeshInstanced(PrimitiveMesh mesh, ReadOnlySpan<Matrix4x4> worlds, Color color) => _meshes += worlds.Length;

    /// <inheritdoc/>
    public void DrawSurfaces(PrimitiveMesh mesh, ReadOnlySpan<Matrix4x4> worlds, in Surface surface)
    {
        _meshes += worlds.Length;
        _surfaces.Add(surface);
    }

    /// <summary>The surfaces of the world draws of the current (or last) frame, in draw order.</summary>
    public IReadOnlyList<Surface> Surfaces => _surfaces;
    readonly List<Surface> _surfaces = [];
    /// <inheritdoc/>
    public void DrawLine3D(Vector3 from, Vector3 to, Color color) { }
    /// <inheritdoc/>
    public void EndWorld() { }

    /// <inheritdoc/>
    public FontHandle LoadFont(byte[] ttf, int baseSize, ReadOnlySpan<int> codepoints)
    {
        // As a window's backend would refuse them (it shows its built-in font instead, which headless has not).
        if (ttf is null || !FontBytes.IsUsable(ttf, out _)) return default;
        var id = _nextHandle++;
        _nextFontLoads++;
        _fontSizes[id] = baseSize;
        return new FontHandle(id);
    }

    /// <inheritdoc/>
    public void UnloadFont(FontHandle font) => _fontSizes.Remove(font.Id);

    // A fixed advance of half the size per character: enough for layout code to be deterministic without a font.
    /// <inheritdoc/>
    public Vector2 MeasureText(FontHandle font, string text, float size, float spacing) =>
        string.IsNullOrEmpty(text) ? new Vector2(0, size) : new Vector2(text.Length * size * 0.5f + (text.Length - 1) * spacing, size);

    /// <inheritdoc/>
    public void DrawText(FontHandle font, string text, Vector2 position, float size, float spacing, Color color) => _texts++;

    /// <inheritdoc/>
    public void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color) => _glyphs++;

    /// <summary>Glyphs drawn in the last finished frame.</summary>
    public int GlyphsLastFrame { get; private set; }
    int _glyphs;

    /// <summary>Fonts loaded so far (atlas reloads included).</summary>
    public int FontLoads => _nextFontLoads;
    int _nextFontLoads;

    /// <inheritdoc/>
    public TextureHandle LoadTexture(byte[] encodedImage, string extension) =>
        encodedImage is { Length: > 0 } ? new TextureHandle(_nextHandle++, 1, 1) : default;

    /// <inheritdoc/>
    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) =>
        width > 0 && height > 0 && rgba.Length >= width * height * 4 ? new TextureHandle(_nextHandle++, width, height) : default;

    /// <inheritdoc/>
    public void UnloadTexture(TextureHandle texture) { }
    /// <inheritdoc/>
    public void DrawTexture(TextureHandle texture, ScreenRect source, ScreenRect destination, Color tint) => _meshes++;
    /// <inheritdoc/>
    public void DrawRectangle(ScreenRect rect, Color color) => _meshes++;
    /// <inheritdoc/>
    public void BeginClip(ScreenRect rect) { }
    /// <inheritdoc/>
    public void EndClip() { }

    /// <inheritdoc/>
    public void EndFrame()
    {
        FramesDrawn++;
        MeshesLastFrame = _meshes;
        TextsLastFrame = _texts;
        GlyphsLastFrame = _glyphs;
    }

    /// <inheritdoc/>
    public bool SaveScreenshot(string path) => false;
}

/// <summary>Silent audio that still tracks voices, so sound code can be tested without a device.</summary>
internal sealed class HeadlessAudio : IAudioOutput
{
    /// <summary>Seconds every headless clip lasts.</summary>
    public const float ClipSeconds = 1f;

    readonly Dictionary<int, float> _clips = [];
    // A one-shot ends at End on the clock; a paused one keeps what it had left in Left.
    readonly Dictionary<int, (int Clip, float Volume, bool Loop, bool Paused, double End, double Left)> _voices = [];
    readonly List<int> _ended = [];
    int _next = 1;

    public bool IsReady { get; set; } = true;

    /// <summary>Seconds on the clock voices play by: real time, as a sound card plays, unless a test sets its own.</summary>
    public Func<double> Clock { get; set; } = static () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    public AudioClipHandle LoadClip(byte[] data, string extension)
    {
        if (!IsReady || data is not { Length: > 0 }) return default;
        var id = _next++;
        _clips[id] = ClipSeconds;
        return new AudioClipHandle(id);
    }

    public void UnloadClip(AudioClipHandle clip)
    {
        if (!_clips.Remove(clip.Id)) return;
        foreach (var (id, v) in _voices)
            if (v.Clip == clip.Id) _voices.Remove(id);
    }
    public float ClipLength(AudioClipHandle clip) => _clips.GetValueOrDefault(clip.Id);

    public VoiceHandle Play(AudioClipHandle clip, float volume, bool loop)
    {
        if (!IsReady || !_clips.TryGetValue(clip.Id, out var length)) return default;
        // Finished voices go here too, so a long run that never calls Update still does not grow.
        DropEnded();
        var id = _next++;
        _voices[id] = (clip.Id, volume, loop, false, Clock() + length, length);
        return new VoiceHandle(id);
    }

    public void Stop(VoiceHandle voice) => _voices.Remove(voice.Id);

    public void Pause(VoiceHandle voice)
    {
        if (_voices.TryGetValue(voice.Id, out var v) && !v.Paused) _voices[voice.Id] = v with { Paused = true, Left = Math.Max(0, v.End - Clock()) };
    }

    public void Resume(VoiceHandle voice)
    {
        if (_voices.TryGetValue(voice.Id, out var v) && v.Paused) _voices[voice.Id] = v with { Paused = false, End = Clock() + v.Left };
    }

    public void SetVolume(VoiceHandle voice, float volume)
    {
        if (_voices.TryGetValue(voice.Id, out var v)) _voices[voice.Id] = v with { Volume = volume };
    }

    public bool IsPlaying(VoiceHandle voice) => _voices.TryGetValue(voice.Id, out var v) && !v.Paused && !Ended(v, Clock());
    public float VolumeOf(VoiceHandle voice) => _voices.TryGetValue(voice.Id, out var v) ? v.Volume : 0f;
    /// <summary>Voices held by the device: sounding, paused, or ended since the last frame.</summary>
    public int PlayingCount => _voices.Count;
    public void Update() => DropEnded();

    static bool Ended((int Clip, float Volume, bool Loop, bool Paused, double End, double Left) v, double now) => !v.Loop && !v.Paused && now >= v.End;

    void DropEnded()
    {
        var now = Clock();
        _ended.Clear();
        foreach (var (id, v) in _voices)
            if (Ended(v, now)) _ended.Add(id);
        foreach (var id in _ended) _voices.Remove(id);
    }
}

/// <summary>Input that tests script: set the next frame's state, it is copied on the next poll.</summary>
/// <remarks><see cref="Tap(Fray.Engine.Input.KeyCode)"/> presses and releases between two polls, as a quick tap does.</remarks>
public sealed class HeadlessInput : IInputSource
{
    /// <summary>The state the next poll copies; tests set it.</summary>
    public InputSnapshot Next { get; } = new();

    /// <summary>Presses and releases the key before the next poll.</summary>
    public void Tap(Fray.Engine.Input.KeyCode key)
    {
        Next.KeysPressed[(int)key] = true;
        Next.KeysReleased[(int)key] = true;
    }

    /// <summary>Presses and releases the mouse button (0 left, 1 right, 2 middle) before the next poll.</summary>
    public void Click(int button)
    {
        Next.MouseButtonsPressed[button] = true;
        Next.MouseButtonsReleased[button] = true;
    }

    /// <inheritdoc/>
    public void Poll(InputSnapshot snapshot)
    {
        snapshot.Clear();
        snapshot.MousePosition = Next.MousePosition;
        snapshot.MouseWheel = Next.MouseWheel;
        Next.MouseButtons.CopyTo(snapshot.MouseButtons, 0);
        Next.Keys.CopyTo(snapshot.Keys, 0);
        Next.KeysPressed.CopyTo(snapshot.KeysPressed, 0);
        Next.KeysReleased.CopyTo(snapshot.KeysReleased, 0);
        Next.MouseButtonsPressed.CopyTo(snapshot.MouseButtonsPressed, 0);
        Next.MouseButtonsReleased.CopyTo(snapshot.MouseButtonsReleased, 0);
        snapshot.TypedCharacters.AddRange(Next.TypedCharacters);
        snapshot.Touches.AddRange(Next.Touches);
        // Events happen once; the held state stays until the test changes it.
        Next.TypedCharacters.Clear();
        Next.MouseWheel = default;
        Array.Clear(Next.KeysPressed);
        Array.Clear(Next.KeysReleased);
        Array.Clear(Next.MouseButtonsPressed);
        Array.Clear(Next.MouseButtonsReleased);
    }
}
