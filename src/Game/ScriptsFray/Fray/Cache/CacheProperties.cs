// The battle's configuration rows as read-only arrays, built once per battle. Held by the cache entity; read
// without locks by main-thread code and parallel jobs, so nothing here changes after construction.
using Fray.Engine.Physics;

namespace Fray;

public sealed class CacheProperties
{
    readonly LocalPlayerConfig[] _localPlayer;
    readonly ResourceConfig[] _resource;
    readonly AttrConfig[] _attr;
    readonly MonsterConfig[] _monster;
    readonly CharacterConfig[] _character;
    readonly CharacterComboConfig[] _characterCombo;
    readonly BulletConfig[] _bullet;
    readonly BulletChaosConfig[] _bulletChaos;
    readonly GunConfig[] _gun;
    readonly BulletBehaviourConfig[] _bulletBehaviour;
    readonly DropItemConfig[] _dropItem;
    readonly BuffConfig[] _buff;
    readonly SkillConfig[] _skill;
    readonly DamageNumberConfig[] _damageNumber;
    readonly MonsterSoundConfig[] _monsterSound;

    public CacheProperties(LocalPlayerConfig[] localPlayer, ResourceConfig[] resource, AttrConfig[] attr, MonsterConfig[] monster,
        CharacterConfig[] character, CharacterComboConfig[] characterCombo, BulletConfig[] bullet, BulletChaosConfig[] bulletChaos,
        GunConfig[] gun, BulletBehaviourConfig[] bulletBehaviour, DropItemConfig[] dropItem, BuffConfig[] buff, SkillConfig[] skill,
        DamageNumberConfig[] damageNumber, MonsterSoundConfig[] monsterSound, ColliderRef monsterDeadCollider)
    {
        _localPlayer = localPlayer;
        _resource = resource;
        _attr = attr;
        _monster = monster;
        _character = character;
        _characterCombo = characterCombo;
        _bullet = bullet;
        _bulletChaos = bulletChaos;
        _gun = gun;
        _bulletBehaviour = bulletBehaviour;
        _dropItem = dropItem;
        _buff = buff;
        _skill = skill;
        _damageNumber = damageNumber;
        _monsterSound = monsterSound;
        MonsterDeadCollider = monsterDeadCollider;
    }

    public ReadOnlySpan<LocalPlayerConfig> LocalPlayerConfig => _localPlayer;
    public ReadOnlySpan<ResourceConfig> ResourceConfig => _resource;
    public ReadOnlySpan<AttrConfig> AttrConfig => _attr;
    public ReadOnlySpan<MonsterConfig> MonsterConfig => _monster;
    public ReadOnlySpan<CharacterConfig> CharacterConfig => _character;
    public ReadOnlySpan<CharacterComboConfig> CharacterComboConfig => _characterCombo;
    public ReadOnlySpan<BulletConfig> BulletConfig => _bullet;
    public ReadOnlySpan<BulletChaosConfig> BulletChaosConfig => _bulletChaos;
    public ReadOnlySpan<GunConfig> GunConfig => _gun;
    public ReadOnlySpan<BulletBehaviourConfig> BulletBehaviourConfig => _bulletBehaviour;
    public ReadOnlySpan<DropItemConfig> DropItemConfig => _dropItem;
    public ReadOnlySpan<BuffConfig> BuffConfig => _buff;
    public ReadOnlySpan<SkillConfig> SkillConfig => _skill;
    public ReadOnlySpan<DamageNumberConfig> DamageNumberConfig => _damageNumber;
    public ReadOnlySpan<MonsterSoundConfig> MonsterSoundConfig => _monsterSound;

    /// <summary>The one box collider every dead monster shares.</summary>
    public ColliderRef MonsterDeadCollider { get; }
}
