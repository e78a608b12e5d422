// The battle's configuration rows, built once per battle, each table with its id-to-index map. Held by the cache
// entity; read without locks by main-thread code and parallel jobs, so nothing here changes after construction.
// Built with an object initializer naming only the tables at hand (the others stay empty); a row array converts to
// its table on assignment.
using Fray.Engine.Physics;

namespace Fray;

public sealed class CacheProperties
{
    public ConfigTable<LocalPlayerConfig> LocalPlayerConfig { get; init; } = ConfigTable<LocalPlayerConfig>.Empty;
    public ConfigTable<ResourceConfig> ResourceConfig { get; init; } = ConfigTable<ResourceConfig>.Empty;
    public ConfigTable<AttrConfig> AttrConfig { get; init; } = ConfigTable<AttrConfig>.Empty;
    public ConfigTable<MonsterConfig> MonsterConfig { get; init; } = ConfigTable<MonsterConfig>.Empty;
    public ConfigTable<CharacterConfig> CharacterConfig { get; init; } = ConfigTable<CharacterConfig>.Empty;
    public ConfigTable<CharacterComboConfig> CharacterComboConfig { get; init; } = ConfigTable<CharacterComboConfig>.Empty;
    public ConfigTable<BulletConfig> BulletConfig { get; init; } = ConfigTable<BulletConfig>.Empty;
    public ConfigTable<BulletChaosConfig> BulletChaosConfig { get; init; } = ConfigTable<BulletChaosConfig>.Empty;
    public ConfigTable<GunConfig> GunConfig { get; init; } = ConfigTable<GunConfig>.Empty;
    public ConfigTable<BulletBehaviourConfig> BulletBehaviourConfig { get; init; } = ConfigTable<BulletBehaviourConfig>.Empty;
    public ConfigTable<DropItemConfig> DropItemConfig { get; init; } = ConfigTable<DropItemConfig>.Empty;
    public ConfigTable<BuffConfig> BuffConfig { get; init; } = ConfigTable<BuffConfig>.Empty;
    public ConfigTable<SkillConfig> SkillConfig { get; init; } = ConfigTable<SkillConfig>.Empty;
    public ConfigTable<DamageNumberConfig> DamageNumberConfig { get; init; } = ConfigTable<DamageNumberConfig>.Empty;
    public ConfigTable<MonsterSoundConfig> MonsterSoundConfig { get; init; } = ConfigTable<MonsterSoundConfig>.Empty;

    /// <summary>The one box collider every dead monster shares.</summary>
    public ColliderRef MonsterDeadCollider { get; init; }
}
