/*
 * Drives the immediate-mode Gui with made-up mouse and keyboard snapshots and checks what its
 * controls return. Pass plays one frame: it fills the snapshot, updates the input from it, begins
 * a Gui pass and runs the drawing code. Clicks, drags and focus span several passes, so the order
 * of the Pass calls in a test is the gesture itself. The last tests cover control textures and
 * copies of a material.
 */
using System.Numerics;
using Fray.Engine.Backend;
using Fray.Engine.Input;
using Fray.Engine.Rendering;
using Fray.Engine.Tests.Scene;

namespace Fray.Engine.Tests.Rendering;

/// <summary>
/// Gui keeps its state in statics, and xUnit does not run the classes of one collection at the same
/// time.
/// </summary>
[Collection(SceneCollection.Name)]
public class GuiTests
{
    readonly InputState _input = new();
    readonly InputSnapshot _snapshot = new();

    // One GUI pass with the mouse at (x, y) top-left pixels of a 100-pixel-high screen.
    void Pass(float x, float y, bool down, Action gui, params int[] typed)
    {
        _snapshot.MousePosition = new Vector2(x, y);
        _snapshot.MouseButtons[0] = down;
        _snapshot.TypedCharacters.Clear();
        _snapshot.TypedCharacters.AddRange(typed);
        _input.Update(_snapshot, 100f);
        // Without a backend nothing is drawn, but the controls still react to the input.
        Gui.BeginPass(null, _input, 100f);
        gui();
    }

    [Fact]
    public void AButtonClicksOnReleaseOverItAfterAPressOnIt()
    {
        var rect = new ScreenRect(10, 10, 50, 20);
        var clicks = 0;
        void Draw() { if (Gui.Button(rect, "Restart")) clicks++; }
        Pass(20, 15, true, Draw);
        Pass(20, 15, false, Draw);
        Pass(80, 80, true, Draw);  // pressed elsewhere
        Pass(20, 15, false, Draw); // released over it
        Pass(20, 15, true, Draw);
        Pass(90, 90, false, Draw); // released elsewhere
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheSliderFollowsADragThatBeganOnItAndTheFieldTakesTypedText()
    {
        var slider = new ScreenRect(10, 50, 150, 20);
        var field = new ScreenRect(10, 80, 120, 20);
        var value = 1f;
        var text = "0";
        void Draw()
        {
            value = Gui.HorizontalSlider(slider, value, 0f, 3f);
            text = Gui.TextField(field, text);
        }
        Pass(5, 5, false, Draw);
        Assert.Equal(1f, value);
        // The thumb's middle travels 150 - 20 = 130 pixels, starting at 10 + 10 = 20, so 2.5 out
        // of 3 lies at about x = 128.3.
        Pass(10 + 10 + 130 * (2.5f / 3f), 60, true, Draw);
        Assert.Equal(2.5f, value, 3);
        Pass(400, 60, true, Draw); // still dragging: clamped at the end
        Assert.Equal(3f, value);
        Pass(400, 60, false, Draw);
        // The press gives the field focus and the characters of the same pass already go in, after
        // the existing "0". Focus outlasts the release, so the 7 follows.
        Pass(20, 90, true, Draw, '1', ',');
        Pass(20, 90, false, Draw, '7');
        Assert.Equal("01,7", text);
        Pass(5, 5, true, Draw, 'x'); // focus lost
        Assert.Equal("01,7", text);
    }

    // Slider textures come through the backend of the last pass; with none yet there is nothing to make.
    [Fact]
    public void ControlTexturesAreMadeThroughThePassBackend()
    {
        Gui.BeginPass(null, _input, 100f);
        Assert.False(Gui.CreateTexture(150, 20, Color.White).IsValid);
        var draw = new Fray.Engine.Backend.Headless.HeadlessDraw(100, 100);
        Gui.BeginPass(draw, _input, 100f);
        var thumb = Gui.CreateTexture(20, 20, Color.Red);
        Assert.Equal((true, 20, 20), (thumb.IsValid, thumb.Width, thumb.Height));
        Assert.False(Gui.CreateTexture(0, 20, Color.Red).IsValid);
        Gui.DestroyTexture(thumb);
        Gui.DestroyTexture(default);
        // Takes the headless backend out of the static Gui again, so later tests do not draw
        // through it.
        Gui.BeginPass(null, _input, 100f);
    }

    [Fact]
    public void AMaterialCopyKeepsItsTextureOffsetAndScale()
    {
        var m = new Material();
        Assert.Equal((Vector2.Zero, Vector2.One), (m.MainTextureOffset, m.MainTextureScale));
        var version = m.Version;
        m.MainTextureOffset = new Vector2(0.5f, 0);
        m.MainTextureScale = new Vector2(2, 2);
        // Each of the two setters raises the version by one.
        Assert.Equal(version + 2, m.Version);
        var copy = new Material(m);
        Assert.Equal((new Vector2(0.5f, 0), new Vector2(2, 2)), (copy.MainTextureOffset, copy.MainTextureScale));
    }
}
