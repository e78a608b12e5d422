using BenchmarkDotNet.Attributes;

namespace Fray.Bench.Common;

// One send of an event with eight listeners through the bus (look-up, snapshot, guarded calls), beside calling the
// same eight delegates from a plain array. The claim measured: a send allocates nothing and costs a few calls more.
[MemoryDiagnoser]
public class GameEventCenterBench
{
    const int Listeners = 8;
    const string Event = "OnBench";
    GameEventCenter.EventListener[] _plain = null!;
    object _argument = null!;
    int _calls;

    [GlobalSetup]
    public void Setup()
    {
        GameEventCenter.ClearListener();
        _plain = new GameEventCenter.EventListener[Listeners];
        for (var i = 0; i < Listeners; i++)
        {
            var sink = new Sink(this);
            _plain[i] = sink.On;
            GameEventCenter.AddListener(Event, sink.On);
        }
        for (var i = 0; i < 20; i++) GameEventCenter.AddListener("other" + i, _plain[0]);
        _argument = new object();
    }

    [GlobalCleanup]
    public void Cleanup() => GameEventCenter.ClearListener();

    sealed class Sink(GameEventCenterBench owner)
    {
        public void On(object? argument) => owner._calls++;
    }

    [Benchmark(Baseline = true)]
    public int PlainDelegateArray()
    {
        var plain = _plain;
        for (var i = 0; i < plain.Length; i++) plain[i](_argument);
        return _calls;
    }

    [Benchmark]
    public int BusSend()
    {
        GameEventCenter.Send(Event, _argument);
        return _calls;
    }
}
