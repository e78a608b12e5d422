/*
 * Exposes the game's script types to a script engine, lets a script change a label and read the
 * move stick, and checks the result from C#.
 */
using Fray.Engine.Diagnostics;
using Fray.Engine.Scripting;

namespace Fray.Game.Tests.UI;

// What the scripts do with the widgets and sticks, through the script binding as the host sets it up.
[Collection(StaticStateCollection.Name)]
public sealed class ScriptReachTests : IDisposable
{
    /// <summary>
    /// Finds no files, so the only script code is what a test passes to Evaluate.
    /// </summary>
    sealed class NoFiles : IScriptSource
    {
        public bool FileExists(string path) => false;
        public string ReadFile(string path, out string debugPath) { debugPath = path; return ""; }
    }

    readonly UiFixture _ui = new();
    readonly ScriptEngine _js = new(new NoFiles());

    public ScriptReachTests()
    {
        foreach (var type in ScriptTypes.All) Assert.True(_js.Expose(type), type.Name);
    }

    public void Dispose()
    {
        // The engine goes first, as it still holds the label that belongs to the fixture.
        _js.Dispose();
        _ui.Dispose();
    }

    [Fact]
    public void ScriptsSizeShowAndFillTheWidgetsAndReadTheSticks()
    {
        using var log = Log.Capture();
        var text = UiFixture.Add<UIText>("Label", _ui.Canvas.Transform, 0, 0, 300, 40);
        _js.SetGlobal("label", text);
        // The raw string keeps both backslashes, so the script assigns a backslash followed by an
        // n, and the label turns that pair into a line break.
        Assert.Equal("ok", _js.Evaluate("""
            label.text = 'a\\nb';
            label.Width = 120;
            label.SetActiveByCanvasGroup(false);
            label.RectTransform.SizeDelta.X === 120 && VirtualMoveJoystick.Mode === EMoveJoyMode.None ? 'ok' : 'no'
            """));
        Assert.Equal("a\nb", text.text);
        Assert.Equal(0f, text.CanvasGroup.Alpha);
        Assert.Equal(0, log.Count(LogLevel.Error));
    }
}
