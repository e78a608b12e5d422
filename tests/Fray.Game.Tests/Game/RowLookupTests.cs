/*
 * Checks look-ups that turn a rarity, level, character or enumeration value into a row or a
 * number. Tests that need a table serve it as text first; the sell price and the glyph indexes
 * work without one. The cases sit on the edges of each look-up: keys out of range, blank cells and
 * keys written as names or as numbers.
 */
using Fray.Engine.Diagnostics;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.Game;

// Look-ups of the player, hero, level, damage-number, attribute and skill rows.
[Collection(TableCollection.Name)]
public sealed class RowLookupTests : IDisposable
{
    readonly TableTexts _texts = new();

    public void Dispose() => _texts.Dispose();

    [Theory]
    [InlineData(1, 10)]
    [InlineData(4, 80)]
    [InlineData(0, 10000)]
    [InlineData(5, 10000)]
    public void SellPriceByRarity(int rarity, int price)
    {
        // The prices are set on the object, so no table is involved.
        var hero = new CharacterDeploy { Price1 = 10, Price2 = 20, Price3 = 40, Price4 = 80 };
        Assert.Equal(price, hero.GetSellPrice(rarity));
        // Checks both directions at once: the fallback price of 10000 must come with an error
        // line, and a rarity from 1 to 4 must not log it.
        Assert.Equal(price == 10000, _texts.Logged.Contains(LogLevel.Error, "get character sell price error, rarity:" + rarity));
    }

    [Theory]
    [InlineData(1, 0)]     // the smallest level needs nothing
    [InlineData(2, 100)]
    [InlineData(3, 300)]
    [InlineData(4, 600)]
    [InlineData(99, 600)]  // past the last level: every row
    [InlineData(-5, 0)]
    public void LevelExperienceSumsTheLevelsBelow(int level, int exp)
    {
        // Written out of order: the sum walks the levels in ascending order.
        _texts["Level"] = TabText.Of("id|needExp", "3|300", "1|100", "2|200");
        // The sum takes the rows below the level asked for: level 3 needs 100 + 200 = 300, without
        // its own 300.
        Assert.Equal(exp, LevelDeploy.GetLevelNeedExp(level));
        Assert.Equal([1, 2, 3], LevelDeploy.GetSortList().Select(r => r.id));
    }

    /// <summary>
    /// Capitals run from 16 and small letters from 42, without a gap: 'Z' is 16 + 25 = 41 and 'x'
    /// is 42 + 23 = 65. The signs before them do not follow character codes, so they are listed one
    /// by one.
    /// </summary>
    [Theory]
    [InlineData('+', 10)]
    [InlineData('-', 11)]
    [InlineData('.', 12)]
    [InlineData('/', 13)]
    [InlineData('%', 14)]
    [InlineData('*', 15)]
    [InlineData('A', 16)]
    [InlineData('Z', 41)]
    [InlineData('a', 42)]
    [InlineData('x', 65)]
    [InlineData('z', 67)]
    public void GlyphIndexes(char ch, int index) => Assert.Equal(index, DamageNumberLetter.GetIndex(ch));

    /// <summary>
    /// Digits are outside this alphabet too, as are the space and letters beyond A to Z.
    /// </summary>
    [Theory]
    [InlineData('7')]
    [InlineData(' ')]
    [InlineData('é')]
    [InlineData('中')]
    public void CharactersOutsideTheAlphabetFail(char ch)
    {
        var error = Assert.Throws<FormatException>(() => DamageNumberLetter.GetIndex(ch));
        Assert.Equal("DamageNumberLetter 未定义字符:" + ch, error.Message);
    }

    [Fact]
    public void GlyphIndexesOfTexts()
    {
        Assert.Equal([10, 65], DamageNumberLetter.GetIndexByString("+x"));
        Assert.Empty(DamageNumberLetter.GetIndexByString(""));
        Assert.Empty(DamageNumberLetter.GetIndexByString(null));
        // One character without a glyph fails the whole text: "Miss" alone would pass, but the
        // space and the digit do not.
        Assert.Throws<FormatException>(() => DamageNumberLetter.GetIndexByString("Miss 1"));
    }

    [Fact]
    public void EnumerationKeyedRowsAreFoundByValue()
    {
        // The id cells mix names and numbers on purpose; a row written as "Miss" must be found by
        // 103, and one written as 2001 by DamageFactor.
        _texts["DamageNumber"] = TabText.Of("id|Prefix|NoDamageStr", "Miss||Miss", "102|+|");
        _texts["Attr"] = TabText.Of("id|Min|Max", "AtkSpeed|-0.9|5", "2001|0|9");
        _texts["CharacterCombo"] = TabText.Of("id|Attr2", "15|0.1");
        Assert.Equal(EDamageNumberType.Miss, DamageNumberDeploy.GetDeploy(103)!.id);
        Assert.Equal("+", DamageNumberDeploy.GetDeploy(102)!.Prefix);
        Assert.Null(DamageNumberDeploy.GetDeploy(8));
        Assert.Equal(5f, AttrDeploy.GetDeploy(EAttr.AtkSpeed)!.Max);
        Assert.Equal(9f, AttrDeploy.GetDeploy(EAttr.DamageFactor)!.Max);
        Assert.Equal([EAttr.AtkSpeed, EAttr.DamageFactor], AttrDeploy.GetList().Select(a => a.id));
        // The table says 15 and the look-up says AtkSpeed, so both forms must lead to the same
        // key.
        Assert.Equal(0.1f, CharacterComboDeploy.GetDeploy(EAttr.AtkSpeed)!.Attr2);
    }

    [Fact]
    public void EmptySkillSlotsStayInTheirPlace()
    {
        _texts["Skill"] = TabText.Of("id|End_1|End_2|End_3|End_4|End_4_Param8", "7|AddAttr|Cure|None|AddBuff|2.5");
        var skill = SkillDeploy.GetDeploy(7)!;
        // The None in slot 3 must not pull AddBuff forward: the slot number decides which
        // parameters belong to an action.
        Assert.Equal((ESkillAction.None, ESkillAction.AddBuff, 2.5), (skill.End_3, skill.End_4, skill.End_4_Param8));
        // The header has no End_6 column, so the field keeps its default.
        Assert.Equal(ESkillAction.None, skill.End_6);
        Assert.Single(SkillDeploy.GetTableList());
    }

    [Fact]
    public void HeroSkillListsAndEmptyCells()
    {
        _texts["Character"] = TabText.Of("id|Skills|Combo1|Combo2|HitSound", "1|1010,1011|BulletAtk|13|", "2||None|None|19");
        Assert.Equal([1010, 1011], CharacterDeploy.GetDeploy(1)!.Skills);
        // The cell holds 13 and is read as Crit, while Combo1 beside it is written by name.
        Assert.Equal(EAttr.Crit, CharacterDeploy.GetDeploy(1)!.Combo2);
        // A blank list cell gives null, not an empty list, so readers must allow for it.
        Assert.Null(CharacterDeploy.GetDeploy(2)!.Skills);
        Assert.Equal([1, 2], CharacterDeploy.GetDeployList().Select(c => c.id));
    }
}
