/*
 * Feeds simulated fingers, mouse and keys through the UI fixture and checks what the move and aim
 * sticks make of them. The sticks publish mode, direction and aim position in static members, so
 * most checks read those rather than the instance. The touch tests set the platform to Android
 * before they build a stick. Positions follow from a 720 by 1280 screen whose centre is (360,
 * 640).
 */
using System.Numerics;
using Fray.Engine.Input;
using Fray.Engine.Ui;

namespace Fray.Game.Tests.UI;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters here
/// because the sticks' results and the settings are static.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class JoystickTests : IDisposable
{
    readonly UiFixture _ui = new();
    /// <summary>
    /// Read while the test object is being built, before a test changes the setting, so that
    /// Dispose can put it back.
    /// </summary>
    readonly bool _floating = XGameSetting.AimingFloating;

    public void Dispose()
    {
        XGameSetting.AimingFloating = _floating;
        _ui.Dispose();
    }

    // A full-screen move stick: its local point of a screen point is that point minus the screen centre.
    VirtualMoveJoystick MoveStick()
    {
        var area = UiFixture.Element("MoveJoy", _ui.Canvas.Transform, 0, 0, 720, 1280);
        var bg = UiFixture.Add<UIRawImage>("Bg", area, 0, 0, 120, 120);
        var fore = UiFixture.Add<UIRawImage>("Fore", area, 0, 0, 60, 60);
        var stick = area.SceneObject.AddComponent<VirtualMoveJoystick>();
        stick.bg = bg;
        stick.fore = fore;
        _ui.Frame();
        return stick;
    }

    /// <summary>
    /// Rounding to four digits lets whole tuples be compared exactly, even for values such as
    /// 0.7071 or 2/35.
    /// </summary>
    static (EMoveJoyMode, Vector2, float) State() =>
        (VirtualMoveJoystick.Mode, Round(VirtualMoveJoystick.Direction), MathF.Round(VirtualMoveJoystick.Percent, 4));

    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4));

    // Records the capture hooks it is sent, then lets the base capture the finger.
    sealed class HookedStick : VirtualBaseJoystick
    {
        public readonly List<string> Calls = [];

        protected override void TouchBegan(int fingerId, Vector2 touchPos)
        {
            // Logged before the base call, so whatever the base sets off in turn appears after
            // this entry.
            Calls.Add($"began {fingerId} {touchPos.X} {touchPos.Y}");
            base.TouchBegan(fingerId, touchPos);
        }

        protected override void TouchEnd(int fingerId, Vector2 touchPos)
        {
            Calls.Add($"end {fingerId} {touchPos.X} {touchPos.Y}");
            base.TouchEnd(fingerId, touchPos);
        }
    }

    [Fact]
    public void TheTouchCallsGoThroughTheProtectedCaptureHooks()
    {
        var stick = UiFixture.Element("Stick", _ui.Canvas.Transform, 0, 0, 100, 100).SceneObject.AddComponent<HookedStick>();
        // The Vector3 arguments select the public overloads, which pass x and y on to the
        // protected hooks.
        stick.TouchBegan(1, new Vector3(3, 4, 0));
        // The list shows "began 2" before "end 1" because the base ends the held finger from
        // inside its own TouchBegan. That end carries the new finger's position (5, 6), not the
        // old one's.
        stick.TouchBegan(2, new Vector3(5, 6, 0));   // a new finger ends the held one through the end hook
        stick.TouchEnd(2, new Vector3(7, 8, 0));
        Assert.Equal(["began 1 3 4", "began 2 5 6", "end 1 5 6", "end 2 7 8"], stick.Calls);
        Assert.Equal((-1, false), (stick.FingerId, stick.InFingerTouch));
    }

    [Fact]
    public void TheFirstPressOnlyPlacesTheStickThenTheKnobFollowsUpTo35()
    {
        XPlatform.Platform = EPlatform.Android;
        var stick = MoveStick();
        // (100, 200) minus the centre gives (−260, −440), where the background is put. The
        // finger's own distance from it is then 0, hence no direction.
        _ui.Fingers((1, 100, 200));
        Assert.True(stick.FirstPressed);
        Assert.Equal(new Vector3(-260, -440, 0), stick.bg!.Transform.LocalPosition);
        Assert.Equal((EMoveJoyMode.None, Vector2.Zero, 0f), State());

        _ui.Fingers((1, 102, 200)); // 2 units: still not walking, but the stick reads the finger
        Assert.Equal((EMoveJoyMode.None, new Vector2(1, 0), MathF.Round(2f / 35, 4)), State());
        // Percent is distance over 35, capped at 1, and the knob's y is −440 + 35 = −405.
        _ui.Fingers((1, 100, 270)); // 70 units up: the knob stops at 35
        Assert.Equal((EMoveJoyMode.Walk, new Vector2(0, 1), 1f), State());
        Assert.Equal(new Vector3(-260, -405, 0), stick.fore!.Transform.LocalPosition);
        _ui.Fingers((1, 101, 200)); // back near the centre: still walking while the finger is down
        Assert.Equal(EMoveJoyMode.Walk, VirtualMoveJoystick.Mode);

        // Release clears mode and direction, but Percent keeps its last reading of 1/35, so it
        // does not tell by itself whether the stick is in use.
        _ui.Fingers();
        Assert.Equal((EMoveJoyMode.None, Vector2.Zero, MathF.Round(1f / 35, 4)), State());
        Assert.Equal((-1, false, false), (stick.FingerId, stick.InFingerTouch, stick.FirstPressed));
        Assert.Equal(Vector3.Zero, stick.bg.Transform.LocalPosition);
    }

    [Fact]
    public void ASecondFingerTakesTheStickOverAndTheFirstReleaseIsIgnored()
    {
        XPlatform.Platform = EPlatform.Android;
        var stick = MoveStick();
        _ui.Fingers((1, 100, 200));
        _ui.Fingers((1, 150, 200));
        Assert.Equal(EMoveJoyMode.Walk, VirtualMoveJoystick.Mode);

        // The new finger counts as a first press: the stick moves to (500 − 360, 900 − 640) and
        // walking stops until that finger is dragged.
        _ui.Fingers((1, 150, 200), (2, 500, 900));
        Assert.Equal(2, stick.FingerId);
        Assert.Equal(new Vector3(140, 260, 0), stick.bg!.Transform.LocalPosition); // placed under the new finger
        Assert.Equal(EMoveJoyMode.None, VirtualMoveJoystick.Mode);

        // Finger 1 leaves after losing the stick; its release must not end the touch finger 2 now
        // holds.
        _ui.Fingers((2, 500, 900));
        Assert.Equal((2, true), (stick.FingerId, stick.InFingerTouch));
        _ui.Fingers((2, 500, 850));
        Assert.Equal((EMoveJoyMode.Walk, new Vector2(0, -1), 1f), State());
    }

    [Fact]
    public void DesktopKeysDriveTheStatics()
    {
        MoveStick();
        // Two keys at right angles give (1, 1) scaled to length 1, so walking diagonally is no
        // faster than walking straight.
        _ui.Keys(KeyCode.W, KeyCode.D);
        Assert.Equal((EMoveJoyMode.Walk, new Vector2(0.7071f, 0.7071f), 1f), State());
        _ui.Keys(KeyCode.A);
        Assert.Equal((EMoveJoyMode.Walk, new Vector2(-1, 0), 1f), State());
        _ui.Keys();
        Assert.Equal((EMoveJoyMode.None, Vector2.Zero, 0f), State());
        // Opposite keys cancel out: no direction, nothing moves.
        _ui.Keys(KeyCode.A, KeyCode.D);
        Assert.Equal((EMoveJoyMode.None, Vector2.Zero, 0f), State());
    }

    [Fact]
    public void DisablingTheMoveStickEndsItsTouch()
    {
        var stick = MoveStick();
        _ui.Mouse(100, 200, true);
        // The press only places the stick; this 50-unit move starts the walk that disabling has to
        // end.
        _ui.Mouse(150, 200, true);
        Assert.Equal(EMoveJoyMode.Walk, VirtualMoveJoystick.Mode);
        // The statics are checked with no frame in between: disabling must clear them at once, or
        // the last direction would remain readable.
        stick.enabled = false;
        Assert.Equal((EMoveJoyMode.None, Vector2.Zero), (VirtualMoveJoystick.Mode, VirtualMoveJoystick.Direction));
        Assert.False(stick.enabled);
    }

    VirtualAimJoystick AimStick(Canvas canvas)
    {
        var area = UiFixture.Element("AimJoy", canvas.Transform, 0, 0, 720, 1280);
        var icon = UiFixture.Add<UIImage>("Icon", area, 0, 0, 40, 40);
        // Keeps the icon out of hit testing, so it cannot come between a finger and the stick's
        // area.
        icon.RaycastTarget = false;
        var stick = area.SceneObject.AddComponent<VirtualAimJoystick>();
        stick.Icon = icon;
        _ui.Frame();
        return stick;
    }

    [Fact]
    public void FloatingAimMovesTwiceTheDragScaledToTheCanvasAndStaysOnScreen()
    {
        XPlatform.Platform = EPlatform.Android;
        XGameSetting.AimingFloating = true;
        var wide = UiFixture.NewCanvas("Wide", 1);
        wide.ReferenceWidth = 1440; // 2 canvas units a pixel
        var stick = AimStick(wide);
        Assert.Equal(0f, stick.Icon!.CanvasGroup.Alpha);

        _ui.Fingers((1, 500, 600));
        Assert.Equal(new Vector2(360, 640), VirtualAimJoystick.AimPos); // from the screen centre
        // 5 pixels are 10 canvas units, and AimPos moves by 10 × 2 × 2 = 40, from 360 to 400.
        _ui.Fingers((1, 505, 600)); // 10 canvas units to the right
        Assert.Equal(new Vector2(400, 640), Round(VirtualAimJoystick.AimPos));
        Assert.True(VirtualAimJoystick.InAim);
        // The icon's alpha is brought up to date by a frame, not by the touch itself.
        _ui.Frame();
        Assert.Equal(1f, stick.Icon.CanvasGroup.Alpha);

        // Back at the pressed x the aim returns to 360, while y runs far past the top and is held
        // at 1280.
        _ui.Fingers((1, 500, 2000));
        Assert.Equal(new Vector2(360, 1280), Round(VirtualAimJoystick.AimPos));
        _ui.Fingers();
        _ui.Frame();
        Assert.False(VirtualAimJoystick.InAim);
        Assert.Equal(0f, stick.Icon.CanvasGroup.Alpha);
        // The next aim goes on from where the last one ended.
        _ui.Fingers((1, 100, 100));
        // The press at (100, 100) leaves the aim at (360, 1280); 5 pixels to the left then take
        // off 40.
        _ui.Fingers((1, 95, 100));
        Assert.Equal(new Vector2(320, 1280), Round(VirtualAimJoystick.AimPos));
    }

    [Fact]
    public void DirectAimFollowsTheFingerButNotOnAButton()
    {
        XPlatform.Platform = EPlatform.Android;
        XGameSetting.AimingFloating = false;
        var stick = AimStick(_ui.Canvas);
        var button = UiFixture.Add<UIImage>("Button", _ui.Canvas.Transform, 200, 300, 100, 100);
        button.SceneObject.AddComponent<UIButton>();
        _ui.Frame();

        // The button's centre is (200, 300) from the screen centre, thus (560, 940) on screen. The
        // stick must not capture a finger that lands there.
        _ui.Fingers((3, 560, 940)); // on the button
        Assert.Equal(-1, stick.FingerId);
        Assert.False(VirtualAimJoystick.InAim);
        _ui.Fingers();
        // In direct mode the press alone sets the aim to the finger's position, with no drag
        // needed.
        _ui.Fingers((4, 100, 100));
        Assert.Equal((4, true, new Vector2(100, 100)), (stick.FingerId, VirtualAimJoystick.InAim, VirtualAimJoystick.AimPos));
        Fray.Engine.Scene.SceneObject.Destroy(stick.SceneObject);
        // Destruction takes effect with the frame, after which the static aim must not outlive its
        // stick.
        _ui.Frame();
        Assert.Equal((false, Vector2.Zero), (VirtualAimJoystick.InAim, VirtualAimJoystick.AimPos));
    }
}
