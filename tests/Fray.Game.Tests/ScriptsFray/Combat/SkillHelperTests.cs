/*
 * Checks how SkillHelper passes trigger events to a creature's skills, queues requests to add or
 * remove skills, destroys skills by id or binding group, and works out cooldowns under interval
 * buffs. The constructor makes a mission entity that holds the request and destroy buffers and
 * gives the player an empty skill list, which Skill fills with bare entities. Triggers, requests
 * and deletions are recorded in a command buffer, so their results are read after Playback. The
 * cooldown tests use no command buffer and check a returned number.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Combat;

public sealed class SkillHelperTests
{
    readonly CombatFixture _f = new();
    readonly Entity _mission;

    public SkillHelperTests()
    {
        _mission = _f.World.CreateEntity();
        _f.World.AddBuffer<CreateSkillBuffer>(_mission);
        _f.World.AddBuffer<RemoveSkillBuffer>(_mission);
        _f.World.AddBuffer<EntityDestroyBuffer>(_mission);
        _f.World.AddBuffer<SkillEntities>(_f.Player);
        // Skills 20 and 21 share group 5, so deleting by one id also reaches the other. Skill 10
        // names no group and is matched by its id.
        _f.SkillRows =
        [
            new SkillConfig { Id = 10 },
            new SkillConfig { Id = 20, BindingGroup = 5 },
            new SkillConfig { Id = 21, BindingGroup = 5 },
        ];
    }

    /// <summary>
    /// Appends a skill to the master's list, so call order is list order, and the tests index into
    /// it. The master must already have a SkillEntities buffer. With tagged false the entry stays
    /// in the list but its entity has no SkillTag.
    /// </summary>
    Entity Skill(Entity master, int id, bool tagged = true)
    {
        var s = _f.World.CreateEntity();
        if (tagged) _f.World.Add(s, new SkillTag { Id = id });
        _f.World.AddBuffer<SkillTriggerData>(s);
        _f.World.GetBuffer<SkillEntities>(master).Add(new SkillEntities { Value = s });
        return s;
    }

    [Fact]
    public void AnEventIsCopiedToEverySkillInListOrder()
    {
        var skills = new[] { Skill(_f.Player, 10), Skill(_f.Player, 20), Skill(_f.Player, 0, tagged: false), Skill(_f.Player, 21) };
        // The call for this creature must pass without an exception and add no event.
        var noSkills = _f.Creature(ECreatureType.Small, Entity.Null, 1);   // no SkillEntities list at all
        var ecb = new EntityCommandBuffer(_f.World);
        var writer = ecb.AsParallelWriter();
        var data = new SkillTriggerData(ESkillTrigger.KillEnemy) { BulletId = 3, BoolValue1 = true, Forward = Vector3.UnitX };
        var skillEntities = _f.World.GetBufferLookup<SkillEntities>(true);
        var tags = _f.World.GetComponentLookup<SkillTag>(true);
        // Recorded first but with sort key 1; the OnDead event below has key 0, so on playback it
        // lands ahead of this one.
        SkillHelper.DoSkillTrigger(_f.Player, skillEntities, tags, data, writer, 1);
        SkillHelper.DoSkillTrigger(_f.Player, skillEntities, tags, new SkillTriggerData(ESkillTrigger.OnDead), writer, 0);
        SkillHelper.DoSkillTrigger(noSkills, skillEntities, tags, data, ecb);
        ecb.Playback();

        // Two events reach each tagged skill. The third entry has no SkillTag and is passed over,
        // while the entry after it is still served.
        Assert.Equal([2, 2, 0, 2], skills.Select(s => _f.World.GetBuffer<SkillTriggerData>(s).Length));
        var first = _f.World.GetBuffer<SkillTriggerData>(skills[0]);
        Assert.Equal(ESkillTrigger.OnDead, first[0].Type);   // lower sort key plays back first
        Assert.Equal(data, first[1]);
    }

    [Fact]
    public void RequestsIgnoreIdsOfZeroOrLess()
    {
        var ecb = new EntityCommandBuffer(_f.World);
        SkillHelper.AddSkill(_mission, _f.Player, 0, Vector3.One, ecb);
        SkillHelper.AddSkill(_mission, _f.Player, -1, Vector3.One, ecb);
        SkillHelper.AddSkill(_mission, _f.Player, 10, Vector3.One, ecb);
        SkillHelper.RemoveSkill(_mission, _f.Player, 0, ecb, 1, 0);
        // RemoveAllSkill finds the ids through the player's list and the tags, so both skills must
        // exist before it is called.
        Skill(_f.Player, 10);
        Skill(_f.Player, 20);
        SkillHelper.RemoveAllSkill(_mission, _f.Player, _f.World.GetBufferLookup<SkillEntities>(true), _f.World.GetComponentLookup<SkillTag>(true), ecb);
        ecb.Playback();

        // The ids 0 and -1 leave no request. StartEntity is the player although the call names no
        // start entity, so it falls back to the master.
        var add = Assert.Single(_f.World.GetBuffer<CreateSkillBuffer>(_mission).AsSpan().ToArray());
        Assert.Equal(new CreateSkillBuffer { Master = _f.Player, StartEntity = _f.Player, SkillId = 10, StartPos = Vector3.One }, add);
        // The RemoveSkill call with id 0 left nothing, so these two requests come from
        // RemoveAllSkill, one per skill with Count 0.
        Assert.Equal([(10, 0, 0), (20, 0, 0)],
            _f.World.GetBuffer<RemoveSkillBuffer>(_mission).AsSpan().ToArray().Select(r => (r.SkillId, r.Count, r.AfterAddSkill)));
    }

    // Player's skills in order: 10, 20, 10, 21, 10. Which are destroyed by (id, maxCount).
    [Theory]
    [InlineData(10, 0, new[] { 0, 2, 4 })]
    [InlineData(10, 2, new[] { 0, 2 })]
    [InlineData(10, 1, new[] { 0 })]
    [InlineData(20, 0, new[] { 1, 3 })]     // the group mate goes too
    [InlineData(21, 1, new[] { 1 })]        // the first of the group in the list
    [InlineData(99, 0, new int[0])]
    public void DeleteSkillByIdAndGroup(int skillId, int maxCount, int[] destroyed)
    {
        using var log = Log.Capture();
        // A maxCount of 0 sets no limit, so id 10 takes indexes 0, 2 and 4, and a maxCount of 2
        // stops after index 2. For id 21 with maxCount 1, index 1 is reached first and uses up the
        // count, although that skill's own id is 20.
        var skills = new[] { Skill(_f.Player, 10), Skill(_f.Player, 20), Skill(_f.Player, 10), Skill(_f.Player, 21), Skill(_f.Player, 10) };
        // A buff that came from skill 20, with an empty update list that starts switched off. It
        // shows whether deleting a skill also reaches the buffs that skill gave.
        var skillBuff = _f.Buff(_f.Player, BuffType.Crit, from: EBuffFrom.Skill, fromId: 20);
        _f.World.AddBuffer<BuffUpdateBuffer>(skillBuff, false);
        var ecb = new EntityCommandBuffer(_f.World);
        SkillHelper.DeleteSkill(_f.Player, skillId, ecb, _f.Cache(), _mission, _f.World.GetBufferLookup<SkillEntities>(true),
            _f.World.GetComponentLookup<SkillTag>(true), _f.Buffs.BuffEntities, _f.Buffs.BuffTag, maxCount);
        ecb.Playback();

        // The destroy requests must come in list order, since the sequences are compared element
        // by element.
        Assert.Equal(destroyed.Select(i => skills[i]), _f.World.GetBuffer<EntityDestroyBuffer>(_mission).AsSpan().ToArray().Select(d => d.Value));
        // Index 1 is the skill with id 20. When it is destroyed its buff gets one update; deleting
        // skills with id 10 leaves the buff alone.
        Assert.Equal(destroyed.Contains(1) ? 1 : 0, _f.World.GetBuffer<BuffUpdateBuffer>(skillBuff).Length);
        Assert.Equal(skillId == 99, log.Contains(LogLevel.Error, "RemoveSkill Skill.tab 找不到SkillId:99"));
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(1f, 1f)]
    [InlineData(20f, 2f / 11f)]
    [InlineData(-0.5f, 4f)]
    [InlineData(-1f, float.PositiveInfinity)]   // the caller must not store it
    public void SkillCooldownShrinksWithIntervalBuffs(float intervalFactor, float expected)
    {
        // The range matters for the factor 20, which counts as no more than 10: 2 / (1 + 10) =
        // 2/11.
        _f.AttrRows = [new AttrConfig { Id = EAttr.AtkSpeed, Min = -10, Max = 10 }];
        // A factor of 0 adds no buff, so that case checks the plain cooldown of 2. CheckInt2 holds
        // the id of the skill the buff applies to, here 10.
        if (intervalFactor != 0) _f.Buff(_f.Player, BuffType.SkillTriggerInterval, new BuffCommonData { AddFactor = intervalFactor, CheckInt2 = 10 });
        // The cooldown is divided by 1 + factor: 2 / (1 + 1) = 1 and 2 / (1 - 0.5) = 4. A factor
        // of -1 divides by zero, which in float arithmetic gives infinity and no exception.
        Assert.Equal(expected, SkillHelper.CalcSkillCd(2, _f.SkillRows[0], _f.Player, _f.Lookups()), 5);
    }

    [Fact]
    public void SkillCooldownShrinksWithAttackSpeedThroughItsOwnBuffs()
    {
        _f.AttrRows = [new AttrConfig { Id = EAttr.AtkSpeed, Min = -10, Max = 10 }];
        _f.Attr.AtkSpeed = 2;
        Assert.Equal(2f, SkillHelper.CalcSkillCd(2, _f.SkillRows[0], _f.Player, _f.Lookups()), 5);   // speed alone does nothing
        // The buff's factor is multiplied by the attack speed: 0.5 * 2 = 1, so the cooldown
        // becomes 2 / (1 + 1) = 1.
        _f.Buff(_f.Player, BuffType.SkillTriggerIntervalByAtkSpeed, new BuffCommonData { AddFactor = 0.5f, CheckInt1 = 0, CheckInt2 = 10 });
        _f.Buff(_f.Player, BuffType.SkillTriggerIntervalByAtkSpeed, new BuffCommonData { AddFactor = 9, CheckInt2 = 11 });   // another skill's
        Assert.Equal(1f, SkillHelper.CalcSkillCd(2, _f.SkillRows[0], _f.Player, _f.Lookups()), 5);
    }
}
