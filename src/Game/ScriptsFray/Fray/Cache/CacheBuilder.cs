// Builds the whole configuration cache from the 15 tables, or nothing: a table that cannot be loaded or a damage
// number text outside the glyph alphabet drops everything built so far, so the next update simply tries again.
using Fray.Engine.Diagnostics;

namespace Fray;

public static class CacheBuilder
{
    /// <summary>Every table in build order; a missing one stops the build (the loader has logged its name).</summary>
    public static CacheProperties? TryBuild()
    {
        try
        {
            if (!Rows(ResourceDeploy.GetTable(), CacheRows.ToConfig, out var resource)) return null;
            if (!Rows(LocalPlayerDeploy.GetTable(), CacheRows.ToConfig, out var localPlayer)) return null;
            if (!Rows(AttrDeploy.GetTable(), CacheRows.ToConfig, out var attr)) return null;
            if (!Rows(BulletDeploy.GetTable(), CacheRows.ToConfig, out var bullet)) return null;
            if (!Rows(BulletChaosDeploy.GetTable(), CacheRows.ToConfig, out var bulletChaos)) return null;
            if (!Rows(GunDeploy.GetTable(), CacheRows.ToConfig, out var gun)) return null;
            if (!Rows(BulletBehaviourDeploy.GetTable(), CacheRows.ToConfig, out var bulletBehaviour)) return null;
            if (!Rows(DropItemDeploy.GetTable(), CacheRows.ToConfig, out var dropItem)) return null;
            if (!Rows(CharacterDeploy.GetTable(), CacheRows.ToConfig, out var character)) return null;
            if (!Rows(CharacterComboDeploy.GetTable(), CacheRows.ToConfig, out var characterCombo)) return null;
            if (!Rows(MonsterDeploy.GetTable(), CacheRows.ToConfig, out var monster)) return null;
            if (!Rows(BuffDeploy.GetTable(), CacheRows.ToConfig, out var buff)) return null;
            if (!Rows(MonsterSoundDeploy.GetTable(), CacheRows.ToConfig, out var monsterSound)) return null;
            if (!Rows(DamageNumberDeploy.GetTable(), CacheRows.ToConfig, out var damageNumber)) return null;
            if (!Rows(SkillDeploy.GetTable(), CacheRows.ToConfig, out var skill)) return null;
            // Made last, so a failed build leaves no collider behind.
            var collider = PhysicsHelper.CreateBoxCollider(new(0, 0.2f, 0), new(0.4f, 0.4f, 0.4f), PhysicsLayers.Monster, PhysicsLayers.DontMove);
            return new CacheProperties
            {
                LocalPlayerConfig = localPlayer, ResourceConfig = resource, AttrConfig = attr, MonsterConfig = monster, CharacterConfig = character,
                CharacterComboConfig = characterCombo, BulletConfig = bullet, BulletChaosConfig = bulletChaos, GunConfig = gun,
                BulletBehaviourConfig = bulletBehaviour, DropItemConfig = dropItem, BuffConfig = buff, SkillConfig = skill,
                DamageNumberConfig = damageNumber, MonsterSoundConfig = monsterSound, MonsterDeadCollider = collider,
            };
        }
        catch (FormatException e)
        {
            // The glyph alphabet's own message names the character.
            Log.Error(e.Message);
            return null;
        }
    }

    static bool Rows<TRow, TConfig>(TableT<TRow>? table, Func<TRow, TConfig> convert, out TConfig[] records) where TRow : class
    {
        if (table is null)
        {
            records = [];
            return false;
        }
        records = new TConfig[table.Count];
        var i = 0;
        foreach (var row in table) records[i++] = convert(row);
        return true;
    }
}
