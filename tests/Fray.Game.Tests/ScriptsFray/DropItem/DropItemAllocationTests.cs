using System.Numerics;
using Fray.Creature;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Game.Tests.ScriptsFray.DropItem;

// One busy frame of the systems added with the drop items allocates nothing once warm: items thrown, lying and
// flying, pickups of every kind, a volley, a dash, a pull, regeneration ticks, the ground check and list pruning.
public sealed class DropItemAllocationTests
{
    [Fact]
    public void AWarmBusyFrameAllocatesNothing()
    {
        var f = new DropItemFixture(EPlayMode.Move)
        {
            Rows = [new DropItemConfig { Id = 4, Action = EDropItemAction.AddGold, PickupSound = 3, RotateSpeed = 90 }],
        };
        var w = f.World;
        // Every row the frame reads, so no miss is logged (a logged miss allocates its message).
        var combat = f.Systems.Combat;
        combat.LocalPlayerRows = [new LocalPlayerConfig { Id = 1, PickupRadius = 3 }];
        combat.AttrRows = [.. new[] { EAttr.MaxHp, EAttr.HpRecovery, EAttr.ExpFactor, EAttr.PickRange }.Select(a => new AttrConfig { Id = a, Min = -1000, Max = 100000 })];
        foreach (var type in new[]
                 {
                     typeof(PhysicsSystem), typeof(AttrHpRecoverySystem), typeof(CreatureShootBulletSystem), typeof(CreatureDashEnterSystem),
                     typeof(CreatureDashUpdateSystem), typeof(CreatureAbsorbSystem), typeof(CreatureCheckGroundSystem), typeof(CreatureEntitiesDestroySystem),
                 })
            w.GetOrCreateSystem(type);
        w.Add(f.Global.Entity, new CameraData());
        w.Add(f.Player, new StatusHpRecovery { Point = 1 });
        w.Add(f.Player, new StatusDead(), false);
        w.Add(f.Player, new DisableHurtTag(), false);
        f.Systems.Combat.Attr.HpRecovery = 1000;
        { var g = f.Global; g.InWave = true; }
        var monsters = new Entity[4];
        for (var i = 0; i < monsters.Length; i++) monsters[i] = f.Systems.Creature(new Vector3(i, 0, 5));

        var items = new List<Entity>();
        void Busy(int frame)
        {
            // The same number of items every frame, so the command buffers keep their warm size.
            foreach (var old in items) w.Destroy(old);
            items.Clear();
            for (var i = 0; i < 6; i++)
            {
                var item = f.Item(4, new Vector3(i - 3, 0, 1));
                w.SetEnabled<DropItemInitTag>(item, true);
                items.Add(item);
            }
            f.Pick(new PickupBuffer { Action = EDropItemAction.AddHp, Param1 = 0.1 }, new PickupBuffer { Action = EDropItemAction.AddMaterial, Value = 2 },
                new PickupBuffer { Action = EDropItemAction.AddGold, Value = 2 }, new PickupBuffer { Action = EDropItemAction.Magnet },
                new PickupBuffer { Action = EDropItemAction.CastSkill, Param1 = 5, Param2 = 1 });
            foreach (var m in monsters)
            {
                w.GetBuffer<ShootBulletBuffer>(m).Add(new ShootBulletBuffer { BulletId = 1, IntervalShootCount = 1, MaxContTime = 0.5f, ShootInterval = 0.1f });
                w.SetEnabled<ShootBulletBuffer>(m, true);
                w.Set(m, new EnterDashTag { Pos = new Vector3(frame, 0, 9), Speed = 12 });
                w.SetEnabled<EnterDashTag>(m, true);
                w.Set(m, new StatusAbsorb { Target = Vector3.Zero, Speed = 1 });
                w.SetEnabled<StatusAbsorb>(m, true);
            }
            // The request buffers are drained by their factories, which this fixture leaves out.
            var g = f.Global;
            g.BulletCreateBuffer.Clear();
            g.EffectCreateBuffer.Clear();
            g.EffectDestroyBuffer.Clear();
            g.PlaySoundBuffer.Clear();
            g.CreateSkillBuffer.Clear();
            g.RemoveSkillBuffer.Clear();
            g.EntityDestroyBuffer.Clear();
            w.GetBuffer<CreatureStatusProcessBuffer>(f.Player).Clear();
            w.GetBuffer<UIUpdateBuffer>(f.Player).Clear();
            w.GetBuffer<SkillTriggerData>(f.Skill).Clear();
        }

        // Warm: the first arrivals, pickups and skill removals come some frames in.
        for (var frame = 1; frame <= 12; frame++)
        {
            Busy(frame);
            f.Step();
        }
        Assert.Equal(0, FrameAllocations.Steadiest(() => f.Step(), k => Busy(13 + k)));
        Assert.NotEmpty(f.Global.BulletCreateBuffer.AsSpan().ToArray());
    }
}
