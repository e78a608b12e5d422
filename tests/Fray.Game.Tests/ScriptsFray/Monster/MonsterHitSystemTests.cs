/*
 * Raises hits on monsters and checks what the hit system makes of them: an effect request, a flash
 * colour and the boss bar data. Each test places a monster through the fixture, arms it with Hit,
 * steps a frame and reads the result from the global data or the monster's own components.
 */
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Monster;

public sealed class MonsterHitSystemTests : IDisposable
{
    readonly MonsterSystemFixture _f = new(typeof(MonsterHitSystem));

    public MonsterHitSystemTests() => _f.Rows = [MonsterSystemFixture.Row()];

    public void Dispose() => _f.Dispose();

    void Hit(Entity m)
    {
        // The effect id is written before the tag is switched on, so the step that sees the hit
        // also sees its id.
        _f.Ref<EnterHitTag>(m) = new EnterHitTag { HitEffectId = 70 };
        _f.Switch<EnterHitTag>(m, true);
    }

    /// <summary>
    /// The gaps lie on both sides of the limit: hits at 1 and 1.04 leave one effect, hits at 1 and
    /// 1.06 leave two. Nothing empties the buffer between the steps, so its length counts both.
    /// </summary>
    [Theory]
    [InlineData(0.04f, 1)]
    [InlineData(0.06f, 2)]
    public void HitEffectsComeAtMostEveryFiftiethOfASecond(float gap, int effects)
    {
        var m = _f.Monster(new Vector3(0, 0, 5));
        _f.Global.Data.Quality = EnumResolution.Mid;
        _f.Global.Time = 1;
        Hit(m);
        _f.Step();
        _f.Global.Time = 1 + gap;
        Hit(m);
        _f.Step();
        Assert.Equal(effects, _f.Global.EffectCreateBuffer.Length);
        var effect = _f.Global.EffectCreateBuffer[0];
        Assert.Equal((70, new Vector3(0, 0.5f, 5), 0.3f, 0f), (effect.ResourceId, effect.Pos, effect.DelayDestroy, effect.Scale));
        // The tag goes off even for the second hit of the 0.04 case, which made no effect.
        Assert.False(_f.IsOn<EnterHitTag>(m));
    }

    [Theory]
    [InlineData(EnumResolution.Low, false, 0, true)]
    [InlineData(EnumResolution.High, true, 1, false)]
    public void TheFlashSkipsABuffColourAndLowQualityOnlyLosesTheEffect(EnumResolution quality, bool buffColour, int effects, bool flashes)
    {
        _f.Global.Data.Quality = quality;
        _f.Global.Time = 1;
        var m = _f.Monster(new Vector3(0, 0, 5));
        _f.Ref<StatusBlendColor>(m).InBuffColor = buffColour;
        Hit(m);
        _f.Step();
        Assert.Equal(effects, _f.Global.EffectCreateBuffer.Length);
        // The fixture starts the blend colour at Vector4.One, so One here means the flash left it
        // alone.
        Assert.Equal(flashes ? new Vector4(1, 0, 0, 1) : Vector4.One, _f.Get<MaterialBlend>(m).Color);
    }

    [Fact]
    public void ABossHitSetsTheBossBar()
    {
        var m = _f.Monster(new Vector3(0, 0, 5), type: ECreatureType.Boss);
        // The fixture gives 10 full health, so 4 left with a factor of 1 makes 4 / 10 = 0.4 on the
        // bar.
        _f.Ref<CreatureProperties>(m).CurHp = 4;
        _f.Ref<MonsterProperties>(m) = _f.Get<MonsterProperties>(m) with { Word1 = 3, Word2 = 4 };
        _f.World.Add(m, new FightAttributes { MaxHpFactor = 1 });
        Hit(m);
        _f.Step();
        var bar = _f.Global.CurrentBossInfo;
        Assert.Equal((MonsterSystemFixture.RowId, 3, 4), (bar.MonsterId, bar.Word1, bar.Word2));
        Assert.Equal(0.4f, bar.HpPercent, 5);
    }
}
