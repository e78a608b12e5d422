/*
 * Checks the type helpers that scripts use: type tests, lookup by name, creation and default
 * values. The first tests call Fray.Common from C#; the last makes the same kinds of call inside a
 * script sandbox, where failures must surface as script exceptions. Lookup is limited to
 * registered types, so both routes are also tried with types outside that set.
 */
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.Common;

public sealed class CommonTests
{
    /// <summary>
    /// True when the second type is the first or derives from it, so the order matters: an engine
    /// Image accepts a UIImage, but not the reverse. A null on either side gives false.
    /// </summary>
    [Theory]
    [InlineData(typeof(UIWidget), typeof(UIWidget), true)]
    [InlineData(typeof(UIWidget), typeof(UIBackGround), false)]
    [InlineData(typeof(Fray.Engine.Ui.Image), typeof(UIImage), true)]
    [InlineData(typeof(UIImage), typeof(Fray.Engine.Ui.Image), false)]
    [InlineData(typeof(Fray.Engine.Scene.Component), typeof(UIButton), true)]
    [InlineData(typeof(Fray.Engine.Tween.IFadable), typeof(Fray.Engine.Ui.CanvasGroup), false)] // interfaces do not count
    [InlineData(null, typeof(UIImage), false)]
    [InlineData(typeof(UIImage), null, false)]
    public void IsTypeFollowsTheBaseClassChain(Type? to, Type? from, bool expected) => Assert.Equal(expected, Fray.Common.IsType(to, from));

    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("Fray.UIText", typeof(UIText))]
    [InlineData("fray.uitext", null)]          // case matters
    [InlineData("UIText", null)]               // full names only
    [InlineData("System.IO.File", null)]       // nothing outside the registered types
    [InlineData("Fray.XPlatform", null)]       // a game type the scripts are not given
    [InlineData("Fray.UIUtility+NumberSuffixType", typeof(UIUtility.NumberSuffixType))]
    public void GetTypeResolvesOnlyRegisteredTypes(string? name, Type? expected) => Assert.Equal(expected, Fray.Common.GetType(name));

    [Fact]
    public void InstancesAndDefaults()
    {
        var fly = Assert.IsType<MultiFlyAnimation>(Fray.Common.CreateInstance("Fray.MultiFlyAnimation"));
        Assert.Null(fly.OnAllFlyFinish);
        // The arguments after the type go to its constructor, here the command and four numbers.
        var row = Assert.IsType<UIEventData_ToGame>(Fray.Common.CreateInstance(typeof(UIEventData_ToGame), UIEventToGame.AddSkill, 3f, 0f, 0f, 0f));
        Assert.Equal((UIEventToGame.AddSkill, 3f), (row.Command, row.Param1));
        // An unregistered type is refused in two ways: by name it gives null, as the lookup finds
        // nothing, while by Type it throws ArgumentException. A registered type with no matching
        // constructor throws MissingMethodException instead.
        Assert.Null(Fray.Common.CreateInstance("System.Diagnostics.Process"));
        Assert.Throws<ArgumentException>(() => Fray.Common.CreateInstance(typeof(System.Diagnostics.Process)));
        Assert.Throws<MissingMethodException>(() => Fray.Common.CreateInstance(typeof(MultiFlyAnimation), "no such constructor"));

        // Value types give their zeroed value; reference types and a null type give null.
        Assert.Equal(System.Numerics.Vector3.Zero, Fray.Common.Default(typeof(System.Numerics.Vector3)));
        Assert.Null(Fray.Common.Default(typeof(string)));
        Assert.Null(Fray.Common.Default(null));
        Assert.Equal(0, Fray.Common.Default<int>());
        int[] values = [1, 2];
        // Pack hands back the very array it was given, not a copy.
        Assert.Same(values, Fray.Common.Pack(values));
    }

    [Fact]
    public void ScriptsLookTypesUpAndAConstructorMismatchIsTheirError()
    {
        using var js = ScriptSandbox.Create();
        using var log = Log.Capture();
        // The six results in order: UIImage matches its looked-up type, UIWidget matches itself, a
        // UIWidget is not a UIImage, an unregistered name gives null, an empty name also gives
        // null (so the "!== null" test is false), and the enum's default is 0.
        Assert.Equal("true true false true false 0", js.Evaluate("""
            const t = Common.GetType('Fray.UIImage');
            [Common.IsType(UIImage, t), Common.IsType(UIWidget, UIWidget),
             Common.IsType(UIImage, UIWidget), Common.GetType('System.IO.File') === null, Common.GetType('') !== null,
             Common.Default(EMoveJoyMode)].join(' ')
            """));
        // The mismatched constructor arguments must raise an error the script can catch. The
        // second call then shows that creation by type still works; a null there would add " no
        // instance" to the text.
        Assert.Equal("caught", js.Evaluate("""
            let r = 'none';
            try { Common.CreateInstance('Fray.MultiFlyAnimation', 'x', 'y'); } catch (e) { r = 'caught'; }
            r + (Common.CreateInstance(MultiFlyAnimation) !== null ? '' : ' no instance')
            """));
        // An error the script caught must not be logged as well.
        Assert.Equal(0, log.Count(LogLevel.Error));
    }
}
