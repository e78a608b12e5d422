using System.Numerics;

namespace Fray.Game.Tests.ScriptsFray.Bullet;

// A warm bullet frame allocates nothing: moving, sweeping, overlapping, hitting with re-hit records, and ending.
public sealed class BulletFrameAllocationTests : IDisposable
{
    readonly BulletSystemFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void AWarmFrameAllocatesNothing()
    {
        _f.Rows =
        [
            new BulletConfig { Id = 1, ClassId = 10, Scale = 1, Velocity = 10 },
            new BulletConfig { Id = 2, ClassId = 10, Scale = 1, Velocity = 40, BombRadius = 2 },
        ];
        var monsters = new List<Fray.Engine.Ecs.Entity>();
        for (var i = 0; i < 20; i++)
        {
            monsters.Add(_f.Monster(new Vector3(i * 3, 0, 2)));
            // A slow bullet resting in each monster is hit again every frame (no re-hit interval); a fast one sweeps.
            _f.Bullet(1, new Vector3(i * 3, 0, 2), Vector3.UnitZ);
            var fast = _f.Bullet(2, new Vector3(i * 3, 0, 8), Vector3.UnitZ, speed: 40);
            _f.Props(fast).ShootPos = new Vector3(i * 3, 0, -2);
            _f.Props(fast).MaxDamageCount = 0;
        }
        for (var frame = 0; frame < 3; frame++)
        {
            _f.Step(0.02f);
            Clear(monsters);
        }
        var allocated = FrameAllocations.Steadiest(() => _f.World.Update(0.02f), k =>
        {
            if (k > 0) Clear(monsters);
            _f.Refresh();
        }, tries: 3);
        Assert.True(_f.Damages(monsters[0]).Length > 0);
        Assert.Equal(0, allocated);
    }

    void Clear(List<Fray.Engine.Ecs.Entity> monsters)
    {
        // What the creature hit and skill systems would consume.
        foreach (var m in monsters) _f.World.GetBuffer<DamageBuffer>(m).Clear();
        _f.ClearEvents(_f.Hero);
    }
}
