// Which numbers of its row a buff carries while it is active, by its type. The queries read them through
// BuffCommonData; a kind not listed here changes nothing (Freeze raises events instead).
using static Fray.TableParam;

namespace Fray;

public sealed partial class BuffUpdateSystem
{
    /// <summary>The numbers an Add sets for the row's type; false for the kinds that keep no numbers.</summary>
    public static bool GetCommonData(in BuffConfig row, out BuffCommonData data)
    {
        // Clears every number first, because an Add writes the whole struct over the buff's
        // component: a field its case leaves out reaches the readers as 0, not as the value of an
        // earlier Add.
        data = default;
        // ApplyTypeRule asks this on Remove as well as on Add. Remove uses only the returned true,
        // which lets TryProcessCommonData switch the component off, so a type must return the same
        // answer both times or its numbers would stay on.
        switch (row.BuffType)
        {
            case BuffType.Poison or BuffType.SuckHpSeed or BuffType.RepelFactor or BuffType.DodgeReturnDamage
                or BuffType.CureHpFactor or BuffType.CreatureScale or BuffType.InfinityBullet or BuffType.Dodge
                or BuffType.IceFactor or BuffType.AtkSpeed or BuffType.HatredRange
                or BuffType.AddDamageByDiffTypeCharacter or BuffType.AddDamageBySameTypeCharacter
                or BuffType.AddDamageByCharacterRarity1 or BuffType.AddDamageByCharacterRarity4
                or BuffType.AddMaxDodge or BuffType.MissionBuff_MonsterCount or BuffType.MissionBuff_BossCount:
                data.AddFactor = F(row.Param1);
                return true;
            // The check columns sit one place off their fields: Param2 fills CheckInt1, Param3
            // CheckInt2 and Param4 CheckInt3.
            case BuffType.Transfusion:
                data.AddFactor = F(row.Param1);
                data.CheckInt1 = I(row.Param2);
                data.CheckInt2 = I(row.Param3);
                data.CheckInt3 = I(row.Param4);
                return true;
            case BuffType.ImmuneElement:
                data.CheckInt1 = I(row.Param1);
                return true;
            case BuffType.ImmuneBuff:
                data.CheckInt1 = I(row.Param1);
                data.CheckInt2 = I(row.Param2);
                return true;
            case BuffType.SkillTriggerInterval or BuffType.SkillTriggerIntervalByAtkSpeed or BuffType.Crit or BuffType.CritDamage
                or BuffType.BuffTime or BuffType.BulletSpeed or BuffType.BulletExplosionRange or BuffType.BulletContTime
                or BuffType.BulletDamageInterval:
                data.AddFactor = F(row.Param1);
                data.CheckInt1 = I(row.Param2);
                data.CheckInt2 = I(row.Param3);
                return true;
            // Param3 is not read here, so CheckInt2 stays 0, unlike in the group above.
            case BuffType.HurtFactor or BuffType.HalfHurt:
                data.AddFactor = F(row.Param1);
                data.CheckInt1 = I(row.Param2);
                return true;
            // Carries a factor and a flat value side by side; a row may fill either or both.
            case BuffType.MoveSpeed:
                data.AddFactor = F(row.Param1);
                data.AddValue = F(row.Param2);
                return true;
            case BuffType.BulletDamage:
                data.AddFactor = F(row.Param1);
                data.CheckInt1 = I(row.Param2);
                data.CheckInt2 = I(row.Param3);
                data.CheckInt3 = I(row.Param4);
                data.CheckFloatMax = F(row.Param5);
                // True only for exactly 1; a 0 or a 2 in the column both give false.
                data.CheckBool1 = row.Param6 == 1;
                return true;
            case BuffType.BulletDamageCount or BuffType.BulletBounce:
                // The count goes into AddValue, not AddFactor, and loses its fraction: a Param1 of
                // 2.9 adds 2.
                data.AddValue = Whole(row.Param1);
                data.CheckInt1 = I(row.Param2);
                data.CheckInt2 = I(row.Param3);
                return true;
            // Column order differs from the other bullet types: the factor is third, after the
            // whole count and TempData, which pushes the two checks to Param4 and Param5.
            case BuffType.BulletSplit:
                data.AddValue = Whole(row.Param1);
                data.TempData = F(row.Param2);
                data.AddFactor = F(row.Param3);
                data.CheckInt1 = I(row.Param4);
                data.CheckInt2 = I(row.Param5);
                return true;
            // CheckFloatMax comes from the first column here, but from the second for the AddAttr
            // types below.
            case BuffType.AddDamageBySelfHpLess:
                data.CheckFloatMax = F(row.Param1);
                data.TempData = F(row.Param2);
                data.AddFactor = F(row.Param3);
                return true;
            case BuffType.AddDamageByMaterialCount or BuffType.AddDamageBySameChr:
                data.AddFactor = F(row.Param1);
                data.TempData = F(row.Param2);
                return true;
            case BuffType.AddAttrDodge or BuffType.AddAttrDamage or BuffType.AddAttrHpRecoveryPoint:
                data.AddValue = F(row.Param1);
                data.CheckFloatMax = F(row.Param2);
                return true;
            case BuffType.AddAttrAtkSpeed:
                data.AddValue = F(row.Param1);
                // Cut to a whole number, while the other cases that fill TempData keep the
                // fraction.
                data.TempData = Whole(row.Param2);
                return true;
            // Only TempData is set; AddFactor and AddValue stay 0.
            case BuffType.ForceAttr_AtkRange:
                data.TempData = F(row.Param1);
                return true;
            // These act by being there: the component is still set and switched on, with every number 0.
            case BuffType.Invincible or BuffType.BanBulletDieEffect or BuffType.ImmuneDie or BuffType.ImmuneRepel
                or BuffType.ImmuneBulletPene or BuffType.ImmuneBulletBounce or BuffType.DisableCure or BuffType.IgnoreHurtFactor
                or BuffType.IgnoreDodge or BuffType.IgnoreImmuneElement or BuffType.IgnoreImmuneBulletPene
                or BuffType.IgnoreImmuneBulletBounce:
                return true;
            default:
                // With false, ApplyTypeRule leaves the component neither written nor switched,
                // though Process still touches the master's attribute version.
                return false;
        }
    }

    /// <summary>
    /// Cuts toward zero instead of rounding: 2.9 gives 2 and -2.9 gives -2, where a floor would
    /// give -3.
    /// </summary>
    static float Whole(double v) => (float)Math.Truncate(v);
}
