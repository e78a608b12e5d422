using System.Numerics;
using Fray.Engine;
using Fray.Engine.Backend;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Device;
using Fray.Engine.Diagnostics;
using Fray.Engine.Input;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray.Game.Tests.Debug;

// The panel on a 720 x 1280 headless screen whose GUI pass reads a scripted mouse and keyboard.
[Collection(StaticStateCollection.Name)]
public sealed class DebugGUITests : IDisposable
{
    readonly InputSnapshot _snapshot = new();
    readonly InputState _input = new();
    readonly InputState _previousInput = Fray.Engine.Input.Input.State;
    readonly FontHandle _previousFont = Gui.Font;
    readonly bool _previousDebug = XPlatform.IsWindowsBuildDebug;
    readonly EPlatform _previousPlatform = XPlatform.Platform;
    readonly HeadlessDraw _draw = new(720, 1280);
    readonly FrameLoop _loop = new();
    readonly SceneManager _scenes = new();
    readonly DebugGUI _panel;

    public DebugGUITests()
    {
        DeviceFacts.Bind(new HeadlessWindow(720, 1280), _draw);
        _scenes.Attach(_loop, _draw);
        _loop.Add(FramePhase.Input, "input", _ => _input.Update(_snapshot, 1280), order: int.MinValue);
        _loop.Add(FramePhase.Draw3D, "begin", _ => _draw.BeginFrame(Color.Black), order: int.MinValue);
        _loop.Add(FramePhase.Present, "present", _ => _draw.EndFrame());
        Fray.Engine.Input.Input.State = _input;
        Gui.Font = new FontHandle(1); // any valid font: the headless screen counts the texts drawn
        XPlatform.Platform = EPlatform.Standalone;
        XPlatform.IsWindowsBuildDebug = true;
        DebugGUI.IsDebug = false;
        UIDataTransfer.UIEvents.Clear();
        JSManager.ResetAll();
        _panel = new SceneObject("Launcher").AddComponent<DebugGUI>();
        Frames(70); // past the first refresh of the texts
    }

    public void Dispose()
    {
        DebugGUI.IsDebug = false;
        UIDataTransfer.UIEvents.Clear();
        Fray.Engine.Input.Input.State = _previousInput;
        Gui.Font = _previousFont;
        XPlatform.IsWindowsBuildDebug = _previousDebug;
        XPlatform.Platform = _previousPlatform;
    }

    void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            _loop.RunFrame(1f / 60);
            _snapshot.Clear();
        }
    }

    void PressZ()
    {
        _snapshot.Keys[(int)KeyCode.Z] = true;
        Frames();
        _snapshot.Keys[(int)KeyCode.Z] = false;
        Frames();
    }

    // A click at a point of the panel (pixels from the top left): pressed in one frame, released in the next.
    void Click(float x, float y)
    {
        _snapshot.MousePosition = new Vector2(x, y);
        _snapshot.MouseButtons[0] = true;
        Frames();
        _snapshot.MouseButtons[0] = false;
        Frames();
    }

    [Fact]
    public void ZShowsAndHidesThePanelAndOnlyTheEditorPanelHasItsControls()
    {
        Assert.Equal(0, _draw.TextsLastFrame);
        PressZ();
        Assert.True(DebugGUI.IsDebug);
        // Restart, AddSkill and R buttons, the skill field, the three facts and the time scale.
        Assert.Equal(8, _draw.TextsLastFrame);
        // The rate is the battle's shared measure, which a battle of another test may be moving: its form is checked.
        Assert.Matches(@"^Fps:\d+$", _panel.FpsText);
        Assert.Equal("720 X 1280", _panel.ResolutionText);
        Assert.StartsWith("Memory:", _panel.MemoryText, StringComparison.Ordinal);

        XPlatform.IsWindowsBuildDebug = false;
        Frames();
        Assert.Equal(1, _draw.TextsLastFrame); // a device: the frame rate only
        XPlatform.Platform = EPlatform.Editor;
        Frames();
        Assert.Equal(8, _draw.TextsLastFrame);

        PressZ();
        Assert.False(DebugGUI.IsDebug);
        Assert.Equal(0, _draw.TextsLastFrame);
    }

    [Theory]
    [InlineData("12,x,7", new[] { 12, 7 })]
    [InlineData("0", new[] { 0 })]
    [InlineData(" 3 ,-4,1.5,,", new[] { 3, -4 })]
    [InlineData("", new int[0])]
    [InlineData("99999999999,5", new[] { 5 })]
    public void AddSkillQueuesOneCommandPerWholeNumber(string field, int[] skills)
    {
        Assert.Equal(skills.Length, DebugGUI.QueueAddSkills(field));
        Assert.Equal(skills.Select(s => (UIEventToGame.AddSkill, (float)s, 0f, 0f, 0f)),
            UIDataTransfer.UIEvents.Select(e => (e.Command, e.Param1, e.Param2, e.Param3, e.Param4)));
    }

    [Fact]
    public void TheAddSkillButtonQueuesTheFieldsSkills()
    {
        PressZ();
        Click(20, 335); // focus the field, then type into it
        _snapshot.TypedCharacters.AddRange(",x,7".Select(c => (int)c));
        Frames();
        Assert.Equal("0,x,7", _panel.AddSkillId);
        _panel.AddSkillId = "12,x,7";
        Click(70, 375);
        Assert.Equal([12f, 7f], UIDataTransfer.UIEvents.Select(e => e.Param1));
    }

    [Fact]
    public void TheSliderSetsTheTimeScaleAndRPutsItBack()
    {
        PressZ();
        // The thumb's centre follows the mouse across the 130 pixels of travel from 0 to 3.
        _snapshot.MousePosition = new Vector2(20 + 130 * 2.5f / 3f, 510);
        _snapshot.MouseButtons[0] = true;
        Frames();
        _snapshot.MouseButtons[0] = false;
        Frames();
        Assert.Equal(2.5f, _scenes.TimeScale, 3);

        Click(185, 510);
        Assert.Equal((1f, 1f), (_panel.TimeScaleValue, _scenes.TimeScale));

        _panel.TimeScaleValue = 1.005f;
        Frames();
        Assert.Equal(1f, _scenes.TimeScale);
    }

    [Fact]
    public void RestartDropsTheTablesAndAsksTheScriptHost()
    {
        PressZ();
        using var log = Log.Capture();
        Click(60, 170);
        Assert.True(log.Contains(LogLevel.Warning, "JSManager.Restart: no running script host to restart"));
    }

    [Theory]
    [InlineData(59.5f, "Fps:60")]
    [InlineData(60.5f, "Fps:60")]
    [InlineData(0.4f, "Fps:0")]
    public void TheFrameRateIsRoundedHalfToEven(float fps, string text) => Assert.Equal(text, DebugGUI.FpsLabel(fps));

    [Theory]
    [InlineData(2_500_000L, "Memory:2.5M")]
    [InlineData(1_234_567L, "Memory:1.23M")]
    [InlineData(0L, "Memory:0M")]
    public void MemoryIsInMillionsOfBytes(long bytes, string text) => Assert.Equal(text, DebugGUI.MemoryLabel(bytes));
}
