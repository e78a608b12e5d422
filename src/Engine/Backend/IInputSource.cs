using System.Numerics;

namespace Fray.Engine.Backend;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct TouchPoint(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>The devices' state for one frame, filled by an input source. Positions are in render-target pixels.</summary>
[Scripting.ScriptHidden]
public sealed class InputSnapshot
{
    public const int KeyCount = 512;

    public Vector2 MousePosition;
    public Vector2 MouseWheel;
    public readonly bool[] MouseButtons = new bool[3];
    public readonly bool[] Keys = new bool[KeyCount];
    // Presses and releases since the last poll, beside the held state: a tap that starts and ends between two
    // polls shows only here.
    public readonly bool[] KeysPressed = new bool[KeyCount];
    public readonly bool[] KeysReleased = new bool[KeyCount];
    public readonly bool[] MouseButtonsPressed = new bool[3];
    public readonly bool[] MouseButtonsReleased = new bool[3];
    /// <summary>Characters typed this frame (code points), in order.</summary>
    public readonly List<int> TypedCharacters = new(16);
    public readonly List<TouchPoint> Touches = new(10);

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

public interface IInputSource
{
    void Poll(InputSnapshot snapshot);
}
