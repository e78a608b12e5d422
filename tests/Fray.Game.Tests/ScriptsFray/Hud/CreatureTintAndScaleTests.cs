/*
 * Checks the tint a buff gives a creature and the scale its buffs produce. For the tint, a buff's
 * row sets a target in StatusBlendColor, and MaterialBlend moves towards it frame by frame. For
 * the scale, the result is written straight to LocalTransform within one frame. Each test sets up
 * buffs, steps and compares these components.
 */
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Hud;

public sealed class CreatureTintAndScaleTests
{
    readonly HudFixture _f = new(typeof(CreatureColorSystem), typeof(CreatureScaleSystem));

    /// <summary>
    /// Starts white with blend value 0, so the first frames show the whole way to the target.
    /// </summary>
    Entity Monster()
    {
        var m = _f.Combat.Creature(ECreatureType.Small, Entity.Null, 0, 10, 10);
        _f.World.Add(m, new StatusBlendColor());
        _f.World.Add(m, new MaterialBlend { Color = Vector4.One });
        return m;
    }

    [Fact]
    public void OpacityStepsLinearlyToTheBuffColourAndBackOnceTheBuffEnds()
    {
        // The fourth component, 0.8, is the opacity to reach. The target colour itself gets 1
        // there, as asserted below.
        _f.Combat.BuffRows = [new BuffConfig { Id = 5, Color = new Vector4(0.3f, 0.6f, 1, 0.8f) }];
        var m = Monster();
        var buff = _f.Combat.Buff(m, BuffType.Ice, buffId: 5);
        var seen = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            _f.Step(0.1f);
            seen.Add(_f.World.Get<MaterialBlend>(m).Value);
        }
        // Opacity moves 0.2 per frame of 0.1 seconds and stops at 0.8 without overshooting.
        Assert.Equal([0.2f, 0.4f, 0.6f, 0.8f, 0.8f], seen.Select(v => MathF.Round(v, 4)));
        var target = _f.World.Get<StatusBlendColor>(m);
        Assert.True(target.InBuffColor);
        // Red has a gap of 0.7 to close, and a fifth of what is left goes each frame. After five
        // frames 0.7 x 0.8^5 = 0.229 remains, so it stands near 0.529.
        Assert.Equal(new Vector4(0.3f, 0.6f, 1, 1), target.Color);
        // Colour eases by frame time x 2 of the gap each frame.
        Assert.Equal(1 - 0.7f * (1 - MathF.Pow(0.8f, 5)), _f.World.Get<MaterialBlend>(m).Color.X, 3);

        // The list is emptied first so that it does not keep a destroyed entity.
        _f.World.GetBuffer<BuffEntities>(m).Clear();
        _f.World.Destroy(buff);
        _f.Step(0.1f);
        Assert.Equal(new StatusBlendColor { Color = Vector4.One, Alpha = 0 }, _f.World.Get<StatusBlendColor>(m));
        // One step back from 0.8; the target switches at once but the opacity does not jump.
        Assert.Equal(0.6f, _f.World.Get<MaterialBlend>(m).Value, 4);
    }

    [Fact]
    public void TheEarliestBuffWithAColourWinsAndColourlessRowsArePassedOver()
    {
        _f.Combat.BuffRows =
        [
            new BuffConfig { Id = 1, Color = new Vector4(0, 0, 0, 0.5f) },
            new BuffConfig { Id = 2, Color = new Vector4(1, 0.2f, 0, 0.6f) },
            new BuffConfig { Id = 3, Color = new Vector4(0, 1, 0, 0.9f) },
        ];
        var m = Monster();
        // The first buff's row is black and so counts as having no colour, despite its alpha of
        // 0.5. The second wins over the third although the third is more opaque, so order decides
        // and not strength.
        _f.Combat.Buff(m, BuffType.Ice, buffId: 1);
        _f.Combat.Buff(m, BuffType.Ice, buffId: 2);
        _f.Combat.Buff(m, BuffType.Ice, buffId: 3);
        _f.Step();

        var target = _f.World.Get<StatusBlendColor>(m);
        Assert.Equal(new Vector4(1, 0.2f, 0, 1), target.Color);
        Assert.Equal(0.6f, target.Alpha);
    }

    [Theory]
    [InlineData(1.2f, new[] { 0.5f, -0.25f }, 1.5f)]
    [InlineData(1f, new float[0], 1f)]
    [InlineData(2f, new[] { -0.7f, -0.6f }, 0f)]   // at or below -1 in total: gone, never negative
    public void ScaleIsTheBaseTimesTheCreatureScaleBuffs(float origin, float[] factors, float expected)
    {
        var c = _f.Combat.Creature(ECreatureType.Small, Entity.Null, 0, 10, 10);
        // The scale 7 fits none of the expected results, so a system that did not run would fail
        // the test.
        _f.Place(c, Vector3.Zero, 7);
        _f.World.Add(c, new StatusOriginScale { Value = origin });
        foreach (var factor in factors) _f.Combat.Buff(c, BuffType.CreatureScale, new BuffCommonData { AddFactor = factor });
        _f.Global.InPause = true;   // runs while paused
        _f.Step();

        // The factors are summed first and then applied to the base: 1.2 x (1 + 0.5 - 0.25) = 1.5.
        // With -0.7 and -0.6 the sum gives 2 x -0.3 = -0.6, which is raised to 0.
        Assert.Equal(expected, _f.World.Get<LocalTransform>(c).Scale, 5);
    }
}
