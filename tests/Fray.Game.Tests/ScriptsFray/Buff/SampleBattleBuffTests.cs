/*
 * Runs two sample buffs through a whole battle world instead of a few chosen systems.
 * BattleFixture loads the scene and Step advances it; the test requests a monster, then two buffs
 * on it, and reads their effect through BuffHelper. It follows one buff to its expiry and removes
 * the other together with the monster.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Buff;

// Buffs of the sample tables on a monster of the sample Tower battle, through the real factories and the battle clock.
[Collection(TableCollection.Name)]
public sealed class SampleBattleBuffTests
{
    const int Frenzy = 2003, Haste = 2008;

    [Fact]
    public void ARequestedBuffActsInItsFirstFrameExpiresOnTheBattleClockAndGoesWithItsMonster()
    {
        using var battle = new BattleFixture();
        FightData.WallResId = 903;
        var world = battle.World;
        battle.Step(frames: 4);
        battle.Global.MonsterCreateBuffer.Add(new MonsterCreateBuffer { MonsterId = 101, BornPos = new Vector3(0, 0, 10), SourceHp = 1, SourceAtk = 1 });
        battle.Step();
        var monster = world.Query().With<MonsterEnemy>().Single();
        var global = battle.Global;
        // Ecb creates the command buffer inside the argument list and hands it out, so the second
        // request and the playback use the same one.
        BuffHelper.AppendCreateBuffData(global.Entity, Haste, monster, Entity.Null, 0, EBuffFrom.Skill, 1, Ecb(world, out var ecb), 0);
        BuffHelper.AppendCreateBuffData(global.Entity, Frenzy, monster, Entity.Null, 0, EBuffFrom.Skill, 2, ecb, 0);
        ecb.Playback();
        var lookups = BuffLookups.ReadOnly(world);

        // A single frame must turn the requests into buffs with their numbers filled in.
        battle.Step();
        Assert.Equal(0.3f, BuffHelper.GetBuffAddFactor(monster, lookups, BuffType.AtkSpeed));
        Assert.Equal(0.5f, BuffHelper.GetBuffAddFactor(monster, lookups, BuffType.MoveSpeed));
        var start = battle.Global.Time;

        // Haste lasts 3 s (+0.05); frames of 0.25 s.
        while (battle.Global.Time - start < 3.25f)
        {
            // The buff ends after 3.05 s, so it must still act at the checks from 0 to 3.0 s; the
            // loop stops at 3.25 without checking.
            Assert.Equal(0.3f, BuffHelper.GetBuffAddFactor(monster, lookups, BuffType.AtkSpeed));
            battle.Step();
        }
        battle.Step();
        Assert.Equal(0f, BuffHelper.GetBuffAddFactor(monster, lookups, BuffType.AtkSpeed));
        // Haste's entity is gone too, and only Frenzy is left.
        Assert.Equal(1, world.Query().WithPresent<BuffProperties>().Count());

        // What the monster's removal does: all its buffs queued for removal, the monster destroyed in the same frame.
        BuffHelper.RemoveAllBuff(monster, world.GetBufferLookup<BuffEntities>(true), world.GetComponentLookup<BuffTag>(true), Ecb(world, out ecb));
        ecb.AppendToBuffer(global.Entity, new EntityDestroyBuffer { Value = monster });
        ecb.Playback();
        // The second frame leaves time for a buff that outlived its master to be cleaned up.
        battle.Step(frames: 2);
        Assert.False(world.Exists(monster));
        Assert.Equal(0, world.Query().WithPresent<BuffProperties>().Count());
    }

    static EntityCommandBuffer Ecb(World world, out EntityCommandBuffer ecb) => ecb = new EntityCommandBuffer(world);
}
