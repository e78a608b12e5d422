/*
 * Runs SkillActionSystem by itself on a small hand-built world and compares the requests it leaves
 * behind with the expected ones. Fx builds the creatures, effects, buffs and table rows; Queue
 * puts an action on skill 900, F.Step runs a frame, and Records gathers the results as an ordered
 * list of Rec. Each Case in Kinds pairs an action and its parameters with a function that builds
 * the expected list from the same Fx. Changes to the skill itself must come after Queue, which
 * creates it, and before the step. The remaining tests cover waiting, order, dropped actions and
 * memory use.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Skill;

// The action stage alone: one queued action of skill 900 on a target, one frame, then every request record the world
// holds (mission buffers, creature queues and lists, switched-on status components, skill events, buff removals).
// The local player stands at the origin; enemies e1 (0,0,5) and e2 (0,0,7); a monster m at (10,0,0) with two split
// copies; a character hero at (-2,0,0) and a turret at (2,0,0), both the player's.
public sealed class SkillActionSystemTests
{
    /// <summary>
    /// Skills 900 and 901 share class 4 while 902 has class 5. The case that unbinds by family
    /// relies on this: it expects removals of 900 and 901 but not of 902.
    /// </summary>
    const int SkillId = 900, ClassId = 4;

    /// <summary>
    /// Equality compares the entity and then the boxed value with its own Equals, so two records
    /// match only if the value has the same type and the same contents.
    /// </summary>
    public readonly record struct Rec(Entity On, object Value);

    /// <summary>
    /// Every test builds its own Fx, so changes to creatures, table rows or time do not carry over
    /// to another case.
    /// </summary>
    public sealed class Fx : IDisposable
    {
        /// <summary>
        /// The stage flags are zero, and the constructor adds SkillActionSystem itself at its end.
        /// Requests therefore stay in their buffers after a step, where Records can read them.
        /// </summary>
        public readonly SkillFixture F = new((SkillFixture.Stages)0);
        public readonly Entity Player, Hero, E1, E2, M, C1, C2, Turret, Effect1, Effect2, Buff1, Buff2;
        /// <summary>
        /// Both stay null until the first call of Queue, so code that touches the skill has to run
        /// after it.
        /// </summary>
        public Entity Skill, Other;
        public Entity Mission => F.Mission;
        public World World => F.World;

        public Fx()
        {
            var w = World;
            // AddBuffer takes its buffer type as a type argument, which a loop cannot vary, so
            // there is one lambda per type. A new request kind on the mission needs its buffer
            // here and a matching Buf line in Records.
            foreach (var buffer in new Action<Entity>[]
                     {
                         e => w.AddBuffer<BulletCreateBuffer>(e), e => w.AddBuffer<DropItemCreateBuffer>(e), e => w.AddBuffer<SummonMonsterCreateBuffer>(e),
                         e => w.AddBuffer<MonsterCreateBuffer>(e), e => w.AddBuffer<PlaySoundBuffer>(e), e => w.AddBuffer<CreateBuffData>(e),
                         e => w.AddBuffer<CreateSkillBuffer>(e), e => w.AddBuffer<RemoveSkillBuffer>(e),
                     })
                buffer(Mission);
            Player = F.Player;
            Equip(Player);
            // These four buffers exist for actions that write to the player: linked attributes,
            // interface updates, and attributes or enemy buffs held for a later wave.
            w.AddBuffer<FightAttrLink>(Player);
            w.AddBuffer<UIUpdateBuffer>(Player);
            w.AddBuffer<PlayerWaveAttr>(Player);
            w.AddBuffer<EnemyWaveBuff>(Player);
            // The hero is owned by the player and also entered in the player's character list. The
            // AddSkillToMaster case uses the first link and expects the skill to land on the
            // player, not on the hero.
            Hero = Equip(F.Creature(ECreatureType.Character, ETeamId.Player, new Vector3(-2, 0, 0), Player));
            w.Add(Hero, new CharacterProperties { Id = 9 });
            w.GetBuffer<CharactersBuffer>(Player).Add(new CharactersBuffer { Value = Hero });
            Turret = Equip(F.Creature(ECreatureType.Turret, ETeamId.Player, new Vector3(2, 0, 0), Player));
            w.Add(Turret, new MonsterProperties { Id = 501 });
            // The summon list is how the AddSkillToSummon case reaches the turret. The turret is
            // its only entry, so exactly one request is expected.
            w.GetBuffer<SummonEntities>(Player).Add(new SummonEntities { Value = Turret });
            // The two enemies stand 2 apart, so a range of 3 around e1 takes in both, while m,
            // more than 10 away, stays out. Moving any of them changes the results of the
            // DamageAoe, AddBuffRange, Taunt and AbsorbEnemy cases.
            E1 = Equip(F.Enemy(new Vector3(0, 0, 5)));
            E2 = Equip(F.Enemy(new Vector3(0, 0, 7)));
            // The monster goes without DisableBulletHitTag, so it cannot have both components that
            // DisableAutoTarget asks for. The case with m as master expects no change because of
            // that.
            M = Equip(F.Enemy(new Vector3(10, 0, 0)), bulletHitTag: false);
            w.Add(M, new MonsterProperties { Id = 101 });
            // GetRef hands out a reference, so these assignments write into the stored component.
            // The CreateMonster case expects the same 100 and 7 as SourceHp and SourceAtk of the
            // new monster.
            w.GetRef<CreatureProperties>(M).SourceHp = 100;
            w.GetRef<CreatureProperties>(M).SourceAtk = 7;
            // Only m gets the animator parts, switched off, which is why the PlaySkill1,
            // PlaySkill2 and ChangeAnimationMode cases use it as master.
            w.AddBuffer<MonsterAnimatorEvent>(M, false);
            w.Add(M, new MonsterAnimatorMode2Tag(), false);
            // Both copies have m as their owner and are listed among its summons below. The
            // SplitSelf cases expect both to be marked dead before the new copies count.
            C1 = Equip(F.Creature(ECreatureType.SplitSelf, ETeamId.Monster, new Vector3(10, 0, 3), M));
            C2 = Equip(F.Creature(ECreatureType.SplitSelf, ETeamId.Monster, new Vector3(10, 0, -3), M));
            foreach (var copy in new[] { C1, C2 }) w.GetBuffer<SummonEntities>(M).Add(new SummonEntities { Value = copy });

            // Two effects with different resource ids hang on e1, so the RemoveEffect case can
            // show that 515 goes and 516 stays.
            Effect1 = EffectOn(E1, 515);
            Effect2 = EffectOn(E1, 516);
            // Two buffs of different id and type let the cases tell removal by id from removal of
            // all. The Ice buff is also the one that makes the avoiding AddBuff case do nothing.
            Buff1 = F.F.Buff(E1, BuffType.Fire, buffId: 2001);
            Buff2 = F.F.Buff(E1, BuffType.Ice, buffId: 2002);
            // The update buffers start empty and switched off, so an entry found in one after the
            // step is a removal the action asked for.
            foreach (var b in new[] { Buff1, Buff2 }) w.AddBuffer<BuffUpdateBuffer>(b, false);

            // These rows feed worked numbers in the cases. A turret of row 501 with Engineering 5
            // and TypeEngineer 2 attacks with 1 + 5 * 2 = 11. Bullet 11 with a bomb radius of 2.5
            // gives a warning circle of scale 5, which is twice the radius.
            F.F.AttrRows = [new AttrConfig { Id = EAttr.Engineering, Min = 0, Max = 100 }];
            F.F.MonsterRows = [new MonsterConfig { Id = 101 }, new MonsterConfig { Id = 501, TypeEngineer = 2 }];
            F.F.BulletRows = [new BulletConfig { Id = 11, BombRadius = 2.5f }];
            // Actions are queued with start time 0 unless a test says otherwise, so at time 10
            // they are due in the first step.
            F.Data.Time = 10;
            // The next-wave actions store the current wave plus one, so their cases expect WaveId
            // 4.
            F.Data.WaveId = 3;
            // This is the one system the constructor adds. It comes last, when the entities and
            // rows are in place.
            w.CreateSystem<SkillActionSystem>();
        }

        public void Dispose() => F.Dispose();

        /// <summary>The parts the action kinds switch or fill, all switched off.</summary>
        Entity Equip(Entity e, bool bulletHitTag = true)
        {
            // Every part is added switched off because Records reports a status component only
            // when it is on. A part left on here would appear as an extra record in every case.
            var w = World;
            w.AddBuffer<CreatureStatusProcessBuffer>(e, false);
            w.AddBuffer<ShootBulletBuffer>(e, false);
            // Some creatures may already have a summon list when they get here, and the check
            // keeps that one instead of adding a second.
            if (!w.Has<SummonEntities>(e)) w.AddBuffer<SummonEntities>(e);
            if (bulletHitTag) w.Add(e, new DisableBulletHitTag(), false);
            w.Add(e, new EnterDieTag(), false);
            w.Add(e, new DisableMoveTag(), false);
            w.Add(e, new StatusForceTarget(), false);
            w.Add(e, new StatusAbsorb(), false);
            w.Add(e, new EnterDashTag(), false);
            w.Add(e, new AddForceTag(), false);
            return e;
        }

        /// <summary>
        /// The link to the parent is stored twice, in EffectProperties and in the transform
        /// hierarchy, so the effect looks attached whichever of the two is read.
        /// </summary>
        Entity EffectOn(Entity parent, int resourceId)
        {
            var e = World.CreateEntity();
            World.Add(e, LocalTransform.Identity);
            World.Add(e, new EffectProperties { ResourceId = resourceId, Parent = parent, HasParent = true });
            World.SetParent(e, parent);
            return e;
        }

        /// <summary>
        /// The dash stands for no entity, which makes the action aim at a bare point. An unknown
        /// name throws, so a misspelt case fails at once and does not run against a null target.
        /// </summary>
        public Entity Named(string name) => name switch
        {
            "-" => Entity.Null,
            "player" => Player,
            "hero" => Hero,
            "e1" => E1,
            "e2" => E2,
            "m" => M,
            "turret" => Turret,
            _ => throw new ArgumentException(name),
        };

        /// <summary>
        /// The value is the local position, which suits the creatures here because they are placed
        /// with their coordinates directly.
        /// </summary>
        public Vector3 Pos(Entity e) => World.Get<LocalTransform>(e).Position;

        /// <summary>Skill 900 of the master and one more skill of it, and one queued action on the target.</summary>
        public void Queue(Entity master, in SkillActionConfig action, Entity target, Vector3 pos, ESkillTarget method = ESkillTarget.Self,
            float startTime = 0)
        {
            // The rows are rebuilt on each call because the target method sits in the row of skill
            // 900. With several calls the last method therefore holds for all actions queued so
            // far.
            F.F.SkillRows =
            [
                new SkillConfig { Id = SkillId, ClassId = ClassId, CastCount = 1, Target = new SkillTargetConfig { Method = method } },
                new SkillConfig { Id = 901, ClassId = ClassId }, new SkillConfig { Id = 902, ClassId = 5 },
            ];
            // The skills are made only once, so the first call decides their master. Later calls
            // add to the same action list, which lets a test queue several actions on one skill.
            if (Skill.IsNull)
            {
                Skill = F.Skill(master, SkillId);
                // The second skill belongs to the same master, so a case can show that an event
                // raised by skill 900 reaches the master's other skills too.
                Other = F.Skill(master, 902);
            }
            // StartPos is the master's place and Pos the target point, and the forward is fixed at
            // +z whatever the two are. IntParam is the same 9 as the hero's character id, which
            // the ShootHoloBullet case expects as HoloChrId.
            World.GetBuffer<SkillActionBuffer>(Skill).Add(new SkillActionBuffer
            {
                Config = action, StartPos = Pos(master), Pos = pos, Entity = target, Forward = new Vector3(0, 0, 1), IntParam = 9, StartTime = startTime,
            });
            // Adding an entry does not rely on the list being on already. The stage switches the
            // list off once it is empty, so each Queue switches it on again.
            World.SetEnabled<SkillActionBuffer>(Skill, true);
        }

        /// <summary>
        /// The order of the result is part of the comparison: mission buffers in the order below,
        /// then creature by creature, then skills, then buffs. The expected records of a case have
        /// to follow it. For Hatch, the summon request on the mission comes before the death tag on
        /// m, whichever the stage writes first.
        /// </summary>
        public List<Rec> Records()
        {
            var w = World;
            var list = new List<Rec>();
            // A missing buffer is skipped, so the same calls can be made for creatures with
            // different parts. The method does not ask whether the buffer is switched on, so
            // entries count either way.
            void Buf<T>(Entity e) where T : unmanaged, IBufferElement
            {
                if (w.TryGetBuffer<T>(e, out var b))
                    foreach (var x in b) list.Add(new Rec(e, x));
            }
            // Has is asked before IsEnabled, so creatures without the component are passed over.
            // The whole component is recorded, and a wrong field value fails the case just as a
            // missing component does.
            void On<T>(Entity e) where T : unmanaged
            {
                if (w.Has<T>(e) && w.IsEnabled<T>(e)) list.Add(new Rec(e, w.Get<T>(e)));
            }
            // Only the fact that the tag is on matters, so the record holds the type name followed
            // by the word on. The expected records spell out the same text, so renaming a tag type
            // means changing them as well.
            void Tag<T>(Entity e)
            {
                if (w.Has<T>(e) && w.IsEnabled<T>(e)) list.Add(new Rec(e, typeof(T).Name + " on"));
            }
            Buf<BulletCreateBuffer>(Mission);
            Buf<EffectCreateBuffer>(Mission);
            Buf<DropItemCreateBuffer>(Mission);
            Buf<SummonMonsterCreateBuffer>(Mission);
            Buf<MonsterCreateBuffer>(Mission);
            Buf<PlaySoundBuffer>(Mission);
            Buf<CreateBuffData>(Mission);
            Buf<CreateSkillBuffer>(Mission);
            Buf<RemoveSkillBuffer>(Mission);
            Buf<EntityDestroyBuffer>(Mission);
            // The pause data sits on the mission whether or not a pause runs, so it is recorded
            // only while one is running.
            if (w.Get<MonsterPauseData>(Mission).InMonsterPause) list.Add(new Rec(Mission, w.Get<MonsterPauseData>(Mission)));
            // The copies come last among the creatures. That is why the SplitSelf cases list the
            // teleport of m before the two deaths.
            foreach (var e in new[] { Player, Hero, Turret, E1, E2, M, C1, C2 })
            {
                Buf<CreatureStatusProcessBuffer>(e);
                Buf<ShootBulletBuffer>(e);
                Buf<MonsterAnimatorEvent>(e);
                Buf<UIUpdateBuffer>(e);
                Buf<PlayerWaveAttr>(e);
                Buf<EnemyWaveBuff>(e);
                Buf<FightAttrLink>(e);
                On<EnterDieTag>(e);
                On<DisableMoveTag>(e);
                On<StatusForceTarget>(e);
                On<StatusAbsorb>(e);
                On<EnterDashTag>(e);
                On<AddForceTag>(e);
                Tag<DisableAutoTargetTag>(e);
                Tag<DisableBulletHitTag>(e);
                Tag<MonsterAnimatorMode2Tag>(e);
            }
            // Both skills are read because a trigger event goes to each of them. At the end of a
            // chain the same event is expected twice, once on each skill.
            foreach (var s in new[] { Skill, Other }) Buf<SkillTriggerData>(s);
            foreach (var b in new[] { Buff1, Buff2 }) Buf<BuffUpdateBuffer>(b);
            return list;
        }
    }

    /// <summary>
    /// Want is a function because the entities it names exist only once an Fx is built. Setup runs
    /// between queueing and the step, and Then runs after the comparison for checks that no record
    /// shows, such as a recursion count. AnyOrder is for hits whose order within one buffer is not
    /// fixed.
    /// </summary>
    public sealed record Case(string Name, ESkillAction Action, double[] P, string Target, Func<Fx, Rec[]> Want, string Master = "player",
        Vector3? Pos = null, Action<Fx>? Setup = null, string? Logged = null, bool AnyOrder = false, ESkillTarget Method = ESkillTarget.Self,
        Action<Fx>? Then = null)
    {
        /// <summary>
        /// The test runner uses this text in the name of each theory row, so a failing case can be
        /// told by its description.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Cases give only the leading parameters they need; the theory fills the rest with zeros.
    /// </summary>
    static double[] P(params double[] p) => p;
    static Rec R(Entity on, object value) => new(on, value);
    /// <summary>
    /// This stands for the cases in which the stage must leave no request at all, either because
    /// the action does not apply or because it logs an error.
    /// </summary>
    static Rec[] None(Fx _) => [];
    /// <summary>
    /// These are the positions of e1 and e2 as Fx places them, and the two have to be changed
    /// together.
    /// </summary>
    static readonly Vector3 Z5 = new(0, 0, 5), Z7 = new(0, 0, 7);

    /// <summary>
    /// A creature queue entry with only its type set. Cases add their numbers with a with
    /// expression, and every field they leave out is expected to be zero.
    /// </summary>
    static CreatureStatusProcessBuffer Q(ECreatureDataProcess type) => new() { Type = type };

    /// <summary>A bullet of skill 900 with the master's skill attack and team.</summary>
    static BulletCreateBuffer B(Fx x, BulletCreateBuffer b, Entity master = default, float atk = 1)
    {
        // The argument is a struct, so these lines fill a copy. They overwrite whatever the caller
        // set in the five fields, and an expected bullet can differ only in its master and attack,
        // as in the turret's Explosion with an attack of 11.
        b.Atk = atk;
        b.Team = ETeamId.Player;
        b.ParentCreature = master.IsNull ? x.Player : master;
        b.SkillEntity = x.Skill;
        b.DisableSplit = true;
        return b;
    }

    /// <summary>
    /// The attacker is fixed to the player, so this fits only cases whose master is the player.
    /// </summary>
    static CreateBuffData Buff(Fx x, Entity on, int id, float time) =>
        new() { Master = on, BuffId = id, Attacker = x.Player, ContTime = time, From = EBuffFrom.Skill, FromId = SkillId, AtkFactor = 1 };

    /// <summary>
    /// The start defaults to the player at the origin, and a case that starts at the target
    /// replaces both values. The previous target is fixed to e1 at its place, so this fits only
    /// casts aimed at e1.
    /// </summary>
    static CreateSkillBuffer Cast(Fx x, int id, int root, int recursion, int max, float delay = 0) => new()
    {
        Master = x.Player, SkillId = id, StartEntity = x.Player, StartPos = Vector3.Zero, RootSkillId = root, CastDelay = delay, Recursion = recursion,
        MaxRecursion = max, PrevTarget = new SkillPrevTarget { Enable = true, Target = x.E1, Pos = Z5 },
    };

    /// <summary>
    /// Puts the skill at a given link of a chain before the step. Chain(900, 0, 3) followed by a
    /// cast of 900 gives a request with recursion 1, while Chain(900, 3, 3) has used up its depth
    /// and gives the end event in place of a request.
    /// </summary>
    static Action<Fx> Chain(int root, int recursion, int max) => x =>
    {
        ref var p = ref x.F.Props(x.Skill);
        (p.RootSkillId, p.RecursionCount, p.MaxRecursion) = (root, recursion, max);
    };

    /// <summary>
    /// Gives the cases short named arguments and places the optional ones in the order in which the
    /// table most often needs them.
    /// </summary>
    static Case C(string name, ESkillAction a, double[] p, string target, Func<Fx, Rec[]> want, string master = "player", Vector3? pos = null,
        Action<Fx>? setup = null, string? logged = null, bool anyOrder = false, ESkillTarget method = ESkillTarget.Self, Action<Fx>? then = null) =>
        new(name, a, p, target, want, master, pos, setup, logged, anyOrder, method, then);

    /// <summary>
    /// Every call starts a new sequence from the same seed, so it repeats the first draw of the
    /// skill. Two calls in one expected record therefore pick the same entry.
    /// </summary>
    static int Pick(int count) => SkillFixture.Draws().NextInt(count);

    /// <summary>
    /// Bullet i stands at step * i degrees. A count of 4 gives steps of 90. A count of 2.5 gives
    /// steps of 360 / 2.5 = 144 and is rounded up to three bullets, at 0, 144 and 288.
    /// </summary>
    static Rec[] Circle(Fx x, int count, float step, Func<float, Vector3> direction, Vector3 aroundPos, Entity aroundEntity) =>
        Enumerable.Range(0, count).Select(i => R(x.Mission, B(x, new BulletCreateBuffer
        {
            BulletId = 6, AroundRadiusX = 2, AroundRadiusY = 3, AroundPos = aroundPos, AroundEntity = aroundEntity, AroundDefaultAngle = step * i,
            Direction = direction(step * i),
        }))).ToArray();

    /// <summary>
    /// Builds the expected outcome of a split of m with radius 2: the new copies, the jump of m and
    /// the deaths of the two old copies.
    /// </summary>
    static Rec[] Split(Fx x, int copies)
    {
        // One generator serves all the positions, because each draw moves it on. Starting a new
        // one per position would give the same place every time.
        var r = SkillFixture.Draws();
        var centre = new Vector3(10, 0, 0);
        var list = new List<Rec>();
        for (var i = 0; i < copies; i++)
            list.Add(R(x.Mission, new SummonMonsterCreateBuffer
            {
                MonsterId = 101, Parent = x.M, BornPos = MathHelper.RandomRangePos(ref r, centre, 0, 2), CreatureType = ECreatureType.SplitSelf, HpPercent = 0.3f,
            }));
        // The jump is drawn after all the copies. Drawing it earlier would shift every position,
        // so this order has to match the stage. With zero copies the jump takes the first draw.
        list.Add(R(x.M, new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.Teleport, Float3Value = MathHelper.RandomRangePos(ref r, centre, 0, 2) }));
        // The old copies die without a drop, and they are marked even when no new copy is made.
        list.Add(R(x.C1, new EnterDieTag { BanDrop = true }));
        list.Add(R(x.C2, new EnterDieTag { BanDrop = true }));
        return [.. list];
    }

    /// <summary>
    /// Each row is one action with its parameters, its target and everything it must leave behind,
    /// so an extra request fails a case as surely as a missing one. Related rows pin down the edges
    /// of a kind: Cure turns 10.9 into 10, Dash with an overshoot of 2 goes from z 5 to z 7, and a
    /// ShootBullet volley of 5 at 0.2 intervals lasts 0.2 * 5. Rows with a logged text cover input
    /// the stage refuses.
    /// </summary>
    public static TheoryData<Case> Kinds => new()
    {
        // ---- skills ----
        C("CastSkill from an ordinary skill starts a chain", ESkillAction.CastSkill, P(900, 0.3, 0, 3), "e1",
            x => [R(x.Mission, Cast(x, 900, 900, 0, 3, 0.3f))]),
        C("CastSkill of the root's id deepens the chain", ESkillAction.CastSkill, P(900), "e1", x => [R(x.Mission, Cast(x, 900, 900, 1, 3))],
            setup: Chain(900, 0, 3), then: x => Assert.Equal(1, x.F.Props(x.Skill).RecursionCount)),
        C("CastSkill at the chain's depth ends it with OnSkillRecursionOver", ESkillAction.CastSkill, P(900), "e1", x =>
        [
            R(x.Skill, new SkillTriggerData(ESkillTrigger.OnSkillRecursionOver) { IntValue1 = ClassId, IntValue2 = 900 }),
            R(x.Other, new SkillTriggerData(ESkillTrigger.OnSkillRecursionOver) { IntValue1 = ClassId, IntValue2 = 900 }),
        ], setup: Chain(900, 3, 3)),
        C("CastSkill of another id passes the depth on", ESkillAction.CastSkill, P(901), "e1", x => [R(x.Mission, Cast(x, 901, 900, 2, 3))],
            setup: Chain(900, 2, 3), then: x => Assert.Equal(2, x.F.Props(x.Skill).RecursionCount)),
        C("CastSkill of the root's id from another link deepens the chain", ESkillAction.CastSkill, P(901), "e1",
            x => [R(x.Mission, Cast(x, 901, 901, 3, 4))], setup: Chain(901, 2, 4)),
        C("CastSkill with limit 0 casts on without end", ESkillAction.CastSkill, P(900), "e1", x => [R(x.Mission, Cast(x, 900, 900, 6, 0))],
            setup: Chain(900, 5, 0)),
        C("CastSkill at depth without a root logs", ESkillAction.CastSkill, P(900), "e1", None, setup: Chain(0, 2, 2),
            logged: "技能递归结束但 rootSkillId == 0?, skillId:900"),
        C("CastSkill starting at the target", ESkillAction.CastSkill, P(901, 0, 1), "e1",
            x => [R(x.Mission, Cast(x, 901, 901, 0, 0) with { StartEntity = x.E1, StartPos = Z5 })]),
        C("CastSkillRandom picks among the ids of at least 1", ESkillAction.CastSkillRandom, P(0, 7, -1, 9, 0.5, 0, 2), "e1",
            x => [R(x.Mission, Cast(x, new[] { 7, 9 }[Pick(2)], new[] { 7, 9 }[Pick(2)], 0, 2, 0.5f))]),
        C("CastSkillRandom without candidates casts nothing", ESkillAction.CastSkillRandom, P(0, 0, 0, 0), "e1", None,
            then: x => Assert.Equal(SkillFixture.Draws().Value, x.World.Get<RandomSeeds>(x.Skill).Value)),
        C("AddSkill to the target at its position", ESkillAction.AddSkill, P(1005), "e1",
            x => [R(x.Mission, new CreateSkillBuffer { Master = x.E1, SkillId = 1005, StartEntity = x.E1, StartPos = Z5 })]),
        C("AddSkill to the master", ESkillAction.AddSkill, P(1005, 1), "e1",
            x => [R(x.Mission, new CreateSkillBuffer { Master = x.Player, SkillId = 1005, StartEntity = x.Player })]),
        C("AddSkillToSummon", ESkillAction.AddSkillToSummon, P(1005), "e1",
            x => [R(x.Mission, new CreateSkillBuffer { Master = x.Turret, SkillId = 1005, StartEntity = x.Turret, StartPos = new Vector3(2, 0, 0) })]),
        C("AddSkillToMaster of a character reaches the player", ESkillAction.AddSkillToMaster, P(1005), "e1",
            x => [R(x.Mission, new CreateSkillBuffer { Master = x.Player, SkillId = 1005, StartEntity = x.Player })], master: "hero"),
        C("UnbindSkill by id", ESkillAction.UnbindSkill, P(1005), "e1", x => [R(x.Mission, new RemoveSkillBuffer { SkillId = 1005, Master = x.Player })]),
        C("UnbindSkill by family", ESkillAction.UnbindSkill, P(0, ClassId), "e1", x =>
        [
            R(x.Mission, new RemoveSkillBuffer { SkillId = 900, Master = x.Player }), R(x.Mission, new RemoveSkillBuffer { SkillId = 901, Master = x.Player }),
        ]),

        // ---- bullets and damage ----
        C("BindBullet rides on the target from the recorded point", ESkillAction.BindBullet, P(4, 1), "e1", x =>
        [
            R(x.Mission, B(x, new BulletCreateBuffer
            {
                BulletId = 4, ShootPos = new Vector3(1, 0, 1), Direction = Vector3.UnitY, ScaleFactor = 1, DisableBounce = true, TransformParent = x.E1,
            })),
        ], pos: new Vector3(1, 0, 1)),
        C("BindBullet without scaling", ESkillAction.BindBullet, P(4), "e1",
            x => [R(x.Mission, B(x, new BulletCreateBuffer { BulletId = 4, ShootPos = Z5, Direction = Vector3.UnitY, DisableBounce = true, TransformParent = x.E1 }))]),
        C("UnbindBullet", ESkillAction.UnbindBullet, P(4), "e1", x => [R(x.E1, Q(ECreatureDataProcess.UnbindBullet) with { IntValue1 = 4 })]),
        C("ShootBullet volley of one bullet per interval", ESkillAction.ShootBullet, P(11, 5, 0.2, 501), "e1", x =>
        [
            R(x.Player, new ShootBulletBuffer
            {
                BulletId = 11, Atk = 1, Team = ETeamId.Player, Direction = Vector3.UnitZ, SkillEntity = x.Skill, MaxContTime = 0.2f * 5, ShootInterval = 0.2f,
                IntervalShootCount = 1, MuzzleEffectId = 501,
            }),
        ]),
        C("ShootBullet without interval fires all in one volley", ESkillAction.ShootBullet, P(11, 5, 0), "e1", x =>
        [
            R(x.Player, new ShootBulletBuffer { BulletId = 11, Atk = 1, Team = ETeamId.Player, Direction = Vector3.UnitZ, SkillEntity = x.Skill, IntervalShootCount = 5 }),
        ]),
        C("ShootBullet of the saved bullet", ESkillAction.ShootBullet, P(0), "e1", x =>
        [
            R(x.Player, new ShootBulletBuffer { BulletId = 77, Atk = 1, Team = ETeamId.Player, Direction = Vector3.UnitZ, SkillEntity = x.Skill, IntervalShootCount = 1 }),
        ], setup: x => x.F.Props(x.Skill).SavedBulletId = 77),
        C("ShootBullet without a bullet logs", ESkillAction.ShootBullet, P(0), "e1", None,
            logged: "Skill Action ShootBullet Error, bulletId <= 0, 是否未使用BulletHitEnemy配对? skillId:900"),
        C("ShootBullet onto its own start fires along +z", ESkillAction.ShootBullet, P(11), "-", x =>
        [
            R(x.Player, new ShootBulletBuffer { BulletId = 11, Atk = 1, Team = ETeamId.Player, Direction = MathHelper.Up, SkillEntity = x.Skill, IntervalShootCount = 1 }),
        ], pos: Vector3.Zero, logged: "shoot bullet error, dir is nan"),
        C("ShootHoloBullet in Tower fires up", ESkillAction.ShootHoloBullet, P(3), "hero",
            x => [R(x.Mission, B(x, new BulletCreateBuffer { BulletId = 3, ShootPos = new Vector3(-2, 0, 0), Direction = MathHelper.Up, HoloChrId = 9 }))],
            method: ESkillTarget.AllCharacters),
        C("ShootHoloBullet needs AllCharacters", ESkillAction.ShootHoloBullet, P(3), "hero", None,
            logged: "ShootHoloBullet 必须搭配 AllCharacters, skillId:900"),
        C("CircleBullet of four around the target", ESkillAction.CircleBullet, P(6, 2, 3, 4), "e1",
            x => Circle(x, 4, 90, MathHelper.Angle2Forward, Vector3.Zero, x.E1)),
        C("CircleBullet of 2.5 makes three", ESkillAction.CircleBullet, P(6, 2, 3, 2.5), "e1",
            x => Circle(x, 3, 144, MathHelper.Angle2Forward, Vector3.Zero, x.E1)),
        C("CircleBullet around the master on a point stays where the master was", ESkillAction.CircleBullet, P(6, 2, 3, 2, 0, 0, 1), "-",
            x => Circle(x, 2, 180, _ => Vector3.UnitZ, Vector3.Zero, Entity.Null), pos: Z5),
        C("SummonDoodad above the player", ESkillAction.SummonDoodad, P(7, 2), "-",
            x => [R(x.Mission, B(x, new BulletCreateBuffer { BulletId = 7, ShootPos = new Vector3(3, 2, 3), Direction = Vector3.UnitZ, DisableBounce = true }))],
            pos: new Vector3(3, 0, 3)),
        C("Explosion at the target", ESkillAction.Explosion, P(4, 2.5), "e1",
            x => [R(x.Mission, B(x, new BulletCreateBuffer { BulletId = 4, ShootPos = Z5, ImmediatelyBomb = true, BombRadius = 2.5f }))]),
        C("Explosion of a turret carries its row's engineering share", ESkillAction.Explosion, P(4), "e1",
            x => [R(x.Mission, B(x, new BulletCreateBuffer { BulletId = 4, ShootPos = Z5, ImmediatelyBomb = true }, x.Turret, 1 + 5 * 2))],
            master: "turret", setup: x => x.F.F.Attr.Engineering = 5),
        C("DirectDamage forced onto the target", ESkillAction.DirectDamage, P(1), "e1",
            x => [R(x.Mission, B(x, new BulletCreateBuffer { BulletId = 1, ShootPos = Z5, ForceHitCreature = x.E1 }))]),
        C("DirectDamage without a bullet logs", ESkillAction.DirectDamage, P(0), "e1", None,
            logged: "Skill action error, Damage 中使用的子弹ID为0, skillId:900"),
        C("DamageAoe, one forced bullet per enemy in range", ESkillAction.DamageAoe, P(1, 3), "e1", x =>
        [
            R(x.Mission, B(x, new BulletCreateBuffer { BulletId = 1, ShootPos = Z5, ForceHitCreature = x.E1 })),
            R(x.Mission, B(x, new BulletCreateBuffer { BulletId = 1, ShootPos = Z7, ForceHitCreature = x.E2 })),
        ], anyOrder: true),
        C("CastBulletBehaviour", ESkillAction.CastBulletBehaviour, P(1, 2, 4), "e1",
            x => [R(x.E1, Q(ECreatureDataProcess.CastBulletAction) with { IntValue1 = 1, IntValue2 = 2, AddValue = 4 })]),

        // ---- attributes, buffs and HP ----
        C("AddAttr", ESkillAction.AddAttr, P(5, 10), "player", x => [R(x.Player, Q(ECreatureDataProcess.AddAttr) with { IntValue1 = 5, FloatValue1 = 10 })]),
        C("AddAttrCurrFactor of the current value", ESkillAction.AddAttrCurrFactor, P(5, 0.1), "player",
            x => [R(x.Player, Q(ECreatureDataProcess.AddAttr) with { IntValue1 = 5, FloatValue1 = 25 })], setup: x => x.F.F.Attr.Armor = 250),
        C("AddAttrWith links and changes", ESkillAction.AddAttrWith, P(5, 9, 0.5), "player", x =>
        [
            R(x.Player, Q(ECreatureDataProcess.AddAttr) with { IntValue1 = 9, FloatValue1 = 125, BoolValue = true }),
            R(x.Player, new FightAttrLink { Source = EAttr.Armor, Target = EAttr.Damage, Factor = 0.5f }),
        ], setup: x => x.F.F.Attr.Armor = 250),
        C("AddAttrWith on a monster does nothing", ESkillAction.AddAttrWith, P(5, 9, 0.5), "e1", None),
        C("AddPlayerAttrNextWave", ESkillAction.AddPlayerAttrNextWave, P(9, 3), "e1",
            x => [R(x.Player, new PlayerWaveAttr { WaveId = 4, AttrId = EAttr.Damage, Value = 3 })]),
        C("AddSellPrice", ESkillAction.AddSellPrice, P(2), "player", x => [R(x.Player, Q(ECreatureDataProcess.AddSellPrice) with { FloatValue1 = 2 })]),
        C("AddSellPrice on a character logs", ESkillAction.AddSellPrice, P(2), "hero", None, logged: "AddSellPrice only can use for player"),
        C("AddBuff to the target", ESkillAction.AddBuff, P(2001, 3), "e1", x => [R(x.Mission, Buff(x, x.E1, 2001, 3))]),
        C("AddBuff to the master", ESkillAction.AddBuff, P(2001, 3, 1), "e1", x => [R(x.Mission, Buff(x, x.Player, 2001, 3))]),
        C("AddBuff avoided by a buff type held", ESkillAction.AddBuff, P(2003, 0, 0, (int)BuffType.Ice), "e1", None),
        C("AddRandomBuff", ESkillAction.AddRandomBuff, P(0, 7, -1, 9), "e1", x => [R(x.Mission, Buff(x, x.E1, new[] { 7, 9 }[Pick(2)], 0))]),
        C("AddRandomBuff without candidates", ESkillAction.AddRandomBuff, P(0, 0, 0, 0), "e1", None),
        C("AddBuffRange over the enemies in range", ESkillAction.AddBuffRange, P(2002, 2, 3), "e1",
            x => [R(x.Mission, Buff(x, x.E1, 2002, 2)), R(x.Mission, Buff(x, x.E2, 2002, 2))], anyOrder: true),
        C("RemoveBuff by id", ESkillAction.RemoveBuff, P(2001), "e1", x => [R(x.Buff1, new BuffUpdateBuffer(EBuffUpdate.Remove))]),
        C("RemoveAllBuff", ESkillAction.RemoveAllBuff, P(), "e1",
            x => [R(x.Buff1, new BuffUpdateBuffer(EBuffUpdate.Remove)), R(x.Buff2, new BuffUpdateBuffer(EBuffUpdate.Remove))]),
        C("Cure truncates the flat amount", ESkillAction.Cure, P(0.2, 10.9), "e1",
            x => [R(x.E1, Q(ECreatureDataProcess.Cure) with { AddValue = 10, AddPercent = 0.2f })]),
        C("Cure of a point does nothing", ESkillAction.Cure, P(0.2), "-", None, pos: Z5),
        C("Cure2 without a number", ESkillAction.Cure2, P(0.1, 0, 1), "e1",
            x => [R(x.E1, Q(ECreatureDataProcess.Cure2) with { AddPercent = 0.1f, BoolValue = true })]),
        C("AddMaxHp", ESkillAction.AddMaxHp, P(50, 0.1), "e1", x => [R(x.E1, Q(ECreatureDataProcess.AddMaxHp) with { AddValue = 50, AddPercent = 0.1f })]),
        C("AddMaxHp of a point logs", ESkillAction.AddMaxHp, P(50), "-", None, pos: Z5, logged: "技能AddMaxHp错误, 目标是个坐标，不是creature?"),
        C("AddShield", ESkillAction.AddShield, P(3, 0.1, 518, 16), "e1", x =>
        [
            R(x.E1, Q(ECreatureDataProcess.AddShield) with { IntValue1 = 3, AddPercent = 0.1f, IntValue2 = 518, IntValue3 = 16, FloatValue1 = 1 }),
        ]),
        C("AddShield of a point logs", ESkillAction.AddShield, P(3), "-", None, pos: Z5, logged: "技能AddShield错误, 目标是个坐标，不是creature?"),
        C("ChangeScale of the master", ESkillAction.ChangeScale, P(0.5), "e1", x => [R(x.Player, Q(ECreatureDataProcess.AddScale) with { AddValue = 0.5f })]),
        C("AddEnemyBuffNextWave", ESkillAction.AddEnemyBuffNextWave, P(2003), "e1", x => [R(x.Player, new EnemyWaveBuff { WaveId = 4, BuffId = 2003 })]),
        C("LostHp", ESkillAction.LostHp, P(0.3), "e1", x => [R(x.E1, Q(ECreatureDataProcess.LostHpPercent) with { FloatValue1 = 0.3f })]),
        C("SetCurrHp", ESkillAction.SetCurrHp, P(0.5), "e1", x => [R(x.E1, Q(ECreatureDataProcess.SetHpPercent) with { FloatValue1 = 0.5f })]),
        C("SetMoveSpeed", ESkillAction.SetMoveSpeed, P(1.3), "e1", x => [R(x.E1, Q(ECreatureDataProcess.SetMoveSpeed) with { FloatValue1 = 1.3f })]),
        C("RevertMoveSpeed", ESkillAction.RevertMoveSpeed, P(), "e1", x => [R(x.E1, Q(ECreatureDataProcess.RevertMoveSpeed))]),
        C("SetMasterActive", ESkillAction.SetMasterActive, P(1), "e1", x => [R(x.Player, Q(ECreatureDataProcess.SetMasterActive) with { BoolValue = true })]),
        C("RestoreHp", ESkillAction.RestoreHp, P(), "e1", x => [R(x.E1, Q(ECreatureDataProcess.RestoreHp))]),

        // ---- monsters, summons and drops ----
        C("CreateMonster in the air with the mission's HP", ESkillAction.CreateMonster, P(101, 4, 1), "-", x =>
        [
            R(x.Mission, new MonsterCreateBuffer { MonsterId = 101, SourceHp = 100, SourceAtk = 7, BornPos = new Vector3(3, 4, 3), AirPos = true, UseMissionHp = true }),
        ], master: "m", pos: new Vector3(3, 0, 3)),
        C("SummonMonster at a height, gone at the wave's end", ESkillAction.SummonMonster, P(101, 0, 4, 1), "e1", x =>
        [
            R(x.Mission, new SummonMonsterCreateBuffer
            {
                MonsterId = 101, Parent = x.Player, BornPos = new Vector3(0, 4, 5), CreatureType = ECreatureType.Summon, DestroyOnWaveEnd = true, AirPos = true,
            }),
        ]),
        C("SummonMonster of a type for the summon parent", ESkillAction.SummonMonster, P(101, 1, 0, 0, 11), "e1", x =>
        [
            R(x.Mission, new SummonMonsterCreateBuffer { MonsterId = 101, Parent = x.Player, BornPos = Z5, CreatureType = ECreatureType.Turret }),
        ], master: "turret"),
        C("Hatch on itself kills the egg and summons", ESkillAction.Hatch, P(101), "m", x =>
        [
            R(x.Mission, new SummonMonsterCreateBuffer { MonsterId = 101, Parent = x.M, BornPos = new Vector3(10, 0, 0), CreatureType = ECreatureType.Summon }),
            R(x.M, new EnterDieTag { FromHatch = true }),
        ], master: "m"),
        C("Hatch onto a character logs and only summons", ESkillAction.Hatch, P(101), "hero", x =>
        [
            R(x.Mission, new SummonMonsterCreateBuffer { MonsterId = 101, Parent = x.M, BornPos = new Vector3(-2, 0, 0), CreatureType = ECreatureType.Summon }),
        ], master: "m", logged: "Hatch Acton不支持Character"),
        C("SummonLandmine", ESkillAction.SummonLandmine, P(502), "e1",
            x => [R(x.Mission, new SummonMonsterCreateBuffer { MonsterId = 502, Parent = x.Player, CreatureType = ECreatureType.Landmine, IsLandmine = true })]),
        C("SummonTurret", ESkillAction.SummonTurret, P(501), "e1",
            x => [R(x.Mission, new SummonMonsterCreateBuffer { MonsterId = 501, Parent = x.Player, CreatureType = ECreatureType.Turret, IsTurret = true })]),
        C("SummonRepairTurret", ESkillAction.SummonRepairTurret, P(501), "e1",
            x => [R(x.Mission, new SummonMonsterCreateBuffer { MonsterId = 501, Parent = x.Player, CreatureType = ECreatureType.Turret, IsRepairTurret = true })]),
        C("SummonFarTurret", ESkillAction.SummonFarTurret, P(501), "e1",
            x => [R(x.Mission, new SummonMonsterCreateBuffer { MonsterId = 501, Parent = x.Player, CreatureType = ECreatureType.Turret, IsFarTurret = true })]),
        C("SplitSelf kills the copies, makes three and jumps", ESkillAction.SplitSelf, P(3, 0.3, 2), "m", x => Split(x, 3), master: "m"),
        C("SplitSelf of none kills the copies and jumps", ESkillAction.SplitSelf, P(0, 0.3, 2), "m", x => Split(x, 0), master: "m"),
        C("ImmediatelyDie", ESkillAction.ImmediatelyDie, P(1, 1), "e1",
            x => [R(x.E1, new EnterDieTag { BanDrop = true, BanTrigger = true, DieType = EMonsterDieType.Disable })]),
        C("ImmediatelyDie on the player logs", ESkillAction.ImmediatelyDie, P(1), "player", None, logged: "ImmediatelyDie Acton不支持Character"),
        C("DropItem of one", ESkillAction.DropItem, P(4, 0), "e1",
            x => [R(x.Mission, new DropItemCreateBuffer { DropItemId = 4, Count = 1, Pos = Z5, HitForward = Vector3.UnitZ })]),
        C("DropBattleItem of the player", ESkillAction.DropBattleItem, P(), "e1",
            x => [R(x.Player, new UIUpdateBuffer { Type = UIEventToTS.AirBoxReward, Param1 = 0.5f })]),
        C("DropBattleItem of a monster does nothing", ESkillAction.DropBattleItem, P(), "e1", None, master: "m"),

        // ---- movement, control, effects, sounds ----
        C("Dash overshoots along the line", ESkillAction.Dash, P(12, 2, 513), "e1", x => [R(x.Player, new EnterDashTag { EffectId = 513, Pos = Z7, Speed = 12 })]),
        C("Dash without overshoot ends at the target", ESkillAction.Dash, P(12), "e1", x => [R(x.Player, new EnterDashTag { Pos = Z5, Speed = 12 })]),
        C("Teleport the master", ESkillAction.Teleport, P(), "e1", x => [R(x.Player, Q(ECreatureDataProcess.Teleport) with { Float3Value = Z5 })]),
        C("AddForceBackPlayer", ESkillAction.AddForceBackPlayer, P(10, 1), "e1",
            x => [R(x.M, new AddForceTag { Force = 10 * MathHelper.NormalizeSafe(new Vector3(1, 1, 0)) })], master: "m"),
        C("StopMove the target", ESkillAction.StopMove, P(2), "e1", x => [R(x.E1, new DisableMoveTag { ContTime = 2 })]),
        C("StopMove the master", ESkillAction.StopMove, P(2, 1), "e1", x => [R(x.Player, new DisableMoveTag { ContTime = 2 })]),
        C("ResumeMove", ESkillAction.ResumeMove, P(), "e1", None, setup: x => x.World.SetEnabled<DisableMoveTag>(x.E1, true)),
        C("Taunt every enemy in range toward one point", ESkillAction.Taunt, P(3, 4), "e1",
            x => [R(x.E1, new StatusForceTarget { Target = Z5, DestroyDelay = 4 }), R(x.E2, new StatusForceTarget { Target = Z5, DestroyDelay = 4 })]),
        C("AbsorbEnemy", ESkillAction.AbsorbEnemy, P(3, 4, 2), "e1", x =>
        [
            R(x.E1, new StatusAbsorb { Target = Z5, Speed = 4, DestroyDelay = 2 }), R(x.E2, new StatusAbsorb { Target = Z5, Speed = 4, DestroyDelay = 2 }),
        ]),
        C("DisableAutoTarget switches both", ESkillAction.DisableAutoTarget, P(), "e1",
            x => [R(x.Player, "DisableAutoTargetTag on"), R(x.Player, "DisableBulletHitTag on")]),
        C("DisableAutoTarget needs both components", ESkillAction.DisableAutoTarget, P(), "e1", None, master: "m"),
        C("EnableAutoTarget switches both off", ESkillAction.EnableAutoTarget, P(), "e1", None, setup: x =>
        {
            // Both tags are switched on first, since they are off at the start and an empty result
            // would otherwise prove nothing.
            x.World.SetEnabled<DisableAutoTargetTag>(x.Player, true);
            x.World.SetEnabled<DisableBulletHitTag>(x.Player, true);
        }),
        C("TheWorld restarts a running pause", ESkillAction.TheWorld, P(3), "e1",
            x => [R(x.Mission, new MonsterPauseData { InMonsterPause = true, PauseMonsterTag = true, ContTime = 3 })],
            setup: x => x.World.Set(x.Mission, new MonsterPauseData { InMonsterPause = true, Timer = 5, ContTime = 10 })),
        C("PlaySkill1", ESkillAction.PlaySkill1, P(1.2, 1.5), "e1",
            x => [R(x.M, new MonsterAnimatorEvent { Event = EMonsterAnimator.Skill1, SpeedFactor = 1.5f, SkillContTime = 1.2f })], master: "m"),
        C("PlaySkill2", ESkillAction.PlaySkill2, P(1.2, 1.5), "e1",
            x => [R(x.M, new MonsterAnimatorEvent { Event = EMonsterAnimator.Skill2, SpeedFactor = 1.5f, SkillContTime = 1.2f })], master: "m"),
        C("ChangeAnimationMode", ESkillAction.ChangeAnimationMode, P(1), "e1", x => [R(x.M, "MonsterAnimatorMode2Tag on")], master: "m"),
        C("PlayEffect on the target's head", ESkillAction.PlayEffect, P(515, 2, 0, 0, 1), "e1",
            x => [R(x.Mission, new EffectCreateBuffer { ResourceId = 515, Pos = Z5, DelayDestroy = 2, Scale = 1, Parent = x.E1, ParentInHead = true })]),
        C("PlayEffect free-standing", ESkillAction.PlayEffect, P(515, 2, 1, 1.5), "e1",
            x => [R(x.Mission, new EffectCreateBuffer { ResourceId = 515, Pos = Z5, DelayDestroy = 2, Scale = 1.5f })]),
        C("BindEffect at the feet", ESkillAction.BindEffect, P(515, 2, 0, 2), "e1", x =>
        [
            R(x.Mission, new EffectCreateBuffer { ResourceId = 515, DelayDestroy = 2, Scale = 1, Parent = x.E1, ParentInFoot = true, IgnoreParentScale = true }),
        ]),
        C("BindEffect on a point logs", ESkillAction.BindEffect, P(515), "-", None, pos: Z5, logged: "bind effect error, no entity, skillId:900"),
        C("RemoveEffect of one resource", ESkillAction.RemoveEffect, P(515), "e1", x => [R(x.Mission, new EntityDestroyBuffer { Value = x.Effect1 })]),
        C("RemoveEffect on a point logs", ESkillAction.RemoveEffect, P(515), "-", None, pos: Z5,
            logged: "RemoveEffect error, 选择目标为坐标点， 目标点必须是Creature才生效"),
        C("WarningCircle of a radius", ESkillAction.WarningCircle, P(1.5, 518, 1.5), "e1",
            x => [R(x.Mission, new EffectCreateBuffer { ResourceId = 518, DelayDestroy = 1.5f, Scale = 3, Parent = x.E1 })]),
        C("WarningCircle scaled from the bullet's blast", ESkillAction.WarningCircle, P(1.5, 518, 1.5, 1, 11), "e1",
            x => [R(x.Mission, new EffectCreateBuffer { ResourceId = 518, Pos = Z5, DelayDestroy = 1.5f, Scale = 5 })]),
        C("WarningLine extended past the target", ESkillAction.WarningLine, P(1.5, 0.4, 2), "e1", x =>
        [
            R(x.Mission, new EffectCreateBuffer
            {
                ResourceId = 903, DelayDestroy = 1.5f,
                StretchData = new AnimationStretchData { Enable = true, Master = x.Player, TargetPos = Z7, StartPos = new Vector3(0, 0, 0.5f), Time = 1.5f - 0.1f, Width = 0.4f },
            }),
        ]),
        C("WarningLine ending at the target", ESkillAction.WarningLine, P(1.5, 0.4), "e1", x =>
        [
            R(x.Mission, new EffectCreateBuffer
            {
                ResourceId = 903, DelayDestroy = 1.5f,
                StretchData = new AnimationStretchData { Enable = true, Master = x.Player, TargetPos = Z5, StartPos = new Vector3(0, 0, 0.5f), Time = 1.5f - 0.1f, Width = 0.4f },
            }),
        ]),
        C("PlaySound of the only candidate", ESkillAction.PlaySound, P(0, 0, 55), "e1",
            x => [R(x.Mission, new PlaySoundBuffer { From = ESoundFrom.SkillAction, SoundId = 55 })]),

        // ---- the stage ----
        C("An unknown kind logs", (ESkillAction)69, P(), "e1", None, logged: "配置了不存在的SkillAction:69"),
    };

    /// <summary>
    /// Runs one case from start to end: build the world, queue the action, apply the setup, step
    /// once and compare all the records.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindWritesExactlyItsRequests(Case c)
    {
        // The capture starts before the fixture is built and ends after it is disposed, so errors
        // logged while building the world count against the case as well.
        using var log = Log.Capture();
        using var x = new Fx();
        var master = x.Named(c.Master);
        var target = x.Named(c.Target);
        // Eight zeros are appended so that the indices 0 to 7 always exist. A case that gives
        // P(900) thus runs with Param1 = 900 and the other seven at 0.
        var p = c.P.Concat(new double[8]).ToArray();
        var action = new SkillActionConfig
        {
            Action = c.Action, Param1 = p[0], Param2 = p[1], Param3 = p[2], Param4 = p[3], Param5 = p[4], Param6 = p[5], Param7 = p[6], Param8 = p[7],
        };
        // Without a position of its own a case aims at where its target stands, or at the origin
        // if it has no target.
        x.Queue(master, action, target, c.Pos ?? (target.IsNull ? Vector3.Zero : x.Pos(target)), c.Method);
        // The setup comes after Queue because many setups write to the skill, which does not exist
        // before, and ahead of the step so that the stage sees the change.
        c.Setup?.Invoke(x);
        x.F.Step();

        // The expected records are built after the step, when x.Skill and the other entities they
        // name are all known.
        var want = c.Want(x);
        var got = x.Records();
        // With equal lengths and expected records that all differ, finding each one is enough to
        // show that nothing else was written.
        if (c.AnyOrder)
        {
            Assert.Equal(want.Length, got.Count);
            foreach (var w in want) Assert.Contains(w, got);
        }
        else Assert.Equal(want, got);
        // The action must be used up and the list switched off in every case, including those in
        // which the stage refuses the action and logs.
        Assert.Empty(x.F.Actions(x.Skill));
        Assert.False(x.F.On<SkillActionBuffer>(x.Skill));
        // A case without a logged text allows no error at all. A case with one asks only that the
        // message is present and does not count the others.
        if (c.Logged is null) Assert.Equal(0, log.Count(LogLevel.Error));
        else Assert.True(log.Contains(LogLevel.Error, c.Logged), string.Join("\n", log.Entries.Select(e => e.Message)));
        c.Then?.Invoke(x);
    }

    /// <summary>
    /// Keeps the table of cases complete: an action kind added to the enum fails here until Kinds
    /// has a row for it.
    /// </summary>
    [Fact]
    public void EveryKindHasACase()
    {
        var covered = new HashSet<ESkillAction>();
        foreach (var row in Kinds) covered.Add(row.Action);
        // The search starts from the enum's own values, so the row with the unknown kind 69 does
        // no harm in the covered set. None is left out because it stands for an empty slot.
        var missing = Enum.GetValues<ESkillAction>().Where(a => a != ESkillAction.None && !covered.Contains(a)).ToList();
        Assert.True(missing.Count == 0, "no case for " + string.Join(", ", missing));
    }

    /// <summary>
    /// A plain cast with no delay, start at the master and limit 0, for the tests that care about
    /// the queue and not about the action.
    /// </summary>
    static SkillActionConfig CastOf(int id) => new() { Action = ESkillAction.CastSkill, Param1 = id };

    /// <summary>
    /// Steps the same action just before its start time and then exactly on it, which fixes both
    /// sides of the limit.
    /// </summary>
    [Fact]
    public void AStaggeredActionWaitsForItsTimeAndTheListStaysOn()
    {
        using var x = new Fx();
        x.Queue(x.Player, CastOf(901), x.E1, Z5, startTime: 12.5f);
        // At 12.4 the start time of 12.5 has not come, so the action stays queued, the list stays
        // on and no request is written.
        x.F.Data.Time = 12.4f;
        x.F.Step();
        Assert.Single(x.F.Actions(x.Skill));
        Assert.True(x.F.On<SkillActionBuffer>(x.Skill));
        Assert.Empty(x.World.GetBuffer<CreateSkillBuffer>(x.Mission).AsSpan().ToArray());

        // An action is due when the time equals its start time, not only once it has passed. With
        // nothing left to wait for, the list is then switched off.
        x.F.Data.Time = 12.5f;
        x.F.Step();
        Assert.Empty(x.F.Actions(x.Skill));
        Assert.False(x.F.On<SkillActionBuffer>(x.Skill));
        Assert.Equal(901, Assert.Single(x.World.GetBuffer<CreateSkillBuffer>(x.Mission).AsSpan().ToArray()).SkillId);
    }

    /// <summary>
    /// The order in which requests are written is visible to whatever serves them, so it is fixed
    /// here: the action queued last is carried out first.
    /// </summary>
    [Fact]
    public void DueActionsRunLastFirstEvenWhilePaused()
    {
        using var x = new Fx();
        x.Queue(x.Player, CastOf(901), x.E1, Z5);
        x.Queue(x.Player, CastOf(902), x.E1, Z5);
        // The pause flag is set before the only step, so both casts appearing shows that the stage
        // does not stop for it.
        x.F.Data.InPause = true;
        x.F.Step();
        Assert.Equal([902, 901], x.World.GetBuffer<CreateSkillBuffer>(x.Mission).AsSpan().ToArray().Select(r => r.SkillId));
    }

    /// <summary>
    /// Sets two failures side by side in one step. A master that is no creature costs the skill its
    /// action, while a skill without a row keeps its action and its switched-on list.
    /// </summary>
    [Fact]
    public void ActionsOfAMasterThatIsNoCreatureAreDroppedAndThoseOfAMissingRowWait()
    {
        using var log = Log.Capture();
        using var x = new Fx();
        x.Queue(x.Player, CastOf(901), x.E1, Z5);
        // The master is exchanged after Queue, because Queue needs a real creature to read the
        // start position from. The mission is an existing entity without the parts of a creature.
        x.World.GetRef<MasterCreature>(x.Skill).Value = x.Mission;
        // Id 99 is not among the rows that Queue has set up, so the lookup of its configuration
        // fails.
        var orphan = x.F.Skill(x.Player, 99);
        // The entry is added by hand because Queue writes only to x.Skill. Its start time is 0, so
        // it is due at once, and the missing row is the only thing that holds it back.
        x.World.GetBuffer<SkillActionBuffer>(orphan).Add(new SkillActionBuffer { Config = CastOf(901) });
        x.World.SetEnabled<SkillActionBuffer>(orphan, true);
        x.F.Step();

        Assert.Empty(x.F.Actions(x.Skill));
        Assert.Empty(x.World.GetBuffer<CreateSkillBuffer>(x.Mission).AsSpan().ToArray());
        Assert.Single(x.F.Actions(orphan));
        Assert.True(x.F.On<SkillActionBuffer>(orphan));
        Assert.True(log.Contains(LogLevel.Error, "GetSkillConfig error, skillId:99"));
    }

    /// <summary>
    /// Measures the stage's managed memory on a frame that repeats earlier ones, with one action
    /// that searches a range and one plain cast.
    /// </summary>
    [Fact]
    public void TheStageAllocatesNothingOnceWarm()
    {
        using var x = new Fx();
        // Param3 is the range. At 3 it takes in e1 and e2, so the action writes two buff requests.
        var buff = new SkillActionConfig { Action = ESkillAction.AddBuffRange, Param1 = 2001, Param3 = 3 };
        var cast = CastOf(901);
        long allocated = 0;
        // Each pass overwrites the figure, so only the fourth frame counts. The earlier ones may
        // allocate while code is compiled and buffers grow to their size.
        for (var frame = 0; frame < 4; frame++)
        {
            // Nothing in this fixture takes requests out of the buffers. Without clearing, they
            // would go on growing, and the growth could show up as an allocation in the measured
            // frame.
            x.World.GetBuffer<CreateBuffData>(x.Mission).Clear();
            x.World.GetBuffer<CreateSkillBuffer>(x.Mission).Clear();
            // Queue allocates new table rows, so it has to stay ahead of the first reading.
            x.Queue(x.Player, buff, x.E1, Z5);
            x.Queue(x.Player, cast, x.E1, Z5);
            // The counter covers only the current thread, so other tests running at the same time
            // do not disturb it, and work on another thread would not be seen.
            var before = GC.GetAllocatedBytesForCurrentThread();
            x.F.Step();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Two buff requests show that the last frame did its work. Without this check a stage that
        // did nothing would also pass with zero bytes.
        Assert.Equal(2, x.World.GetBuffer<CreateBuffData>(x.Mission).Length);
        Assert.Equal(0, allocated);
    }
}
