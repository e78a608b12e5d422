using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Monster;

// The monster requests in the sample Tower battle, with its real templates and tables.
[Collection(TableCollection.Name)]
public sealed class SampleBattleMonsterTests
{
    [Fact]
    public void RequestsOfOneFrameBecomeMonstersInTheNext()
    {
        using var battle = new BattleFixture();
        FightData.WallResId = 903;
        var world = battle.World;
        battle.Step(frames: 4);
        Assert.True(world.TryGetSingletonEntity<LocalPlayerTag>(out var player));
        var global = battle.Global;
        global.SummonCreateBuffer.Add(new SummonMonsterCreateBuffer
        {
            MonsterId = 501, Parent = player, CreatureType = ECreatureType.Turret, IsTurret = true, DestroyOnWaveEnd = true,
        });
        global.MonsterCreateBuffer.Add(new MonsterCreateBuffer { MonsterId = 101, BornPos = new Vector3(0, 0, 10), SourceHp = 1, SourceAtk = 1 });
        Assert.Equal(0, world.Query().With<MonsterProperties>().Count());

        // A frame shorter than the new monster's 0.1 s damage ban, so the ban is still on after it.
        battle.Step(0.05f);
        var turret = world.Query().With<MonsterTurretSlot>().Single();
        Assert.Equal(new MonsterTurretSlot { Type = ESkillAction.SummonTurret, Slot = 0 }, world.Get<MonsterTurretSlot>(turret));
        var offset = world.Get<LocalTransform>(turret).Position - world.Get<LocalToWorld>(player).Position;
        Assert.Equal((0f, 1f), (offset.X, offset.Z));
        Assert.Equal(ETeamId.Player, world.Get<CreatureProperties>(turret).Team);
        Assert.Contains(world.GetBuffer<SummonEntities>(player).AsSpan().ToArray(), s => s.Value == turret && s.DestroyOnWaveEnd);
        var enemy = world.Query().With<MonsterEnemy>().Single();
        Assert.Equal(101, world.Get<MonsterProperties>(enemy).Id);
        Assert.True(world.IsEnabled<DisableHurtTag>(enemy));
        Assert.Equal(0, global.SummonCreateBuffer.Length + global.MonsterCreateBuffer.Length);
    }
}
