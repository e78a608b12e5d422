// The command buffer's playback: ordering the streams and applying each record to the world.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fray.Engine.Diagnostics;

namespace Fray.Engine.Ecs;

public sealed partial class EntityCommandBuffer
{
    // ---- playback ----

    /// <summary>Applies every command and empties the buffer. Commands on entities that no longer exist are logged and skipped.</summary>
    public void Playback()
    {
        if (JobScheduler.IsInsideJob) throw new InvalidOperationException("A command buffer cannot be played back inside a job");
        _world.CompleteJobs();
        var deferred = Volatile.Read(ref _deferredCount);
        if (_deferred.Length <= deferred) Array.Resize(ref _deferred, Math.Max(deferred + 1, _deferred.Length * 2));
        Array.Clear(_deferred, 0, deferred + 1);
        try
        {
            MarkCopyRuns(_main);
            for (var i = 0; i < _main.Count; i++) Apply(_main, ref _main.Commands[i]);
            var total = 0;
            for (var s = 0; s <= _parallel.Length; s++)
            {
                _streamStart[s] = total;
                total += StreamAt(s).Count;
            }
            _streamStart[_parallel.Length + 1] = total;
            if (total > 0)
            {
                if (_order.Length < total) _order = new long[Math.Max(total, _order.Length * 2)];
                var n = 0;
                // A job that ran as one batch, or whose batches each thread took in order, leaves the records in
                // order already: then the sort (a good part of a busy playback) would change nothing.
                var sorted = true;
                var last = long.MinValue;
                for (var s = 0; s <= _parallel.Length; s++)
                {
                    var stream = StreamAt(s);
                    for (var i = 0; i < stream.Count; i++, n++)
                    {
                        var key = ((long)stream.Commands[i].SortKey << 32) | (uint)n;
                        sorted &= key > last;
                        last = key;
                        _order[n] = key;
                    }
                }
                if (!sorted) Array.Sort(_order, 0, n);
                var at = 0;
                for (var i = 0; i < n; i++)
                {
                    var flat = (int)(uint)_order[i];
                    while (flat >= _streamStart[at + 1]) at++;
                    while (flat < _streamStart[at]) at--;
                    var stream = StreamAt(at);
                    Apply(stream, ref stream.Commands[flat - _streamStart[at]]);
                }
            }
            ApplyGathered();
            FlushPending();
        }
        finally
        {
            // Set only when playback was cut short: entities still waiting for their place are given back.
            if (!_openSource.IsNull || _openNew) _world.ReleaseReserved(_open);
            for (var i = 0; i < _pendingCount; i++) _world.ReleaseReserved(_pendingEntities[i]);
            DropPending();
            DropGathered();
            Clear();
        }
    }

    // An Instantiate record carries no value, so its Size field is free: before playback it is set to the number of
    // copies of the same template still to come in the run it starts or continues (records on those copies in
    // between do not end a run). The first copy of a run then grows the target archetype once, to room for all
    // of them, instead of doubling its way there (each doubling a copy of every column and fresh pages).
    static void MarkCopyRuns(Stream stream)
    {
        var commands = stream.Commands;
        var remaining = 0;
        var template = Entity.Null;
        for (var i = stream.Count - 1; i >= 0; i--)
        {
            ref var c = ref commands[i];
            if (c.Op == Op.Instantiate)
            {
                remaining = c.Other == template ? remaining + 1 : 1;
                template = c.Other;
                c.Size = remaining;
            }
            else if (c.Op is not (Op.Add or Op.AddManaged or Op.Set or Op.SetEnabled or Op.Append)) template = Entity.Null;
        }
    }

    /// <summary>Drops every recorded command without applying it.</summary>
    public void Clear()
    {
        _main.Clear();
        _foreign.Clear();
        _local.Clear();
        // Which worker takes how many batches changes every frame (on a busy machine one thread may run them all);
        // giving every stream room for everything recorded this time means a steady load stops allocating once,
        // whatever the split.
        int commands = 0, bytes = 0;
        foreach (var stream in _parallel)
        {
            commands += stream.Count;
            bytes += stream.ByteCount;
        }
        foreach (var stream in _parallel)
        {
            stream.Reserve(commands, bytes);
            stream.Clear();
        }
        _deferredCount = 0;
    }

    Stream StreamAt(int index) => index < _parallel.Length ? _parallel[index] : _foreign;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Entity Resolve(Entity entity)
    {
        if (!entity.IsDeferred) return entity;
        var id = -entity.Index;
        return id < _deferred.Length ? _deferred[id] : Entity.Null;
    }

    void Apply(Stream stream, ref Command c)
    {
        if (c.Op == Op.Instantiate)
        {
            ApplyInstantiate(ref c);
            return;
        }
        if (c.Op is Op.Add or Op.AddManaged or Op.Set or Op.SetEnabled or Op.Append)
        {
            if (Gather(stream, ref c)) return;
        }
        else if (c.Op == Op.SetParent && GatherParent(ref c)) return;
        else ApplyGathered();
        FlushPending();
        if (c.Op == Op.Create)
        {
            // The new entity opens a run: it is placed with its run's types in one step when the run is applied.
            var made = _world.ReserveEntityForPlayback();
            _deferred[-c.Target.Index] = made;
            _open = made;
            _openNew = true;
            _openTarget = _world.EmptyArchetype;
            return;
        }
        var target = Resolve(c.Target);
        if (!_world.Exists(target))
        {
            // Component records get here only for a target that is gone.
            // A second destroy of the same entity is common (two systems agree it must go) and harmless.
            if (c.Op != Op.Destroy) Skipped(c, target);
            return;
        }
        switch (c.Op)
        {
            case Op.Remove:
                _world.RemoveType(target, c.TypeId);
                break;
            case Op.Destroy:
                _world.Destroy(target);
                break;
            case Op.SetParent:
                {
                    var parent = Resolve(c.Other);
                    if (!parent.IsNull && !_world.Exists(parent)) Skipped(c, parent);
                    else if (!parent.IsNull && (parent == target || _world.IsAncestor(target, parent)))
                        Log.Error($"Command buffer: SetParent skipped, parenting {target} under {parent} would make a loop");
                    else _world.SetParent(target, parent);
                    break;
                }
        }
    }

    /// <summary>The command's bytes with any deferred entity inside them swapped for the entity playback made.</summary>
    ReadOnlySpan<byte> Payload(Stream stream, in Command c)
    {
        var bytes = stream.Bytes.AsSpan(c.Data, c.Size);
        var offsets = ComponentRegistry.Get(c.TypeId).EntityOffsets;
        foreach (var offset in offsets)
        {
            var entity = MemoryMarshal.Read<Entity>(bytes[offset..]);
            if (!entity.IsDeferred) continue;
            var real = Resolve(entity);
            MemoryMarshal.Write(bytes[offset..], in real);
        }
        return bytes;
    }

    static void Skipped(in Command c, Entity entity) =>
        Log.Error($"Command buffer: {c.Op} skipped, {entity} does not exist");

    static void Missing(in Command c, Entity entity) =>
        Log.Error($"Command buffer: {c.Op} skipped, {entity} has no {ComponentRegistry.Get(c.TypeId).Type.Name}");
}
