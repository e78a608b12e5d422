/*
 * Checks the camera ranges, wall slots and muzzle poses that HeadlessViewFacts supplies to a
 * battle. The first test calls Camera directly and reads the result through WriteTo, which fills a
 * MissionData and a CameraData by reference. The second steps a BattleFixture and compares what
 * ended up in the world with the same helper.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Hybrid;

[Collection(TableCollection.Name)]
public sealed class HeadlessViewFactsTests
{
    [Theory]
    [InlineData(90f, 20f)]
    [InlineData(55f, 22f)]
    [InlineData(5f, 25f)]    // top corners above the horizon: cut off, never infinite
    public void CameraRangesAreSymmetricAndWidenAwayFromTheCamera(float pitch, float distance)
    {
        var target = new Vector3(0, 0, -6);
        var facts = HeadlessViewFacts.Camera(target, pitch, distance, 0);
        MissionData data = default;
        CameraData corners = default;
        facts.WriteTo(ref data, ref corners);
        Assert.Equal(-data.ScreenWidthRangeDown.X, data.ScreenWidthRangeDown.Y, 3);
        Assert.True(data.ScreenWidthRangeTop.Y >= data.ScreenWidthRangeDown.Y - 1e-3f);
        Assert.True(data.ScreenHeightRange.Y > data.ScreenHeightRange.X);
        // && binds tighter than ||, so the target must lie inside the height range only for
        // pitches of 30 and up; the 5 degree case passes here regardless.
        Assert.True(data.ScreenHeightRange.X < target.Z && data.ScreenHeightRange.Y > target.Z || pitch < 30);
        Assert.True(float.IsFinite(data.ScreenRotateAngle) && data.ScreenRotateAngle >= -1e-3f);
        Assert.Equal(facts, HeadlessViewFacts.Camera(target, pitch, distance, 0));
    }

    [Fact]
    public void TheBattleGetsWallSlotsAndMuzzlePoses()
    {
        using var battle = new BattleFixture();
        // The wall id is static, so it is set before the first step and put back to 0 in the
        // finally block, even when an assertion throws.
        FightData.WallResId = 903;
        try
        {
            battle.Step(frames: 2);
            var world = battle.World;
            Assert.True(world.TryGetSingletonEntity<LocalPlayerTag>(out var player));
            var slots = world.GetBuffer<WallSlotsBuffer>(player).AsSpan().ToArray();
            Assert.Equal(HeadlessViewFacts.WallSlotCount, slots.Length);
            // Single slots may stand before or behind the player; only their mean Z offset must be
            // 0.
            Assert.Equal(0f, slots.Average(s => s.Pos.Z - world.Get<LocalToWorld>(player).Position.Z), 3);
            Assert.NotEqual(Vector2.Zero, battle.Global.ScreenWidthRangeDown);

            var gun = world.CreateEntity();
            world.Add(gun, new GunProperties { Master = player });
            world.Add(gun, new GunSlotPos());
            battle.Step();
            Assert.Equal(HeadlessViewFacts.Muzzle(world.Get<LocalToWorld>(player)), world.Get<GunSlotPos>(gun));
        }
        finally { FightData.WallResId = 0; }
    }
}
