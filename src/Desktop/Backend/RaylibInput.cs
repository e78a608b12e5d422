// The desktop program's keyboard, mouse and touch input on raylib.
using System.Numerics;
using Fray.Engine.Backend;
using Raylib_cs;

namespace Fray.Desktop.Backend;

sealed class RaylibInput(RaylibDraw draw) : IInputSource
{
    public void Poll(InputSnapshot snapshot)
    {
        snapshot.Clear();
        var (x, y, scale) = draw.Viewport;
        Vector2 ToRender(Vector2 p) => scale > 0 ? new Vector2((p.X - x) / scale, (p.Y - y) / scale) : p;
        snapshot.MousePosition = ToRender(Raylib.GetMousePosition());
        snapshot.MouseWheel = Raylib.GetMouseWheelMoveV();
        snapshot.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        snapshot.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        snapshot.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        for (var b = 0; b < 3; b++)
        {
            // Every press and release since the last frame, also those raylib's state has already lost.
            var (pressed, released) = MouseButtonEdges.Take(b);
            snapshot.MouseButtonsPressed[b] = pressed || Raylib.IsMouseButtonPressed((MouseButton)b);
            snapshot.MouseButtonsReleased[b] = released || Raylib.IsMouseButtonReleased((MouseButton)b);
        }
        for (var k = 0; k < InputSnapshot.KeyCount; k++)
        {
            snapshot.Keys[k] = Raylib.IsKeyDown((KeyboardKey)k);
            snapshot.KeysPressed[k] = Raylib.IsKeyPressed((KeyboardKey)k);
            snapshot.KeysReleased[k] = Raylib.IsKeyReleased((KeyboardKey)k);
        }
        // raylib queues every key press of the frame, also those already released again by the time the held
        // state is read; a tap shorter than a frame is only seen here. (Its mouse buttons keep no such queue: their
        // edges come from MouseButtonEdges.)
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if ((uint)k < InputSnapshot.KeyCount) snapshot.KeysPressed[k] = true;
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) snapshot.TypedCharacters.Add(c);
        var touches = Raylib.GetTouchPointCount();
        for (var i = 0; i < touches; i++)
            snapshot.Touches.Add(new TouchPoint(Raylib.GetTouchPointId(i), TouchPhase.Moved, ToRender(Raylib.GetTouchPosition(i))));
    }
}
