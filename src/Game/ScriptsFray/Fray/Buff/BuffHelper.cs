// Every buff rule: requesting, accepting or refusing, queueing removals, and the queries the combat rules ask.
// Pure: every world access comes from the caller, so the queries run inside parallel jobs. A query sums the
// creature's own buffs, then asks the summon parent as a summon, up the chain.
using System.Runtime.CompilerServices;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray;

public static class BuffHelper
{
    /// <summary>Single precision, as every slow computes it.</summary>
    public const float ICE_FACTOR = 0.9f;

    // Creators never build a cycle; the bound only keeps a corrupted chain from hanging a job.
    const int MaxChainDepth = 32;

    const string TempDataZero = "GetBuffFactorByTempPercent error， TempData 不能为0";

    public struct BuffResult
    {
        public float AddFactor;
        public float AddValue;
        public float TempData;
    }

    /// <summary>The standard application of a summed factor; never negative.</summary>
    public static float CalcFactor(float sourceValue, float addFactor) => sourceValue * MathF.Max(0, 1 + addFactor);

    public static int BuffType2ElementType(BuffType buffType) => buffType switch
    {
        BuffType.Fire => 1,
        BuffType.Ice => 2,
        BuffType.Lighting => 3,
        BuffType.Poison => 4,
        _ => -1,
    };

    // ---- requests --------------------------------------------------------------------------------------------

    public static void AppendCreateBuffData(Entity globalEntity, int addBuffId, Entity hitEntity, Entity attacker, float contTime,
        EBuffFrom from, int fromId, EntityCommandBuffer.ParallelWriter ecb, int sortKey, float atkFactor) =>
        ecb.AppendToBuffer(sortKey, globalEntity, CreateRequest(addBuffId, hitEntity, attacker, contTime, from, fromId, atkFactor));

    public static void AppendCreateBuffData(Entity globalEntity, int addBuffId, Entity hitEntity, Entity attacker, float contTime,
        EBuffFrom from, int fromId, EntityCommandBuffer ecb, float atkFactor) =>
        ecb.AppendToBuffer(globalEntity, CreateRequest(addBuffId, hitEntity, attacker, contTime, from, fromId, atkFactor));

    static CreateBuffData CreateRequest(int buffId, Entity master, Entity attacker, float contTime, EBuffFrom from, int fromId, float atkFactor) =>
        new() { Master = master, BuffId = buffId, Attacker = attacker, ContTime = contTime, From = from, FromId = fromId, AtkFactor = atkFactor };

    /// <summary>
    /// Steps 1 to 5 of adding a requested buff: false when it is refused or when an existing buff of the same source
    /// was refreshed instead. True hands the row to the buff factory, which creates the entity.
    /// </summary>
    public static bool AcceptBuff(CacheProperties? cache, in CreateBuffData request, float battleTime, in BuffLookups lookups,
        ComponentLookup<DisableBuffTag> disableBuffTag, ComponentLookup<BuffTimeProperty> buffTime, EntityCommandBuffer ecb,
        out BuffConfig row)
    {
        var master = request.Master;
        row = default;
        // Dropped without a log: a missing row here is a data choice of the requester, not a fault of the frame.
        if (disableBuffTag.IsEnabled(master)) return false;
        if (cache is null || !CacheHelper.Find(cache.BuffConfig, request.BuffId, out row)) return false;

        var element = BuffType2ElementType(row.BuffType);
        if (element > 0 && !GetHasBuff(request.Attacker, lookups, BuffType.IgnoreImmuneElement)
            && GetHasBuff(master, lookups, BuffType.ImmuneElement, element))
            return false;
        if (GetHasBuff(master, lookups, BuffType.ImmuneBuff, (int)row.BuffType, row.Id)) return false;
        // Buffs already queued for removal still count: they exist until the buff update destroys them.
        if (row.CountLimit > 0 && GetExistsBuffIdCount(row.Id, master, lookups.BuffEntities, lookups.BuffTag) >= row.CountLimit) return false;

        if (row.SourceLimit && lookups.BuffEntities.TryGet(master, out var buffs))
        {
            var refreshed = false;
            for (var i = 0; i < buffs.Length; i++)
            {
                var buff = buffs[i].Value;
                ref readonly var tag = ref lookups.BuffTag.TryGetRef(buff, out var tagged);
                if (!tagged) continue;
                if (tag.BuffId != row.Id || tag.From != request.From || tag.FromId != request.FromId) continue;
                buffTime.TryGet(buff, out var time);
                time.StartTime = battleTime;
                ecb.Set(buff, time);
                refreshed = true;
            }
            if (refreshed) return false;
        }
        return true;
    }

    /// <summary>
    /// Applies one request: refused (false), an existing buff of the same source refreshed (false), or a new buff
    /// recorded (true). Called by the buff factory on the main thread.
    /// </summary>
    public static bool AddBuff(CacheAspect cache, GlobalAspect global, in CreateBuffData request, in BuffLookups lookups,
        ComponentLookup<DisableBuffTag> disableBuffTag, ComponentLookup<BuffTimeProperty> buffTime, ComponentLookup<LocalTransform> transforms,
        EntityCommandBuffer ecb)
    {
        if (!AcceptBuff(cache.Cache, request, global.Time, lookups, disableBuffTag, buffTime, ecb, out _)) return false;
        return FactoryHelper.CreateBuff(request.Master, request, cache, global, transforms, lookups, ecb);
    }

    /// <summary>
    /// Seconds a new buff lasts: the request's time (or the row's when it is 0) stretched by the master's BuffTime
    /// factor for this kind and id. 0 or less means it lasts until removed.
    /// </summary>
    public static float CalcBuffDuration(Entity master, float requestContTime, in BuffConfig row, in BuffLookups lookups)
    {
        var d = requestContTime != 0 ? requestContTime : row.Duration;
        var f = GetBuffAddFactor(master, lookups, BuffType.BuffTime, (int)row.BuffType, row.Id);
        return CalcFactor(d, f);
    }

    /// <summary>The timer of a buff of duration d started now; false for a buff without a timer.</summary>
    public static bool GetBuffTime(float duration, float battleTime, out BuffTimeProperty time)
    {
        // The extra 0.05 s lets the last tick of a timed buff land before it expires.
        time = new BuffTimeProperty { StartTime = battleTime, ContTime = duration + 0.05f };
        return duration > 0;
    }

    // ---- removals (queued; the buff update applies them) ------------------------------------------------------

    public static void RemoveAllBuff(Entity entity, BufferLookup<BuffEntities> buffEntities, ComponentLookup<BuffTag> buffTag,
        EntityCommandBuffer.ParallelWriter ecb, int sortKey) =>
        Remove(entity, buffEntities, buffTag, new RemoveAll(), ecb.WithSortKey(sortKey));

    public static void RemoveAllBuff(Entity entity, BufferLookup<BuffEntities> buffEntities, ComponentLookup<BuffTag> buffTag,
        EntityCommandBuffer ecb) =>
        Remove(entity, buffEntities, buffTag, new RemoveAll(), ecb);

    public static void RemoveBuffByFrom(Entity master, EBuffFrom from, int fromId, BufferLookup<BuffEntities> buffEntities,
        ComponentLookup<BuffTag> buffTag, EntityCommandBuffer ecb)
    {
        if (from == EBuffFrom.None || fromId == 0) return;
        Remove(master, buffEntities, buffTag, new RemoveFrom(from, fromId), ecb);
    }

    public static void RemoveBuffByFrom(Entity master, EBuffFrom from, int fromId, BufferLookup<BuffEntities> buffEntities,
        ComponentLookup<BuffTag> buffTag, EntityCommandBuffer.ParallelWriter ecb, int sortKey)
    {
        if (from == EBuffFrom.None || fromId == 0) return;
        Remove(master, buffEntities, buffTag, new RemoveFrom(from, fromId), ecb.WithSortKey(sortKey));
    }

    public static void RemoveBuffById(int buffId, Entity entity, BufferLookup<BuffEntities> buffEntities, ComponentLookup<BuffTag> buffTag,
        EntityCommandBuffer.ParallelWriter ecb, int sortKey) =>
        Remove(entity, buffEntities, buffTag, new RemoveId(buffId), ecb.WithSortKey(sortKey));

    public static void RemoveBuffById(int buffId, Entity entity, BufferLookup<BuffEntities> buffEntities, ComponentLookup<BuffTag> buffTag,
        EntityCommandBuffer ecb) =>
        Remove(entity, buffEntities, buffTag, new RemoveId(buffId), ecb);

    public static void RemoveBuffByType(BuffType buffType, Entity entity, BufferLookup<BuffEntities> buffEntities,
        ComponentLookup<BuffTag> buffTag, EntityCommandBuffer.ParallelWriter ecb, int sortKey) =>
        Remove(entity, buffEntities, buffTag, new RemoveType(buffType), ecb.WithSortKey(sortKey));

    interface IRemoveMatch { bool Matches(in BuffTag tag); }
    readonly struct RemoveAll : IRemoveMatch { public bool Matches(in BuffTag tag) => true; }
    readonly struct RemoveFrom(EBuffFrom from, int fromId) : IRemoveMatch { public bool Matches(in BuffTag tag) => tag.From == from && tag.FromId == fromId; }
    readonly struct RemoveId(int id) : IRemoveMatch { public bool Matches(in BuffTag tag) => tag.BuffId == id; }
    readonly struct RemoveType(BuffType type) : IRemoveMatch { public bool Matches(in BuffTag tag) => tag.BuffType == type; }

    // Own list only: a parent's buffs are never removed through its summons.
    static void Remove<TMatch, TRecorder>(Entity entity, BufferLookup<BuffEntities> buffEntities, ComponentLookup<BuffTag> buffTag,
        TMatch match, TRecorder recorder) where TMatch : struct, IRemoveMatch where TRecorder : ICommandRecorder
    {
        if (!buffEntities.TryGet(entity, out var buffs)) return;
        for (var i = 0; i < buffs.Length; i++)
        {
            var buff = buffs[i].Value;
            ref readonly var tag = ref buffTag.TryGetRef(buff, out var tagged);
            if (!tagged || !match.Matches(tag)) continue;
            recorder.AppendToBuffer(buff, new BuffUpdateBuffer(EBuffUpdate.Remove));
            recorder.SetEnabled<BuffUpdateBuffer>(buff, true);
        }
    }

    // ---- queries ------------------------------------------------------------------------------------------------

    /// <summary>Whether a buff acts on the asking creature, or on a summon of its master when checkingParent.</summary>
    public static bool CheckBuffTag(BuffType buffType, Entity buffEntity, ComponentLookup<BuffTag> buffTag, bool checkingParent, int fromMonsterId)
    {
        ref readonly var tag = ref buffTag.TryGetRef(buffEntity, out var tagged);
        if (!tagged || tag.BuffType != buffType) return false;
        if (!checkingParent) return tag.InfluenceSummon != EInfluenceSummon.OnlySummons;
        return tag.InfluenceSummon != EInfluenceSummon.OnlySelf && (tag.InfluenceSummonId == 0 || tag.InfluenceSummonId == fromMonsterId);
    }

    public static bool CheckHasBuffType(BuffType buffType, Entity entity, BufferLookup<BuffEntities> buffEntities, ComponentLookup<BuffTag> buffTag)
    {
        if (!buffEntities.TryGet(entity, out var buffs)) return false;
        for (var i = 0; i < buffs.Length; i++)
        {
            ref readonly var tag = ref buffTag.TryGetRef(buffs[i].Value, out var tagged);
            if (tagged && tag.BuffType == buffType) return true;
        }
        return false;
    }

    public static int GetExistsBuffIdCount(int buffId, Entity entity, BufferLookup<BuffEntities> buffEntities, ComponentLookup<BuffTag> buffTag)
    {
        if (!buffEntities.TryGet(entity, out var buffs)) return 0;
        var n = 0;
        for (var i = 0; i < buffs.Length; i++)
        {
            ref readonly var tag = ref buffTag.TryGetRef(buffs[i].Value, out var tagged);
            if (tagged && tag.BuffId == buffId) n++;
        }
        return n;
    }

    static bool Pass(int field, int target) => field == 0 || field == target;

    static bool PassMax(in BuffCommonData data, float value) => data.CheckFloatMax == 0 || value <= data.CheckFloatMax;

    // What a buff that does not take part refers to: a zeroed record nobody writes.
    static readonly BuffCommonData NoData;

    /// <summary>
    /// The data of the own buff at index i of the list, read in place; takesPart says whether it takes part in a query of
    /// this kind (the reference is then to a zeroed record when not).
    /// </summary>
    // Inlined into each query's loop over the list: the call cost more than the test.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ref readonly BuffCommonData TakesPart(in DynamicBuffer<BuffEntities> buffs, int i, BuffType type, bool checkingParent, int fromMonsterId,
        in BuffLookups lookups, out bool takesPart)
    {
        var buff = buffs[i].Value;
        if (!CheckBuffTag(type, buff, lookups.BuffTag, checkingParent, fromMonsterId))
        {
            takesPart = false;
            return ref NoData;
        }
        return ref lookups.BuffCommon.TryGetRef(buff, out takesPart);
    }

    /// <summary>Moves to the summon parent; the parent is asked as a summon with the child's table id.</summary>
    static bool NextLink(ref Entity entity, ref bool checkingParent, ref int fromMonsterId, ref int depth, in BuffLookups lookups)
    {
        if (++depth > MaxChainDepth) return false;
        ref readonly var props = ref lookups.Creature.TryGetRef(entity, out var has);
        if (!has || !lookups.Creature.Has(props.SummonParent)) return false;
        entity = props.SummonParent;
        checkingParent = true;
        fromMonsterId = props.TableId;
        return true;
    }

    /// <summary>One sum query's filter and summand for a taking-part buff; false when the buff does not pass.</summary>
    interface IBuffSum
    {
        BuffType Type { get; }
        bool TryAdd(in BuffCommonData data, out float value);
    }

    /// <summary>
    /// The own buffs' sum plus the parent's result, asked of the parent as a summon: own + (parent + (grandparent + ...)).
    /// The parent's result is one number added to the own result, never a running total, so the rounding is the rule's.
    /// </summary>
    static float ChainSum<TSum>(Entity master, in BuffLookups lookups, in TSum sum, bool checkingParent, int fromMonsterId, int depth)
        where TSum : struct, IBuffSum
    {
        var own = 0f;
        if (lookups.BuffEntities.TryGet(master, out var buffs))
            for (var i = 0; i < buffs.Length; i++)
            {
                ref readonly var d = ref TakesPart(buffs, i, sum.Type, checkingParent, fromMonsterId, lookups, out var takes);
                if (takes && sum.TryAdd(d, out var value)) own += value;
            }
        if (!NextLink(ref master, ref checkingParent, ref fromMonsterId, ref depth, lookups)) return own;
        return own + ChainSum(master, lookups, sum, checkingParent, fromMonsterId, depth);
    }

    /// <summary>
    /// Whether no link of the creature's chain (as the queries walk it) holds a buff; every query then gives its empty
    /// answer: false, or a sum of 0.
    /// </summary>
    public static bool ChainHasNoBuffs(Entity master, in BuffLookups lookups)
    {
        var depth = 0;
        var checkingParent = false;
        var fromMonsterId = 0;
        do
        {
            if (lookups.BuffEntities.TryGet(master, out var buffs) && buffs.Length > 0) return false;
        } while (NextLink(ref master, ref checkingParent, ref fromMonsterId, ref depth, lookups));
        return true;
    }

    public static bool GetHasBuff(Entity master, in BuffLookups lookups, BuffType buffType, int checkTargetInt1 = 0, int checkTargetInt2 = 0,
        bool checkingParent = false, int fromMonsterId = 0)
    {
        var depth = 0;
        do
        {
            if (!lookups.BuffEntities.TryGet(master, out var buffs)) continue;
            for (var i = 0; i < buffs.Length; i++)
            {
                ref readonly var d = ref TakesPart(buffs, i, buffType, checkingParent, fromMonsterId, lookups, out var takes);
                if (!takes) continue;
                if (Pass(d.CheckInt1, checkTargetInt1) && Pass(d.CheckInt2, checkTargetInt2)) return true;
            }
        } while (NextLink(ref master, ref checkingParent, ref fromMonsterId, ref depth, lookups));
        return false;
    }

    public static float GetBuffAddFactor(Entity master, in BuffLookups lookups, BuffType buffType, int checkTargetInt1 = 0, int checkTargetInt2 = 0,
        bool checkTargetBool = false, float checkFloat = 0, bool checkingParent = false, int fromMonsterId = 0) =>
        GetBuffFactorAndValue(master, lookups, buffType, checkTargetInt1, checkTargetInt2, checkTargetBool, checkFloat, checkingParent, fromMonsterId).AddFactor;

    public static float GetBuffAddValue(Entity master, in BuffLookups lookups, BuffType buffType, int checkTargetInt1 = 0, int checkTargetInt2 = 0,
        float checkFloat = 0, bool checkingParent = false, int fromMonsterId = 0) =>
        ChainSum(master, lookups, new AddValueSum(buffType, checkTargetInt1, checkTargetInt2, checkFloat), checkingParent, fromMonsterId, 0);

    readonly struct AddValueSum(BuffType type, int checkTargetInt1, int checkTargetInt2, float checkFloat) : IBuffSum
    {
        public BuffType Type => type;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool TryAdd(in BuffCommonData d, out float value)
        {
            value = d.AddValue;
            return Pass(d.CheckInt1, checkTargetInt1) && Pass(d.CheckInt2, checkTargetInt2) && PassMax(d, checkFloat);
        }
    }

    /// <summary>Sums of factor and value along the chain; TempData is the last passing own buff's (the chain's is not used).</summary>
    public static BuffResult GetBuffFactorAndValue(Entity master, in BuffLookups lookups, BuffType buffType, int checkTargetInt1 = 0,
        int checkTargetInt2 = 0, bool checkBool = false, float checkFloat = 0, bool checkingParent = false, int fromMonsterId = 0) =>
        FactorAndValue(master, lookups, buffType, checkTargetInt1, checkTargetInt2, checkBool, checkFloat, checkingParent, fromMonsterId, 0);

    /// <summary>
    /// The TempData GetBuffFactorAndValue gives with no checks asked: the last passing own buff's. Only the own list
    /// is read, since the chain's never reaches that number.
    /// </summary>
    public static float GetOwnBuffTempData(Entity master, in BuffLookups lookups, BuffType buffType)
    {
        var temp = 0f;
        if (!lookups.BuffEntities.TryGet(master, out var buffs)) return temp;
        for (var i = 0; i < buffs.Length; i++)
        {
            ref readonly var d = ref TakesPart(buffs, i, buffType, false, 0, lookups, out var takes);
            if (!takes) continue;
            if (!Pass(d.CheckInt1, 0) || !Pass(d.CheckInt2, 0) || d.CheckBool1 || !PassMax(d, 0)) continue;
            temp = d.TempData;
        }
        return temp;
    }

    static BuffResult FactorAndValue(Entity master, in BuffLookups lookups, BuffType buffType, int checkTargetInt1, int checkTargetInt2,
        bool checkBool, float checkFloat, bool checkingParent, int fromMonsterId, int depth)
    {
        var own = new BuffResult();
        if (lookups.BuffEntities.TryGet(master, out var buffs))
            for (var i = 0; i < buffs.Length; i++)
            {
                ref readonly var d = ref TakesPart(buffs, i, buffType, checkingParent, fromMonsterId, lookups, out var takes);
                if (!takes) continue;
                if (!Pass(d.CheckInt1, checkTargetInt1) || !Pass(d.CheckInt2, checkTargetInt2)) continue;
                if (d.CheckBool1 && !checkBool) continue;
                if (!PassMax(d, checkFloat)) continue;
                own.AddFactor += d.AddFactor;
                own.AddValue += d.AddValue;
                own.TempData = d.TempData;
            }
        if (!NextLink(ref master, ref checkingParent, ref fromMonsterId, ref depth, lookups)) return own;
        var chain = FactorAndValue(master, lookups, buffType, checkTargetInt1, checkTargetInt2, checkBool, checkFloat, checkingParent, fromMonsterId,
            depth);
        return new BuffResult { AddFactor = own.AddFactor + chain.AddFactor, AddValue = own.AddValue + chain.AddValue, TempData = own.TempData };
    }

    public static float GetBulletDamage(Entity master, in BuffLookups lookups, BuffType buffType, int bulletId, int bulletClassId, int element,
        float enemyDist, bool isGun, bool checkingParent = false, int fromMonsterId = 0) =>
        ChainSum(master, lookups, new BulletDamageSum(buffType, bulletId, bulletClassId, element, enemyDist, isGun), checkingParent, fromMonsterId, 0);

    readonly struct BulletDamageSum(BuffType type, int bulletId, int bulletClassId, int element, float enemyDist, bool isGun) : IBuffSum
    {
        public BuffType Type => type;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool TryAdd(in BuffCommonData d, out float value)
        {
            value = d.AddFactor;
            return Pass(d.CheckInt1, bulletId) && Pass(d.CheckInt2, bulletClassId) && Pass(d.CheckInt3, element) && PassMax(d, enemyDist)
                && (!d.CheckBool1 || isGun);
        }
    }

    /// <summary>The HP a hit gives instead of taking: the summed Transfusion factor times the damage.</summary>
    public static float ProcessTransfusionBuff(Entity master, float damageResult, in BuffLookups lookups, int bulletId, int bulletClassId,
        int elementId, bool checkingParent = false, int fromMonsterId = 0) =>
        ChainSum(master, lookups, new TransfusionSum(bulletId, bulletClassId, elementId), checkingParent, fromMonsterId, 0) * damageResult;

    readonly struct TransfusionSum(int bulletId, int bulletClassId, int elementId) : IBuffSum
    {
        public BuffType Type => BuffType.Transfusion;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool TryAdd(in BuffCommonData d, out float value)
        {
            value = d.AddFactor;
            return Pass(d.CheckInt1, bulletId) && Pass(d.CheckInt2, bulletClassId) && Pass(d.CheckInt3, elementId);
        }
    }

    /// <summary>One AddFactor per full TempData step that the HP fraction lies below the buff's threshold.</summary>
    public static float GetBuffAddDamageBySelfHpLess(float hpPercent, Entity master, in BuffLookups lookups, bool checkingParent = false,
        int fromMonsterId = 0) =>
        ChainSum(master, lookups, new TempPercentSum(BuffType.AddDamageBySelfHpLess, hpPercent, true), checkingParent, fromMonsterId, 0);

    public static float GetBuffFactorByTempPercent(BuffType buffType, float curPercent, Entity master, in BuffLookups lookups,
        bool checkingParent = false, int fromMonsterId = 0) =>
        ChainSum(master, lookups, new TempPercentSum(buffType, curPercent, false), checkingParent, fromMonsterId, 0);

    readonly struct TempPercentSum(BuffType type, float percent, bool belowThreshold) : IBuffSum
    {
        public BuffType Type => type;

        public bool TryAdd(in BuffCommonData d, out float value)
        {
            value = 0;
            if (d.TempData == 0)
            {
                Log.Error(TempDataZero);
                return false;
            }
            if (!PassMax(d, percent)) return false;
            var steps = belowThreshold ? (d.CheckFloatMax - percent) / d.TempData : percent / d.TempData;
            value = MathF.Floor(steps) * d.AddFactor;
            return true;
        }
    }

    /// <summary>The slow of a creature with an Ice buff, as the fraction taken off its speeds: 0.1 to 0.99.</summary>
    public static float GetIceFactor(Entity master, in BuffLookups lookups)
    {
        var f = GetBuffAddFactor(master, lookups, BuffType.IceFactor);
        var x = f > 0 ? ICE_FACTOR * f : ICE_FACTOR;
        x = MathF.Max(x, 0.1f);
        return x >= 1 ? 0.99f : x;
    }

    /// <summary>One draw per own taking-part buff; true at the first whose TempData beats it, else the chain is asked.</summary>
    public static bool CheckBuffProb(Entity master, in BuffLookups lookups, ref RandomSeeds random, BuffType buffType,
        bool checkingParent = false, int fromMonsterId = 0)
    {
        var depth = 0;
        do
        {
            if (!lookups.BuffEntities.TryGet(master, out var buffs)) continue;
            for (var i = 0; i < buffs.Length; i++)
            {
                ref readonly var d = ref TakesPart(buffs, i, buffType, checkingParent, fromMonsterId, lookups, out var takes);
                if (!takes) continue;
                if (d.TempData > random.NextFloat()) return true;
            }
        } while (NextLink(ref master, ref checkingParent, ref fromMonsterId, ref depth, lookups));
        return false;
    }
}
