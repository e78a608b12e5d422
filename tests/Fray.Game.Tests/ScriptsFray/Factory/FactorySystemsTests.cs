/*
 * Runs the buff, effect, destroy and skill factories as systems in a small combat world. Tests
 * append requests to buffers on the global entity, call World.Update, and check both the entities
 * made and what is left in the buffers. Buff requests wait until a LocalPlayerTag exists, so most
 * tests call MakeLocal first, whereas destroys need no local player. The drop piles are tested
 * apart from the update, by calling the static methods of FactoryDropItemSystem with a command
 * buffer and a prepared generator.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.ScriptsFray.Combat;

namespace Fray.Game.Tests.ScriptsFray.Factory;

// The request-buffer factories: frame timing, backwards walk, buff queue limits, element reports, effect thinning,
// destroys and the drop piles.
public sealed class FactorySystemsTests
{
    readonly CombatFixture _f = new();
    readonly Entity _monster;
    readonly GlobalAspect _global;

    public FactorySystemsTests()
    {
        var w = _f.World;
        _f.BuffRows =
        [
            new BuffConfig { Id = 1, BuffType = BuffType.Fire, Duration = 3 },
            new BuffConfig { Id = 2, BuffType = BuffType.MoveSpeed, Duration = 3, SourceLimit = true },
            new BuffConfig { Id = 3, BuffType = BuffType.MoveSpeed, Duration = 3, CountLimit = 1 },
            new BuffConfig { Id = 4, BuffType = BuffType.MoveSpeed, Duration = 3, CountLimit = 3 },
            new BuffConfig { Id = 5, BuffType = BuffType.MoveSpeed, Duration = 3, EffectId = 40 },
        ];
        _f.SkillRows =
        [
            new SkillConfig { Id = 70, End1 = new SkillActionConfig { Action = ESkillAction.SummonTurret, Param1 = 50 } },
            new SkillConfig { Id = 88 },
        ];
        _f.ResourceRows = [new ResourceConfig { Id = 40, Scale = 1 }];
        _monster = _f.Creature(ECreatureType.Small, Entity.Null, 1);
        w.GetRef<CreatureProperties>(_monster).Team = ETeamId.Monster;
        // Added switched off, so the monster counts as alive until a test enables the component.
        w.Add(_monster, new StatusDead(), false);
        w.Add(_monster, new CreatureTag());
        w.AddBuffer<AddedElementList>(_monster);
        w.AddBuffer<UIUpdateBuffer>(_f.Player);
        foreach (var c in new[] { _monster, _f.Player }) w.Add(c, LocalTransform.FromPosition(Vector3.Zero));
        _global = _f.Global;
        // The request buffers live on this one entity; tests and factories alike append to them,
        // and the factories empty them.
        var m = _global.Entity;
        w.Add(m, new MissionInitialized());
        w.AddBuffer<CreateBuffData>(m);
        w.AddBuffer<DamageNumberCreateBuffer>(m);
        w.AddBuffer<DestroyEffectByFrom>(m);
        w.AddBuffer<DropItemCreateBuffer>(m);
        w.AddBuffer<RemoveSkillBuffer>(m);
        w.AddBuffer<CreateSkillBuffer>(m);
        var cache = w.CreateEntity();
        w.AddManaged(cache, _f.Cache());
        w.CreateSystem<FactoryBuffSystem>();
        w.CreateSystem<FactoryEffectSystem>();
        w.CreateSystem<FactoryDestroyEntitySystem>();
        w.CreateSystem<FactorySkillDeleteSystem>();
        w.CreateSystem<FactorySkillSystem>();
    }

    /// <summary>
    /// Left out of the constructor so that a test can first watch requests wait without a local
    /// player.
    /// </summary>
    void MakeLocal() => _f.World.Add(_f.Player, new LocalPlayerTag { Id = 1 });

    /// <summary>
    /// Asks for a buff on the monster with the player as its source. The fromId tells sources apart
    /// for SourceLimit, and atkFactor serves as a label by which BuffFactors recognises the
    /// request.
    /// </summary>
    void RequestBuff(int buffId, int fromId, float atkFactor) =>
        _global.CreateBuffData.Add(FactoryRequests.CreateBuffData(_monster, buffId, _f.Player, 0, EBuffFrom.Skill, fromId, atkFactor));

    /// <summary>
    /// Reads the factors in the order of the monster's buff list, which is the order of creation.
    /// </summary>
    float[] BuffFactors() => _f.World.GetBuffer<BuffEntities>(_monster).AsSpan().ToArray()
        .Select(b => _f.World.Get<BuffProperties>(b.Value).AtkFactor).ToArray();

    [Fact]
    public void RequestsWaitForTheLocalPlayerAndAreServedInTheNextUpdate()
    {
        RequestBuff(1, 1, 1);
        _f.World.Update(0.1f);
        Assert.Empty(BuffFactors());
        // The request is kept while there is no local player, not thrown away, so the next update
        // can still serve it.
        Assert.Equal(1, _global.CreateBuffData.Length);
        MakeLocal();
        _f.World.Update(0.1f);
        Assert.Equal([1f], BuffFactors());
        Assert.Equal(0, _global.CreateBuffData.Length);
    }

    // Three requests of one update with factors 1, 2, 3 in append order; the walk is backwards, so 3 comes first.
    [Theory]
    [InlineData(2, true, new[] { 3f })]             // SourceLimit: same source, only the later one
    [InlineData(2, false, new[] { 3f, 2f, 1f })]    // SourceLimit: different sources all pass
    [InlineData(3, false, new[] { 3f })]            // CountLimit 1: one per master and update, any source
    [InlineData(4, false, new[] { 3f, 2f, 1f })]    // CountLimit 3 never drops in the queue
    public void TheQueueLimitsServeTheLaterRequestFirst(int buffId, bool sameSource, float[] created)
    {
        MakeLocal();
        // The loop counter is the factor and, unless the source is shared, also the source id.
        // With limit 2 and shared source 7, factor 3 is met first and accepted, then 2 and 1 are
        // refused.
        for (var i = 1; i <= 3; i++) RequestBuff(buffId, sameSource ? 7 : i, i);
        _f.World.Update(0.1f);
        Assert.Equal(created, BuffFactors());
    }

    // What a factory requests while it serves (a buff's looped effect, a deleted skill's follow-up) waits for the next
    // frame like every other request, whichever factory serves it.
    [Fact]
    public void RequestsMadeWhileServingAreServedInTheNextFrame()
    {
        var w = _f.World;
        MakeLocal();
        // The follow-up skill 88 goes to the player, who therefore needs a skill list to receive
        // it and a transform to be accepted as owner.
        w.Add(_f.Player, new CreatureTag());
        w.AddBuffer<SkillEntities>(_f.Player);
        w.Add(_f.Player, new LocalToWorld());
        RequestBuff(5, 1, 1);
        _global.RemoveSkillBuffer.Add(FactoryRequests.RemoveSkillBuffer(_f.Player, 70, 1, 88));
        w.Update(0.1f);
        Assert.Equal([1f], BuffFactors());
        // Buff 5 exists already, but its effect 40 is still only a request; the follow-up skill
        // below is in the same state. The second update turns both into entities.
        Assert.Equal(0, w.Query().With<EffectProperties>().Count());
        Assert.Equal(1, _global.EffectCreateBuffer.Length);
        Assert.Equal(0, w.GetBuffer<SkillEntities>(_f.Player).Length);
        Assert.Equal(1, _global.CreateSkillBuffer.Length);
        w.Update(0.1f);
        Assert.Equal(1, w.Query().With<EffectProperties>().Count());
        Assert.Equal(1, w.GetBuffer<SkillEntities>(_f.Player).Length);
    }

    [Fact]
    public void AFirstFireBuffOnAnEnemyReportsItsElementOnce()
    {
        MakeLocal();
        RequestBuff(1, 1, 1);
        RequestBuff(1, 2, 1);
        _f.World.Update(0.1f);
        // The list is read as it stood at the start of the update, so both report it.
        var reports = _f.World.GetBuffer<UIUpdateBuffer>(_f.Player).AsSpan().ToArray().Where(u => u.Type == UIEventToTS.AddElement).ToArray();
        Assert.Equal([1f, 1f], reports.Select(r => r.Param1));
        Assert.Equal(ElementType.Fire, _f.World.GetBuffer<AddedElementList>(_monster)[0].Value);
        // By now the monster's list holds Fire from the first update, so this third request adds
        // no report.
        RequestBuff(1, 3, 1);
        _f.World.Update(0.1f);
        // Nothing empties this buffer between the updates, so the two earlier reports are still in
        // it and an unchanged count of 2 means no new one.
        Assert.Equal(2, _f.World.GetBuffer<UIUpdateBuffer>(_f.Player).AsSpan().ToArray().Count(u => u.Type == UIEventToTS.AddElement));
    }

    [Fact]
    public void DeadEnemiesGetNoBuffsButADeadLocalPlayerDoes()
    {
        MakeLocal();
        _f.World.SetEnabled<StatusDead>(_monster, true);
        RequestBuff(1, 1, 1);
        _global.CreateBuffData.Add(FactoryRequests.CreateBuffData(_f.Player, 1, _f.Player, 0, EBuffFrom.Skill, 1, 1));
        _f.World.Update(0.1f);
        Assert.Empty(BuffFactors());
        Assert.Single(_f.World.GetBuffer<BuffEntities>(_f.Player).AsSpan().ToArray());
    }

    /// <summary>
    /// At low quality a buff effect is still made with 15 alive and refused with 16. The last two
    /// rows change one condition each, the origin or the quality, and the effect is made despite
    /// the 16.
    /// </summary>
    [Theory]
    [InlineData(EEffectFrom.Buff, 15, EnumResolution.Low, true)]
    [InlineData(EEffectFrom.Buff, 16, EnumResolution.Low, false)]
    [InlineData(EEffectFrom.Gun, 16, EnumResolution.Low, true)]
    [InlineData(EEffectFrom.Buff, 16, EnumResolution.High, true)]
    public void BuffEffectsThinOutAtLowQuality(EEffectFrom from, int alive, EnumResolution quality, bool created)
    {
        MakeLocal();
        // The tag alone makes an entity count as a living buff effect. These have no
        // EffectProperties, so the query below finds only an effect made by the request.
        for (var i = 0; i < alive; i++) _f.World.Add(_f.World.CreateEntity(), new BuffEffectTag());
        _global.Data.Quality = quality;
        _global.EffectCreateBuffer.Add(new EffectCreateBuffer { ResourceId = 40, From = from, FromId = 1 });
        _f.World.Update(0.1f);
        Assert.Equal(created ? 1 : 0, _f.World.Query().With<EffectProperties>().Count());
        // A refused request is consumed as well and does not come back in a later frame.
        Assert.Equal(0, _global.EffectCreateBuffer.Length);
    }

    [Fact]
    public void DestroyingARootTakesItsChildrenAndToleratesDuplicatesAndGoneEntities()
    {
        var w = _f.World;
        var root = w.CreateEntity();
        var child = w.CreateEntity();
        var grandChild = w.CreateEntity();
        w.SetParent(child, root);
        // The grandchild is never listed for destruction itself, so it can only go by way of its
        // parents.
        w.SetParent(grandChild, child);
        var gone = w.CreateEntity();
        w.Destroy(gone);
        var destroys = _global.EntityDestroyBuffer;
        destroys.Add(new EntityDestroyBuffer { Value = root });
        destroys.Add(new EntityDestroyBuffer { Value = child });
        destroys.Add(new EntityDestroyBuffer { Value = gone });
        destroys.Add(new EntityDestroyBuffer { Value = root });
        w.Update(0.1f);   // no local player needed, and served in the same update
        Assert.False(w.Exists(root) || w.Exists(child) || w.Exists(grandChild));
        Assert.Equal(0, _global.EntityDestroyBuffer.Length);
    }

    /// <summary>
    /// Every pile gets the total divided by the pile count, rounded up: 5 in 2 piles gives 3 each,
    /// and 40 in 3 gives 14. The sum may thus exceed the total, as when 1 gold becomes two piles of
    /// 1. Gold uses item 4 throughout. The material item follows the value of a pile: 4 and 5 give
    /// 11, 14 gives 12, 30 gives 13.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 2, 4, 3)]
    [InlineData(true, 1, 2, 4, 1)]
    [InlineData(true, 7, 1, 4, 7)]
    [InlineData(false, 40, 3, 12, 14)]
    [InlineData(false, 30, 1, 13, 30)]
    [InlineData(false, 4, 1, 11, 4)]
    [InlineData(false, 10, 2, 11, 5)]
    public void DropsSplitIntoPiles(bool gold, int total, int piles, int itemId, int value)
    {
        // A generator whose first state gives the wanted pile count.
        uint state = gold ? (piles == 2 ? 0x80000001u : 1u) : (uint)((ulong)(piles - 1) * 0x55555556UL);
        // For gold, 0x80000001 lies just above half of the 32-bit range and gives two piles, while
        // 1 lies in the lower half and gives one. For material, 0x55555556 is just above a third
        // of the range, so 0, 1 or 2 times that value falls in the first, second or third part and
        // gives 1, 2 or 3 piles.
        var random = new RandomSeeds(state);
        var ecb = new EntityCommandBuffer(_f.World);
        var pos = new Vector3(1, 0, 2);
        if (gold) FactoryDropItemSystem.AutoDropGold(total, pos, ref random, Vector3.UnitX, _global.Entity, ecb.AsParallelWriter(), 3);
        else FactoryDropItemSystem.AutoDropMaterial(total, pos, ref random, Vector3.UnitX, _global.Entity, ecb.AsParallelWriter(), 3);
        ecb.Playback();
        var expected = new RandomSeeds(state);
        expected.NextState();
        // The pile count takes one draw, and the state advances in the caller's generator because
        // it is passed by ref.
        Assert.Equal(expected, random);
        // The world is not updated here, so the played-back requests are still in the buffer.
        var items = _global.DropItemCreateBuffer.AsSpan().ToArray();
        Assert.Equal(piles, items.Length);
        Assert.All(items, i => Assert.Equal(new DropItemCreateBuffer { DropItemId = itemId, Count = 1, Pos = pos, HitForward = Vector3.UnitX, Value = value }, i));
    }

    /// <summary>
    /// The end action of skill 70 names monster 50 in Param1, which ties the skill to the two
    /// turrets; monster 51 has to survive.
    /// </summary>
    [Fact]
    public void DeletingASummonSkillRemovesOneSummonFreesItsSlotAndGivesTheFollowUpToThePlayer()
    {
        var w = _f.World;
        MakeLocal();
        w.Add(_f.Player, new CreatureTag());
        var slots = w.AddBuffer<TurretPos>(_f.Player);
        slots.Add(new TurretPos { Slot = 1 });
        slots.Add(new TurretPos { Slot = 2 });
        var turrets = new Entity[2];
        for (var i = 0; i < 2; i++)
        {
            turrets[i] = w.CreateEntity();
            w.Add(turrets[i], new MonsterProperties { Id = 50 });
            w.Add(turrets[i], new MonsterTurretSlot { Type = ESkillAction.SummonTurret, Slot = i + 1 });
        }
        var other = w.CreateEntity();
        w.Add(other, new MonsterProperties { Id = 51 });
        _global.RemoveSkillBuffer.Add(FactoryRequests.RemoveSkillBuffer(_f.Player, 70, 0, 88));
        w.Update(0.1f);
        // Count 0 still takes one; its destroy is carried out at the end of the same frame.
        Assert.Equal(1, turrets.Count(w.Exists));
        Assert.True(w.Exists(other));
        var left = Assert.Single(w.GetBuffer<TurretPos>(_f.Player).AsSpan().ToArray());
        // The test does not fix which turret goes. It demands that the remaining slot entry
        // belongs to the surviving turret, so freeing the wrong slot would fail.
        Assert.Equal(w.Get<MonsterTurretSlot>(turrets.Single(w.Exists)).Slot, left.Slot);
        // Only one frame has run, so the follow-up is still a request and can be read from the
        // buffer.
        var followUp = Assert.Single(_global.CreateSkillBuffer.AsSpan().ToArray());
        Assert.Equal((_f.Player, 88), (followUp.Master, followUp.SkillId));
    }
}
