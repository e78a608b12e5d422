// The frame loop shared by the window and the headless runs. It knows nothing of drawing or input devices:
// those register callbacks in their phases like everything else.
using System.Diagnostics;
using Fray.Engine.Diagnostics;

namespace Fray.Engine;

/// <summary>
/// Owns the frame: the callbacks registered per phase, the fixed-step clock and the frame's time, run in phase order.
/// </summary>
[Scripting.ScriptHidden]
public sealed class FrameLoop
{
    sealed class Entry(string name, int order, long sequence, Action<FrameTime> callback)
    {
        public readonly string Name = name;
        public readonly int Order = order;
        public readonly long Sequence = sequence;
        public readonly Action<FrameTime> Callback = callback;
    }

    /// <summary>A callback's place in the loop, kept to remove it again.</summary>
    public readonly struct Registration(FramePhase phase, object entry)
    {
        internal FramePhase Phase { get; } = phase;
        internal object Entry { get; } = entry;
    }

    static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    // Copy-on-write per phase: a callback may add or remove callbacks while the phase runs; the change takes
    // effect from the next run of that phase and costs an allocation only when it happens.
    readonly Entry[][] _phases;
    long _sequence;
    float _fixedAccumulator;

    /// <summary>A loop whose main thread is the calling thread.</summary>
    public FrameLoop() : this(new MainThread()) { }

    /// <summary>A loop that serves <paramref name="mainThread"/>'s queue at the start of every frame.</summary>
    public FrameLoop(MainThread mainThread)
    {
        MainThread = mainThread;
        _phases = new Entry[PhaseCount][];
        for (var i = 0; i < PhaseCount; i++) _phases[i] = [];
    }

    /// <summary>The thread running the frames and the device work other threads queue for it.</summary>
    public MainThread MainThread { get; }

    /// <summary>Length of one fixed step in seconds; may change at run time (next frame on).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Forgets the part of a step carried over from earlier frames.</summary>
    public void RestartFixedSteps() => _fixedAccumulator = 0f;

    /// <summary>
    /// While this answers true the fixed phase runs no step and gathers no time, so the steps resume in the same
    /// phase as they stopped; null: never held.
    /// </summary>
    public Func<bool>? HoldFixedSteps { get; set; }

    /// <summary>At most this many fixed steps per frame, so a long stall does not spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Longest frame the loop will simulate; longer gaps (a debugger, a hitch) are clamped.</summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Multiplies the frame's delta time; non-finite or negative values stop scaled time (0).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The time of the frame being run, or of the last one between frames.</summary>
    public FrameTime Time { get; private set; }

    /// <summary>Frames run so far; the frame being run included.</summary>
    public long FrameCount { get; private set; }

    internal bool IsRunningFrame { get; private set; }

    /// <summary>
    /// Registers a callback in a phase; within a phase lower <paramref name="order"/> runs first, then the order of
    /// adding. A change made while the phase runs takes effect from its next run.
    /// </summary>
    public Registration Add(FramePhase phase, string name, Action<FrameTime> callback, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var entry = new Entry(name, order, _sequence++, callback);
        ref var list = ref _phases[(int)phase];
        var copy = new Entry[list.Length + 1];
        list.CopyTo(copy, 0);
        copy[^1] = entry;
        Array.Sort(copy, static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        list = copy;
        return new Registration(phase, entry);
    }

    /// <summary>Takes a callback out of its phase; false when it was not there (already removed).</summary>
    public bool Remove(Registration registration)
    {
        if (registration.Entry is not Entry entry) return false;
        ref var list = ref _phases[(int)registration.Phase];
        var index = Array.IndexOf(list, entry);
        if (index < 0) return false;
        var copy = new Entry[list.Length - 1];
        Array.Copy(list, 0, copy, 0, index);
        Array.Copy(list, index + 1, copy, index, list.Length - index - 1);
        list = copy;
        return true;
    }

    /// <summary>Runs one whole frame that lasted <paramref name="unscaledDeltaTime"/> seconds.</summary>
    public void RunFrame(float unscaledDeltaTime)
    {
        if (!float.IsFinite(unscaledDeltaTime) || unscaledDeltaTime < 0f) unscaledDeltaTime = 0f;
        unscaledDeltaTime = MathF.Min(unscaledDeltaTime, MaxDeltaTime);
        var scale = float.IsFinite(TimeScale) && TimeScale > 0f ? TimeScale : 0f;
        var delta = unscaledDeltaTime * scale;
        var previous = Time;
        FrameCount++;
        // Whichever thread runs the frames is the main thread; work queued for it since the last frame runs first.
        if (!MainThread.IsCurrent) MainThread.Bind();
        MainThread.BeginServing();
        MainThread.Serve();
        Time = new FrameTime(delta, unscaledDeltaTime, previous.Time + delta, previous.UnscaledTime + unscaledDeltaTime, FrameCount, scale);

        IsRunningFrame = true;
        try
        {
            for (var phase = 0; phase < PhaseCount; phase++)
            {
                if (phase == (int)FramePhase.FixedStep) RunFixedSteps(delta);
                else RunPhase(phase, Time);
            }
        }
        finally
        {
            IsRunningFrame = false;
            MainThread.EndServing();
        }
    }

    void RunFixedSteps(float delta)
    {
        var step = FixedDeltaTime;
        if (!(step > 0f) || !float.IsFinite(step)) return;
        if (HoldFixedSteps?.Invoke() == true) return;
        _fixedAccumulator += delta;
        var steps = 0;
        while (_fixedAccumulator >= step && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= step;
            steps++;
            RunPhase((int)FramePhase.FixedStep, Time with { DeltaTime = step });
        }
        // Time beyond the cap is dropped rather than owed to later frames.
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator >= step) _fixedAccumulator %= step;
    }

    void RunPhase(int phase, in FrameTime time)
    {
        var list = _phases[phase];
        for (var i = 0; i < list.Length; i++)
        {
            var entry = list[i];
            try
            {
                entry.Callback(time);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Frame {time.FrameCount} {(FramePhase)phase} '{entry.Name}'");
            }
        }
    }

    /// <summary>
    /// Runs frames until the window asks to close or <paramref name="maxFrames"/> have run (0 = no limit).
    /// With a fixed frame time the run is reproducible; otherwise the wall clock measures each frame.
    /// <paramref name="paced"/> holds each frame to the fixed frame time on the wall clock (a headless run with
    /// no frame limit would otherwise spin a core for nothing).
    /// </summary>
    public void Run(Func<bool> shouldStop, int maxFrames, float? fixedFrameTime = null, bool paced = false)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frames = 0;
        var due = 0.0;
        // Between frames too the main thread is there to serve what other threads queue for it.
        MainThread.BeginServing();
        try
        {
            while (!shouldStop() && (maxFrames <= 0 || frames < maxFrames))
            {
                var now = clock.Elapsed.TotalSeconds;
                var dt = fixedFrameTime ?? (float)(now - last);
                last = now;
                RunFrame(frames == 0 && fixedFrameTime is null ? 1f / 60f : dt);
                frames++;
                if (paced && fixedFrameTime > 0f) due = WaitFor(clock, due + fixedFrameTime.Value);
            }
        }
        finally
        {
            MainThread.EndServing();
        }
    }

    // Sleeps until the frame is due; a run that fell more than a frame behind starts its schedule afresh
    // instead of rushing frames to catch up.
    static double WaitFor(Stopwatch clock, double due)
    {
        var now = clock.Elapsed.TotalSeconds;
        if (now >= due) return now - due > 0.1 ? now : due;
        Thread.Sleep(TimeSpan.FromSeconds(due - now));
        return due;
    }
}
