// The main-thread view of the configuration cache: silent on a miss (the caller decides), unlike the job
// look-ups of CacheHelper, which log every miss.
using Fray.Engine.Ecs;

namespace Fray;

public readonly struct CacheAspect(Entity entity, CacheProperties cache)
{
    public Entity Entity { get; } = entity;

    /// <summary>The view of the battle's cache; false while it is not built.</summary>
    public static bool TryGet(World world, out CacheAspect aspect)
    {
        if (world.TryGetSingletonEntity<CacheProperties>(out var e) && world.TryGetManaged<CacheProperties>(e, out var cache))
        {
            aspect = new CacheAspect(e, cache);
            return true;
        }
        aspect = default;
        return false;
    }

    public CacheProperties Cache { get; } = cache;

    public bool GetDropItemConfig(int id, out DropItemConfig config) => CacheHelper.Find(Cache.DropItemConfig, id, out config);
    public bool GetMonsterConfig(int id, out MonsterConfig config) => CacheHelper.Find(Cache.MonsterConfig, id, out config);
    public bool GetPlayerConfig(int id, out LocalPlayerConfig config) => CacheHelper.Find(Cache.LocalPlayerConfig, id, out config);
    public bool GetCharacterConfig(int id, out CharacterConfig config) => CacheHelper.Find(Cache.CharacterConfig, id, out config);
    public bool GetCharacterComboConfig(EAttr id, out CharacterComboConfig config) => CacheHelper.Find(Cache.CharacterComboConfig, (int)id, out config);
    public bool GetResourceConfig(int id, out ResourceConfig config) => CacheHelper.Find(Cache.ResourceConfig, id, out config);
    public bool GetBulletConfig(int id, out BulletConfig config) => CacheHelper.Find(Cache.BulletConfig, id, out config);
    public bool GetBulletChaosConfig(ElementType id, out BulletChaosConfig config) => CacheHelper.Find(Cache.BulletChaosConfig, (int)id, out config);
    public bool GetGunConfig(int id, out GunConfig config) => CacheHelper.Find(Cache.GunConfig, id, out config);
    public bool GetBuffConfig(int buffId, out BuffConfig config) => CacheHelper.Find(Cache.BuffConfig, buffId, out config);
    // Record first, key second, as its callers have always written it.
    public bool GetDamageNumberConfig(out DamageNumberConfig config, EDamageNumberType id) => CacheHelper.Find(Cache.DamageNumberConfig, (int)id, out config);
    public bool GetSkillConfig(int skillId, out SkillConfig config) => CacheHelper.Find(Cache.SkillConfig, skillId, out config);
    public bool GetBulletBehaviourConfig(int id, out BulletBehaviourConfig config) => CacheHelper.Find(Cache.BulletBehaviourConfig, id, out config);
    public bool GetAttrConfig(EAttr id, out AttrConfig config) => CacheHelper.Find(Cache.AttrConfig, (int)id, out config);

    /// <summary>A new list with every chaos record in array order.</summary>
    public List<BulletChaosConfig> GetBulletChaosList() => CacheHelper.GetBulletChaosList(Cache);
}
