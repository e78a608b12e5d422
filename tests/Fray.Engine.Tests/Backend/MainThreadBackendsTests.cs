using Fray.Engine.Backend;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scripting;

namespace Fray.Engine.Tests.Backend;

// The guarded seams: whichever thread asks, the backend is called on the thread that runs the frames.
public sealed class MainThreadBackendsTests
{
    // A window that notes the thread of every call it gets.
    sealed class RecordingWindow : IWindowHost
    {
        public readonly List<(string Call, int Thread)> Calls = [];
        void Note(string call) { lock (Calls) Calls.Add((call, Environment.CurrentManagedThreadId)); }
        public bool IsHeadless => true;
        public int Width { get { Note("Width"); return 720; } }
        public int Height => 1280;
        public float Dpi => 96f;
        public string GraphicsDeviceName => "test";
        public int GraphicsMemoryMb => 0;
        public int MaxTextureSize => 4096;
        public bool ShouldClose => false;
        public void PollEvents() { }
        public void SetWindowSize(int width, int height) => Note("SetWindowSize");
        public void SetTargetFrameRate(int framesPerSecond) => Note("SetTargetFrameRate " + framesPerSecond);
        public void RequestClose() { }
        public bool OpenUrl(string url) => false;
    }

    static (FrameLoop Loop, EngineBackends Guarded, RecordingWindow Window) World()
    {
        var loop = new FrameLoop();
        var raw = HeadlessBackends.Create();
        var window = new RecordingWindow();
        var guarded = MainThreadBackends.Guard(raw with { Window = window }, loop.MainThread);
        return (loop, guarded, window);
    }

    static void OnAnotherThread(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void ASettingAskedForByAnotherThreadIsAppliedOnTheMainThreadAtTheNextFrame()
    {
        var (loop, guarded, window) = World();
        var main = Environment.CurrentManagedThreadId;
        var draw = (HeadlessDraw)HeadlessBackends.Create().Draw;
        var guardedDraw = MainThreadBackends.Guard(guarded with { Draw = draw }, loop.MainThread).Draw;
        var sizeInFrame = 0;
        loop.Add(FramePhase.Update, "asks", t =>
        {
            if (t.FrameCount != 1) return;
            OnAnotherThread(() =>
            {
                guarded.Window.SetTargetFrameRate(30);
                guardedDraw.SetRenderResolution(540, 960);
            });
            sizeInFrame = draw.RenderWidth;
        });
        loop.RunFrame(0.1f);
        Assert.Empty(window.Calls);
        Assert.Equal(720, sizeInFrame);
        loop.RunFrame(0.1f);
        Assert.Equal([("SetTargetFrameRate 30", main)], window.Calls);
        Assert.Equal((540, 960), (draw.RenderWidth, draw.RenderHeight));
    }

    // A script asks for a result (a texture, a sound, a size) while its caller, the main thread, waits for it: the
    // wait serves the request, so neither waits for the other for ever.
    [Fact]
    public void AScriptThatAsksForADeviceResultGetsItFromTheMainThreadWhileItsCallerWaits()
    {
        var (loop, guarded, window) = World();
        var main = Environment.CurrentManagedThreadId;
        using var scripts = new ScriptThread("test scripts");
        var width = 0;
        var texture = default(TextureHandle);
        var onScriptThread = false;
        loop.Add(FramePhase.Update, "script", _ => scripts.Run(() =>
        {
            onScriptThread = Environment.CurrentManagedThreadId != main;
            width = guarded.Window.Width;
            texture = guarded.Draw.CreateTexture(1, 1, [255, 255, 255, 255]);
        }));
        loop.RunFrame(0.1f);
        Assert.True(onScriptThread);
        Assert.Equal(720, width);
        Assert.True(texture.IsValid);
        Assert.Equal([("Width", main)], window.Calls);
    }

    [Fact]
    public void DrawingFromAnotherThreadIsRefusedAndLogged()
    {
        var (loop, guarded, _) = World();
        using var log = Log.Capture();
        loop.Add(FramePhase.Update, "draws", _ => OnAnotherThread(() => guarded.Draw.DrawRectangle(new ScreenRect(0, 0, 1, 1), Color.White)));
        loop.RunFrame(0.1f);
        Assert.True(log.Contains(LogLevel.Error, "DrawRectangle was called off the main thread"));
    }

    // Before the loop runs or after it has ended nothing serves the queue: a call runs on its caller, not never.
    [Fact]
    public void WithNoFrameLoopRunningACallRunsOnItsCaller()
    {
        var (_, guarded, window) = World();
        var other = 0;
        OnAnotherThread(() =>
        {
            other = Environment.CurrentManagedThreadId;
            guarded.Window.SetTargetFrameRate(60);
        });
        Assert.Equal([("SetTargetFrameRate 60", other)], window.Calls);
    }

    [Fact]
    public void OnTheMainThreadTheGuardAllocatesNothing()
    {
        var (loop, guarded, _) = World();
        var audio = guarded.Audio;
        var clip = audio.LoadClip([1, 2, 3, 4], "wav");
        var voice = audio.Play(clip, 1f, loop: true);
        long allocated = -1;
        loop.Add(FramePhase.Update, "frame", t =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            guarded.Draw.DrawRectangle(new ScreenRect(0, 0, 1, 1), Color.White);
            guarded.Draw.SetRenderResolution(guarded.Draw.RenderWidth, guarded.Draw.RenderHeight);
            audio.SetVolume(voice, 0.5f);
            audio.Update();
            _ = guarded.Window.Width;
            if (t.FrameCount == 3) allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        for (var i = 0; i < 3; i++) loop.RunFrame(0.1f);
        Assert.Equal(0, allocated);
    }

    // Every operation of a seam is the guard's own: one that fell back to the interface's default body would never
    // reach the backend's version, and a new operation added to a seam fails here until the guard routes it.
    [Theory]
    [InlineData(typeof(IWindowHost))]
    [InlineData(typeof(IDrawBackend))]
    [InlineData(typeof(IAudioOutput))]
    [InlineData(typeof(IInputSource))]
    public void TheGuardRoutesEveryOperationOfTheSeam(Type seam)
    {
        var guarded = MainThreadBackends.Guard(HeadlessBackends.Create(), new MainThread());
        object wrapper = seam == typeof(IWindowHost) ? guarded.Window : seam == typeof(IDrawBackend) ? guarded.Draw
            : seam == typeof(IAudioOutput) ? guarded.Audio : guarded.Input;
        var map = wrapper.GetType().GetInterfaceMap(seam);
        var unrouted = map.TargetMethods.Where(m => m.DeclaringType != wrapper.GetType()).Select(m => m.Name).ToArray();
        Assert.Empty(unrouted);
    }
}
