/*
 * Separates the price of the member rules from the price of the script engine around them. The
 * same three functions are loaded into the game's ScriptEngine as a module and into two bare Jint
 * engines as plain script, and all of them read one shared host object. Comparing the two bare
 * engines on the plain property shows the rules alone; comparing the ruled engine with the game
 * engine shows what the latter's call path adds. Setup must run first, since the benchmarks only
 * invoke functions it has already resolved.
 */
using BenchmarkDotNet.Attributes;
using Fray.Engine.Scripting;
using Jint;

namespace Fray.Bench.Scripting;

// What the binding's member rules cost a script: 100 reads of a host object's properties in one call. Every read
// first asks the member accessor whether the property is one scripts may only read. Two bare Jint engines called
// the same way, one with the rules (member filter and accessor) and one without, beside the plain C# loop; and the
// game's own engine (its call also hops to the script thread and runs the time budget).
[MemoryDiagnoser]
public class ScriptMemberReadBench
{
    /// <summary>
    /// The three properties differ in how they can be written: a public setter, a private setter,
    /// and a getter over a list typed as read-only. Their values 1, 2 and 3 (the list's count) give
    /// each script function its own sum.
    /// </summary>
    public sealed class Host
    {
        readonly List<int> _items = [1, 2, 3];
        public int Plain { get; set; } = 1;
        public int Locked { get; private set; } = 2;
        public IReadOnlyList<int> Items => _items;
    }

    sealed class Source : IScriptSource
    {
        public bool FileExists(string path) => path == "m.mjs";

        public string ReadFile(string path, out string debugPath)
        {
            debugPath = path;
            // Items.Count takes two member reads per pass, so items() does 200 reads where the
            // other two functions do 100.
            return """
                export function plain() { let s = 0; for (let i = 0; i < 100; i++) s += host.Plain; return s; }
                export function locked() { let s = 0; for (let i = 0; i < 100; i++) s += host.Locked; return s; }
                export function items() { let s = 0; for (let i = 0; i < 100; i++) s += host.Items.Count; return s; }
                """;
        }
    }

    readonly Host _host = new();
    ScriptEngine _engine = null!;
    Jint.Engine _bare = null!, _ruled = null!;
    Jint.Native.JsValue _barePlain = null!, _ruledPlain = null!, _ruledLocked = null!, _ruledItems = null!;
    Func<int> _plain = null!, _locked = null!, _items = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new ScriptEngine(new Source());
        _engine.RegisterFunc<int>();
        _engine.SetGlobal("host", _host);
        var module = _engine.Import("m.mjs")!;
        _plain = module.GetDelegate<Func<int>>("plain")!;
        _locked = module.GetDelegate<Func<int>>("locked")!;
        _items = module.GetDelegate<Func<int>>("items")!;
        // Same bodies as the module but without export, which is a syntax error in plain script.
        // Executed this way the functions become globals, so GetValue can find them by name.
        const string functions = "function plain() { let s = 0; for (let i = 0; i < 100; i++) s += host.Plain; return s; }"
            + " function locked() { let s = 0; for (let i = 0; i < 100; i++) s += host.Locked; return s; }"
            + " function items() { let s = 0; for (let i = 0; i < 100; i++) s += host.Items.Count; return s; }";
        _bare = new Jint.Engine();
        _bare.SetValue("host", _host);
        _bare.Execute(functions);
        _barePlain = _bare.GetValue("plain");
        // Differs from the bare engine only in these two options, so a gap between them on the
        // plain property comes from the filter and the accessor.
        _ruled = new Jint.Engine(o =>
        {
            o.Interop.TypeResolver = new Jint.Runtime.Interop.TypeResolver { MemberFilter = ScriptMemberAccess.IsVisible };
            o.Interop.MemberAccessor = ScriptMemberAccess.ReadOnlyMember;
        });
        _ruled.SetValue("host", _host);
        _ruled.Execute(functions);
        (_ruledPlain, _ruledLocked, _ruledItems) = (_ruled.GetValue("plain"), _ruled.GetValue("locked"), _ruled.GetValue("items"));
        // Each sum is 100 passes times the property's value, so 100, 200 and 300 show that the
        // game engine's delegates reach the right members before anything is timed.
        if (_plain() != 100 || _locked() != 200 || _items() != 300) throw new InvalidOperationException("the script reads wrong values");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _bare.Dispose();
        _ruled.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int PlainLoop()
    {
        var s = 0;
        // Sums the same property as plain() does, 100 times, with no script involved.
        for (var i = 0; i < 100; i++) s += _host.Plain;
        return s;
    }

    /// <summary>
    /// The function value was resolved in Setup, so the timing covers the call and its reads but no
    /// look-up by name.
    /// </summary>
    [Benchmark]
    public double BareJintPublicProperty() => _bare.Invoke(_barePlain).AsNumber();

    [Benchmark]
    public double RuledJintPublicProperty() => _ruled.Invoke(_ruledPlain).AsNumber();

    [Benchmark]
    public double RuledJintPrivateSetterProperty() => _ruled.Invoke(_ruledLocked).AsNumber();

    [Benchmark]
    public double RuledJintReadOnlyListView() => _ruled.Invoke(_ruledItems).AsNumber();

    [Benchmark]
    public int PublicProperty() => _plain();

    [Benchmark]
    public int PrivateSetterProperty() => _locked();

    [Benchmark]
    public int ReadOnlyListView() => _items();
}
