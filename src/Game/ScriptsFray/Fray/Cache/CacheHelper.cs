// Look-ups into the configuration cache for job code: every miss (but of the chaos rows, which callers probe) writes
// one error line with the key and gives a zeroed record, so a missing row never stops a frame. Also the random pick
// among a row's listed ids.
using System.Globalization;
using System.Runtime.CompilerServices;
using Fray.Engine.Diagnostics;

namespace Fray;

public static partial class CacheHelper
{
    /// <summary>Entries 1 to 10 of the list in order; missing entries and a missing list give 0, later entries are dropped.</summary>
    public static IntRandomArr CreateRandomArray(int[]? ids)
    {
        var arr = new IntRandomArr();
        if (ids is null) return arr;
        var n = Math.Min(ids.Length, IntRandomArr.Capacity);
        for (var i = 0; i < n; i++) arr[i] = ids[i];
        return arr;
    }

    /// <summary>The first record whose id equals the key, through the table's index; a missing table is a miss.</summary>
    internal static bool Find<T>(ConfigTable<T>? table, int key, out T found) where T : struct, IConfigRecord
    {
        if (table is not null) return table.TryGet(key, out found);
        found = default;
        return false;
    }

    // The key is formatted only on a miss, so hits allocate nothing.
    static bool Logged(bool hit, string format, int key)
    {
        if (!hit) Log.Error(string.Format(CultureInfo.InvariantCulture, format, key.ToString(CultureInfo.InvariantCulture)));
        return hit;
    }

    static bool Logged(bool hit, string format, EAttr key)
    {
        if (!hit) Log.Error(string.Format(CultureInfo.InvariantCulture, format, key.ToString()));
        return hit;
    }

    // A cache entity without the cache (null here) is a miss like an unknown id.
    public static bool GetBulletConfig(int bulletId, CacheProperties? cache, out BulletConfig config) =>
        Logged(Find(cache?.BulletConfig, bulletId, out config), "get bullet config error, bulletId:{0}", bulletId);

    public static bool GetBuffConfig(int id, CacheProperties? cache, out BuffConfig config) =>
        Logged(Find(cache?.BuffConfig, id, out config), "GetBuffConfig error, id:{0}", id);

    /// <summary>The gun row in place (logged like GetGunConfig on a miss, then a zeroed record and found false).</summary>
    public static ref readonly GunConfig GunRow(int gunId, CacheProperties? cache, out bool found)
    {
        ref readonly var row = ref (cache?.GunConfig ?? ConfigTable<GunConfig>.Empty).Find(gunId, out found);
        Logged(found, "get gun config error, gunId:{0}", gunId);
        return ref row;
    }

    /// <summary>The skill row in place (logged like GetSkillConfig on a miss, then a zeroed record and found false).</summary>
    public static ref readonly SkillConfig SkillRow(int skillId, CacheProperties? cache, out bool found)
    {
        ref readonly var row = ref (cache?.SkillConfig ?? ConfigTable<SkillConfig>.Empty).Find(skillId, out found);
        Logged(found, "GetSkillConfig error, skillId:{0}", skillId);
        return ref row;
    }

    /// <summary>The skill table, or an empty one without a cache: fetched once for a run of <see cref="SkillRow(int, ConfigTable{SkillConfig}, out bool)"/>.</summary>
    public static ConfigTable<SkillConfig> SkillTable(CacheProperties? cache) => cache?.SkillConfig ?? ConfigTable<SkillConfig>.Empty;

    /// <summary>The skill row in place from a table already fetched, logged on a miss as the other overload is.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref readonly SkillConfig SkillRow(int skillId, ConfigTable<SkillConfig> table, out bool found)
    {
        ref readonly var row = ref table.Find(skillId, out found);
        Logged(found, "GetSkillConfig error, skillId:{0}", skillId);
        return ref row;
    }

    public static bool GetGunConfig(int gunId, CacheProperties? cache, out GunConfig config) =>
        Logged(Find(cache?.GunConfig, gunId, out config), "get gun config error, gunId:{0}", gunId);

    public static bool GetBulletBehaviourConfig(int id, CacheProperties? cache, out BulletBehaviourConfig config) =>
        Logged(Find(cache?.BulletBehaviourConfig, id, out config), "GetBulletBehaviourConfig error, id:{0}", id);

    public static bool GetSkillConfig(int skillId, CacheProperties? cache, out SkillConfig config) =>
        Logged(Find(cache?.SkillConfig, skillId, out config), "GetSkillConfig error, skillId:{0}", skillId);

    public static bool GetMonsterConfig(int id, CacheProperties? cache, out MonsterConfig config) =>
        Logged(Find(cache?.MonsterConfig, id, out config), "GetMonsterConfig error, id:{0}", id);

    /// <summary>GetMonsterConfig read in place: a monster's row is large, and per-monster jobs ask for it every frame.</summary>
    public static ref readonly MonsterConfig MonsterConfigRef(int id, CacheProperties? cache, out bool found)
    {
        ref readonly var row = ref (cache?.MonsterConfig ?? ConfigTable<MonsterConfig>.Empty).Find(id, out found);
        Logged(found, "GetMonsterConfig error, id:{0}", id);
        return ref row;
    }

    public static bool GetLocalPlayerConfig(int id, CacheProperties? cache, out LocalPlayerConfig config) =>
        Logged(Find(cache?.LocalPlayerConfig, id, out config), "Get LocalPlayerConfig error, id:{0}", id);

    public static bool GetCharacterConfig(int id, CacheProperties? cache, out CharacterConfig config) =>
        Logged(Find(cache?.CharacterConfig, id, out config), "GetCharacterConfig error, id:{0}", id);

    public static bool GetCharacterComboConfig(EAttr id, CacheProperties? cache, out CharacterComboConfig config) =>
        Logged(Find(cache?.CharacterComboConfig, (int)id, out config), "CharacterComboConfig error, id:{0}", id);

    public static bool GetDropItemConfig(int id, CacheProperties? cache, out DropItemConfig config) =>
        Logged(Find(cache?.DropItemConfig, id, out config), "GetDropItemConfig error, id:{0}", id);

    public static bool GetAttrConfig(EAttr id, CacheProperties? cache, out AttrConfig config) =>
        Logged(Find(cache?.AttrConfig, (int)id, out config), "GetAttrConfig error, id:{0}", id);

    /// <summary>GetAttrConfig's row by read-only reference (a zeroed row on a miss, which logs the same error).</summary>
    internal static ref readonly AttrConfig AttrRow(EAttr id, CacheProperties? cache, out bool found)
    {
        ref readonly var row = ref (cache?.AttrConfig ?? ConfigTable<AttrConfig>.Empty).Find((int)id, out found);
        Logged(found, "GetAttrConfig error, id:{0}", id);
        return ref row;
    }

    public static bool GetMonsterSoundConfig(int id, CacheProperties? cache, out MonsterSoundConfig config) =>
        Logged(Find(cache?.MonsterSoundConfig, id, out config), "MonsterSoundConfig error, id:{0}", id);

    /// <summary>Silent on a miss, unlike the other getters.</summary>
    public static bool GetBulletChaosConfig(ElementType id, CacheProperties? cache, out BulletChaosConfig config) =>
        Find(cache?.BulletChaosConfig, (int)id, out config);

    /// <summary>A new list of every chaos record in array order; empty without a cache.</summary>
    public static List<BulletChaosConfig> GetBulletChaosList(CacheProperties? cache)
    {
        var list = new List<BulletChaosConfig>(cache is null ? 0 : cache.BulletChaosConfig.Length);
        if (cache is not null) foreach (var record in cache.BulletChaosConfig) list.Add(record);
        return list;
    }

    /// <summary>The non-zero ids in slot order, appended to the caller's list.</summary>
    public static void RandomToNativeList(in IntRandomArr arr, List<int> result)
    {
        for (var i = 0; i < IntRandomArr.Capacity; i++)
            if (arr[i] != 0) result.Add(arr[i]);
    }

    public static List<int> RandomToNativeList(in IntRandomArr arr)
    {
        var list = new List<int>(IntRandomArr.Capacity);
        RandomToNativeList(arr, list);
        return list;
    }

    /// <summary>
    /// One id picked uniformly among the non-zero slots, or 0 without drawing. Empty slots between ids do not count.
    /// Works on the slots in place, so picking allocates nothing.
    /// </summary>
    public static int RandomInt(ref RandomSeeds random, in IntRandomArr arr)
    {
        var n = arr.NonZeroCount;
        if (n == 0) return 0;
        var index = random.NextInt(n);
        for (var i = 0; i < IntRandomArr.Capacity; i++)
        {
            if (arr[i] == 0) continue;
            if (index-- == 0) return arr[i];
        }
        return 0;
    }
}
