/*
 * Drives CreatureProcessDataSystem through its request queue and checks what each kind of request
 * does to a creature. A test fills CreatureStatusProcessBuffer through Queue, runs one Update, and
 * then reads the creature's components, the damage numbers, and the trigger events that land on
 * its skill. The system works through the queue from the last entry to the first, so the order of
 * arguments to Queue matters whenever requests affect the same value. Afterwards the queue must be
 * empty and switched off, even if a request had no effect.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.ScriptsFray.Combat;

namespace Fray.Game.Tests.ScriptsFray.Creature;

// A monster at 90 of 100 HP (its maximum is its FullHp) and the local player, each with one skill that collects
// the events; one update applies whatever was queued.
public sealed class CreatureProcessDataSystemTests
{
    readonly CombatFixture _f = new();
    readonly Entity _monster;
    readonly Entity _skill;
    readonly GlobalAspect _global;

    public CreatureProcessDataSystemTests()
    {
        var w = _f.World;
        // The class ids differ from the bullet ids so that the bullet tests can tell a match by id
        // from a match by class. The rows are set before _f.Cache() is called further down.
        _f.BulletRows = [new BulletConfig { Id = 7, ClassId = 70 }, new BulletConfig { Id = 8, ClassId = 80 }];
        _f.BehaviourRows = [new BulletBehaviourConfig { Id = 31 }];
        _monster = _f.Creature(ECreatureType.Small, Entity.Null, 1, curHp: 90, fullHp: 100);
        _skill = AsQueueHolder(_monster);
        AsQueueHolder(_f.Player);
        w.Add(_f.Player, new LocalPlayerTag { Id = 1 });
        _global = _f.Global;
        w.Add(_global.Entity, new MissionInitialized());
        w.AddManaged(w.CreateEntity(), _f.Cache());
        w.CreateSystem<CreatureProcessDataSystem>();
    }

    /// <summary>
    /// Gives a creature the components and buffers these tests let the system work on, and returns
    /// the skill whose trigger buffer receives its events. The transform has a turn and a scale of
    /// 2 so that tests can see whether a request keeps, changes or uses them.
    /// </summary>
    Entity AsQueueHolder(Entity e)
    {
        var w = _f.World;
        w.Add(e, new StatusOriginScale { Value = 1 });
        w.Add(e, new StatusForward());
        w.Add(e, new StatusActive { Value = true });
        w.Add(e, LocalTransform.FromPositionRotationScale(new Vector3(1, 0, 2), Quaternion.CreateFromYawPitchRoll(1, 0, 0), 2f));
        w.AddBuffer<SummonEntities>(e);
        w.AddBuffer<ShieldList>(e);
        w.AddBuffer<BindingBullet>(e);
        w.AddBuffer<DamageNumberBuffer>(e);
        // The queue starts switched off; Queue switches it on when there is something to apply.
        w.AddBuffer<CreatureStatusProcessBuffer>(e, false);
        var skill = w.CreateEntity();
        w.Add(skill, new SkillTag { Id = 5 });
        w.AddBuffer<SkillTriggerData>(skill);
        w.AddBuffer<SkillEntities>(e).Add(new SkillEntities { Value = skill });
        return skill;
    }

    /// <summary>
    /// Appends the entries and switches the queue on. The last argument is applied first. Called
    /// without entries, it just switches on whatever the buffer already holds.
    /// </summary>
    void Queue(Entity e, params CreatureStatusProcessBuffer[] entries)
    {
        var queue = _f.World.GetBuffer<CreatureStatusProcessBuffer>(e);
        foreach (var entry in entries) queue.Add(entry);
        _f.World.SetEnabled<CreatureStatusProcessBuffer>(e, true);
    }

    void Update() => _f.World.Update(0.1f);

    /// <summary>
    /// This is a copy read afresh on each use, so a test that wants to change the HP has to go
    /// through GetRef.
    /// </summary>
    CreatureProperties Monster => _f.World.Get<CreatureProperties>(_monster);

    /// <summary>
    /// Nothing in these tests clears the skill's events or the damage numbers, so both pile up over
    /// several updates and later assertions count the earlier entries too.
    /// </summary>
    SkillTriggerData[] Events => _f.World.GetBuffer<SkillTriggerData>(_skill).AsSpan().ToArray();

    DamageNumberBuffer[] Numbers => _f.World.GetBuffer<DamageNumberBuffer>(_monster).AsSpan().ToArray();

    /// <summary>
    /// Covers the requests that need just these fields; those that carry ints, an entity or a
    /// vector are written out as initialisers.
    /// </summary>
    static CreatureStatusProcessBuffer Req(ECreatureDataProcess type, float addValue = 0, float addPercent = 0, float f1 = 0, float f2 = 0,
        bool flag = false) =>
        new() { Type = type, AddValue = addValue, AddPercent = addPercent, FloatValue1 = f1, FloatValue2 = f2, BoolValue = flag };

    /// <summary>
    /// For SetHp, f1 is the new maximum and f2 the new HP. Applied last to first, HP goes 90, 10,
    /// 60; in append order it would go 90, 100, 10.
    /// </summary>
    [Fact]
    public void TheQueueIsAppliedFromItsLastEntryAndLeftEmptyAndOff()
    {
        // Last to first: HP is set to 10 first, then healed by 50; in append order the heal would be lost.
        Queue(_monster, Req(ECreatureDataProcess.Cure, addValue: 50), Req(ECreatureDataProcess.SetHp, f1: 100, f2: 10));
        Update();
        Assert.Equal(60f, Monster.CurHp);
        Assert.Equal(0, _f.World.GetBuffer<CreatureStatusProcessBuffer>(_monster).Length);
        Assert.False(_f.World.IsEnabled<CreatureStatusProcessBuffer>(_monster));
    }

    [Fact]
    public void AQueueLeftSwitchedOffWaitsAndAPausedBattleStillAppliesIt()
    {
        // Adding to the buffer directly leaves it switched off, so the first update passes it over
        // and the request stays in place.
        _f.World.GetBuffer<CreatureStatusProcessBuffer>(_monster).Add(Req(ECreatureDataProcess.RestoreHp));
        Update();
        Assert.Equal(90f, Monster.CurHp);
        _global.Data.InPause = true;
        // No new request is added here: this only switches on the RestoreHp that is still waiting,
        // and the pause does not hold it back.
        Queue(_monster);
        Update();
        Assert.Equal(100f, Monster.CurHp);
    }

    // HP kinds on a creature whose maximum is its FullHp.
    [Theory]
    [InlineData(ECreatureDataProcess.Cure, 50, 0, 0, 0, 90, 100, 100, 100)]          // clamped at the maximum
    [InlineData(ECreatureDataProcess.Cure, 10, 0.2f, 0, 0, 50, 100, 80, 100)]       // value plus share of the maximum
    [InlineData(ECreatureDataProcess.Cure2, 100, -0.5f, 0, 0, 30, 100, 80, 100)]    // a negative share lowers the heal
    [InlineData(ECreatureDataProcess.Cure2, 10, -0.5f, 0, 0, 50, 100, 50, 100)]     // below nothing: no heal at all
    [InlineData(ECreatureDataProcess.CostHp, 0, 0.5f, 0, 0, 60, 100, 10, 100)]
    [InlineData(ECreatureDataProcess.CostHp, 0, 0.6f, 0, 0, 60, 100, 1, 100)]       // a loss to exactly 0 leaves 1
    [InlineData(ECreatureDataProcess.CostHp, 0, -0.5f, 0, 0, 60, 100, 60, 100)]     // a negative share heals nothing
    [InlineData(ECreatureDataProcess.RestoreHp, 0, 0, 0, 0, 30, 100, 100, 100)]
    [InlineData(ECreatureDataProcess.AddMaxHp, 20, 0, 0, 0, 50, 100, 70, 120)]
    [InlineData(ECreatureDataProcess.AddMaxHp, 10, 0.1f, 0, 0, 50, 100, 70, 120)]   // value plus share of the old maximum
    [InlineData(ECreatureDataProcess.AddMaxHp, 0, -0.5f, 0, 0, 30, 100, 1, 50)]     // HP pushed to 0 or less becomes 1
    [InlineData(ECreatureDataProcess.LostHpPercent, 0, 0, 0.2f, 0, 60, 100, 40, 100)]
    [InlineData(ECreatureDataProcess.LostHpPercent, 0, 0, 0.6f, 0, 60, 100, 1, 100)]
    [InlineData(ECreatureDataProcess.SetHpPercent, 0, 0, 0.5f, 0, 80, 100, 50, 100)]
    [InlineData(ECreatureDataProcess.SetHpPercent, 0, 0, 0.5f, 0, 30, 100, 30, 100)] // never raises HP
    [InlineData(ECreatureDataProcess.SetHp, 0, 0, 300, 20, 30, 100, 20, 300)]
    [InlineData((ECreatureDataProcess)99, 50, 1, 1, 1, 30, 100, 30, 100)]             // unknown kinds are consumed
    public void HpKinds(ECreatureDataProcess type, float addValue, float addPercent, float f1, float f2, float cur, float full,
        float expectedCur, float expectedFull)
    {
        // Shares are taken from the maximum, not from the current HP: LostHpPercent 0.2 turns 60
        // into 60 - 0.2 * 100 = 40, where a share of the current HP would leave 48. Cure2 with 100
        // and -0.5 heals 100 - 50 = 50, so 30 becomes 80. AddMaxHp with -0.5 takes 50 from both
        // values: the maximum becomes 50, and 30 - 50 is raised to 1.
        ref var c = ref _f.World.GetRef<CreatureProperties>(_monster);
        (c.CurHp, c.FullHp) = (cur, full);
        Queue(_monster, Req(type, addValue, addPercent, f1, f2));
        Update();
        Assert.Equal((expectedCur, expectedFull), (Monster.CurHp, Monster.FullHp));
        // This holds for the unknown kind as well, so an unhandled request does not stay queued
        // and come up again in the next update.
        Assert.False(_f.World.IsEnabled<CreatureStatusProcessBuffer>(_monster));
    }

    [Fact]
    public void ACureRaisesHpEventsAndShowsTheAmountBeforeTheClamp()
    {
        // The presentation switches the numbers off once shown; a heal switches them back on.
        _f.World.SetEnabled<DamageNumberBuffer>(_monster, false);
        Queue(_monster, Req(ECreatureDataProcess.Cure, addValue: 50));
        Update();
        Assert.Equal(100f, Monster.CurHp);
        Assert.True(_f.World.IsEnabled<DamageNumberBuffer>(_monster));
        var number = Assert.Single(Numbers);
        // The number shows the full heal of 50 although only 10 HP fitted below the maximum.
        Assert.Equal((50f, true, false, false), (number.Value, number.IsCure, number.IsCrit, number.IsDodge));
        // The order counts: the HP change is reported before the cure. The two floats of the first
        // event are the HP shares before and after, 90 / 100 and 100 / 100.
        Assert.Equal([ESkillTrigger.OnHpChanged, ESkillTrigger.AfterCure], Events.Select(e => e.Type));
        Assert.Equal((0.9f, 1f), (Events[0].FloatValue1, Events[0].FloatValue2));

        // At full HP nothing happens at all; a quiet cure shows no number.
        Queue(_monster, Req(ECreatureDataProcess.Cure, addValue: 50));
        Update();
        Assert.Single(Numbers);
        Assert.Equal(2, Events.Length);
        // HP is lowered first because a cure at full HP is skipped, which would hide whether the
        // flag is what suppresses the number.
        _f.World.GetRef<CreatureProperties>(_monster).CurHp = 10;
        Queue(_monster, Req(ECreatureDataProcess.Cure2, addValue: 5, flag: true));
        Update();
        Assert.Equal(15f, Monster.CurHp);
        Assert.Single(Numbers);
    }

    /// <summary>
    /// DisableCure blocks the first request completely. Cure2 ignores that buff but still takes the
    /// factor: 20 * (1 + 1) = 40, so HP goes from 10 to 50.
    /// </summary>
    [Fact]
    public void DisableCureStopsCureButNotCure2AndCureFactorScalesBoth()
    {
        _f.World.GetRef<CreatureProperties>(_monster).CurHp = 10;
        _f.Buff(_monster, BuffType.DisableCure);
        _f.Buff(_monster, BuffType.CureHpFactor, new BuffCommonData { AddFactor = 1 });
        Queue(_monster, Req(ECreatureDataProcess.Cure, addValue: 20));
        Update();
        Assert.Equal(10f, Monster.CurHp);
        Queue(_monster, Req(ECreatureDataProcess.Cure2, addValue: 20));
        Update();
        Assert.Equal(50f, Monster.CurHp);
        // Exactly one number, showing the amount after the factor, also proves that the blocked
        // cure displayed nothing.
        Assert.Equal(40f, Assert.Single(Numbers).Value);
    }

    /// <summary>
    /// With neither a value nor a share the heal comes to 0, which is refused with a log entry
    /// before any HP change or event.
    /// </summary>
    [Fact]
    public void ACureOfNothingIsLoggedAndChangesNothing()
    {
        using var log = Log.Capture();
        Queue(_monster, Req(ECreatureDataProcess.Cure2));
        Update();
        Assert.Contains(log.Entries, e => e.Message == "CureHp error, add Value Less 0, value: 0");
        Assert.Equal(90f, Monster.CurHp);
        Assert.Empty(Events);
    }

    [Fact]
    public void ShieldsAreAddedOncePerIdWithTheirEffectAndAlwaysReported()
    {
        // Read before the update, because the system draws the next uid for the shield's effect
        // and the assertions expect exactly one more.
        var uid = _global.Uid.Value;
        // For AddShield, IntValue1 is the shield id, AddPercent the share of maximum HP, IntValue2
        // the effect resource, IntValue3 the break sound and FloatValue1 the effect scale. A share
        // of 0.25 on 100 HP gives a shield of 25; no share at all gives 1.
        Queue(_monster,
            new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.AddShield, IntValue1 = 2, AddPercent = 0.25f, IntValue2 = 44, IntValue3 = 9, FloatValue1 = 1.5f },
            new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.AddShield, IntValue1 = 1 });
        Update();
        var shields = _f.World.GetBuffer<ShieldList>(_monster).AsSpan().ToArray();
        // Applied last to first: shield 1 (no share: 1 HP, no effect), then shield 2 with its effect.
        Assert.Equal((1, 1f, 1f, 0u), (shields[0].Id, shields[0].Value, shields[0].MaxValue, shields[0].ShieldEffectUid));
        Assert.Equal((2, 25f, 25f, uid + 1, 9), (shields[1].Id, shields[1].Value, shields[1].MaxValue, shields[1].ShieldEffectUid, shields[1].BreakSound));
        var effect = Assert.Single(_global.EffectCreateBuffer.AsSpan().ToArray());
        // The effect's scale is the requested 1.5 times the creature's transform scale of 2. The
        // same uid is stored on the shield, which ties the two together.
        Assert.Equal((44, 3f, _monster, uid + 1, true, EEffectFrom.None), (effect.ResourceId, effect.Scale, effect.Parent, effect.Uid, effect.Loop, effect.From));
        Assert.Equal(default, effect.Rotation);

        // Id 2 is already present, so no entry and no second effect are added, yet OnShieldCreate
        // is raised again. That is why the events read 1, 2, 2.
        Queue(_monster, new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.AddShield, IntValue1 = 2, AddPercent = 0.5f, IntValue2 = 44 });
        Update();
        Assert.Equal(2, _f.World.GetBuffer<ShieldList>(_monster).Length);
        Assert.Single(_global.EffectCreateBuffer.AsSpan().ToArray());
        Assert.Equal([1, 2, 2], Events.Where(e => e.Type == ESkillTrigger.OnShieldCreate).Select(e => e.IntValue1));
    }

    /// <summary>
    /// The result is (base + addValue) * (1 + addPercent), with the factor held at 0 or above. From
    /// a base of 1 the second row gives (1 + 0.5) * 2 = 3, and the last gives 1 * 0 instead of -1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, 1.5f)]
    [InlineData(0.5f, 1, 3f)]
    [InlineData(0, -0.5f, 0.5f)]
    [InlineData(0, -2, 0)]     // the factor never turns the scale negative
    public void AddScaleAddsThenMultipliesTheBaseScale(float addValue, float addPercent, float expected)
    {
        Queue(_monster, Req(ECreatureDataProcess.AddScale, addValue, addPercent));
        Update();
        Assert.Equal(expected, _f.World.Get<StatusOriginScale>(_monster).Value);
    }

    [Fact]
    public void SummonsLeaveTheListTeleportMovesAndActivitySwitches()
    {
        var a = _f.World.CreateEntity();
        var b = _f.World.CreateEntity();
        var summons = _f.World.GetBuffer<SummonEntities>(_monster);
        // The same summon is listed twice to show that its death removes both entries and not just
        // the first one found.
        foreach (var e in new[] { a, b, a }) summons.Add(new SummonEntities { Value = e });
        var before = _f.World.Get<LocalTransform>(_monster);
        // The three requests touch different components, so here the reverse order makes no
        // difference.
        Queue(_monster,
            new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.SummonEntitiesDie, EntityValue = a },
            new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.Teleport, Float3Value = new Vector3(5, 0, -3) },
            Req(ECreatureDataProcess.SetMasterActive, flag: false));
        Update();
        Assert.Equal([b], _f.World.GetBuffer<SummonEntities>(_monster).AsSpan().ToArray().Select(s => s.Value));
        var after = _f.World.Get<LocalTransform>(_monster);
        // A teleport replaces the position alone; the turn and the scale of 2 from the setup must
        // survive.
        Assert.Equal((new Vector3(5, 0, -3), before.Rotation, before.Scale), (after.Position, after.Rotation, after.Scale));
        Assert.False(_f.World.Get<StatusActive>(_monster).Value);
    }

    /// <summary>
    /// The two buffers and the destroy tag start switched off, so finding one enabled later proves
    /// that the system reached this bullet. Passing trigger as false leaves out BulletTriggerData.
    /// </summary>
    Entity Bullet(int bulletId, Entity master, bool trigger = true)
    {
        var w = _f.World;
        var bullet = w.CreateEntity();
        w.Add(bullet, new BulletProperties { BulletId = bulletId, MasterCreature = master });
        if (trigger) w.Add(bullet, new BulletTriggerData());
        w.AddBuffer<BulletTriggerBuffer>(bullet, false);
        w.AddBuffer<BulletBehaviourBuffer>(bullet, false);
        w.Add(bullet, new BulletDestroyTag(), false);
        return bullet;
    }

    [Fact]
    public void CastBulletActionReachesTheMastersBulletsByIdOrClass()
    {
        var byId = Bullet(7, _monster);
        var byClass = Bullet(8, _monster);
        var otherMaster = Bullet(7, _f.Player);
        var noRow = Bullet(9, _monster);
        var noTrigger = Bullet(7, _monster, trigger: false);
        // IntValue1 selects by bullet id and IntValue2 by class id, and either match is enough.
        // AddValue carries the behaviour id as a float and is cut to a whole number, so 31.9
        // selects behaviour 31.
        Queue(_monster, new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.CastBulletAction, IntValue1 = 7, IntValue2 = 80, AddValue = 31.9f });
        Update();
        // The last two misses have different reasons: bullet 9 has a different id and no config
        // row to give it a class, while noTrigger matches by id but lacks BulletTriggerData.
        foreach (var (bullet, reached) in new[] { (byId, true), (byClass, true), (otherMaster, false), (noRow, false), (noTrigger, false) })
        {
            Assert.Equal(reached, _f.World.IsEnabled<BulletBehaviourBuffer>(bullet));
            Assert.Equal(reached, _f.World.IsEnabled<BulletTriggerBuffer>(bullet));
            Assert.Equal(reached ? new[] { 31 } : Array.Empty<int>(), _f.World.GetBuffer<BulletBehaviourBuffer>(bullet).AsSpan().ToArray().Select(x => x.Id));
        }
    }

    [Fact]
    public void UnbindBulletDestroysTheMatchingBoundBullets()
    {
        var match = Bullet(7, _monster);
        var other = Bullet(8, _monster);
        var gone = _f.World.CreateEntity();   // no bullet record any more
        var bound = _f.World.GetBuffer<BindingBullet>(_monster);
        foreach (var e in new[] { match, other, gone }) bound.Add(new BindingBullet { Value = e });
        Queue(_monster, new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.UnbindBullet, IntValue1 = 7 });
        Update();
        // An entry whose entity has no bullet record cannot be matched and stays in the list, as
        // does the bullet with the other id.
        Assert.Equal([other, gone], _f.World.GetBuffer<BindingBullet>(_monster).AsSpan().ToArray().Select(x => x.Value));
        // Unbinding only switches on the destroy tag; the entity still exists after this update
        // and can be queried.
        Assert.True(_f.World.IsEnabled<BulletDestroyTag>(match));
        Assert.False(_f.World.IsEnabled<BulletDestroyTag>(other));
    }

    [Theory]
    [InlineData(false, 6f, 3f)]   // armour 3 x modifier 2; the link adds 3 x 2 x 0.5 dodge
    [InlineData(true, 6f, 0f)]    // no links: only the named attribute
    public void AddAttrFollowsTheLinksUnlessToldNot(bool noLinks, float armor, float dodge)
    {
        // A modify value of 1 makes the factor 1 + 1 = 2, so adding 3 armour yields 6.
        _f.Attr.ArmorModify = 1;
        var links = _f.World.AddBuffer<FightAttrLink>(_f.Player);
        links.Add(new FightAttrLink { Source = EAttr.Armor, Target = EAttr.Dodge, Factor = 0.5f });
        // This link starts from Crit and must stay idle when armour is added; its factor of 9
        // would make a wrong match obvious in the dodge value.
        links.Add(new FightAttrLink { Source = EAttr.Crit, Target = EAttr.Dodge, Factor = 9 });
        Queue(_f.Player, new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.AddAttr, IntValue1 = (int)EAttr.Armor, FloatValue1 = 3, BoolValue = noLinks });
        // The monster has no FightAttributes. The request must be consumed without adding that
        // component.
        Queue(_monster, new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.AddAttr, IntValue1 = (int)EAttr.Armor, FloatValue1 = 3 });
        Update();
        Assert.Equal((armor, dodge), (_f.Attr.Armor, _f.Attr.Dodge));
        Assert.False(_f.World.Has<FightAttributes>(_monster));
        Assert.False(_f.World.IsEnabled<CreatureStatusProcessBuffer>(_monster));
    }

    [Fact]
    public void SellPriceOnlyForTheLocalPlayerAndMoveSpeedNotForIt()
    {
        var sell = Req(ECreatureDataProcess.AddSellPrice, f1: 0.5f);
        var speed = Req(ECreatureDataProcess.SetMoveSpeed, f1: 9);
        // The two speed requests change nothing that is checked here; the test shows that the
        // queue runs through them and is still switched off.
        Queue(_f.Player, sell, speed, Req(ECreatureDataProcess.RevertMoveSpeed));
        Queue(_monster, sell);
        Update();
        Assert.Equal(0.5f, _f.World.Get<LocalPlayerTag>(_f.Player).SellPriceFactor);
        Assert.False(_f.World.Has<LocalPlayerTag>(_monster));
        Assert.False(_f.World.IsEnabled<CreatureStatusProcessBuffer>(_f.Player));
    }

    [Fact]
    public void MoveSpeedIsSetAndRevertedOnAMonsterThatMoves()
    {
        // OriginSpeed keeps the speed to return to. SetMoveSpeed writes MoveSpeed alone, and a
        // revert copies the origin back, which is why both read 3 at the end.
        _f.World.Add(_monster, new MonsterMove { Mode = EMonsterMoveMode.Direct, OriginSpeed = 3, MoveSpeed = 3 });
        Queue(_monster, Req(ECreatureDataProcess.SetMoveSpeed, f1: 9));
        Update();
        Assert.Equal(9f, _f.World.Get<MonsterMove>(_monster).MoveSpeed);

        // Last to first: the revert is applied before the set, so the set wins.
        Queue(_monster, Req(ECreatureDataProcess.SetMoveSpeed, f1: 5), Req(ECreatureDataProcess.RevertMoveSpeed));
        Update();
        Assert.Equal(5f, _f.World.Get<MonsterMove>(_monster).MoveSpeed);

        Queue(_monster, Req(ECreatureDataProcess.RevertMoveSpeed));
        Update();
        Assert.Equal((3f, 3f), (_f.World.Get<MonsterMove>(_monster).MoveSpeed, _f.World.Get<MonsterMove>(_monster).OriginSpeed));
    }
}
