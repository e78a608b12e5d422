/*
 * Scripts that nest, allocate, backtrack or loop without bound are run here to check that the
 * engine stops them, logs the cause and can still evaluate 1 + 1. One group goes through Evaluate
 * and ends in a null result or a logged error. The other calls an exported onUpdate or a timer
 * over many frames, where repeated failures must lead to a switch-off. Costs are compared with the
 * budgets in ScriptEngineOptions, using ThreadCpuClock where the machine's load would distort
 * wall-clock time.
 */
using System.Diagnostics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scripting;

namespace Fray.Engine.Tests.Scripting;

// Hostile scripts: each case must leave the process alive, log what stopped the script, and leave the engine
// answering at normal speed afterwards.
// These measure frame times, so they run alone rather than beside the rest of the suite.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimedScriptCollection
{
    /// <summary>
    /// A constant because attributes need one; test classes that name it join the same collection
    /// and so do not run in parallel with others.
    /// </summary>
    public const string Name = "Timed scripts";
}

[Collection(TimedScriptCollection.Name)]
public class ScriptLimitsTests
{
    /// <summary>
    /// Null files give an empty source, enough for tests that only call Evaluate. Only
    /// Action&lt;float&gt; is registered, the shape of onUpdate.
    /// </summary>
    static ScriptEngine Create(Dictionary<string, string>? files = null, ScriptEngineOptions? options = null)
    {
        var engine = new ScriptEngine(new MemoryScriptSource(files ?? []), options);
        engine.RegisterAction<float>();
        return engine;
    }

    /// <summary>
    /// Evaluate gives null after a failure, so getting 2.0 shows that an earlier stop left no limit
    /// or error behind.
    /// </summary>
    static void AssertStillAnswers(ScriptEngine engine) => Assert.Equal(2.0, engine.Evaluate("1 + 1"));

    /// <summary>
    /// The loop builds 200,000 levels without recursing, so building succeeds and trouble starts
    /// only when something walks the value. `a` stays declared for the code each test row appends.
    /// </summary>
    const string DeepArray = "let a = []; for (let i = 0; i < 200000; i++) a = [a];";
    const string DeepObject = "let a = {}; for (let i = 0; i < 200000; i++) a = { a };";

    /// <summary>
    /// The rows reach the nesting by different routes: string conversion, join, templates, and JSON
    /// with and without a replacer. The `mk` row has no fixed depth, since each read of the getter
    /// makes another object. The last two rows return the value itself, so the conversion to C# has
    /// to walk it.
    /// </summary>
    [Theory]
    [InlineData(DeepArray + " String(a)")]
    [InlineData(DeepArray + " a.join(',')")]
    [InlineData(DeepArray + " a.toLocaleString()")]
    [InlineData(DeepArray + " `${a}`")]
    [InlineData(DeepObject + " JSON.stringify(a)")]
    [InlineData("const mk = () => ({ get a() { return mk(); } }); JSON.stringify(mk())")]
    [InlineData(DeepObject + " JSON.stringify(a, (k, v) => v, 2)")]
    [InlineData(DeepObject + " JSON.stringify(a, ['a'])")]
    [InlineData(DeepArray + " a")]          // the result handed to C#
    [InlineData(DeepObject + " a")]
    public void DeeplyNestedValuesTurnedIntoTextAreAScriptErrorNotACrash(string code)
    {
        using var engine = Create();
        using var log = Log.Capture();

        // A real stack overflow cannot be caught in .NET and would end the test process, so merely
        // reaching the next line is part of the check.
        Assert.Null(engine.Evaluate(code));

        Assert.True(log.Count(LogLevel.Error) >= 1);
        AssertStillAnswers(engine);
    }

    [Theory]
    [InlineData(DeepObject + " console.log(a)")]
    [InlineData(DeepArray + " console.log(a)")]
    [InlineData(DeepArray + " console.log('x', a)")]
    public void DeeplyNestedValuesPrintedAreHarmless(string code)
    {
        using var engine = Create();

        // The result and the log are left unchecked: printing may shorten the value or fail, as
        // long as the engine keeps working.
        engine.Evaluate(code);

        AssertStillAnswers(engine);
    }

    [Fact]
    public void ValueThatGrowsWhileBeingTurnedIntoTextRunsIntoTheCallBudget()
    {
        // With no warm-up calls, the very first call runs under the ordinary call budget instead
        // of the larger warm-up one.
        using var engine = Create(new() { ["m.mjs"] = "const mk = () => ({ get a() { return mk(); } }); export function f() { JSON.stringify(mk()); }" },
            new ScriptEngineOptions { WarmUpCalls = 0 });
        using var log = Log.Capture();
        var watch = Stopwatch.StartNew();

        engine.Import("m.mjs")!.GetFunction("f")!.Call();

        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), watch.Elapsed.ToString());
        Assert.Equal(1, log.Count(LogLevel.Error));
        AssertStillAnswers(engine);
    }

    /// <summary>
    /// Guards ordinary conversions against the depth limits. An undefined property is dropped,
    /// toJSON supplies the 5, and an array replacer filters at every level, so the nested c goes
    /// too. The last row joins "1,2,3", "4" and "5,6" into "1,2,345,6".
    /// </summary>
    [Theory]
    [InlineData("JSON.stringify({ a: [1, { b: 'x' }], c: null, d: undefined, e: { toJSON() { return 5; } } })", "{\"a\":[1,{\"b\":\"x\"}],\"c\":null,\"e\":5}")]
    [InlineData("JSON.stringify({ a: 1, b: 2 }, function (k, v) { return k === 'b' ? undefined : v; })", "{\"a\":1}")]
    [InlineData("JSON.stringify({ a: 1, b: { a: 2, c: 3 } }, ['a', 'b'])", "{\"a\":1,\"b\":{\"a\":2}}")]
    [InlineData("JSON.stringify([1, [2]], null, 1)", "[\n 1,\n [\n  2\n ]\n]")]
    [InlineData("String([1, [2, [3]]]) + [4].join('-') + [5, 6].toLocaleString()", "1,2,345,6")]
    public void TextOfOrdinaryValuesIsUnchanged(string code, string expected)
    {
        using var engine = Create();

        Assert.Equal(expected, engine.Evaluate(code));
    }

    [Fact]
    public void ScriptsMayCatchTheStackErrorThemselves()
    {
        using var engine = Create();

        // The trailing `r` is the value of the whole script; it is 'caught' only if the depth
        // error is an ordinary exception to script code.
        Assert.Equal("caught", engine.Evaluate(DeepArray + " let r; try { String(a); } catch (e) { r = 'caught'; } r"));
    }

    [Fact]
    public void AllocatingWithoutEndHitsTheMemoryLimitAndIsLogged()
    {
        using var engine = Create(options: new ScriptEngineOptions { MemoryLimitBytes = 32L << 20 });
        using var log = Log.Capture();

        // Appending a.length makes each string different, and the array keeps them all reachable,
        // so collection cannot free them.
        Assert.Null(engine.Evaluate("const a = []; for (;;) a.push('x'.repeat(1000) + a.length);"));

        Assert.True(log.Contains(LogLevel.Error, "allocated"), string.Join("\n", log.Entries));
        AssertStillAnswers(engine);
    }

    /// <summary>
    /// One row exhausts memory, the other the regular expression timeout; both must count as
    /// strikes just as an overrun time budget does.
    /// </summary>
    [Theory]
    [InlineData("const a = []; for (;;) a.push('x'.repeat(1000) + a.length);")]
    [InlineData("/^(a+)+$/.test('a'.repeat(40) + 'b');")]
    public void CallbackThatHitsALimitEveryFrameIsSwitchedOff(string body)
    {
        using var engine = Create(new() { ["m.mjs"] = "export function onUpdate(dt) { " + body + " }" },
            new ScriptEngineOptions { WarmUpCalls = 0, MemoryLimitBytes = 16L << 20 });
        using var log = Log.Capture();
        var update = engine.Import("m.mjs")!.GetDelegate<Action<float>>("onUpdate")!;

        for (var i = 0; i < 6; i++) update(0.016f);

        // Of six calls, three fail and log one line each, one more line reports the switch-off,
        // and the remaining calls log nothing.
        Assert.Equal(4, log.Count(LogLevel.Error));
        Assert.True(log.Contains(LogLevel.Error, "switched off"), string.Join("\n", log.Entries));
        AssertStillAnswers(engine);
    }

    [Fact]
    public void SlowRegularExpressionIsStoppedByItsTimeout()
    {
        using var engine = Create();
        using var log = Log.Capture();
        var watch = Stopwatch.StartNew();

        // The nested quantifiers can split forty a's in exponentially many ways, and the final b
        // makes all of them fail. The time goes into one built-in call, so a count of script
        // statements would not notice it.
        engine.Evaluate("/^(a+)+$/.test('a'.repeat(40) + 'b')");

        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), watch.Elapsed.ToString());
        Assert.Equal(1, log.Count(LogLevel.Error));
        AssertStillAnswers(engine);
    }

    [Fact]
    public void CallbackOverItsBudgetIsNamedWithItsPlaceAndSwitchedOffAfterItsStrikes()
    {
        using var engine = Create(new()
        {
            ["scripts/ui.mjs"] = "export let calls = 0;\nexport function onUpdate(dt) { calls++; if (globalThis.spin) for (;;) {} }",
        }, new ScriptEngineOptions { WarmUpCalls = 0 });
        using var log = Log.Capture();
        var update = engine.Import("scripts/ui.mjs")!.GetDelegate<Action<float>>("onUpdate")!;
        // A well-behaved call first, so that the four errors counted below can only come from the
        // calls made after `spin` is set.
        update(0.016f);
        engine.Evaluate("globalThis.spin = true");

        for (var i = 0; i < 10; i++) update(0.016f);

        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(4, errors.Count);   // three budget failures, then the one switch-off line
        Assert.All(errors, e => Assert.Contains("onUpdate", e));
        Assert.All(errors, e => Assert.Contains("scripts/ui.mjs:2", e));
        Assert.Contains("switched off", errors[^1]);
        Assert.Equal(4.0, engine.Evaluate("1 + 3"));
    }

    [Fact]
    public void FramesAreBackToNormalWithinASecondOnceASpinningCallbackIsSwitchedOff()
    {
        var options = new ScriptEngineOptions();
        using var engine = Create(new() { ["scripts/ui.mjs"] = "export function onUpdate(dt) { for (;;) {} }" }, options);
        var update = engine.Import("scripts/ui.mjs")!.GetDelegate<Action<float>>("onUpdate")!;
        using var log = Log.Capture();

        // Warm-up frames may take the start budget, the strikes one call budget each; then the callback is off. The
        // budgets are CPU time, so on a loaded machine they last longer on the clock: the run goes on until the
        // callback has been off for a second and a half.
        var misbehaving = options.WarmUpCalls + options.StrikesBeforeSwitchOff;
        // At is the wall-clock start of the frame, used to pick frames by time; Ms is its
        // processor cost, used to judge them.
        var frames = new List<(TimeSpan At, double Ms)>();
        var clock = Stopwatch.StartNew();
        // The entry at index `misbehaving` is the first frame after the switch-off. The count is
        // tested first so that this index exists before it is read, and thirty seconds caps the
        // run.
        while (clock.Elapsed < TimeSpan.FromSeconds(30) && (frames.Count <= misbehaving || clock.Elapsed < frames[misbehaving].At + TimeSpan.FromSeconds(1.5)))
        {
            // A frame's cost in this thread's processor time, the clock the budgets count.
            var start = clock.Elapsed;
            var cpu = ThreadCpuClock.Now();
            engine.Tick(0.016f);
            update(0.016f);
            frames.Add((start, (ThreadCpuClock.Now() - cpu) / 1e6));
        }

        Assert.All(frames.Take(misbehaving), f => Assert.True(f.Ms < options.WarmUpBudget.TotalMilliseconds * 4, f.Ms.ToString()));
        var offAt = frames[misbehaving].At;
        // The first second after the switch-off is left out, and the median keeps a single slow
        // frame from failing the test.
        var settled = frames.Where(f => f.At >= offAt + TimeSpan.FromSeconds(1)).Select(f => f.Ms).ToList();
        Assert.NotEmpty(settled);
        Assert.True(Median(settled) < 1.0, Median(settled).ToString());
        Assert.Single(log.Entries, e => e.Message.Contains("switched off", StringComparison.Ordinal));
    }

    [Fact]
    public void PromiseJobLoopCostsOneBudgetAndEnds()
    {
        using var engine = Create();
        using var log = Log.Capture();
        // Each job queues the next, so the queue never empties by itself. The timer fires once, so
        // only the first tick can start the chain.
        engine.Evaluate("function f() { Promise.resolve().then(f); } setTimeout(f, 0);");
        var options = new ScriptEngineOptions();

        // Each tick's cost in this thread's own processor time, the clock the budgets count: on a busy machine
        // the wall clock of a tick also holds the time other processes had the core.
        var ticks = new List<double>();
        for (var i = 0; i < 8; i++)
        {
            var start = ThreadCpuClock.Now();
            engine.Tick(0.016f);
            ticks.Add((ThreadCpuClock.Now() - start) / 1e6);
        }

        Assert.True(ticks.Max() < options.WarmUpBudget.TotalMilliseconds * 4, string.Join(", ", ticks));
        Assert.Equal(1, log.Count(LogLevel.Error));
        // Skipping five of the eight ticks leaves the last three, well after the loop was cut off.
        Assert.True(Median(ticks.Skip(5).ToList()) < options.CallBudget.TotalMilliseconds, string.Join(", ", ticks));
        AssertStillAnswers(engine);
    }

    [Fact]
    public void TimerThatSpinsIsSwitchedOffAndOtherTimersGoOn()
    {
        using var engine = Create();
        using var log = Log.Capture();
        engine.Evaluate("globalThis.n = 0; setInterval(() => { for (;;) {} }, 0); setInterval(() => n++, 0);");

        for (var i = 0; i < 8; i++) engine.Tick(0.016f);

        // One increment per tick, also in the ticks where the spinning timer used up its budget.
        Assert.Equal(8.0, engine.Evaluate("n"));
        Assert.Single(log.Entries, e => e.Message.Contains("switched off", StringComparison.Ordinal));
    }

    static double Median(IReadOnlyList<double> values)
    {
        // For an even count this takes the upper of the two middle values; an empty list would
        // throw, so callers must pass at least one value.
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
