// The most a pool of threads can make of one loop on this machine: threads started once, each given a fixed slice
// of the arrays (one call, nothing per item), started by one write and counted done on cache lines of their own.
// Between runs they sleep. Prime (outside the timed part) sets them spinning, so a primed run pays no wake-up at
// all; an unprimed run wakes them from sleep inside the timed part, as any pool must after a pause.
using System.Runtime.InteropServices;

namespace Fray.Bench.Ecs;

sealed class PlainWorkers : IDisposable
{
    // One worker's flags, a cache line apart from the next worker's: the caller polls them while they are written.
    [StructLayout(LayoutKind.Explicit, Size = 128)]
    struct Slot
    {
        [FieldOffset(0)] public int Done;
        [FieldOffset(4)] public int Spinning;
    }

    readonly Thread[] _threads;
    readonly Slot[] _slots;
    readonly object _gate = new();
    int _round;
    bool _hot;
    bool _stop;
    Action<int> _slice = _ => { };

    public PlainWorkers(int workers)
    {
        _threads = new Thread[workers];
        _slots = new Slot[workers + 1];
        for (var i = 0; i < workers; i++)
        {
            var index = i + 1;
            _threads[i] = new Thread(() => Loop(index)) { IsBackground = true, Name = $"Plain worker {index}" };
            _threads[i].Start();
        }
    }

    /// <summary>Slices a run is cut into: the workers plus the calling thread.</summary>
    public int Slices => _threads.Length + 1;

    void Loop(int index)
    {
        ref var slot = ref _slots[index];
        var seen = 0;
        while (true)
        {
            lock (_gate)
                while (_round == seen && !_hot && !_stop) Monitor.Wait(_gate);
            if (Volatile.Read(ref _stop)) return;
            var cooled = false;
            // Yielding now and then: on a machine with more threads than cores a spinner must not hold a core
            // that a thread with a slice to run is waiting for.
            var spin = new SpinWait();
            while (Volatile.Read(ref _round) == seen)
            {
                if (!Volatile.Read(ref _hot)) { cooled = true; break; }
                Volatile.Write(ref slot.Spinning, 1);
                spin.SpinOnce(sleep1Threshold: -1);
            }
            Volatile.Write(ref slot.Spinning, 0);
            if (cooled) continue;
            seen = Volatile.Read(ref _round);
            _slice(index);
            Volatile.Write(ref slot.Done, seen);
        }
    }

    /// <summary>Sets every worker spinning for the next run and returns once they all are.</summary>
    public void Prime()
    {
        lock (_gate)
        {
            _hot = true;
            Monitor.PulseAll(_gate);
        }
        var spin = new SpinWait();
        for (var i = 1; i < _slots.Length; i++)
            while (Volatile.Read(ref _slots[i].Spinning) == 0) spin.SpinOnce(sleep1Threshold: -1);
    }

    /// <summary>Runs <paramref name="slice"/> once for each slice index, slice 0 on this thread, and waits for all.</summary>
    public void Run(Action<int> slice)
    {
        _slice = slice;
        int round;
        if (Volatile.Read(ref _hot)) round = Interlocked.Increment(ref _round);
        else
            lock (_gate)
            {
                round = ++_round;
                Monitor.PulseAll(_gate);
            }
        slice(0);
        var spin = new SpinWait();
        for (var i = 1; i < _slots.Length; i++)
            while (Volatile.Read(ref _slots[i].Done) != round) spin.SpinOnce(sleep1Threshold: -1);
        Volatile.Write(ref _hot, false);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stop = true;
            Monitor.PulseAll(_gate);
        }
    }
}
