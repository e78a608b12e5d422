/*
 * Assigns about ten million characters to a text component and checks that the stored text is
 * within the limit, that a warning names the component and the old length, and that the assignment
 * is quick.
 */
using System.Diagnostics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ui;

namespace Fray.Game.Tests.UI;

// A script's huge text (a tip, a label) is cut before the right-to-left layout, which costs as much as the layout.
[Collection(StaticStateCollection.Name)]
public sealed class UITextCapTests : IDisposable
{
    readonly UiFixture _ui = new();

    public UITextCapTests() => UiFixture.LoadFonts();

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHugeTextIsCutBeforeItIsLaidOut(bool arabic)
    {
        var tips = UiFixture.Add<UIText>("Tips", _ui.Canvas.Transform, 0, 0, 600, 400);
        tips.FontName = "NotoSansArabic";
        tips.useArabic = arabic;
        // Both units are three characters long, so either case gives 10,200,000 characters.
        var huge = string.Concat(Enumerable.Repeat(arabic ? "\u0628\u062A " : "ab ", 3_400_000));
        using var log = Log.Capture();
        // Only the assignment is timed; building the string stays outside the limit of one second.
        var watch = Stopwatch.StartNew();
        tips.text = huge;
        watch.Stop();

        Assert.True(tips.text.Length <= Text.MaxTextLength, tips.text.Length.ToString());
        Assert.True(log.Contains(LogLevel.Warning, "Text of 'Tips' cut from " + huge.Length), string.Join("; ", log.Entries.Select(e => e.Message)));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1), watch.Elapsed.ToString());
    }
}
