using System.Numerics;
using Fray.Player;

namespace Fray.Game.Tests.ScriptsFray.Player;

// Walking, placing, choosing targets and turning run every frame: once warm they allocate nothing.
public sealed class SquadFrameAllocationTests
{
    [Fact]
    public void AWarmSquadFrameAllocatesNothing()
    {
        using var s = new SquadFixture();
        s.F.GunRows = [new GunConfig { Id = 1, Range = 10, TargetMethod = EGunTarget.NoSame }];
        // Without their rows the attribute clamps log a miss every frame, which is the allocation of an error path.
        s.F.AttrRows = [new AttrConfig { Id = EAttr.MoveSpeed, Min = -1, Max = 10 }, new AttrConfig { Id = EAttr.AtkRange, Min = 0, Max = 100 }];
        s.AttachCache();
        for (var i = 0; i < 8; i++) s.Monster(new Vector3(i - 4, 0, 6 + i));
        for (var i = 0; i < 4; i++) s.Character(i, gunId: 1);
        s.World.Set(s.Mission, new InputProperties { MoveMode = EMoveJoyMode.Walk, MoveDirection = new Vector2(0, 1), MovePercent = 1 });
        s.Add<PlayerMoveSystem>();
        s.Add<CharacterTargetSystem>();
        s.Add<CreatureForwardSystem>();
        s.Settle();
        s.Step(0.05f, frames: 30);

        var targets = s.World.GetSystem<CharacterTargetSystem>()!;
        var move = s.World.GetSystem<PlayerMoveSystem>()!;
        var forward = s.World.GetSystem<CreatureForwardSystem>()!;
        var frame = new Fray.Engine.FrameTime(0.05f, 0.05f, 0, 0, 0, 1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 30; i++)
        {
            targets.Update(frame);
            move.Update(frame);
            forward.Update(frame);
        }
        s.World.CompleteJobs();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
