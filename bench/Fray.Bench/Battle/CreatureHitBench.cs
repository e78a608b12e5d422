/*
 * Setup builds a world with a mission, a configuration cache, a player, his hero, one bullet and
 * the monsters, and struct arrays of the same size for the plain loop. HitSystem then writes one
 * damage entry per monster through AddEntries and updates the hit system, while PlainArrays
 * resolves the same entries from its arrays. Both keep their HP and random state from one frame to
 * the next. QuickRun does the same comparison from plain code and ends with PrintSplit, which
 * times the parts of a frame one by one.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fray.Creature;
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray.Bench.Battle;

// One frame of hit resolution: every monster takes one hit of a hero's round (crit roll, hit sound, number, statistics,
// knock-back, skill events). Beside it a plain loop over struct arrays doing the same formula, draws and records.
[MemoryDiagnoser]
public class CreatureHitBench
{
    [Params(1000)]
    public int Monsters;

    World _world = null!;
    CreatureHitSystem _system = null!;
    Entity[] _monsters = null!;
    Entity _bullet, _player, _mission;
    /// <summary>
    /// State of the plain loop's own generator. It must not be zero: the shifts and XORs in Next
    /// would keep it there and every draw would be 0.
    /// </summary>
    uint _state = 12345;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World("bench");
        var w = _world;
        // One tagged entity fills all the template slots set below.
        var empty = w.CreateEntity();
        w.Add(empty, new TemplateTag());
        _mission = w.CreateEntity();
        w.Add(_mission, new ResourceEntityTemplate { Empty = empty, Wall = empty, WallSquad = empty, LocalPlayer = empty, Character = empty });
        w.Add(_mission, new RandomSeeds(12345));
        w.Add(_mission, new MissionModeData { PlayMode = EPlayMode.Tower });
        w.Add(_mission, new MissionData());
        w.Add(_mission, new MissionInitialized());
        w.AddBuffer<PlaySoundBuffer>(_mission);
        w.AddBuffer<BulletCreateBuffer>(_mission);
        w.AddBuffer<DestroyEffectByFrom>(_mission);
        var cache = w.CreateEntity();
        // PlainArrays repeats these numbers as literals (crit 0 to 1, dodge up to 0.9, armour 0 to
        // 1000, effect 5, sounds 7 and 8), so a change here has to be made there as well.
        w.AddManaged(cache, new CacheProperties
        {
            AttrConfig =
            [
                new AttrConfig { Id = EAttr.Crit, Min = 0, Max = 1 }, new AttrConfig { Id = EAttr.Dodge, Min = 0, Max = 0.9f },
                new AttrConfig { Id = EAttr.Armor, Min = 0, Max = 1000 }, new AttrConfig { Id = EAttr.MaxHp, Min = 0, Max = 1e9f },
            ],
            BulletConfig = [new BulletConfig { Id = 1, ClassId = 1, DamageFactor = 1, HitEffectId = 5, HitSound = CacheHelper.CreateRandomArray([7, 8]) }],
        });

        _player = Creature(ECreatureType.LocalPlayer, ETeamId.Player, Entity.Null);
        w.Add(_player, new LocalPlayerTag { Id = 1 });
        w.Add(_player, new FightAttributes { MaxHp = 100, MaxHpFactor = 1 });
        w.AddBuffer<CharactersBuffer>(_player);
        w.AddBuffer<DpsCalcBuffer>(_player);
        w.AddBuffer<UIUpdateBuffer>(_player);
        var hero = Creature(ECreatureType.Character, ETeamId.Player, _player);
        w.Add(hero, new CharacterProperties { Id = 3, SlotId = 1 });
        _bullet = w.CreateEntity();
        // All monsters are hit by this one bullet. Its Crit and CritDamage reappear in PlainArrays
        // as the 0.3 and the 2 that the attacker's terms are added to.
        w.Add(_bullet, new BulletProperties { BulletId = 1, From = EBulletFrom.Gun, Element = ElementType.Bullet, Atk = 1, Crit = 0.3f, CritDamage = 2, MasterCreature = hero, Team = ETeamId.Player });
        _monsters = new Entity[Monsters];
        for (var i = 0; i < Monsters; i++) _monsters[i] = Creature(ECreatureType.Small, ETeamId.Monster, Entity.Null);
        _plainTargets = new PlainTarget[Monsters];
        Array.Fill(_plainTargets, new PlainTarget { Hp = 1e9f, FullHp = 1e9f });
        // Only Self is set, so the attacker's bonuses are zero and its flags false: the plain loop
        // pays for each term without the term changing the result.
        _plainAttacker = new PlainAttacker { Self = hero };
        (_plainEvents, _plainHitEvents) = (new SkillTriggerData[Monsters], new SkillTriggerData[Monsters]);
        (_plainNumbers, _plainDps, _plainSounds) = (new DamageNumberBuffer[Monsters], new DpsCalcBuffer[Monsters], new PlaySoundBuffer[Monsters]);
        _system = w.CreateSystem<CreatureHitSystem>();
        (_hitLists, _numberLists) = (w.GetBufferLookup<DamageBuffer>(), w.GetBufferLookup<DamageNumberBuffer>());
        // Two frames run before any measurement, so first-time work is not counted. They need the
        // system and both lookups, so they come after those are assigned.
        HitSystem();
        HitSystem();
    }

    /// <summary>
    /// Parts added with false are present but switched off, so a frame only has to switch them on.
    /// The damage list is one of them, and AddEntries enables it.
    /// </summary>
    Entity Creature(ECreatureType type, ETeamId team, Entity parent)
    {
        var w = _world;
        var e = w.CreateEntity();
        w.Add(e, new CreatureProperties { Type = type, Team = team, SummonParent = parent, CurHp = 1e9f, FullHp = 1e9f });
        w.Add(e, LocalTransform.FromPosition(Vector3.Zero));
        w.Add(e, new LocalToWorld { Value = Matrix4x4.Identity });
        w.AddBuffer<BuffEntities>(e);
        w.AddBuffer<ShieldList>(e);
        w.AddBuffer<DamageBuffer>(e, false);
        w.AddBuffer<DamageNumberBuffer>(e);
        w.AddBuffer<CreatureStatusProcessBuffer>(e, false);
        w.AddBuffer<SkillEntities>(e);
        w.Add(e, new EnterHitTag(), false);
        w.Add(e, new RepelStartTag(), false);
        w.Add(e, new EnterDieTag(), false);
        w.Add(e, new StatusDead(), false);
        w.Add(e, new DisableHurtTag(), false);
        return e;
    }

    /// <summary>
    /// The same resolution on struct arrays: each monster's entry written and read back, the damage formula (bonus,
    /// factors, armour, immunity, hurt factors), the crit and dodge rolls with their sums and caps, the shield and
    /// transfusion tests, the HP, and the records the system leaves (HP event, number, statistics, sound, hit
    /// reaction, knock-back, hit event). The hero's attribute sums come from plain records, as a cached attribute record
    /// would give them.
    /// </summary>
    [Benchmark(Baseline = true)]
    public float PlainArrays()
    {
        var sum = 0f;
        var targets = _plainTargets.AsSpan();
        for (var i = 0; i < targets.Length; i++)
            targets[i].Entry = new DamageBuffer { Bullet = _bullet, DamageFactor = 1, HitForward = Vector3.UnitZ, HitForce = 1 };
        // Restarts the record arrays each frame. The index grows by at most one per target, so
        // arrays of Monsters entries are long enough.
        _plainRecords = 0;
        ref readonly var a = ref _plainAttacker;
        for (var i = 0; i < targets.Length; i++)
        {
            ref var t = ref targets[i];
            var entry = t.Entry;
            var d = entry.DamageFactor * 1 * 1;
            var bonus = a.BulletDamageBuff + a.DamageBonus;
            // The bonus is held at -0.95 or above, so at least a twentieth of the damage stays: a
            // bonus of -2 gives a factor of 0.05.
            d *= MathF.Max(0, MathF.Max(bonus, -0.95f) + 1);
            d *= MathF.Max(0, 1 + a.DamageFactor + a.BulletFactor);
            var armor = MathHelper.FloatToInt(Clamp(t.Armor, 0, 1000));
            if (armor >= 1)
            {
                // Armour 15 halves the damage (1 - 15/30) and 45 leaves a quarter. Armour alone
                // cannot push a hit under 1 point, and armour below 1 skips the step together with
                // that floor.
                d *= 1 - armor / (armor + 15f);
                if (d < 1) d = 1;
            }
            if (!a.IgnoreImmuneElement && t.ImmuneElement) continue;
            var hurt = t.HurtFactor + t.Poison;
            // A positive hurt factor applies to every attacker, but a negative one, which protects
            // the target, is dropped when the attacker ignores it: -0.3 gives a factor of 0.7, or
            // none with the flag set.
            if (hurt > 0 || !a.IgnoreHurtFactor) d *= MathF.Max(0, 1 + hurt);
            var fullHp = t.FullHp;
            // CritBuff counts in proportion to the HP the target has left, so a buff of 0.2 adds
            // 0.1 at half HP. With the values from Setup the chance is 0.3.
            var chance = Clamp(0.3f + a.Crit + a.CritBuff * (t.Hp / fullHp), 0, 1);
            var isCrit = chance >= Next();
            if (isCrit)
            {
                // The index moves on only at the end of a resolved hit, so the HP event below
                // takes over this slot. Both writes are paid for, yet one slot per monster is
                // enough.
                _plainEvents[_plainRecords] = new SkillTriggerData(ESkillTrigger.OnCrit) { IntValue1 = 1, IntValue2 = 1 };
                d *= 2 + a.CritDamage;
            }
            // MaxDodgeBuff can lower the cap but not raise it: -0.2 gives 0.7, while +0.2 still
            // gives 0.9.
            var dodge = MathF.Min(t.DodgeBuff + t.Dodge, MathF.Min(0.9f + t.MaxDodgeBuff, 0.9f));
            // The tests run from left to right, so a target without dodge takes no draw. With the
            // values from Setup each monster therefore uses two draws, one for the crit and one
            // for the sound.
            if (!a.IgnoreDodge && dodge > 0 && dodge >= Next()) continue;
            d = DamageHelper.Bounded(d);
            // Shield and transfusion are only tested, not worked out. A target with either would
            // leave the loop here with its HP untouched and no number, statistics or hit event.
            if (t.Shield > 0 || t.Transfusion * d > 0) continue;
            var before = t.Hp;
            // Floats near 1e9 lie 64 apart, so taking off 1 or 2 points rounds back to the same
            // HP. The targets stay at full HP however many frames run.
            t.Hp = MathF.Max(0, t.Hp - d);
            _plainEvents[_plainRecords] = new SkillTriggerData(ESkillTrigger.OnHpChanged) { FloatValue1 = before / fullHp, FloatValue2 = t.Hp / fullHp };
            // The number drops its fraction, 1.9 becoming 1, while the statistics record below
            // keeps the full value.
            _plainNumbers[_plainRecords] = new DamageNumberBuffer { Value = MathF.Truncate(d), IsCrit = isCrit, Element = ElementType.Bullet };
            _plainDps[_plainRecords] = new DpsCalcBuffer { Damage = d, Bullet = entry.Bullet };
            _plainSounds[_plainRecords] = new PlaySoundBuffer { From = ESoundFrom.Hit, SoundId = Next() < 0.5f ? 7 : 8 };
            t.HitTag = new EnterHitTag { Attacker = a.Self, HitEffectId = 5, HitPos = entry.HitPos };
            if (entry.HitForce != 0 && !t.ImmuneRepel)
                t.Repel = new RepelStartTag { Forward = entry.HitForward, Force = entry.HitForce * MathF.Max(0, 1 + t.RepelFactor) };
            _plainHitEvents[_plainRecords++] = new SkillTriggerData(ESkillTrigger.OnHit) { BulletId = 1, Entity = a.Self, IntValue1 = 1 };
            t.Dead = t.Hp <= 0 && !t.ImmuneDie;
            sum += d;
        }
        // Returning the sum keeps the damage work from being removed as unused.
        return sum;
    }

    static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    /// <summary>
    /// Setup fills in only Hp and FullHp; the zeros and false flags elsewhere mean that armour,
    /// dodge, shield and immunity are checked but do not take effect.
    /// </summary>
    struct PlainTarget
    {
        public DamageBuffer Entry;
        public float Hp, FullHp, Armor, HurtFactor, Poison, Dodge, DodgeBuff, MaxDodgeBuff, Shield, Transfusion, RepelFactor;
        public bool ImmuneElement, ImmuneRepel, ImmuneDie, Dead;
        public EnterHitTag HitTag;
        public RepelStartTag Repel;
    }

    struct PlainAttacker
    {
        public Entity Self;
        public float DamageBonus, BulletDamageBuff, DamageFactor, BulletFactor, Crit, CritBuff, CritDamage;
        public bool IgnoreImmuneElement, IgnoreHurtFactor, IgnoreDodge;
    }

    PlainTarget[] _plainTargets = null!;
    PlainAttacker _plainAttacker;
    SkillTriggerData[] _plainEvents = null!, _plainHitEvents = null!;
    DamageNumberBuffer[] _plainNumbers = null!;
    DpsCalcBuffer[] _plainDps = null!;
    PlaySoundBuffer[] _plainSounds = null!;
    int _plainRecords;

    /// <summary>
    /// A xorshift step that draws from the state before the step. The top 23 bits become the
    /// fraction of a float between 1 and 2, and taking off 1 gives a value from 0 up to but not
    /// including 1. The first state, 12345, gives 12345 &gt;&gt; 9 = 24, so about 0.0000029.
    /// </summary>
    float Next()
    {
        var t = _state;
        t ^= t << 13;
        t ^= t >> 17;
        t ^= t << 5;
        var s = _state;
        _state = t;
        return BitConverter.UInt32BitsToSingle(0x3F800000u | (s >> 9)) - 1.0f;
    }

    /// <summary>The damage formula alone for the same hits, to tell it apart from the rest of the resolution.</summary>
    [Benchmark]
    public float DamageFormulaOnly()
    {
        // The lookups are made inside the measured call, so their cost is in the figure once per
        // call, shared by all the monsters.
        var lookups = AttrLookups.From(_world, _world.GetManaged<CacheProperties>(_world.GetSingletonEntity<CacheProperties>()));
        var transforms = _world.GetComponentLookup<LocalToWorld>(true);
        var bullet = _world.Get<BulletProperties>(_bullet);
        var sum = 0f;
        foreach (var m in _monsters)
            sum += DamageHelper.CalcDamage(bullet, m, bullet.MasterCreature, EDamageCalc.RoleDamage, 1, 1, lookups, transforms, out _);
        return sum;
    }

    /// <summary>Quick figures without BenchmarkDotNet: medians of 200 frames after 100 warm-up frames, with the bytes a hit frame allocates.</summary>
    public static void QuickRun()
    {
        // Monsters is set by hand because only BenchmarkDotNet fills in the Params values, and
        // Setup sizes everything by it.
        var bench = new CreatureHitBench { Monsters = 1000 };
        bench.Setup();
        var run = PairedTiming.Run(bench.HitSystem, () => bench.PlainArrays(), warmup: 100, frames: 200, warmSeconds: 2);
        var (h, p) = (run.StageMedian, run.PlainMedian);
        Console.WriteLine($"{bench.Monsters} monsters hit once each: hit resolution median {h:F1} us ({run.BytesPerFrame} B allocated); "
            + $"plain arrays median {p:F1} us; ratio {h / p:F1}x (of the fastest frames {run.Stage[0] / run.Plain[0]:F1}x)");
        bench.PrintSplit();
        bench._world.Dispose();
    }

    /// <summary>
    /// Where a hit frame's time goes: the same calls the resolution makes, each timed alone over every monster
    /// (medians of 200 rounds), beside the whole update.
    /// </summary>
    void PrintSplit()
    {
        var w = _world;
        var lookups = CreatureHitLookups.From(w, w.GetManaged<CacheProperties>(w.GetSingletonEntity<CacheProperties>()));
        var attr = lookups.Attr;
        var buffs = lookups.Buffs;
        var bullet = w.Get<BulletProperties>(_bullet);
        var hero = bullet.MasterCreature;
        // Collects the results so that the timed calls are not dropped as unused; the comparison
        // at the end makes the value count.
        var sink = 0f;
        var ecb = new EntityCommandBuffer(w);
        var records = new HitRecords(w, ecb);
        (string Name, Action Run)[] parts =
        [
            ("whole update", HitSystem),
            ("entries added by the bench", AddEntries),
            ("damage formula", () => sink += DamageFormulaOnly()),
            ("target buff queries", () =>
            {
                foreach (var m in _monsters)
                {
                    sink += BuffHelper.GetHasBuff(m, buffs, BuffType.Invincible) ? 1 : 0;
                    sink += BuffHelper.GetBuffAddFactor(m, buffs, BuffType.Dodge) + BuffHelper.GetBuffAddFactor(m, buffs, BuffType.ImmuneRepel);
                    sink += BuffHelper.GetBuffAddFactor(m, buffs, BuffType.RepelFactor) + BuffHelper.ProcessTransfusionBuff(m, 1, buffs, 1, 1, 1);
                    sink += BuffHelper.GetHasBuff(m, buffs, BuffType.ImmuneDie) ? 1 : 0;
                }
            }),
            ("target attributes", () =>
            {
                foreach (var m in _monsters)
                    sink += AttrHelper.CalcMaxHp(m, attr) + AttrHelper.CalcDodge(m, attr) + AttrHelper.GetMaxDodge(m, attr);
            }),
            ("attacker crit terms", () =>
            {
                // The hero's terms are the same for each monster, but they are asked for again
                // each time to give the cost of one query per hit.
                foreach (var m in _monsters)
                    sink += AttrHelper.FormatAttr(EAttr.Crit, BuffHelper.GetBuffAddFactor(hero, buffs, BuffType.Crit, 1, 1, checkFloat: 1), attr)
                        + BuffHelper.GetBuffAddFactor(hero, buffs, BuffType.CritDamage, 1, 1, checkFloat: 1);
            }),
            ("skill events", () =>
            {
                foreach (var m in _monsters)
                {
                    records.Trigger(m, new SkillTriggerData(ESkillTrigger.OnHpChanged));
                    records.Trigger(m, new SkillTriggerData(ESkillTrigger.OnHit));
                    // Raised for every monster here, while a chance of 0.3 makes only about three
                    // hits in ten critical, so this part weighs more than in a real frame.
                    records.Trigger(hero, new SkillTriggerData(ESkillTrigger.OnCrit));
                }
            }),
            ("records written", () =>
            {
                // Empties the output lists first, so they do not grow from round to round. The
                // time of this part therefore includes that of the entries part.
                AddEntries();
                foreach (var m in _monsters)
                {
                    records.Number(m, new DamageNumberBuffer { Value = 1 });
                    records.Statistics(_player, new DpsCalcBuffer { Damage = 1, Bullet = _bullet });
                    records.Sound(_mission, new PlaySoundBuffer { From = ESoundFrom.Hit, SoundId = 7 });
                    records.Hit(m, new EnterHitTag { Attacker = hero });
                    records.Repel(m, new RepelStartTag { Forward = Vector3.UnitZ, Force = 1 });
                }
                ecb.Playback();
            }),
        ];
        var times = new double[200];
        // The parts run in the order listed, and the whole update has to stay first: the later
        // calls to AddEntries add one more entry per monster each round with no update in between.
        foreach (var (name, run) in parts)
        {
            // These 50 rounds are not timed; they let the code and the lists settle before the 200
            // that are.
            for (var i = 0; i < 50; i++) run();
            for (var i = 0; i < times.Length; i++)
            {
                var start = Stopwatch.GetTimestamp();
                run();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            }
            Array.Sort(times);
            Console.WriteLine($"  {name,-30} {times[times.Length / 2],8:F1} us");
        }
        if (sink == 12345) Console.WriteLine();
    }

    // The entries as a hitting system leaves them, through lookups made once rather than the world's checked calls per
    // entity: the frame's input, not the stage's own cost (the plain loop writes its entries into an array).
    void AddEntries()
    {
        var w = _world;
        foreach (var m in _monsters)
        {
            _hitLists[m].Add(new DamageBuffer { Bullet = _bullet, DamageFactor = 1, HitForward = Vector3.UnitZ, HitForce = 1 });
            // The list starts switched off, so adding an entry is not enough: it must also be
            // enabled.
            _hitLists.SetEnabled(m, true);
            _numberLists[m].Clear();
        }
        // Statistics and sounds gather on the player and the mission, not on the monsters, so they
        // are emptied once per frame, outside the loop.
        w.GetBuffer<DpsCalcBuffer>(_player).Clear();
        w.GetBuffer<PlaySoundBuffer>(_mission).Clear();
    }

    /// <summary>
    /// Taken once in Setup, which must run before the first call to AddEntries.
    /// </summary>
    BufferLookup<DamageBuffer> _hitLists;
    BufferLookup<DamageNumberBuffer> _numberLists;

    [Benchmark]
    public void HitSystem()
    {
        // Counted in the measured time, as the plain loop's writing of its own entries is.
        AddEntries();
        _system.Update(new FrameTime(0.02f, 0.02f, 1, 1, 1, 1));
    }
}
