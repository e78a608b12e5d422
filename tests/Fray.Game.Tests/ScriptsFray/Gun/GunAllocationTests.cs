using System.Numerics;

namespace Fray.Game.Tests.ScriptsFray.Gun;

// The gun group runs every frame of a battle: once warm, its frames allocate nothing on the main thread.
public sealed class GunAllocationTests
{
    [Fact]
    public void SteadyFramesOfShotsAndReloadsAllocateNothing()
    {
        var row = GunFixture.DefaultRow with
        {
            FireRate = 8,
            ClipCount = 3,
            Rarity1 = new GunRarityData(1, 0.25f, 0, 0),
            MuzzleResId = 501,
            MuzzleScaleWithRange = 10,
            ScatteringAngle = 10,
            ShootSound = CacheHelper.CreateRandomArray([1, 2]),
            ReloadSound = CacheHelper.CreateRandomArray([5]),
            ShootShakeRadius = 1,
            ShootShakeTime = 0.1f,
        };
        using var f = new GunFixture(row);
        for (var i = 1; i < 16; i++) f.AddGun(f.AddHero(new Vector3(i, 0, 0)), row);
        var global = f.Global;
        void Frame()
        {
            f.Step();
            // Served by the factories in a real battle.
            global.BulletCreateBuffer.Clear();
            global.EffectCreateBuffer.Clear();
            global.PlaySoundBuffer.Clear();
            global.PlayCameraShakeBuffer.Clear();
        }
        for (var i = 0; i < 30; i++) Frame();

        var allocated = FrameAllocations.Steadiest(() =>
        {
            for (var i = 0; i < 8; i++) Frame();
        }, tries: 4);

        Assert.Equal(0, allocated);
    }
}
