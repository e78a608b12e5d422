// The device seams as the game holds them: every call reaches the backend on the main thread, whichever thread
// makes it. The game is handed these and never the backends themselves, so a new operation cannot bypass the
// rule: it is either added here (and so routed) or does not exist for the game.
// - Loading, unloading, settings and questions go through MainThread: from another thread an operation with no
//   result is queued (it lands by the next frame's start) and one with a result waits for the main thread.
// - Drawing belongs to the frame, which only the main thread runs: a draw call from elsewhere is refused and logged.
// On the main thread each call costs one thread-id comparison on top of the backend's own work.
using System.Numerics;
using Fray.Engine.Diagnostics;

namespace Fray.Engine.Backend;

/// <summary>Puts the device seams behind the main-thread rule.</summary>
public static class MainThreadBackends
{
    /// <summary>Wraps the four seams so that each call runs on <paramref name="main"/>'s thread.</summary>
    public static EngineBackends Guard(EngineBackends backends, MainThread main) =>
        backends.Draw is MainThreadDraw
            ? backends
            : new(new MainThreadWindow(backends.Window, main), new MainThreadDraw(backends.Draw, main),
                new MainThreadAudio(backends.Audio, main), new MainThreadInput(backends.Input, main));

    /// <summary>
    /// Answers true when the caller must skip its work, so call sites read as "if not refused, do
    /// it". Nothing is thrown: off the main thread the caller goes on as if the call had succeeded,
    /// and the logged error is the only sign of it.
    /// </summary>
    internal static bool Refused(MainThread main, string operation)
    {
        // Tested before the message is built, so a draw call on the main thread pays for no
        // string.
        if (main.IsCurrent) return false;
        // With the name DrawMesh the entry starts "DrawMesh was called off the main thread". A
        // loop of 100 stray draws logs 100 errors, as nothing here merges repeats.
        Log.Error(operation + " was called off the main thread: refused (only the frame draws)");
        return true;
    }
}

/// <summary>
/// The lambdas are static and get the window and their arguments as one state value, so a call
/// captures nothing and a queued one carries the arguments as they were when it was made. The last
/// argument of Call is the fallback, of the same type as the result.
/// </summary>
sealed class MainThreadWindow(IWindowHost window, MainThread main) : IWindowHost
{
    /// <summary>
    /// Read directly on the calling thread, as are the three device facts below, so a window host
    /// must be able to answer these from any thread.
    /// </summary>
    public bool IsHeadless => window.IsHeadless;
    public int Width => main.Call(static w => w.Width, window, 0);
    public int Height => main.Call(static w => w.Height, window, 0);
    /// <summary>
    /// The fallback of 96 is the value the interface gives for scale 1, so a size computed from it
    /// comes out unscaled and never divides by zero.
    /// </summary>
    public float Dpi => main.Call(static w => w.Dpi, window, 96f);
    public string GraphicsDeviceName => window.GraphicsDeviceName;
    public int GraphicsMemoryMb => window.GraphicsMemoryMb;
    public int MaxTextureSize => window.MaxTextureSize;
    /// <summary>
    /// The one fallback here that is true: a loop that runs until the window should close ends on
    /// it instead of spinning.
    /// </summary>
    public bool ShouldClose => main.Call(static w => w.ShouldClose, window, true);
    /// <summary>
    /// The interface has a default body for this member, for IsPaused and for SetKeepAwake. Without
    /// the forwards the wrapper would still compile but answer with those defaults, and the real
    /// window would not be asked.
    /// </summary>
    public bool IsFocused => main.Call(static w => w.IsFocused, window, false);
    public bool IsPaused => main.Call(static w => w.IsPaused, window, false);
    public void PollEvents() => main.Run(static w => w.PollEvents(), window);
    public void SetWindowSize(int width, int height) => main.Run(static s => s.window.SetWindowSize(s.width, s.height), (window, width, height));
    public void SetTargetFrameRate(int framesPerSecond) => main.Run(static s => s.window.SetTargetFrameRate(s.framesPerSecond), (window, framesPerSecond));
    public void RequestClose() => main.Run(static w => w.RequestClose(), window);
    /// <summary>
    /// Goes through Call because of its result, so a caller on another thread is held until the
    /// handler has been tried. The fallback reads the same as no handler started.
    /// </summary>
    public bool OpenUrl(string url) => main.Call(static s => s.window.OpenUrl(s.url), (window, url), false);
    public void SetKeepAwake(bool keepAwake) => main.Run(static s => s.window.SetKeepAwake(s.keepAwake), (window, keepAwake));
}

/// <summary>
/// Also serves as the mark that a set is already guarded: Guard looks for this type in Draw and
/// then returns the set unchanged, so wrapping twice does not stack a second layer. A set holding
/// this Draw is taken as wrapped throughout.
/// </summary>
sealed class MainThreadDraw(IDrawBackend draw, MainThread main) : IDrawBackend
{
    public int RenderWidth => main.Call(static d => d.RenderWidth, draw, 0);
    public int RenderHeight => main.Call(static d => d.RenderHeight, draw, 0);

    // The render target is made anew: never from the script thread, which has no GPU context.
    public void SetRenderResolution(int width, int height) =>
        main.Run(static s => s.draw.SetRenderResolution(s.width, s.height), (draw, width, height));

    /// <summary>
    /// Refused and not queued, because a draw call only means something at its place between the
    /// begin and end calls; run later it would land among another frame's calls.
    /// </summary>
    public void BeginFrame(Color clear)
    {
        if (!MainThreadBackends.Refused(main, nameof(BeginFrame))) draw.BeginFrame(clear);
    }

    public void BeginWorld(in CameraView camera)
    {
        if (!MainThreadBackends.Refused(main, nameof(BeginWorld))) draw.BeginWorld(camera);
    }

    public void DrawMesh(PrimitiveMesh mesh, in Matrix4x4 world, Color color, TextureHandle texture = default)
    {
        if (!MainThreadBackends.Refused(main, nameof(DrawMesh))) draw.DrawMesh(mesh, world, color, texture);
    }

    /// <summary>
    /// The span goes straight through without a copy. That works because the call finishes before
    /// this method returns; a span could not be kept for later.
    /// </summary>
    public void DrawMeshInstanced(PrimitiveMesh mesh, ReadOnlySpan<Matrix4x4> worlds, Color color)
    {
        if (!MainThreadBackends.Refused(main, nameof(DrawMeshInstanced))) draw.DrawMeshInstanced(mesh, worlds, color);
    }

    public void DrawLine3D(Vector3 from, Vector3 to, Color color)
    {
        if (!MainThreadBackends.Refused(main, nameof(DrawLine3D))) draw.DrawLine3D(from, to, color);
    }

    public void EndWorld()
    {
        if (!MainThreadBackends.Refused(main, nameof(EndWorld))) draw.EndWorld();
    }

    /// <summary>
    /// A setting and not a draw, so another thread may call it. The three values travel together,
    /// and frames never see a new direction with an old ambient colour from one call.
    /// </summary>
    public void SetLighting(Vector3 direction, Color ambient, bool shadows) =>
        main.Run(static s => s.draw.SetLighting(s.direction, s.ambient, s.shadows), (draw, direction, ambient, shadows));

    public void DrawSurfaces(PrimitiveMesh mesh, ReadOnlySpan<Matrix4x4> worlds, in Surface surface)
    {
        if (!MainThreadBackends.Refused(main, nameof(DrawSurfaces))) draw.DrawSurfaces(mesh, worlds, surface);
    }

    public void DrawFloor(PrimitiveMesh mesh, in Matrix4x4 world, in Surface surface)
    {
        if (!MainThreadBackends.Refused(main, nameof(DrawFloor))) draw.DrawFloor(mesh, world, surface);
    }

    /// <summary>
    /// Out parameters cannot be used inside a lambda, so the lambda fills its own lo and hi and
    /// returns them with the answer as one tuple. The tuple is evaluated left to right, so both are
    /// set before they are read.
    /// </summary>
    public bool TryGetBounds(PrimitiveMesh mesh, out Vector3 min, out Vector3 max)
    {
        // Declared apart so that one assignment can fill it and both out parameters. The default
        // tuple gives false with both corners at zero.
        bool found;
        (found, min, max) = main.Call(static s => (s.draw.TryGetBounds(s.mesh, out var lo, out var hi), lo, hi), (draw, mesh), default);
        return found;
    }

    public bool TryGetBounds(ModelHandle model, out Vector3 min, out Vector3 max)
    {
        bool found;
        (found, min, max) = main.Call(static s => (s.draw.TryGetBounds(s.model, out var lo, out var hi), lo, hi), (draw, model), default);
        return found;
    }

    /// <summary>
    /// The array itself is handed over, not a copy, so its content must stay unchanged until this
    /// returns.
    /// </summary>
    public ModelHandle LoadModel(byte[] data, string extension) =>
        main.Call(static s => s.draw.LoadModel(s.data, s.extension), (draw, data, extension), default);

    public void UnloadModel(ModelHandle model) => main.Run(static s => s.draw.UnloadModel(s.model), (draw, model));

    public void DrawModel(ModelHandle model, in Matrix4x4 world, in Surface surface)
    {
        if (!MainThreadBackends.Refused(main, nameof(DrawModel))) draw.DrawModel(model, world, surface);
    }

    // A span cannot wait in a queue: from another thread the code points go as a copy.
    public FontHandle LoadFont(byte[] ttf, int baseSize, ReadOnlySpan<int> codepoints) =>
        main.IsCurrent
            ? draw.LoadFont(ttf, baseSize, codepoints)
            : main.Call(static s => s.draw.LoadFont(s.ttf, s.baseSize, s.copy), (draw, ttf, baseSize, copy: codepoints.ToArray()), default);

    public void UnloadFont(FontHandle font) => main.Run(static s => s.draw.UnloadFont(s.font), (draw, font));

    /// <summary>
    /// From another thread each measurement is a separate wait for the main thread, so measuring 50
    /// words one by one means 50 waits.
    /// </summary>
    public Vector2 MeasureText(FontHandle font, string text, float size, float spacing) =>
        main.Call(static s => s.draw.MeasureText(s.font, s.text, s.size, s.spacing), (draw, font, text, size, spacing), Vector2.Zero);

    public void DrawText(FontHandle font, string text, Vector2 position, float size, float spacing, Color color)
    {
        if (!MainThreadBackends.Refused(main, nameof(DrawText))) draw.DrawText(font, text, position, size, spacing, color);
    }

    public void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color)
    {
        if (!MainThreadBackends.Refused(main, nameof(DrawGlyph))) draw.DrawGlyph(font, codepoint, position, size, color);
    }

    /// <summary>
    /// Forwarded apart from the overload without slant, but nameof gives both the same name, so the
    /// log does not tell which one was refused.
    /// </summary>
    public void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color, float slant)
    {
        if (!MainThreadBackends.Refused(main, nameof(DrawGlyph))) draw.DrawGlyph(font, codepoint, position, size, color, slant);
    }

    public TextureHandle LoadTexture(byte[] encodedImage, string extension) =>
        main.Call(static s => s.draw.LoadTexture(s.encodedImage, s.extension), (draw, encodedImage, extension), default);

    /// <summary>
    /// Copies the pixels only off the main thread: 256 by 256 at four bytes a pixel is 262,144
    /// bytes per call.
    /// </summary>
    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) =>
        main.IsCurrent
            ? draw.CreateTexture(width, height, rgba)
            : main.Call(static s => s.draw.CreateTexture(s.width, s.height, s.copy), (draw, width, height, copy: rgba.ToArray()), default);

    public void UnloadTexture(TextureHandle texture) => main.Run(static s => s.draw.UnloadTexture(s.texture), (draw, texture));

    public void DrawTexture(TextureHandle texture, ScreenRect source, ScreenRect destination, Color tint)
    {
        if (!MainThreadBackends.Refused(main, nameof(DrawTexture))) draw.DrawTexture(texture, source, destination, tint);
    }

    public void DrawRectangle(ScreenRect rect, Color color)
    {
        if (!MainThreadBackends.Refused(main, nameof(DrawRectangle))) draw.DrawRectangle(rect, color);
    }

    /// <summary>
    /// Begin and end are checked alike, so a pair made on another thread is dropped whole and
    /// leaves the clip state untouched.
    /// </summary>
    public void BeginClip(ScreenRect rect)
    {
        if (!MainThreadBackends.Refused(main, nameof(BeginClip))) draw.BeginClip(rect);
    }

    public void EndClip()
    {
        if (!MainThreadBackends.Refused(main, nameof(EndClip))) draw.EndClip();
    }

    public void EndFrame()
    {
        if (!MainThreadBackends.Refused(main, nameof(EndFrame))) draw.EndFrame();
    }

    public bool SaveScreenshot(string path) => main.Call(static s => s.draw.SaveScreenshot(s.path), (draw, path), false);
}

/// <summary>
/// Nothing is refused here, as sounds may start at any time. An output like MixedAudioOutput
/// changes its dictionaries and shared scratch list without locks, and running its calls on one
/// thread is what keeps them consistent.
/// </summary>
sealed class MainThreadAudio(IAudioOutput audio, MainThread main) : IAudioOutput
{
    public bool IsReady => audio.IsReady;
    public AudioClipHandle LoadClip(byte[] data, string extension) =>
        main.Call(static s => s.audio.LoadClip(s.data, s.extension), (audio, data, extension), default);
    public void UnloadClip(AudioClipHandle clip) => main.Run(static s => s.audio.UnloadClip(s.clip), (audio, clip));
    public float ClipLength(AudioClipHandle clip) => main.Call(static s => s.audio.ClipLength(s.clip), (audio, clip), 0f);
    public VoiceHandle Play(AudioClipHandle clip, float volume, bool loop) =>
        main.Call(static s => s.audio.Play(s.clip, s.volume, s.loop), (audio, clip, volume, loop), default);
    public void Stop(VoiceHandle voice) => main.Run(static s => s.audio.Stop(s.voice), (audio, voice));
    public void Pause(VoiceHandle voice) => main.Run(static s => s.audio.Pause(s.voice), (audio, voice));
    public void Resume(VoiceHandle voice) => main.Run(static s => s.audio.Resume(s.voice), (audio, voice));
    public void SetVolume(VoiceHandle voice, float volume) => main.Run(static s => s.audio.SetVolume(s.voice, s.volume), (audio, voice, volume));
    /// <summary>
    /// Asking from another thread waits for the answer, so polling this in a loop there stalls on
    /// each pass.
    /// </summary>
    public bool IsPlaying(VoiceHandle voice) => main.Call(static s => s.audio.IsPlaying(s.voice), (audio, voice), false);
    public void Update() => main.Run(static a => a.Update(), audio);
}

sealed class MainThreadInput(IInputSource input, MainThread main) : IInputSource
{
    /// <summary>
    /// Has no result, yet is refused like a draw: the snapshot is filled in place, and a queued
    /// fill would write to it while the caller was already reading. After a refusal the snapshot
    /// stays as it was passed in; if just cleared, it still shows held keys but no presses, typing
    /// or touches.
    /// </summary>
    public void Poll(InputSnapshot snapshot)
    {
        if (!MainThreadBackends.Refused(main, nameof(Poll))) input.Poll(snapshot);
    }
}
