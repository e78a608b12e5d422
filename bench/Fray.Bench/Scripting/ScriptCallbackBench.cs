using BenchmarkDotNet.Attributes;
using Fray.Engine.Scripting;

namespace Fray.Bench.Scripting;

// What the script host pays per frame: one C# -> script callback (the update callback) and one engine tick
// with no timer or promise job pending, beside a plain C# delegate call.
[MemoryDiagnoser]
public class ScriptCallbackBench
{
    sealed class Source : IScriptSource
    {
        public bool FileExists(string path) => path == "m.mjs";

        public string ReadFile(string path, out string debugPath)
        {
            debugPath = path;
            return "let total = 0; export function update(dt) { total += dt; } export function ping() { total++; }";
        }
    }

    ScriptEngine _engine = null!;
    Action<float> _script = null!;
    Action<float> _plain = null!;
    Action _ping = null!;
    float _total;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new ScriptEngine(new Source());
        _engine.RegisterAction<float>();
        _script = _engine.Import("m.mjs")!.GetDelegate<Action<float>>("update")!;
        _plain = dt => _total += dt;
        _engine.RegisterAction();
        _ping = _engine.Import("m.mjs")!.GetDelegate<Action>("ping")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainDelegate() => _plain(0.016f);

    [Benchmark]
    public void ScriptCallback() => _script(0.016f);

    [Benchmark]
    public void ScriptCallbackNoArguments() => _ping();

    [Benchmark]
    public void TickNothingPending() => _engine.Tick(0.016f);
}
