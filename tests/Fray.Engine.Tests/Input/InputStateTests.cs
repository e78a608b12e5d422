/*
 * Checks how InputState turns polled snapshots into per-frame touch, mouse and key state. Each
 * test edits the shared _snapshot, calls Frame to feed it to InputState.Update, then reads the
 * result from _input. Phases and presses come from comparing a frame with the one before, so the
 * order of the Frame calls is part of each test. xUnit builds a new instance for each test case,
 * so no input state carries over between them.
 */
using System.Numerics;
using Fray.Engine.Backend;
using Fray.Engine.Input;

namespace Fray.Engine.Tests.Input;

public class InputStateTests
{
    readonly InputState _input = new();
    readonly InputSnapshot _snapshot = new();

    /// <summary>
    /// Replaces the touches only: keys and mouse buttons keep their last values until a test
    /// changes them. The 100 is the height that y is flipped against, so y 10 is read back as 90.
    /// </summary>
    void Frame(params TouchPoint[] touches)
    {
        _snapshot.Touches.Clear();
        _snapshot.Touches.AddRange(touches);
        _input.Update(_snapshot, 100f);
    }

    /// <summary>
    /// The phase passed in is Moved each time, yet the tests expect Began, Stationary and Ended, so
    /// the phase must come from comparing frames.
    /// </summary>
    static TouchPoint T(int id, float x, float y) => new(id, TouchPhase.Moved, new Vector2(x, y));

    [Fact]
    public void TouchPhasesComeFromComparingFramesAndYIsFlippedToTheBottom()
    {
        Frame(T(3, 10, 10));
        Assert.Equal([new TouchPoint(3, TouchPhase.Began, new Vector2(10, 90))], _input.Touches);
        Frame(T(3, 10, 10), T(5, 0, 0));
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Began], _input.Touches.Select(t => t.Phase));
        // Finger 3 is missing from this frame, so it is reported once more as Ended at its last
        // place (10, 90), while finger 5 went from x 0 to 1.
        Frame(T(5, 1, 0));
        Assert.Equal([(3, TouchPhase.Ended), (5, TouchPhase.Moved)], _input.Touches.Select(t => (t.FingerId, t.Phase)));
        Assert.Equal(new Vector2(10, 90), _input.GetTouch(0).Position);
        Frame();
        Assert.Equal([(5, TouchPhase.Ended)], _input.Touches.Select(t => (t.FingerId, t.Phase)));
        // An ended touch lasts one frame, so a second empty frame leaves none.
        Frame();
        Assert.Equal(0, _input.TouchCount);
    }

    [Fact]
    public void MouseButtonZeroIsFingerZeroOnlyWithoutRealTouches()
    {
        _snapshot.MouseButtons[0] = true;
        _snapshot.MousePosition = new Vector2(20, 30);
        Frame();
        Assert.Equal([new TouchPoint(0, TouchPhase.Began, new Vector2(20, 70))], _input.Touches);
        Assert.True(_input.GetMouseButtonDown(0));
        Frame();
        Assert.False(_input.GetMouseButtonDown(0));
        Assert.Equal(TouchPhase.Stationary, _input.GetTouch(0).Phase);
        _snapshot.MouseButtons[0] = false;
        Frame();
        Assert.Equal(TouchPhase.Ended, _input.GetTouch(0).Phase);
        Assert.True(_input.GetMouseButtonUp(0));

        // With the switch off, a fresh press of button zero must give no touch.
        _input.MouseAsTouch = false;
        _snapshot.MouseButtons[0] = true;
        Frame();
        Assert.Equal(0, _input.TouchCount);
    }

    [Fact]
    public void KeysAreHeldWhileDownAndPressedOnTheirFirstFrameOnly()
    {
        _snapshot.Keys[(int)KeyCode.W] = true;
        Frame();
        Assert.True(_input.GetKey(KeyCode.W) && _input.GetKeyDown(KeyCode.W));
        Frame();
        Assert.True(_input.GetKey(KeyCode.W));
        Assert.False(_input.GetKeyDown(KeyCode.W));
        _snapshot.Keys[(int)KeyCode.W] = false;
        Frame();
        Assert.True(_input.GetKeyUp(KeyCode.W));
        // A key code beyond the known keys reads as not held instead of throwing.
        Assert.False(_input.GetKey((KeyCode)9999));
    }

    // Each frame: (held at the poll, pressed since the last poll) -> what the game sees that frame.
    [Theory]
    [InlineData("tap inside one frame", new[] { false, false, false }, new[] { true, false, false }, "DH,U,-")]
    [InlineData("held two frames", new[] { true, true, false }, new[] { true, false, false }, "DH,H,U")]
    [InlineData("released and pressed again between frames", new[] { true, true, true }, new[] { true, true, false }, "DH,DH,H")]
    [InlineData("two taps in a row", new[] { false, false, false }, new[] { true, true, false }, "DH,DH,U")]
    public void PressesBetweenPollsAreKept(string name, bool[] held, bool[] pressed, string expected)
    {
        var seen = new List<string>();
        for (var frame = 0; frame < held.Length; frame++)
        {
            // A press seen since the last poll counts as down and held for that frame even if the
            // key is already up. In "two taps in a row" held is false throughout, so pressed true,
            // true, false gives DH, DH, U.
            _snapshot.Keys[(int)KeyCode.Return] = held[frame];
            _snapshot.KeysPressed[(int)KeyCode.Return] = pressed[frame];
            // The mouse button gets the same history as the key, so both must report the same
            // letters.
            _snapshot.MouseButtons[0] = held[frame];
            _snapshot.MouseButtonsPressed[0] = pressed[frame];
            Frame();
            var key = (_input.GetKeyDown(KeyCode.Return) ? "D" : "") + (_input.GetKey(KeyCode.Return) ? "H" : "") + (_input.GetKeyUp(KeyCode.Return) ? "U" : "");
            var mouse = (_input.GetMouseButtonDown(0) ? "D" : "") + (_input.GetMouseButton(0) ? "H" : "") + (_input.GetMouseButtonUp(0) ? "U" : "");
            Assert.Equal(key, mouse);
            seen.Add(key.Length == 0 ? "-" : key);
        }
        Assert.True(expected == string.Join(",", seen), name + ": " + string.Join(",", seen));
    }
}
