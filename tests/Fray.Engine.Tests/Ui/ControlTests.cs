/*
 * Drives a slider, a toggle and a text field through simulated frames of pointer and key input,
 * then checks their values, their events and the graphics they control. A test builds its control
 * on the canvas of _w, subscribes a list to the control's event and calls Frame with a pointer
 * position, a button state and any typed characters. Input takes effect in Frame, so a click needs
 * one frame pressed and another released.
 */
using Fray.Engine.Input;
using Fray.Engine.Tests.Scene;
using Fray.Engine.Ui;

namespace Fray.Engine.Tests.Ui;

[Collection(SceneCollection.Name)]
public class ControlTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so no control or pointer state carries
    /// over.
    /// </summary>
    readonly UiWorld _w = new();

    [Theory]
    [InlineData(0f, 10f, false, 4.4f, 4.4f)]
    [InlineData(0f, 10f, true, 4.6f, 5f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, false, float.NaN, 0f)]
    [InlineData(5f, 5f, false, 7f, 5f)]
    public void ASliderKeepsItsValueInRange(float min, float max, bool whole, float set, float expected)
    {
        var slider = UiWorld.Add<Image>("S", _w.Canvas.Transform).SceneObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
        // The 5 to 5 range has no width to divide by, yet must still give a number: NaN compares
        // below 0 and would fail here.
        Assert.InRange(slider.NormalizedValue, 0f, 1f);
    }

    [Fact]
    public void ASliderFollowsThePointerAndMovesItsFill()
    {
        // The slider is 200 wide and centred on x 360, so it spans 260 to 460: x 310 is 50 / 200 =
        // 0.25 and x 410 is 150 / 200 = 0.75.
        var rt = UiWorld.Element("S", _w.Canvas.Transform, 0, 0, 200, 20);
        rt.SceneObject.AddComponent<Image>();
        var fill = UiWorld.Element("Fill", rt);
        fill.Stretch();
        var slider = rt.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        _w.Frame(360 - 50, 640, true);   // a quarter along
        _w.Frame(360 + 50, 640, true);   // dragged to three quarters
        _w.Frame(360 + 50, 640, false);
        // Two entries, not three: the release at an unchanged position reports nothing.
        Assert.Equal([0.25f, 0.75f], changes);
        Assert.Equal(0.75f, fill.AnchorMax.X, 4);
        Assert.Equal(150f, fill.Rect.Width, 3);
    }

    [Fact]
    public void AToggleFlipsOnClickAndShowsItsGraphic()
    {
        var toggle = UiWorld.Add<Image>("T", _w.Canvas.Transform).SceneObject.AddComponent<Toggle>();
        var check = UiWorld.Add<Image>("Check", toggle.Transform, 0, 0, 50, 50);
        check.RaycastTarget = false;
        toggle.Graphic = check;
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        _w.Frame(360, 640, true);
        _w.Frame(360, 640, false);
        // The toggle starts on, so the first click turns it off and hides the graphic.
        Assert.False(toggle.IsOn);
        Assert.Equal(0f, check.Alpha);
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([false], values);
        Assert.Equal(1f, check.Alpha);
    }

    [Fact]
    public void ATextFieldTakesKeysOnceClickedAndEndsOnReturnOrAnotherPress()
    {
        var field = UiWorld.Add<Image>("F", _w.Canvas.Transform, 0, 0, 300, 50).SceneObject.AddComponent<InputField>();
        var shown = UiWorld.Add<Text>("Text", field.Transform, 0, 0, 300, 50);
        shown.RaycastTarget = false;
        field.TextComponent = shown;
        field.CharacterLimit = 5;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        _w.Frame(10, 10, false, default, 'x');   // not focused: ignored
        _w.Frame(360, 640, true);
        _w.Frame(360, 640, false);
        Assert.True(field.IsFocused);
        // The line break is dropped without ending the edit, so the c after it still arrives.
        _w.Frame(360, 640, false, default, 'a', 'b', '\n', 'c');
        Assert.Equal("abc", field.text);
        Assert.Equal("abc|", shown.text);
        // The key goes down, a frame sees it, and it goes up again so that later frames do not
        // find it held.
        _w.Key(KeyCode.Backspace, true);
        _w.Frame();
        _w.Key(KeyCode.Backspace, false);
        _w.Frame(360, 640, false, default, '1', '2', '3', '4', '5');
        Assert.Equal("ab123", field.text); // the limit cuts the rest
        _w.Key(KeyCode.Return, true);
        _w.Frame();
        _w.Key(KeyCode.Return, false);
        Assert.Equal(["ab123"], ended);
        Assert.Equal("ab123", shown.text);

        _w.Frame(360, 640, true);
        _w.Frame(360, 640, false);
        Assert.True(field.IsFocused);
        _w.Frame(10, 10, true);       // a press elsewhere deselects
        _w.Frame(10, 10, false);
        Assert.False(field.IsFocused);
        // Losing the focus ends the edit too, even though the text did not change this time.
        Assert.Equal(2, ended.Count);
    }
}
