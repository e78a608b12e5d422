/*
 * Checks that MonsterDestroySystem.EffectPos keeps the monster's x and z and takes the height from
 * the slot: 1.5 is the scaled centre height for slot 2, and slots 1 and -4 give 0.2.
 */
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Monster;

public sealed class MonsterDestroySystemTests
{
    [Theory]
    [InlineData(0, 0.75f)]
    [InlineData(2, 1.5f)]
    [InlineData(1, 0.2f)]
    [InlineData(-4, 0.2f)]
    public void TheDeathEffectStandsAtItsSlot(int slot, float y)
    {
        var t = LocalTransform.FromPositionRotationScale(new Vector3(1, 0, 2), Quaternion.Identity, 1.5f);
        var creature = new CreatureProperties { CenterLocal = new Vector3(0, 1, 0), HeadLocal = new Vector3(0, 2, 0) };
        Assert.Equal(new Vector3(1, y, 2), MonsterDestroySystem.EffectPos(slot, t, creature));
    }
}
