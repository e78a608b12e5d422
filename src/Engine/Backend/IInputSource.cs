using System.Numerics;

namespace Fray.Engine.Backend;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct TouchPoint(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>The devices' state for one frame, filled by an input source. Positions are in render-target pixels.</summary>
public sealed class InputSnapshot
{
    public const int KeyCount = 512;

    public Vector2 MousePosition;
    public Vector2 MouseWheel;
    public readonly bool[] MouseButtons = new bool[3];
    public readonly bool[] Keys = new bool[KeyCount];
    /// <summary>Characters typed this frame (code points), in order.</summary>
    public readonly List<int> TypedCharacters = new(16);
    public readonly List<TouchPoint> Touches = new(10);

    public void Clear()
    {
        MouseWheel = default;
        TypedCharacters.Clear();
        Touches.Clear();
    }
}

public interface IInputSource
{
    void Poll(InputSnapshot snapshot);
}
