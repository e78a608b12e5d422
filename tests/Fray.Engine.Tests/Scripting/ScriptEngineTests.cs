/*
 * Small in-memory JavaScript modules run through ScriptEngine here, and the tests check what
 * reaches the host object, the log and C#. Create builds an engine over a MemoryScriptSource and
 * registers the delegate types that script functions are turned into. A typical test sets a Host
 * as the global `host`, imports a module, takes an export as a delegate or function, calls it and
 * then reads Host.Seen. Script failures are expected in the log and as null results, not as C#
 * exceptions, so tests that look for one open Log.Capture before triggering it.
 */
using Fray.Engine.Diagnostics;
using Fray.Engine.Scripting;

namespace Fray.Engine.Tests.Scripting;

/// <summary>
/// A delegate type of the tests' own, so it needs the explicit RegisterDelegate conversion in
/// Create; the Action types go through RegisterAction instead.
/// </summary>
public delegate void HostMain(ScriptEngineTests.Host host);

public class ScriptEngineTests
{
    /// <summary>What a script host looks like to scripts: fields to assign callbacks to, a listener list.</summary>
    public sealed class Host
    {
        public Action<float>? OnUpdate;
        /// <summary>
        /// Becomes null again once the last listener is removed, because removing the final entry
        /// of a delegate yields null; the listener test relies on that.
        /// </summary>
        public Action<int>? Listeners;
        public readonly List<string> Seen = [];

        public void AddListener(Action<int> listener) => Listeners += listener;
        public void RemoveListener(Action<int> listener) => Listeners -= listener;
        public void Note(string text) => Seen.Add(text);

        /// <summary>
        /// Public for C#, yet a script that asks for `typeof host.Secret` must get "undefined".
        /// </summary>
        [ScriptHidden]
        public string Secret => "plumbing";
    }

    /// <summary>
    /// B is 7 rather than 1, so a comparison with its number cannot pass by its position in the
    /// enum.
    /// </summary>
    public enum Code { A = 0, B = 7 }

    public static class GameOps
    {
        /// <summary>
        /// Takes a script number in as a Code and hands it back, which exercises the conversion in
        /// both directions.
        /// </summary>
        public static Code Echo(Code code) => code;

        public static int Twice(int value) => value * 2;
        /// <summary>
        /// The exception has to surface inside the script as something its own try/catch can
        /// handle.
        /// </summary>
        public static void Fail() => throw new InvalidOperationException("host failure");
    }

    /// <summary>
    /// Hands back the source along with the engine, so that a test can look in Source.Asked for the
    /// paths that were requested. Null options leave the engine on its defaults.
    /// </summary>
    static (ScriptEngine Engine, MemoryScriptSource Source) Create(Dictionary<string, string> files, ScriptEngineOptions? options = null)
    {
        var source = new MemoryScriptSource(files);
        var engine = new ScriptEngine(source, options);
        engine.RegisterAction<float>();
        engine.RegisterAction<int>();
        // The outer lambda receives the script function and returns the typed delegate around it;
        // calling that delegate passes the host on as the function's single argument.
        engine.RegisterDelegate<HostMain>(f => h => f.Call(h));
        return (engine, source);
    }

    [Fact]
    public void BootstrapDefaultExportInstallsCallbacksThroughRelativeImports()
    {
        // Each import is relative to the module that holds it: './ui/hello.mjs' from
        // scripts/bootstrap.mjs is scripts/ui/hello.mjs, and '../words.mjs' from there is
        // scripts/words.mjs.
        var (engine, _) = Create(new()
        {
            ["scripts/bootstrap.mjs"] = "import { hello } from './ui/hello.mjs'; export default function main(host) { host.Note(hello()); host.OnUpdate = dt => host.Note('dt ' + dt); }",
            ["scripts/ui/hello.mjs"] = "import { word } from '../words.mjs'; export function hello() { return word; }",
            ["scripts/words.mjs"] = "export const word = 'hi';",
        });
        using var _e = engine;
        var host = new Host();

        var main = engine.Import("scripts/bootstrap.mjs")!.GetDelegate<HostMain>("default");
        Assert.NotNull(main);
        main(host);
        // 0.5 is exact as a float, so widening it to a script number adds no digits and the text
        // is 'dt 0.5'.
        host.OnUpdate!(0.5f);

        Assert.Equal(["hi", "dt 0.5"], host.Seen);
    }

    [Fact]
    public void SameScriptFunctionGivesAnEqualDelegateSoListenersPairUp()
    {
        var (engine, _) = Create(new()
        {
            ["m.mjs"] = "const f = n => host.Note('f' + n); export function add() { host.AddListener(f); host.AddListener(f); } export function remove() { host.RemoveListener(f); }",
        });
        using var _e = engine;
        var host = new Host();
        engine.SetGlobal("host", host);
        var module = engine.Import("m.mjs")!;

        module.GetFunction("add")!.Call();
        // Both additions of f are held, so this call notes 'f1' twice. One removal leaves one
        // entry, which notes 'f2', and the second removal empties the list. Delegate removal
        // compares by equality, so this works only if f crosses into C# as an equal delegate each
        // time.
        host.Listeners!(1);
        module.GetFunction("remove")!.Call();
        host.Listeners!(2);
        module.GetFunction("remove")!.Call();

        Assert.Equal(["f1", "f1", "f2"], host.Seen);
        Assert.Null(host.Listeners);
        // Stricter than equality: asking twice for the same export as the same delegate type must
        // give the very same instance.
        Assert.Same(module.GetDelegate<Action<int>>("add"), module.GetDelegate<Action<int>>("add"));
    }

    [Fact]
    public void ThrowingCallbackIsLoggedWithItsScriptStackAndLaterCallsStillRun()
    {
        // n is 1 on the first call, so inner throws 'bad frame 1'; on the second it is 2 and the
        // call notes 'ok 2'. A throw that escaped into C# would end the test at the first update.
        var (engine, _) = Create(new()
        {
            ["scripts/ui.mjs"] = "let n = 0;\nfunction inner() { throw new Error('bad frame ' + n); }\nexport function update(dt) { n++; if (n === 1) inner(); host.Note('ok ' + n); }",
        });
        using var _e = engine;
        var host = new Host();
        engine.SetGlobal("host", host);
        var update = engine.Import("scripts/ui.mjs")!.GetDelegate<Action<float>>("update")!;

        using var log = Log.Capture();
        update(0.1f);
        update(0.1f);

        Assert.Equal(["ok 2"], host.Seen);
        Assert.True(log.Contains(LogLevel.Error, "bad frame 1"));
        Assert.True(log.Contains(LogLevel.Error, "scripts/ui.mjs"));
        Assert.True(log.Contains(LogLevel.Error, "inner"));
    }

    [Fact]
    public void ImportThatClimbsAboveTheRootIsRefusedWithALogLineAndNeverRead()
    {
        // From scripts/, the first '..' reaches the root and the second leaves it. The source does
        // hold a secret.mjs, so a resolver that merely stopped at the root would find and run it.
        var (engine, source) = Create(new()
        {
            ["scripts/bootstrap.mjs"] = "import '../../secret.mjs'; export default 1;",
            ["secret.mjs"] = "host.Note('leaked');",
        });
        using var _e = engine;
        using var log = Log.Capture();

        Assert.Null(engine.Import("scripts/bootstrap.mjs"));
        Assert.Null(engine.Import("/etc/passwd"));

        Assert.True(log.Contains(LogLevel.Error, "Script module path refused (outside the script root): ../../secret.mjs"));
        Assert.True(log.Contains(LogLevel.Error, "Script module path refused (outside the script root): /etc/passwd"));
        // A null module alone would not show that the file was left unread; the list of requested
        // paths does.
        Assert.DoesNotContain("secret.mjs", source.Asked);
    }

    [Fact]
    public void DynamicImportResolvesFromTheImporterAndIsRefusedOutsideTheRoot()
    {
        var (engine, _) = Create(new()
        {
            ["scripts/ui/a.mjs"] = """
                export function load() {
                  import('./b.mjs').then(m => host.Note('b ' + m.b));
                  import('../../../x.mjs').catch(e => host.Note('refused'));
                }
                """,
            ["scripts/ui/b.mjs"] = "export const b = 2;",
        });
        using var _e = engine;
        var host = new Host();
        engine.SetGlobal("host", host);
        using var log = Log.Capture();

        engine.Import("scripts/ui/a.mjs")!.GetFunction("load")!.Call();
        // The then and catch handlers are promise jobs; a tick of zero seconds lets them run
        // without moving the timer clock.
        engine.Tick(0);

        Assert.True(host.Seen.Count == 2, string.Join("\n", log.Entries));
        // Sorted, because the order in which the two imports settle is not part of the check.
        Assert.Equal(["b 2", "refused"], host.Seen.Order());
        Assert.True(log.Contains(LogLevel.Error, "Script module path refused (outside the script root): ../../../x.mjs"));
    }

    [Fact]
    public void MissingModuleIsLoggedAndGivesNoModule()
    {
        var (engine, _) = Create(new());
        using var _e = engine;
        using var log = Log.Capture();

        Assert.Null(engine.Import("scripts/nope.mjs"));
        Assert.True(log.Contains(LogLevel.Error, "scripts/nope.mjs"));
    }

    [Fact]
    public void TimersRunOnTheFrameClockAndPromiseJobsRunInTheTick()
    {
        var (engine, _) = Create(new());
        using var _e = engine;
        var host = new Host();
        engine.SetGlobal("host", host);
        // At 50 ms the zero-delay timer and the 30 ms interval fire. At 100 ms both fire again,
        // the 95 ms timer then clears the interval, and the 100 ms timer notes 't100' and queues a
        // promise job that runs within the same tick. From 150 ms on only the re-arming timer is
        // left.
        engine.Evaluate("""
            setTimeout(() => { host.Note('t100'); Promise.resolve().then(() => host.Note('job')); }, 100);
            const i = setInterval(() => { host.Note('i'); }, 30);
            const c = setTimeout(() => host.Note('cancelled'), 10); clearTimeout(c);
            function again() { host.Note('zero'); setTimeout(again, 0); } setTimeout(again, 0);
            setTimeout(() => clearInterval(i), 95);
            """);

        var perTick = new List<string>();
        for (var frame = 0; frame < 5; frame++)
        {
            host.Seen.Clear();
            engine.Tick(0.05f); // 50, 100, 150, 200, 250 ms
            perTick.Add(string.Join(",", host.Seen));
        }

        // A zero-delay timer that re-arms itself runs once per tick, never in a loop inside one.
        Assert.Equal(["zero,i", "zero,i,t100,job", "zero", "zero", "zero"], perTick);
        // The one pending timer is `again`, which re-armed itself in the last tick; the others
        // have fired or been cleared.
        Assert.Equal(1, engine.PendingTimers);
    }

    [Fact]
    public void IdleTickAllocatesNothing()
    {
        var (engine, _) = Create(new());
        using var _e = engine;
        // Two ticks go first, so that one-time work is not measured as the cost of an idle tick.
        engine.Tick(0.016f);
        engine.Tick(0.016f);

        Assert.Equal(0, Allocations.Steadiest(() => engine.Tick(0.016f), tries: 5));
    }

    [Fact]
    public void ScriptsReachOnlyWhatIsExposed()
    {
        var (engine, _) = Create(new());
        using var _e = engine;
        using var log = Log.Capture();

        Assert.True(engine.Expose(typeof(GameOps)));
        Assert.False(engine.Expose(typeof(File)));
        Assert.False(engine.Expose(typeof(System.Diagnostics.Process)));
        // Allowed although its namespace begins with System, so the refusal of File and Process is
        // not a plain ban on that prefix.
        Assert.True(engine.Expose(typeof(System.Numerics.Vector3)));
        engine.SetGlobal("host", new Host());

        Assert.True(engine.Expose(typeof(Code)));
        // Script numbers come back as double, hence 42.0; an int 42 would not be equal once boxed.
        Assert.Equal(42.0, engine.Evaluate("GameOps.Twice(21)"));
        // Enum values are plain numbers on both sides, so scripts compare codes to their numbers.
        Assert.Equal(true, engine.Evaluate("Code.B === 7 && GameOps.Echo(7) === Code.B"));
        Assert.Equal(3.0, engine.Evaluate("new Vector3(1, 2, 3).Z"));
        // typeof yields "undefined" for an undeclared name instead of throwing, so one expression
        // can probe globals and hidden members together.
        Assert.Equal("undefined,undefined,undefined,undefined,undefined", engine.Evaluate(
            "[typeof System, typeof importNamespace, typeof File, typeof host.GetType, typeof host.Secret].join()"));
        Assert.Equal("caught", engine.Evaluate("try { GameOps.Fail(); 'no' } catch (e) { 'caught' }"));
        // Were scripts able to compile text into code, this would give 1.0; null shows that the
        // evaluation failed.
        Assert.Null(engine.Evaluate("new Function('return 1')()"));
        Assert.True(log.Contains(LogLevel.Error, "Script type refused (not a game type): System.IO.File"));
    }

    [Fact]
    public void RunawayLoopIsStoppedLoggedAndTheEngineGoesOn()
    {
        // The limit is in statements, not time. Spinning twice and finding exactly two errors
        // shows that each call is stopped and logged once.
        var (engine, _) = Create(new() { ["m.mjs"] = "export function spin() { for (;;) {} }" }, new ScriptEngineOptions { MaxStatementsPerEntry = 10_000 });
        using var _e = engine;
        using var log = Log.Capture();

        engine.Import("m.mjs")!.GetFunction("spin")!.Call();
        engine.Import("m.mjs")!.GetFunction("spin")!.Call();

        Assert.Equal(2, log.Count(LogLevel.Error));
        Assert.Equal(2.0, engine.Evaluate("1 + 1"));
    }

    [Fact]
    public void ConsoleAndUnhandledRejectionsGoToTheLog()
    {
        var (engine, _) = Create(new());
        using var _e = engine;
        using var log = Log.Capture();

        engine.Evaluate("console.log('a', 1, {b: 2}); console.warn('w'); console.error('e');");
        // The first rejection has no handler and must be reported; the second gets its catch
        // before the tick, so it must stay out of the log.
        engine.Evaluate("Promise.reject(new Error('lost')); Promise.reject('kept').catch(() => {});");
        engine.Tick(0);

        Assert.True(log.Contains(LogLevel.Info, "a 1 {\"b\":2}"));
        Assert.True(log.Contains(LogLevel.Warning, "w"));
        Assert.True(log.Contains(LogLevel.Error, "e"));
        Assert.True(log.Contains(LogLevel.Error, "Unhandled script promise rejection: Error: lost"), string.Join("\n", log.Entries));
        Assert.False(log.Contains(LogLevel.Error, "kept"));
    }

    [Fact]
    public void DelegatesOfADisposedEngineDoNothing()
    {
        var (engine, _) = Create(new() { ["m.mjs"] = "export function f(n) { host.Note('n' + n); }" });
        var host = new Host();
        engine.SetGlobal("host", host);
        var f = engine.Import("m.mjs")!.GetDelegate<Action<int>>("f")!;

        engine.Dispose();
        // The delegate outlives its engine and may still be held by game code, so calling it has
        // to be a silent no-op; Tick behaves likewise and Import gives null.
        f(1);
        engine.Tick(1);

        Assert.True(engine.Disposed);
        Assert.Empty(host.Seen);
        Assert.Null(engine.Import("m.mjs"));
    }
}
