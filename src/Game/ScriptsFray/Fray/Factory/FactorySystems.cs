// The factory systems that empty the mission entity's request buffers. Requests of frame N are served at the start
// of frame N + 1 (buffers walked last to first, so the later of two requests goes first); destroys of frame N are
// carried out at its end. Entity requests wait in their buffers while there is no local player.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray;

/// <summary>Shared requirements of the start-of-frame factories: mission set up, configuration cached, local player present.</summary>
public abstract class FactorySystemBase : SystemBase
{
    /// <summary>
    /// OnUpdate calls First() on this query and on LocalPlayers, which is only valid because
    /// OnCreate makes both a condition for updating.
    /// </summary>
    protected EntityQuery Missions = null!;
    protected EntityQuery LocalPlayers = null!;

    /// <summary>
    /// A derived system that overrides this must call base.OnCreate(), or its queries stay null and
    /// its update conditions are never registered.
    /// </summary>
    protected override void OnCreate()
    {
        Missions = World.Query().With<MissionInitialized>().With<MissionData>();
        LocalPlayers = World.Query().With<LocalPlayerTag>();
        RequireForUpdate(Missions);
        RequireForUpdate<CacheProperties>();
        RequireForUpdate(LocalPlayers);
    }
}

/// <summary>
/// These methods only fill a struct; a request takes effect once it is in the mission entity's
/// buffer and the matching factory walks it.
/// </summary>
public static class FactoryRequests
{
    public static CreateBuffData CreateBuffData(Entity master, int buffId, Entity attacker, float contTime, EBuffFrom from, int fromId,
        float atkFactor) =>
        new() { Master = master, BuffId = buffId, Attacker = attacker, ContTime = contTime, From = from, FromId = fromId, AtkFactor = atkFactor };

    public static CreateSkillBuffer CreateSkillBuffer(Entity master, int skillId, Entity startEntity, Vector3 startPos,
        SkillPrevTarget prevTarget, int rootSkillId, float castDelay, int recursion, int maxRecursion) =>
        new()
        {
            Master = master, SkillId = skillId, StartEntity = startEntity, StartPos = startPos, PrevTarget = prevTarget,
            RootSkillId = rootSkillId, CastDelay = castDelay, Recursion = recursion, MaxRecursion = maxRecursion,
        };

    /// <summary>
    /// FactorySkillDeleteSystem reads the result: count goes to DeleteSkill and also sets how many
    /// summons go, while afterAddSkill above 0 names a skill for the local player, whoever the
    /// master is.
    /// </summary>
    public static RemoveSkillBuffer RemoveSkillBuffer(Entity master, int skillId, int count, int afterAddSkill) =>
        new() { Master = master, SkillId = skillId, Count = count, AfterAddSkill = afterAddSkill };
}

/// <summary>One buff request that passed the queue's limits in this update.</summary>
public struct BuffCheckInfo
{
    /// <summary>
    /// Master and BuffId together are the key for the count limit; the source limit compares From
    /// and FromId as well.
    /// </summary>
    public Entity Master;
    public int BuffId;
    public EBuffFrom From;
    public int FromId;
}

[UpdateInGroup(typeof(MissionSystemGroup))]
public sealed class FactoryBuffSystem : FactorySystemBase
{
    /// <summary>
    /// Holds the requests accepted so far in the running update. It is needed because new buffs go
    /// through the command buffer, so the world does not show them yet while the loop runs.
    /// </summary>
    readonly List<BuffCheckInfo> _checks = [];

    protected override void OnUpdate(in FrameTime time)
    {
        // Returning before the loop leaves the requests in their buffer for a later update.
        if (!CacheAspect.TryGet(World, out var cache)) return;
        var global = new GlobalAspect(World, Missions.First());
        var localPlayer = LocalPlayers.First();
        var lookups = BuffLookups.ReadOnly(World);
        var disableBuff = World.GetComponentLookup<DisableBuffTag>(true);
        var buffTime = World.GetComponentLookup<BuffTimeProperty>(true);
        var transforms = World.GetComponentLookup<LocalTransform>(true);
        var ecb = Commands;
        _checks.Clear();
        var requests = global.CreateBuffData;
        // Walking backwards lets RemoveAt(i) run without shifting entries still to be visited. It
        // also decides who wins under a limit: of two equal source-limited requests, the later one
        // is served and the earlier one dropped.
        for (var i = requests.Length - 1; i >= 0; i--)
        {
            var request = requests[i];
            // Removed before any check, so a rejected request is gone and not retried.
            requests.RemoveAt(i);
            if (!World.Exists(request.Master) || !World.Has<CreatureProperties>(request.Master)) continue;
            // Copied once for the type test below and the team test after AddBuff. A creature
            // other than the local player that has no StatusDead component at all is dropped just
            // like one whose StatusDead is enabled.
            var creature = World.Get<CreatureProperties>(request.Master);
            // A dead local player still receives buffs.
            if (creature.Type != ECreatureType.LocalPlayer
                && (!World.Has<StatusDead>(request.Master) || World.IsEnabled<StatusDead>(request.Master))) continue;
            // Without a configuration row the limits are skipped and the request still reaches
            // AddBuff; only the element bookkeeping at the end needs the row.
            var hasRow = cache.GetBuffConfig(request.BuffId, out var row);
            if (hasRow)
            {
                if (row.SourceLimit && _checks.Exists(c => c.Master == request.Master && c.BuffId == request.BuffId
                        && c.From == request.From && c.FromId == request.FromId)) continue;
                if (row.CountLimit > 0)
                {
                    var found = _checks.Exists(c => c.Master == request.Master && c.BuffId == request.BuffId) ? 1 : 0;
                    if (found >= row.CountLimit) continue;
                }
                // Recorded before AddBuff answers, so a request that AddBuff turns down still
                // counts against the earlier ones visited next.
                _checks.Add(new BuffCheckInfo { Master = request.Master, BuffId = request.BuffId, From = request.From, FromId = request.FromId });
            }
            if (!BuffHelper.AddBuff(cache, global, request, lookups, disableBuff, buffTime, transforms, ecb)) continue;
            // From here on only the elements applied to creatures outside the player's team are
            // tracked.
            if (creature.Team == ETeamId.Player || !hasRow) continue;
            var element = BuffHelper.BuffType2ElementType(row.BuffType);
            // An element of -1 means the buff type maps to none; a master without the list is not
            // tracked either.
            if (element == -1 || !World.TryGetBuffer<AddedElementList>(request.Master, out var added)) continue;
            var known = false;
            foreach (ref var e in added.AsSpan()) known |= (int)e.Value == element;
            if (known) continue;
            // The element is noted on the creature and announced in the local player's UI buffer
            // together, so an element already in the list causes no further event.
            ecb.AppendToBuffer(request.Master, new AddedElementList { Value = (ElementType)element });
            ecb.AppendToBuffer(localPlayer, new UIUpdateBuffer { Type = UIEventToTS.AddElement, Param1 = element });
        }
        _checks.Clear();
    }
}

[UpdateInGroup(typeof(MissionSystemGroup))]
public sealed class FactoryDamageNumberSystem : FactorySystemBase
{
    /// <summary>
    /// One list lent to every CreateDamageNumber call, so the loop allocates none per number.
    /// </summary>
    readonly List<int> _scratch = [];

    protected override void OnUpdate(in FrameTime time)
    {
        if (!CacheAspect.TryGet(World, out var cache)) return;
        var global = new GlobalAspect(World, Missions.First());
        var requests = global.DamageNumberCreateBuffer;
        // The ban is tested inside the loop, after the removal, so banned numbers are discarded
        // instead of piling up and appearing once the ban ends.
        var banned = global.Data.BanHurtNumber;
        for (var i = requests.Length - 1; i >= 0; i--)
        {
            var request = requests[i];
            requests.RemoveAt(i);
            if (!banned) FactoryHelper.CreateDamageNumber(cache, global, request, Commands, _scratch);
        }
    }
}

[UpdateInGroup(typeof(MissionSystemGroup))]
public sealed class FactoryEffectSystem : FactorySystemBase
{
    EntityQuery _buffEffects = null!;

    protected override void OnCreate()
    {
        base.OnCreate();
        _buffEffects = World.Query().With<BuffEffectTag>();
    }

    protected override void OnUpdate(in FrameTime time)
    {
        if (!CacheAspect.TryGet(World, out var cache)) return;
        var global = new GlobalAspect(World, Missions.First());
        // Counted once before the loop and not raised by effects made in it: at low quality with
        // 15 alive, three buff requests in one update all pass, while with 16 all three are
        // dropped.
        var buffEffects = _buffEffects.Count();
        var transforms = World.GetComponentLookup<LocalTransform>(true);
        var creatures = World.GetComponentLookup<CreatureProperties>(true);
        var scales = World.GetComponentLookup<EffectScaleTag>(true);
        // Only read here; the entries stay in the buffer.
        var pending = global.EffectDestroyBuffer;
        var requests = global.EffectCreateBuffer;
        for (var i = requests.Length - 1; i >= 0; i--)
        {
            var request = requests[i];
            requests.RemoveAt(i);
            if (request.From == EEffectFrom.Buff && buffEffects >= 16 && global.Quality == EnumResolution.Low) continue;
            // The dead and pending-removal checks apply only to a parent that is an existing
            // creature. A request with no parent, or with one that is not a creature, goes
            // straight to CreateEffects.
            if (request.Parent.Index >= 1 && World.Exists(request.Parent) && World.Has<CreatureTag>(request.Parent))
            {
                if (World.Has<StatusDead>(request.Parent) && World.IsEnabled<StatusDead>(request.Parent)) continue;
                if (IsRemovalPending(pending, request)) continue;
            }
            FactoryHelper.CreateEffects(cache, global, request, Commands, transforms, creatures, scales);
        }
    }

    /// <summary>
    /// A pending removal matches on the same parent plus either an equal non-zero Uid, or equal
    /// From and FromId that are both non-zero. An entry with FromId 7 catches a request of the same
    /// From and FromId 7, but two FromIds of 0 never match, since 0 counts as unset.
    /// </summary>
    static bool IsRemovalPending(DynamicBuffer<DestroyEffectByFrom> pending, in EffectCreateBuffer request)
    {
        foreach (ref var entry in pending.AsSpan())
        {
            if (entry.Parent != request.Parent) continue;
            if (entry.Uid != 0 && entry.Uid == request.Uid) return true;
            if (entry.From == request.From && entry.FromId == request.FromId && entry.From != 0 && entry.FromId != 0) return true;
        }
        return false;
    }
}

/// <summary>Serves drop-item requests; its static functions split a dead monster's gold and material into piles.</summary>
[UpdateInGroup(typeof(MissionSystemGroup))]
public sealed class FactoryDropItemSystem : FactorySystemBase
{
    protected override void OnUpdate(in FrameTime time)
    {
        // Creating a drop needs the collision world, so without one the requests stay queued.
        var collision = World.GetSystem<PhysicsSystem>()?.CollisionWorld;
        if (collision is null || !CacheAspect.TryGet(World, out var cache)) return;
        var global = new GlobalAspect(World, Missions.First());
        var requests = global.DropItemCreateBuffer;
        for (var i = requests.Length - 1; i >= 0; i--)
        {
            var request = requests[i];
            requests.RemoveAt(i);
            if (request.DropItemId <= 0) continue;
            // Each round creates one item from the same request; a Count of 0 or less creates
            // nothing.
            for (var n = 0; n < request.Count; n++) FactoryHelper.CreateDropItem(cache, global, collision, request, Commands);
        }
    }

    /// <summary>
    /// Creates no item itself: it appends one request per pile to the mission entity, and OnUpdate
    /// serves them later. The caller's random state advances by one draw.
    /// </summary>
    public static void AutoDropGold(int total, Vector3 position, ref RandomSeeds random, Vector3 hitForward, Entity mission,
        EntityCommandBuffer.ParallelWriter writer, int sortKey)
    {
        // The top bit of a 32-bit draw is 0 or 1, giving one or two piles with equal chance.
        var piles = 1 + (int)(random.NextState() >> 31);
        Append(writer, sortKey, mission, piles, 4, position, hitForward, PileValue(total, piles));
    }

    public static void AutoDropMaterial(int total, Vector3 position, ref RandomSeeds random, Vector3 hitForward, Entity mission,
        EntityCommandBuffer.ParallelWriter writer, int sortKey)
    {
        // Scales a 32-bit draw to 0, 1 or 2 without a modulo; the UL keeps the product from
        // overflowing. A draw of 2147483648 times 3, shifted by 32, gives 1, so two piles.
        var piles = 1 + (int)(random.NextState() * 3UL >> 32);
        var value = PileValue(total, piles);
        // The item is chosen by the value of one pile, not by the total: 12 in one pile is item
        // 12, but split into three piles of 4 it is item 11.
        Append(writer, sortKey, mission, piles, value <= 5 ? 11 : value <= 20 ? 12 : 13, position, hitForward, value);
    }

    /// <summary>
    /// Rounds up, so the piles can add up to more than the total: 10 in three piles is 4 each, 12
    /// together. The cast to float avoids an integer division that would already have rounded down.
    /// </summary>
    static int PileValue(int total, int piles) => (int)MathF.Ceiling((float)total / piles);

    static void Append(EntityCommandBuffer.ParallelWriter writer, int sortKey, Entity mission, int piles, int dropItemId, Vector3 position,
        Vector3 hitForward, int value)
    {
        // Each pile is its own request with Count 1 and the full pile value; a single request with
        // a higher Count would give the same items.
        for (var i = 0; i < piles; i++)
            writer.AppendToBuffer(sortKey, mission,
                new DropItemCreateBuffer { DropItemId = dropItemId, Count = 1, Pos = position, HitForward = hitForward, Value = value });
    }
}

/// <summary>Destroys what was requested during the frame, each entity's children before it; duplicates and gone entities are ignored.</summary>
[UpdateInGroup(typeof(LatePhaseSystemGroup)), UpdateAfter(typeof(LateSystemGroup))]
public sealed class FactoryDestroyEntitySystem : SystemBase
{
    /// <summary>
    /// This system has its own query instead of the shared base, so destroys need neither the
    /// configuration cache nor a local player.
    /// </summary>
    EntityQuery _missions = null!;
    /// <summary>
    /// Destruction is only recorded in the command buffer, so a handled entity still exists during
    /// the loop; this set is what stops a second destroy.
    /// </summary>
    readonly HashSet<Entity> _destroyed = [];

    protected override void OnCreate()
    {
        _missions = World.Query().With<MissionInitialized>().With<MissionData>();
        RequireForUpdate(_missions);
    }

    protected override void OnUpdate(in FrameTime time)
    {
        var requests = World.GetBuffer<EntityDestroyBuffer>(_missions.First());
        _destroyed.Clear();
        for (var i = requests.Length - 1; i >= 0; i--)
        {
            var target = requests[i].Value;
            requests.RemoveAt(i);
            DestroyTree(target);
        }
        _destroyed.Clear();
    }

    /// <summary>
    /// Depth first. If both a parent and its child were requested, the child is destroyed once,
    /// whichever request comes first. Adding the entity to the set before descending also ends the
    /// recursion should the links form a loop.
    /// </summary>
    void DestroyTree(Entity entity)
    {
        if (!World.Exists(entity) || !_destroyed.Add(entity)) return;
        // The children are copied to an array, so the recursion does not depend on a live view of
        // the buffer.
        if (World.TryGetBuffer<Child>(entity, out var children))
            foreach (var child in children.AsSpan().ToArray()) DestroyTree(child.Value);
        Commands.Destroy(entity);
    }
}

/// <summary>Summons to remove because the skill that summoned them was deleted.</summary>
public struct MonsterDeleteBuffer
{
    /// <summary>
    /// Taken from the first parameter of the deleted skill's End1 action; entries of 0 or less are
    /// skipped.
    /// </summary>
    public int MonsterId;
    /// <summary>
    /// Decides which placement table a removed summon's slot is given back to.
    /// </summary>
    public ESkillAction SkillAction;
    public int Count;
}

[UpdateInGroup(typeof(MissionSystemGroup))]
public sealed class FactorySkillDeleteSystem : FactorySystemBase
{
    EntityQuery _monsters = null!;
    readonly List<MonsterDeleteBuffer> _deletes = [];
    readonly List<MonsterTurretSlot> _freed = [];
    /// <summary>
    /// Monsters already claimed in this update. They stay in the world and in the list until the
    /// end-of-frame destroy, so without this set two deletions for one monster id would claim the
    /// same summon twice.
    /// </summary>
    readonly HashSet<Entity> _taken = [];
    readonly List<int> _addAfter = [];
    readonly List<Entity> _monsterList = [];

    protected override void OnCreate()
    {
        base.OnCreate();
        _monsters = World.Query().With<MonsterProperties>();
    }

    protected override void OnUpdate(in FrameTime time)
    {
        if (!CacheAspect.TryGet(World, out var cache)) return;
        var global = new GlobalAspect(World, Missions.First());
        var localPlayer = LocalPlayers.First();
        var ecb = Commands;
        var skillEntities = World.GetBufferLookup<SkillEntities>(true);
        var skillTag = World.GetComponentLookup<SkillTag>(true);
        var buffEntities = World.GetBufferLookup<BuffEntities>(true);
        var buffTag = World.GetComponentLookup<BuffTag>(true);
        _deletes.Clear();
        _freed.Clear();
        _taken.Clear();
        _addAfter.Clear();

        var requests = global.RemoveSkillBuffer;
        for (var i = requests.Length - 1; i >= 0; i--)
        {
            var request = requests[i];
            requests.RemoveAt(i);
            // Only existence and the creature tag are asked for, so a dead master is still served.
            // A request dropped here also loses its follow-up skill.
            if (!World.Exists(request.Master) || !World.Has<CreatureTag>(request.Master)) continue;
            SkillHelper.DeleteSkill(request.Master, request.SkillId, ecb, cache.Cache, global.Entity, skillEntities, skillTag, buffEntities,
                buffTag, request.Count);
            // The range test relies on the enum order: each action numbered from SummonLandmine to
            // SummonFarTurret counts as a summoning skill.
            if (cache.GetSkillConfig(request.SkillId, out var row)
                && row.End1.Action is >= ESkillAction.SummonLandmine and <= ESkillAction.SummonFarTurret)
                _deletes.Add(new MonsterDeleteBuffer { MonsterId = (int)row.End1.Param1, SkillAction = row.End1.Action, Count = request.Count });
            if (request.AfterAddSkill > 0) _addAfter.Add(request.AfterAddSkill);
        }

        // The monsters are gathered once, and only when there is something to remove.
        if (_deletes.Count > 0)
        {
            _monsterList.Clear();
            _monsters.GetEntities(_monsterList);
        }
        for (var i = _deletes.Count - 1; i >= 0; i--)
        {
            var entry = _deletes[i];
            if (entry.MonsterId <= 0) continue;
            // A count of 0 still removes one summon.
            var left = Math.Max(entry.Count, 1);
            foreach (var monster in _monsterList)
            {
                if (left == 0) break;
                // Matches by monster id alone, whoever the master is. With three summons of id 7
                // and two entries of count 1, two different ones go and one stays.
                if (World.Get<MonsterProperties>(monster).Id != entry.MonsterId || _taken.Contains(monster)) continue;
                if (World.Has<MonsterTurretSlot>(monster))
                {
                    var slot = World.Get<MonsterTurretSlot>(monster);
                    // A slot of another kind is left taken even though its monster is removed.
                    if (slot.Type == entry.SkillAction) _freed.Add(slot);
                }
                _taken.Add(monster);
                // FactoryDestroyEntitySystem empties this buffer late in the frame and takes the
                // summon's children with it.
                global.EntityDestroyBuffer.Add(new EntityDestroyBuffer { Value = monster });
                left--;
            }
        }

        foreach (var slot in _freed)
        {
            // These cases must mirror the kinds that FactoryMonsterSystem.TakeSlot records; a kind
            // missing here would keep its slots taken after the summon is gone.
            switch (slot.Type)
            {
                case ESkillAction.SummonLandmine: FreeSlot<LandminePos>(localPlayer, slot.Slot, static p => p.Slot); break;
                case ESkillAction.SummonTurret: FreeSlot<TurretPos>(localPlayer, slot.Slot, static p => p.Slot); break;
                case ESkillAction.SummonRepairTurret: FreeSlot<TurretRepairPos>(localPlayer, slot.Slot, static p => p.Slot); break;
                case ESkillAction.SummonFarTurret: FreeSlot<TurretFarPos>(localPlayer, slot.Slot, static p => p.Slot); break;
            }
        }

        // The follow-up skill always goes to the local player.
        foreach (var skillId in _addAfter) SkillHelper.AddSkill(global.Entity, localPlayer, skillId, Vector3.Zero, ecb);
    }

    /// <summary>
    /// Edits the player's list directly, not through the command buffer, so the slot reads as free
    /// at once. It removes every entry with that index and does nothing when the player has no such
    /// list.
    /// </summary>
    void FreeSlot<T>(Entity player, int slot, Func<T, int> slotOf) where T : unmanaged, IBufferElement
    {
        if (!World.TryGetBuffer<T>(player, out var list)) return;
        for (var i = list.Length - 1; i >= 0; i--)
            if (slotOf(list[i]) == slot) list.RemoveAt(i);
    }
}

[UpdateInGroup(typeof(MissionSystemGroup))]
public sealed class FactorySkillSystem : FactorySystemBase
{
    protected override void OnUpdate(in FrameTime time)
    {
        if (!CacheAspect.TryGet(World, out var cache)) return;
        var global = new GlobalAspect(World, Missions.First());
        var worldTransforms = World.GetComponentLookup<LocalToWorld>(true);
        var requests = global.CreateSkillBuffer;
        for (var i = requests.Length - 1; i >= 0; i--)
        {
            var request = requests[i];
            requests.RemoveAt(i);
            if (!World.Exists(request.Master) || !World.Has<CreatureProperties>(request.Master)) continue;
            // A master other than the local player needs a StatusDead component that is disabled;
            // one without the component counts as not alive, and its request, already removed, is
            // lost.
            var alive = World.Get<CreatureProperties>(request.Master).Type == ECreatureType.LocalPlayer
                || (World.Has<StatusDead>(request.Master) && !World.IsEnabled<StatusDead>(request.Master));
            if (alive)
                FactoryHelper.CreateSkill(global, cache, request.Master, global.Time, request.SkillId, request, false, worldTransforms, Commands);
        }
    }
}
