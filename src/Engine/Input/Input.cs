// Touches, mouse and keys for game code, derived frame to frame from the input snapshot. Positions are in
// render-target pixels with the origin at the bottom left (y up), the way cameras take screen points.
// Touch phases are worked out here by comparing finger ids with the previous frame; on the desktop, mouse
// button 0 acts as finger 0 when the device reports no touches. A key or button pressed since the last frame
// counts as held for this frame even if it is already up again, so a tap shorter than a frame is down for one
// frame and up the next.
using System.Numerics;
using Fray.Engine.Backend;

namespace Fray.Engine.Input;

/// <summary>
/// Owns one frame's keys, mouse buttons and touches, derived from the input snapshot and the frame before.
/// </summary>
[Scripting.ScriptHidden]
public sealed class InputState
{
    const int MouseFinger = 0;
    readonly bool[] _keys = new bool[InputSnapshot.KeyCount];
    readonly bool[] _previousKeys = new bool[InputSnapshot.KeyCount];
    readonly bool[] _repressedKeys = new bool[InputSnapshot.KeyCount];
    readonly bool[] _repressedMouse = new bool[3];
    readonly bool[] _mouse = new bool[3];
    readonly bool[] _previousMouse = new bool[3];
    readonly List<TouchPoint> _touches = new(10);
    readonly Dictionary<int, Vector2> _previousFingers = new(10);
    readonly Dictionary<int, Vector2> _fingers = new(10);

    /// <summary>When true (the desktop), mouse button 0 stands in for finger 0 if there are no touches.</summary>
    public bool MouseAsTouch { get; set; } = true;

    readonly List<int> _typed = new(16);

    /// <summary>Characters typed this frame (code points), in order.</summary>
    public IReadOnlyList<int> TypedCharacters => _typed;

    /// <summary>The mouse in render-target pixels, origin at the bottom left (y up).</summary>
    public Vector2 MousePosition { get; private set; }
    /// <summary>The wheel's movement this frame, as the device reports it.</summary>
    public Vector2 MouseWheel { get; private set; }
    /// <summary>This frame's touches sorted by finger id, including fingers that ended this frame.</summary>
    public IReadOnlyList<TouchPoint> Touches => _touches;
    /// <summary>How many entries <see cref="Touches"/> has.</summary>
    public int TouchCount => _touches.Count;
    /// <summary>The touch at <paramref name="index"/>, 0 to <see cref="TouchCount"/> - 1; another index throws.</summary>
    public TouchPoint GetTouch(int index) => _touches[index];

    /// <summary>Takes this frame's snapshot; <paramref name="screenHeight"/> flips y to the bottom-left origin.</summary>
    public void Update(InputSnapshot snapshot, float screenHeight)
    {
        Array.Copy(_keys, _previousKeys, _keys.Length);
        Array.Copy(_mouse, _previousMouse, _mouse.Length);
        Take(snapshot.Keys, snapshot.KeysPressed, _keys, _previousKeys, _repressedKeys);
        Take(snapshot.MouseButtons, snapshot.MouseButtonsPressed, _mouse, _previousMouse, _repressedMouse);
        MousePosition = Flip(snapshot.MousePosition, screenHeight);
        MouseWheel = snapshot.MouseWheel;
        _typed.Clear();
        _typed.AddRange(snapshot.TypedCharacters);

        _fingers.Clear();
        foreach (var t in snapshot.Touches)
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) _fingers[t.FingerId] = Flip(t.Position, screenHeight);
        if (snapshot.Touches.Count == 0 && MouseAsTouch && _mouse[0]) _fingers[MouseFinger] = MousePosition;

        _touches.Clear();
        foreach (var (id, position) in _fingers)
        {
            var phase = !_previousFingers.TryGetValue(id, out var before) ? TouchPhase.Began
                : Vector2.DistanceSquared(before, position) > 1e-6f ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Add(new TouchPoint(id, phase, position));
        }
        // A finger present last frame and gone now ends here, at its last position.
        foreach (var (id, position) in _previousFingers)
            if (!_fingers.ContainsKey(id)) _touches.Add(new TouchPoint(id, TouchPhase.Ended, position));
        // By finger id; insertion sort, as the list is a few entries and List.Sort would allocate a comparer.
        for (var i = 1; i < _touches.Count; i++)
        {
            var t = _touches[i];
            var j = i - 1;
            while (j >= 0 && _touches[j].FingerId > t.FingerId) { _touches[j + 1] = _touches[j]; j--; }
            _touches[j + 1] = t;
        }

        _previousFingers.Clear();
        foreach (var (id, position) in _fingers) _previousFingers[id] = position;
    }

    // A press reported while the key was already down last frame is a release and a new press in between.
    static void Take(bool[] held, bool[] pressed, bool[] now, bool[] previous, bool[] repressed)
    {
        for (var i = 0; i < now.Length; i++)
        {
            now[i] = held[i] || pressed[i];
            repressed[i] = pressed[i] && previous[i];
        }
    }

    static Vector2 Flip(Vector2 p, float height) => new(p.X, height - p.Y);

    /// <summary>Whether the key is down this frame (also when it was pressed and released within the frame).</summary>
    public bool GetKey(KeyCode key) => Index(key) is var i && i >= 0 && _keys[i];
    /// <summary>Whether the key went down this frame.</summary>
    public bool GetKeyDown(KeyCode key) => Index(key) is var i && i >= 0 && (_keys[i] && !_previousKeys[i] || _repressedKeys[i]);
    internal bool GetKeyUp(KeyCode key) => Index(key) is var i && i >= 0 && !_keys[i] && _previousKeys[i];
    internal bool GetMouseButton(int button) => (uint)button < 3 && _mouse[button];
    /// <summary>
    /// Whether the mouse button (0 left, 1 right, 2 middle) went down this frame; false for another number.
    /// </summary>
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && (_mouse[button] && !_previousMouse[button] || _repressedMouse[button]);
    /// <summary>Whether the mouse button (0 left, 1 right, 2 middle) came up this frame; false for another number.</summary>
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && !_mouse[button] && _previousMouse[button];

    static int Index(KeyCode key) => (uint)key < InputSnapshot.KeyCount ? (int)key : -1;
}

/// <summary>The input of the running game (one state, updated in the input phase).</summary>
public static class Input
{
    // Process-wide, overridden per async flow, as the scene manager is: apps side by side keep their own.
    static InputState _global = new();
    static readonly AsyncLocal<InputState?> Local = new();

    /// <summary>The state game code reads: the current async flow's, else the process-wide one.</summary>
    public static InputState State
    {
        get => Local.Value ?? _global;
        set
        {
            _global = value;
            Local.Value = value;
        }
    }

    /// <see cref="InputState.MousePosition"/> of the current state.
    public static Vector2 MousePosition => State.MousePosition;
    /// <see cref="InputState.MouseWheel"/> of the current state.
    public static Vector2 MouseWheel => State.MouseWheel;
    /// <see cref="InputState.TouchCount"/> of the current state.
    public static int TouchCount => State.TouchCount;
    /// <see cref="InputState.GetTouch"/> of the current state.
    public static TouchPoint GetTouch(int index) => State.GetTouch(index);
    /// <see cref="InputState.Touches"/> of the current state.
    public static IReadOnlyList<TouchPoint> Touches => State.Touches;
    /// <summary>
    /// True while something drawn over the game (a full-screen page outside the interface) takes the keyboard:
    /// the key queries here then read no key, so a key meant for it reaches nothing under it. That page reads its
    /// keys from <see cref="State"/>.
    /// </summary>
    [Scripting.ScriptHidden]
    public static Func<bool>? KeysTaken { get; set; }

    static bool Taken => KeysTaken is { } taken && taken();

    /// <see cref="InputState.GetKey"/> of the current state; false while <see cref="KeysTaken"/>.
    public static bool GetKey(KeyCode key) => !Taken && State.GetKey(key);
    /// <see cref="InputState.GetKeyDown"/> of the current state; false while <see cref="KeysTaken"/>.
    public static bool GetKeyDown(KeyCode key) => !Taken && State.GetKeyDown(key);
    internal static bool GetKeyUp(KeyCode key) => !Taken && State.GetKeyUp(key);
    internal static bool GetMouseButton(int button) => State.GetMouseButton(button);
    /// <see cref="InputState.GetMouseButtonDown"/> of the current state.
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    /// <see cref="InputState.GetMouseButtonUp"/> of the current state.
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    /// <summary>Feeds the state from the snapshot every frame in the input phase, after the poll.</summary>
    public static InputState Attach(FrameLoop loop, InputSnapshot snapshot, Func<float> screenHeight)
    {
        var state = State = new InputState();
        loop.Add(FramePhase.Input, "input state", _ => state.Update(snapshot, screenHeight()), order: int.MinValue + 2);
        return state;
    }
}
