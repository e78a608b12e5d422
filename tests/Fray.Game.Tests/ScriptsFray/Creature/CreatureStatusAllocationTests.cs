using System.Numerics;
using Fray.Creature;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Creature;

// The buff group and the status systems of one busy frame (a buff applied and another removed, a knock-back asked
// and a push running, a cooldown, bans, a taunt, a freeze entering and exiting) allocate nothing once warm.
public sealed class CreatureStatusAllocationTests
{
    [Fact]
    public void AWarmFrameAllocatesNothing()
    {
        var f = new CreatureSystemFixture(typeof(BuffRemoveSystem), typeof(BuffUpdateSystem), typeof(CreatureAddForceSystem),
            typeof(CreatureFreezeSystem), typeof(CreatureRepelStartSystem), typeof(CreatureRepelSystem), typeof(CreatureRepelCdSystem),
            typeof(CreatureDisableHurtSystem), typeof(CreatureDisableMoveSystem), typeof(CreatureForceTargetSystem));
        f.BuffRows = [new BuffConfig { Id = 1, BuffType = BuffType.MoveSpeed, RemoveEffectId = 3, Param1 = 0.5 }];
        var w = f.World;
        var creatures = new Entity[8];
        var buffs = new Entity[8];
        for (var i = 0; i < creatures.Length; i++)
        {
            creatures[i] = f.Creature(new Vector3(i, 0, 0), repelCd: i % 2 == 0 ? 0 : 0.05f);
            buffs[i] = f.Buff(creatures[i], 1);
        }

        void Busy(int frame)
        {
            foreach (var e in creatures)
            {
                w.Set(e, new RepelStartTag { Forward = Vector3.UnitX, Force = 1 });
                w.SetEnabled<RepelStartTag>(e, true);
                w.Set(e, new AddForceTag { Force = Vector3.UnitY });
                w.SetEnabled<AddForceTag>(e, true);
                w.Set(e, new DisableHurtTag { ContTime = 10 });
                w.SetEnabled<DisableHurtTag>(e, true);
                w.Set(e, new DisableMoveTag { ContTime = 10 });
                w.SetEnabled<DisableMoveTag>(e, true);
                w.Set(e, new StatusForceTarget { DestroyDelay = 10 });
                w.SetEnabled<StatusForceTarget>(e, true);
                w.Set(e, new EnterFreezeTag { Uid = (uint)frame });
                w.SetEnabled<EnterFreezeTag>(e, true);
                w.Set(e, new ExitFreezeTag { Uid = (uint)frame - 1 });
                w.SetEnabled<ExitFreezeTag>(e, true);
            }
            // Removed buffs are never destroyed here (nothing serves the destroy requests), so they can go again.
            for (var i = 0; i < buffs.Length; i++) f.Queue(buffs[i], i % 2 == 0 ? EBuffUpdate.Add : EBuffUpdate.Remove);
            // The mission's request buffers are drained by their factories, which this fixture leaves out.
            w.GetBuffer<EffectCreateBuffer>(f.Global.Entity).Clear();
            w.GetBuffer<DestroyEffectByFrom>(f.Global.Entity).Clear();
            w.GetBuffer<EntityDestroyBuffer>(f.Global.Entity).Clear();
        }

        for (var frame = 1; frame <= 3; frame++)
        {
            Busy(frame);
            f.Step();
        }
        var last = 3;
        Assert.Equal(0, FrameAllocations.Steadiest(() => f.Step(), _ => Busy(++last)));
        Assert.Equal([new StatusFreeze { Uid = (uint)last }], w.GetBuffer<StatusFreeze>(creatures[0]).AsSpan().ToArray());
    }
}
