using System.Numerics;

namespace Fray.Engine.Backend;

/// <summary>Where a touch is in its life.</summary>
public enum TouchPhase
{
    /// <summary>The finger came down this frame.</summary>
    Began,
    /// <summary>The finger is down and moved.</summary>
    Moved,
    /// <summary>The finger is down and still.</summary>
    Stationary,
    /// <summary>The finger lifted this frame.</summary>
    Ended,
    /// <summary>The system took the touch away.</summary>
    Canceled,
}

/// <summary>One finger on the screen this frame, at a render-target position.</summary>
public readonly record struct TouchPoint(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>The devices' state for one frame, filled by an input source. Positions are in render-target pixels.</summary>
[Scripting.ScriptHidden]
public sealed class InputSnapshot
{
    /// <summary>Number of key slots: key codes run from 0 to one below this.</summary>
    public const int KeyCount = 512;

    /// <summary>Pointer position in render-target pixels.</summary>
    public Vector2 MousePosition;
    /// <summary>Wheel movement this frame (Y is the usual wheel).</summary>
    public Vector2 MouseWheel;
    /// <summary>Mouse buttons held (left, right, middle).</summary>
    public readonly bool[] MouseButtons = new bool[3];
    /// <summary>Keys held, by key code.</summary>
    public readonly bool[] Keys = new bool[KeyCount];
    // Presses and releases since the last poll, beside the held state: a tap that starts and ends between two
    // polls shows only here.
    /// <summary>Keys pressed since the last poll, by key code.</summary>
    public readonly bool[] KeysPressed = new bool[KeyCount];
    /// <summary>Keys released since the last poll, by key code.</summary>
    public readonly bool[] KeysReleased = new bool[KeyCount];
    /// <summary>Mouse buttons pressed since the last poll.</summary>
    public readonly bool[] MouseButtonsPressed = new bool[3];
    /// <summary>Mouse buttons released since the last poll.</summary>
    public readonly bool[] MouseButtonsReleased = new bool[3];
    /// <summary>Characters typed this frame (code points), in order.</summary>
    public readonly List<int> TypedCharacters = new(16);
    /// <summary>Touches this frame.</summary>
    public readonly List<TouchPoint> Touches = new(10);

    /// <summary>Forgets the per-frame edges, typed characters, wheel and touches; the held state stays.</summary>
    public void Clear()
    {
        MouseWheel = default;
        Array.Clear(KeysPressed);
        Array.Clear(KeysReleased);
        Array.Clear(MouseButtonsPressed);
        Array.Clear(MouseButtonsReleased);
        TypedCharacters.Clear();
        Touches.Clear();
    }
}

/// <summary>Where the devices' state comes from once a frame.</summary>
public interface IInputSource
{
    /// <summary>Fills the snapshot with this frame's state (after <see cref="InputSnapshot.Clear"/>).</summary>
    void Poll(InputSnapshot snapshot);
}
