using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Combat;

// The move counter's skill event and the monster speed read from the creature's buffs and the player's attributes.
public sealed class CreatureMoveTests
{
    readonly CombatFixture _f = new();

    [Theory]
    [InlineData(new[] { 0.5f, 0.4f }, 0)]
    [InlineData(new[] { 0.5f, 0.5f }, 1)]      // exactly 1 counts
    [InlineData(new[] { 2.5f, 0.9f, 0.1f }, 2)] // the rest of 2.5 is dropped
    public void OnMove1MReachesTheSkillsOncePerWholeUnit(float[] moves, int events)
    {
        var monster = _f.Creature(ECreatureType.Small, Entity.Null, 1);
        _f.World.AddBuffer<SkillEntities>(monster);
        var skill = _f.World.CreateEntity();
        _f.World.Add(skill, new SkillTag { Id = 4 });
        _f.World.AddBuffer<SkillTriggerData>(skill);
        _f.World.GetBuffer<SkillEntities>(monster).Add(new SkillEntities { Value = skill });

        var move = new StatusMove();
        var ecb = new EntityCommandBuffer(_f.World);
        var writer = ecb.AsParallelWriter();
        for (var i = 0; i < moves.Length; i++)
        {
            var skills = _f.World.GetBufferLookup<SkillEntities>(true);
            var tags = _f.World.GetComponentLookup<SkillTag>(true);
            if (i % 2 == 0) CreatureHelper.CountMoveDist(monster, ref move, moves[i], skills, tags, ecb);
            else CreatureHelper.CountMoveDist(monster, ref move, moves[i], skills, tags, writer, i);
        }
        ecb.Playback();

        var got = _f.World.GetBuffer<SkillTriggerData>(skill);
        Assert.Equal(events, got.Length);
        for (var i = 0; i < got.Length; i++) Assert.Equal(new SkillTriggerData(ESkillTrigger.OnMove1M), got[i]);
    }

    [Theory]
    [InlineData(false, ETeamId.Monster, 0f, 0f, 0.5f, 3f)]      // 2 x 1 x 1.5 from the player's enemy speed
    [InlineData(false, ETeamId.Player, 0f, 0f, 0.5f, 2f)]       // enemy speed is for the monster team only
    [InlineData(false, ETeamId.Monster, 1f, 0.5f, 0f, 4.5f)]    // (2 + 1) x 1.5
    [InlineData(false, ETeamId.Monster, 0f, -2f, 0.5f, 0.75f)]  // slowed to 0: the floor holds
    [InlineData(true, ETeamId.Monster, 1f, 0.5f, 0.5f, 0.2f)]   // ice: 2 x (1 - 0.9), speed buffs and the floor ignored
    public void MonsterSpeedFromBuffsAndAttributes(bool ice, ETeamId team, float addValue, float addFactor, float enemySpeed, float expected)
    {
        var monster = _f.Creature(ECreatureType.Small, Entity.Null, 1);
        if (ice) _f.Buff(monster, BuffType.Ice);
        if (addValue != 0 || addFactor != 0) _f.Buff(monster, BuffType.MoveSpeed, new BuffCommonData { AddValue = addValue, AddFactor = addFactor });
        _f.Attr.EnemySpeed = enemySpeed;
        Assert.Equal(expected, CreatureHelper.CalcMonsterMoveSpeed(2, monster, team, _f.Lookups(), _f.Player, 1), 0.0001f);
    }
}
