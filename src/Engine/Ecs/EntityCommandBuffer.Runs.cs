// The command buffer's gathered runs: records on one entity, and copies of one template, placed in one move.
using System.Runtime.CompilerServices;

namespace Fray.Engine.Ecs;

public sealed partial class EntityCommandBuffer
{
    // The common case, many copies of one template in a row, asks the world as little as possible: the template's
    // archetype and where its copies go are remembered from the last copy.
    Archetype? _lastTemplateArchetype;
    Archetype? _lastCopyTarget;

    void ApplyInstantiate(ref Command c)
    {
        ApplyGathered();
        // Only a copy of a template that is already in the world lets waiting copies wait on.
        if (c.Other.IsDeferred) FlushPending();
        var template = Resolve(c.Other);
        var archetype = _world.Locate(template, out _);
        if (archetype is null)
        {
            Skipped(c, template);
            return;
        }
        if (archetype != _lastTemplateArchetype)
        {
            _lastTemplateArchetype = archetype;
            _lastCopyTarget = _world.FlatCopyTargetOf(archetype);
        }
        if (_lastCopyTarget is not { } copyTarget)
        {
            FlushPending();
            _deferred[-c.Target.Index] = _world.Instantiate(template);
            return;
        }
        // The copy opens a run: it is placed with its run's types in one step when the run is applied.
        var copy = _world.ReserveEntityForPlayback();
        _deferred[-c.Target.Index] = copy;
        _open = copy;
        _openSource = template;
        _openRun = c.Size;
        if (_openTarget != copyTarget) _openTarget = copyTarget;
    }

    /// <summary>Takes a component record into the open run; false when the target cannot have one (it is gone).</summary>
    bool Gather(Stream stream, ref Command c)
    {
        var target = Resolve(c.Target);
        if (target != _open || _open.IsNull)
        {
            ApplyGathered();
            FlushPending();
            if (!_world.Exists(target)) return false;
            _open = target;
            _openTarget = _world.ArchetypeOf(target);
        }
        var present = _openTarget!.ColumnIndex(c.TypeId) >= 0;
        switch (c.Op)
        {
            case Op.Add:
            case Op.AddManaged:
                if (!present) _openTarget = _world.WithType(_openTarget, c.TypeId);
                break;
            default:
                if (!present)
                {
                    Missing(c, target);
                    return true;
                }
                break;
        }
        // Deferred entities inside the value are swapped now, as they would be if the record were applied now.
        if (c.Size > 0 && ComponentRegistry.Get(c.TypeId).EntityOffsets.Length > 0) Payload(stream, c);
        Keep(new Gathered { Op = c.Op, Flag = c.Flag, TypeId = c.TypeId, Stream = stream.Id, Data = c.Data, Size = c.Size });
        return true;
    }

    // The first parenting of the open entity joins its run: its Parent joins the one move and the parent's Child
    // list takes it when the run is applied. Moving it from another parent, a loop or a parent that is gone goes
    // through the plain path and its messages.
    bool GatherParent(ref Command c)
    {
        var child = Resolve(c.Target);
        if (_open.IsNull || child != _open || !_linkParent.IsNull) return false;
        var parent = Resolve(c.Other);
        // The parent may be a copy still waiting for its place.
        FlushPending();
        var parentType = ComponentType<Parent>.Id;
        if (parent.IsNull || parent == child || !_world.Exists(parent) || _openTarget!.ColumnIndex(parentType) >= 0) return false;
        if (_world.IsAncestor(child, parent)) return false;
        _openTarget = _world.WithType(_openTarget, parentType);
        var value = new Parent { Value = parent };
        Keep(new Gathered { Op = Op.Add, Flag = true, TypeId = parentType, Stream = _local.Id, Data = _local.Write(value), Size = Unsafe.SizeOf<Parent>() });
        _linkParent = parent;
        _linkChildTarget = _openTarget;
        _linkWrites = _gatheredCount;
        // The archetype the parent moves to is made now, where a plain SetParent would make it.
        var parentArchetype = _world.ArchetypeOf(parent);
        var childType = ComponentType<Child>.Id;
        _linkParentTarget = parentArchetype.ColumnIndex(childType) >= 0 ? null : _world.WithType(parentArchetype, childType);
        return true;
    }

    void Keep(in Gathered gathered)
    {
        if (_gatheredCount == _gathered.Length) Array.Resize(ref _gathered, _gatheredCount * 2);
        _gathered[_gatheredCount++] = gathered;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void ApplyGathered()
    {
        if (_open.IsNull) return;
        if (!_openSource.IsNull && _linkParent.IsNull)
        {
            // The common case: a copy with no parenting joins the copies waiting for their place.
            var entity = _open;
            var source = _openSource;
            _open = Entity.Null;
            _openSource = Entity.Null;
            Pend(entity, source, _openTarget!, _gatheredCount, _openRun);
            _gatheredCount = 0;
            return;
        }
        ApplyGatheredRun();
    }

    void ApplyGatheredRun()
    {
        var entity = _open;
        var to = _openTarget!;
        var count = _gatheredCount;
        var parent = _linkParent;
        var source = _openSource;
        var isNew = _openNew;
        if (parent.IsNull)
        {
            DropGathered();
            if (!source.IsNull) Pend(entity, source, to, count, _openRun);
            else Write(entity, Entity.Null, isNew, to, 0, count);
            return;
        }
        FlushPending();
        var parentTarget = _linkParentTarget;
        var childTarget = _linkChildTarget!;
        var split = _linkWrites;
        DropGathered();
        // A parent that already has children does not move, and one that moves elsewhere than the child ends,
        // out of another archetype, cannot change the child's rows or its own by going second. Otherwise the
        // child stops where the parenting left it, as record by record, so both land in their rows in that order.
        // A copy not yet placed stands in no archetype, so it shares none with its parent.
        if (parentTarget is null || (parentTarget != to && (!source.IsNull || isNew || _world.ArchetypeOf(parent) != _world.ArchetypeOf(entity))))
        {
            Write(entity, source, isNew, to, 0, count);
            _world.LinkChild(parent, entity);
            return;
        }
        Write(entity, source, isNew, childTarget, 0, split);
        _world.LinkChild(parent, entity);
        Write(entity, Entity.Null, false, to, split, count);
    }

    /// <summary>Moves the entity once (or places it: a copy of <paramref name="source"/>, or new), then applies
    /// gathered records [from, to) in recording order.</summary>
    void Write(Entity entity, Entity source, bool isNew, Archetype target, int from, int to)
    {
        var (archetype, row) = !source.IsNull ? _world.PlaceCopy(entity, source, target)
            : isNew ? _world.PlaceNewReserved(entity, target) : _world.MoveToSuperset(entity, target);
        WriteRecords(archetype, row, _gathered, from, to);
    }

    /// <summary>Lets a copy wait with the others of its template and archetype; a different one places those first.</summary>
    void Pend(Entity entity, Entity source, Archetype to, int count, int run)
    {
        // A few hundred at a time: enough to place them in one step, few enough that their records are still in
        // cache when they are written and the waiting lists stay small.
        if (_pendingCount > 0 && (source != _pendingSource || to != _pendingTarget || _pendingCount == MaxPending)) FlushPending();
        // The first of a run makes room for the whole run (only a hint: copies that end elsewhere leave it unused).
        if (_pendingCount == 0 && run > 1) to.EnsureCapacity(to.Count + run);
        _pendingSource = source;
        if (_pendingTarget != to) _pendingTarget = to;
        if (_pendingCount == _pendingEntities.Length)
        {
            Array.Resize(ref _pendingEntities, _pendingCount * 2);
            Array.Resize(ref _pendingStarts, _pendingCount * 2 + 1);
        }
        if (_pendingRecordCount + count > _pendingRecords.Length)
            Array.Resize(ref _pendingRecords, Math.Max(_pendingRecords.Length * 2, _pendingRecordCount + count));
        _pendingEntities[_pendingCount] = entity;
        _pendingStarts[_pendingCount] = _pendingRecordCount;
        for (var i = 0; i < count; i++) _pendingRecords[_pendingRecordCount + i] = _gathered[i];
        _pendingRecordCount += count;
        _pendingCount++;
        _pendingStarts[_pendingCount] = _pendingRecordCount;
    }

    void FlushPending()
    {
        if (_pendingCount == 0) return;
        var count = _pendingCount;
        var target = _pendingTarget!;
        // Emptied first: an exception below must not give back entities that are placed by then.
        _pendingCount = 0;
        var first = _world.PlaceCopies(_pendingSource, target, _pendingEntities.AsSpan(0, count));
        for (var i = 0; i < count; i++) WriteRecords(target, first + i, _pendingRecords, _pendingStarts[i], _pendingStarts[i + 1]);
        DropPending();
    }

    void DropPending()
    {
        _pendingRecordCount = 0;
        _pendingCount = 0;
        _pendingSource = Entity.Null;
        _pendingTarget = null;
    }

    void WriteRecords(Archetype archetype, int row, Gathered[] records, int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            ref var g = ref records[i];
            var stream = _streams[g.Stream];
            var column = archetype.GetColumn(g.TypeId)!;
            switch (g.Op)
            {
                case Op.Add:
                    column.SetEnabledUnsynchronized(row, g.Flag);
                    if (g.Size > 0) column.WriteBytes(row, stream.Bytes, g.Data, g.Size);
                    break;
                case Op.AddManaged:
                    column.SetEnabledUnsynchronized(row, true);
                    column.SetObject(row, stream.Objects[g.Data]);
                    break;
                case Op.Set:
                    column.WriteBytes(row, stream.Bytes, g.Data, g.Size);
                    break;
                case Op.SetEnabled:
                    column.SetEnabledUnsynchronized(row, g.Flag);
                    break;
                case Op.Append:
                    column.AppendBytes(row, stream.Bytes.AsSpan(g.Data, g.Size));
                    break;
            }
        }
    }

    // _openTarget and the link's archetypes are read only while _open and _linkParent are set, so they are left as they are.
    void DropGathered()
    {
        _open = Entity.Null;
        _gatheredCount = 0;
        _openSource = Entity.Null;
        _openNew = false;
        _linkParent = Entity.Null;
    }
}
