/*
 * Checks how a buff's config row turns into the numbers stored on the buff. The theory sends one
 * fixed row through the static BuffUpdateSystem.GetCommonData, varying only the buff type, and
 * compares the return value and the out struct with an entry of Rows. The fact covers a flag that
 * depends on a parameter's exact value. No world or fixture is involved, so the tests share no
 * mutable state.
 */
namespace Fray.Game.Tests.ScriptsFray.Buff;

// The numbers a buff of each kind carries, from a row whose parameters are P1 = 2.75, P2 = -3.9, P3 = 4.5, P4 = 7,
// P5 = 8.25, P6 = 1: integers truncate toward zero, whole parts stay floats.
public sealed class BuffCatalogueTests
{
    /// <summary>
    /// Fields left out of an expected value must come back as zero or false, because the whole
    /// struct is compared. Transfusion, for example, keeps 2.75 and cuts -3.9 and 4.5 to -3 and 4,
    /// while BulletBounce puts the truncated 2 into a float field.
    /// </summary>
    public static TheoryData<BuffType, bool, BuffCommonData> Rows => new()
    {
        { BuffType.Poison, true, new BuffCommonData { AddFactor = 2.75f } },
        { BuffType.MissionBuff_BossCount, true, new BuffCommonData { AddFactor = 2.75f } },
        { BuffType.Transfusion, true, new BuffCommonData { AddFactor = 2.75f, CheckInt1 = -3, CheckInt2 = 4, CheckInt3 = 7 } },
        { BuffType.ImmuneElement, true, new BuffCommonData { CheckInt1 = 2 } },
        { BuffType.ImmuneBuff, true, new BuffCommonData { CheckInt1 = 2, CheckInt2 = -3 } },
        { BuffType.BuffTime, true, new BuffCommonData { AddFactor = 2.75f, CheckInt1 = -3, CheckInt2 = 4 } },
        { BuffType.HalfHurt, true, new BuffCommonData { AddFactor = 2.75f, CheckInt1 = -3 } },
        { BuffType.MoveSpeed, true, new BuffCommonData { AddFactor = 2.75f, AddValue = -3.9f } },
        { BuffType.BulletDamage, true, new BuffCommonData { AddFactor = 2.75f, CheckInt1 = -3, CheckInt2 = 4, CheckInt3 = 7, CheckFloatMax = 8.25f, CheckBool1 = true } },
        { BuffType.BulletBounce, true, new BuffCommonData { AddValue = 2, CheckInt1 = -3, CheckInt2 = 4 } },
        { BuffType.BulletSplit, true, new BuffCommonData { AddValue = 2, TempData = -3.9f, AddFactor = 4.5f, CheckInt1 = 7, CheckInt2 = 8 } },
        { BuffType.AddDamageBySelfHpLess, true, new BuffCommonData { CheckFloatMax = 2.75f, TempData = -3.9f, AddFactor = 4.5f } },
        { BuffType.AddDamageBySameChr, true, new BuffCommonData { AddFactor = 2.75f, TempData = -3.9f } },
        { BuffType.AddAttrHpRecoveryPoint, true, new BuffCommonData { AddValue = 2.75f, CheckFloatMax = -3.9f } },
        { BuffType.AddAttrAtkSpeed, true, new BuffCommonData { AddValue = 2.75f, TempData = -3 } },
        { BuffType.ForceAttr_AtkRange, true, new BuffCommonData { TempData = 2.75f } },
        { BuffType.Invincible, true, default },                // acts by being there
        { BuffType.IgnoreImmuneBulletBounce, true, default },
        { BuffType.Freeze, false, default },                   // raises events instead
        { BuffType.Fire, false, default },
        { BuffType.SuckHpFlag, false, default },
        { (BuffType)65, false, default },
    };

    [Theory, MemberData(nameof(Rows))]
    public void TheNumbersOfEachKind(BuffType type, bool hasNumbers, BuffCommonData expected)
    {
        // The values stay distinct after truncation (2, -3, 4, 7, 8, 1), so a field filled from
        // the wrong parameter shows up; -3.9 also tells truncation (-3) from flooring or rounding
        // (-4).
        var row = new BuffConfig { BuffType = type, Param1 = 2.75, Param2 = -3.9, Param3 = 4.5, Param4 = 7, Param5 = 8.25, Param6 = 1 };
        Assert.Equal(hasNumbers, BuffUpdateSystem.GetCommonData(row, out var data));
        // Kinds that return false must still leave the out value at its default.
        Assert.Equal(expected, data);
    }

    [Fact]
    public void OnlyAParameterOfExactlyOneMarksGunBulletsOnly()
    {
        // 1.5 would pass as 1 if it were truncated like the integer fields, so the comparison has
        // to use the raw value.
        BuffUpdateSystem.GetCommonData(new BuffConfig { BuffType = BuffType.BulletDamage, Param6 = 1.5 }, out var data);
        Assert.False(data.CheckBool1);
    }
}
