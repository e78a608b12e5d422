/*
 * Checks the GameEventCenter bus: adding, sending, every form of removal, and behaviour when
 * listeners throw or change the list during a send. Listeners append "name:argument" to a shared
 * list, so one comparison shows who was called, in what order and with what. The last test uses
 * the same bus from a script sandbox, where functions arrive as delegates. Because the listener
 * table is static, it is emptied before and after each test.
 */
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.Common;

// The bus is process-wide: these tests run one at a time with the other static-state tests.
[Collection(StaticStateCollection.Name)]
public sealed class GameEventCenterTests : IDisposable
{
    readonly List<string> _calls = [];

    public GameEventCenterTests() => GameEventCenter.ClearListener();

    public void Dispose() => GameEventCenter.ClearListener();

    /// <summary>
    /// A class rather than a lambda, so that the delegate's target is an object the test can hold
    /// and pass to the removal by target.
    /// </summary>
    sealed class Listener(List<string> calls, string name)
    {
        public void On(object? argument) => calls.Add(name + ":" + argument);
    }

    /// <summary>
    /// Each call makes a new Listener, so two results with the same name are still different
    /// listeners. Tests that add or remove the same one keep it in a variable.
    /// </summary>
    GameEventCenter.EventListener Named(string name) => new Listener(_calls, name).On;

    /// <summary>
    /// After the double add, one send gives a single "f:1". Then g is added and f added again,
    /// which moves f from first to last, hence "g:2" before "f:2".
    /// </summary>
    [Fact]
    public void AListenerAddedTwiceIsCalledOnceAndReAddingMovesItLast()
    {
        var f = Named("f");
        var g = Named("g");
        GameEventCenter.AddListener("e", f);
        GameEventCenter.AddListener("e", f);
        GameEventCenter.Send("e", 1);
        Assert.Equal(["f:1"], _calls);

        _calls.Clear();
        GameEventCenter.AddListener("e", g);
        GameEventCenter.AddListener("e", f);
        GameEventCenter.Send("e", 2);
        Assert.Equal(["g:2", "f:2"], _calls);
    }

    [Fact]
    public void ChangesDuringASendCountFromTheNextSend()
    {
        // Declared before it is assigned because the lambda refers to itself in order to remove
        // itself.
        GameEventCenter.EventListener? self = null;
        self = a =>
        {
            _calls.Add("self:" + a);
            GameEventCenter.RemoveListener("e", self);
            GameEventCenter.AddListener("e", Named("late"));
        };
        GameEventCenter.AddListener("e", self);
        GameEventCenter.AddListener("e", Named("other"));

        // The first send goes through the listeners as they stood at its start, so "late" is not
        // yet called and "other" is not skipped by the removal. The second send sees the changed
        // list, with "self" gone and "late" at the end.
        GameEventCenter.Send("e", 1);
        Assert.Equal(["self:1", "other:1"], _calls);
        _calls.Clear();
        GameEventCenter.Send("e", 2);
        Assert.Equal(["other:2", "late:2"], _calls);
    }

    /// <summary>
    /// The throwing listener stands between two others, so "b" being called shows that the send
    /// continued past it.
    /// </summary>
    [Fact]
    public void AThrowingListenerIsLoggedOnceAndTheOthersStillRun()
    {
        using var log = Log.Capture();
        GameEventCenter.AddListener("e", Named("a"));
        GameEventCenter.AddListener("e", _ => throw new InvalidOperationException("listener broke"));
        GameEventCenter.AddListener("e", Named("b"));

        GameEventCenter.Send("e", "x");

        Assert.Equal(["a:x", "b:x"], _calls);
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("listener broke", error.Message, StringComparison.Ordinal);
        // The lambda's stack frame carries this method's name, so finding it shows that the trace
        // was logged along with the message.
        Assert.Contains(nameof(AThrowingListenerIsLoggedOnceAndTheOthersStillRun), error.Message, StringComparison.Ordinal); // the stack too
    }

    public static TheoryData<string> Removals => ["one", "event", "everywhere", "target", "clear"];

    // Whichever removal takes the last listener, the name leaves the table and a send of it does nothing.
    [Theory]
    [MemberData(nameof(Removals))]
    public void EveryRemovalDropsEmptiedEntries(string removal)
    {
        // The owner is kept beside its delegate because the "target" case removes by object; the
        // cast to object there selects that overload.
        var owner = new Listener(_calls, "f");
        GameEventCenter.EventListener f = owner.On;
        GameEventCenter.AddListener("e1", f);
        GameEventCenter.AddListener("e2", f);
        GameEventCenter.AddListener("keep", Named("k"));

        switch (removal)
        {
            case "one": GameEventCenter.RemoveListener("e1", f); GameEventCenter.RemoveListener("e2", f); break;
            case "event": GameEventCenter.RemoveListener("e1"); GameEventCenter.RemoveListener("e2"); break;
            case "everywhere": GameEventCenter.RemoveListener(f); break;
            case "target": GameEventCenter.RemoveListener((object)owner); break;
            case "clear": GameEventCenter.ClearListener(); break;
        }

        Assert.DoesNotContain("e1", GameEventCenter.EventNames);
        Assert.DoesNotContain("e2", GameEventCenter.EventNames);
        // Every removal but "clear" must leave the unrelated "keep" entry alone.
        Assert.Equal(removal != "clear", GameEventCenter.EventNames.Contains("keep"));
        GameEventCenter.Send("e1", 0);
        GameEventCenter.Send("e2", 0);
        Assert.Empty(_calls);
    }

    /// <summary>
    /// Covers a listener that was never added, an event nobody listens to, a target without
    /// listeners and a null event name. The final send shows that f survived them all.
    /// </summary>
    [Fact]
    public void RemovalsOfWhatIsNotThereAndUnknownNamesDoNothing()
    {
        var f = Named("f");
        GameEventCenter.AddListener("e", f);
        GameEventCenter.RemoveListener("e", Named("stranger"));
        GameEventCenter.RemoveListener("nothing", f);
        GameEventCenter.RemoveListener((object)new Listener(_calls, "other"));
        GameEventCenter.Send("nothing", 0);
        GameEventCenter.Send(null, 0);
        GameEventCenter.Send("e", 0);
        Assert.Equal(["f:0"], _calls);
    }

    /// <summary>
    /// The two static lambdas capture nothing and count as two listeners. The first send does any
    /// one-time work before measuring, and the null argument avoids boxing, so the byte difference
    /// belongs to Send itself. Only this thread's allocations are counted.
    /// </summary>
    [Fact]
    public void ASendOfAWarmEventAllocatesNothing()
    {
        GameEventCenter.AddListener("e", static _ => { });
        GameEventCenter.AddListener("e", static _ => { });
        GameEventCenter.Send("e", null);
        var before = GC.GetAllocatedBytesForCurrentThread();
        GameEventCenter.Send("e", null);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // Scripts hand in the same function twice: it arrives as one listener, is called once and removed by the same value.
    [Fact]
    public void AScriptFunctionAddedTwiceIsCalledOnceAndRemovedByTheSameFunction()
    {
        using var js = ScriptSandbox.Create();
        using var log = Log.Capture();

        // Two adds and one send give 1, not 2, so both adds must have mapped the function to equal
        // delegates. The number comes back as a double.
        Assert.Equal(1.0, js.Evaluate("""
            var calls = 0;
            function f(a) { calls += a; }
            GameEventCenter.AddListener('e', f);
            GameEventCenter.AddListener('e', f);
            GameEventCenter.Send('e', 1);
            calls
            """));
        // The total stays at 1 because f was removed before this send.
        Assert.Equal(1.0, js.Evaluate("""
            GameEventCenter.RemoveListener('e', f);
            GameEventCenter.Send('e', 1);
            calls
            """));
        Assert.Empty(GameEventCenter.EventNames);
        // A script listener that throws is reported by the binding and the send goes on.
        Assert.Equal(2.0, js.Evaluate("""
            GameEventCenter.AddListener(GameEvent.OnTimeScaleChanged, a => { throw new Error('bad listener'); });
            GameEventCenter.AddListener(GameEvent.OnTimeScaleChanged, f);
            GameEventCenter.Send(GameEvent.OnTimeScaleChanged, 1);
            calls
            """));
        // The total reached 2, so f ran after the listener that threw. That error must be in the
        // log, and the next check allows no other.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("bad listener", StringComparison.Ordinal));
        Assert.Equal([], log.Entries.Where(e => e.Level == LogLevel.Error && !e.Message.Contains("bad listener", StringComparison.Ordinal)).Select(e => e.Message));
    }
}
