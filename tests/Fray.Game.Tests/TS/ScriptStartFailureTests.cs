/*
 * Starts the script host from in-memory sources, mostly broken ones, and checks what ends up in
 * ContentDamage. Start builds the loader, creates the host and runs frames; the tests then read
 * the damage items. Those items, the host and the loader factory are static, so they are reset
 * around each test.
 */
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.TS;

// A script UI that cannot start leaves the game on its loading screen for good: the failure goes to the
// damaged-data screen, naming the bootstrap and what stopped it.
[Collection(ScriptHostCollection.Name)]
public sealed class ScriptStartFailureTests : IDisposable
{
    readonly Func<JavaScriptLoader> _previousLoader = JavaScriptLauncher.CreateLoader;

    public ScriptStartFailureTests()
    {
        JSManager.ResetAll();
        ContentDamage.Clear();
    }

    public void Dispose()
    {
        JSManager.ResetAll();
        ContentDamage.Clear();
        JavaScriptLauncher.CreateLoader = _previousLoader;
    }

    /// <summary>
    /// The import resolves to the resource "scripts/ui/title", so this bootstrap runs only if Start
    /// is given a title.
    /// </summary>
    const string Main = "import { title } from './ui/title.mjs';\nexport default function main(l) { console.log(title); }\n";

    /// <summary>
    /// Each row holds a label for the assertion message, the bootstrap source, the title module's
    /// source (null leaves the module out), and text the damage item must contain.
    /// </summary>
    public static readonly TheoryData<string, string, string?, string> Failures = new()
    {
        { "empty bootstrap", "", null, "it has no default export to run" },
        { "default export that is not a function", "export default 5;", null, "it has no default export to run" },
        { "truncated module", Main, "export const title = 'Fr", "scripts/ui/title" },
        { "missing module", Main, null, "Could not load module ./ui/title.mjs" },
        { "runaway top-level recursion", "function f(n) { return f(n + 1) + 1; }\nf(0);\nexport default function main(l) {}", null, "recursion" },
        { "main that throws", "export default function main(l) { throw new Error('no title screen'); }", null, "no title screen" },
    };

    [Theory, MemberData(nameof(Failures))]
    public void AFailedStartIsShownAsDamagedData(string name, string bootstrap, string? title, string expected)
    {
        Start(bootstrap, title);
        // Single also checks that the frames run after the failure do not report it again.
        var item = Assert.Single(ContentDamage.Items);
        Assert.StartsWith("the script UI \"scripts/bootstrap.mjs\" did not start: ", item);
        Assert.True(item.Contains(expected, StringComparison.Ordinal), name + ": " + item);
    }

    [Fact]
    public void AStartThatRunsReportsNothing()
    {
        Start(Main, "export const title = 'Fray';");
        Assert.Empty(ContentDamage.Items);
        Assert.NotNull(JavaScriptLauncher.Inst);
    }

    static void Start(string bootstrap, string? title)
    {
        var resources = new Dictionary<string, string> { ["scripts/bootstrap"] = bootstrap };
        // With no entry FakeBuiltins returns null, a missing module, which differs from an empty
        // source.
        if (title is not null) resources["scripts/ui/title"] = title;
        // Set before JSManager.Create and StartRun, so that the run uses these sources.
        JavaScriptLauncher.CreateLoader = () => new JavaScriptLoader(new FakeBuiltins(resources), new FakeFiles([]), "TsClient/output/");
        Log.ConsoleEnabled = false;
        using var log = Log.Capture();
        var world = new HostWorld();
        JSManager.Create();
        JSManager.StartRun();
        // 25 frames of 0.05 s give the start 1.25 simulated seconds to finish or fail.
        world.Frames(25, 0.05f);
    }
}
