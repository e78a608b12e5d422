/*
 * Times the gun rules twice, over entities and over struct arrays. Setup builds the world, lets
 * the factory record one gun per hero into a command buffer, plays it back, warms the systems and
 * then fills the plain arrays. GunFrame empties two request buffers and updates four systems in a
 * fixed order; PlainArrays makes its passes over its own state. Both carry clips, timers and
 * random state from one call to the next. QuickRun times them by hand, then each system alone, and
 * SplitFire divides the fire system's time.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray.Bench.Battle;

// One frame of the gun group's hot systems for 1,000 heroes, each with a scattering gun firing at one monster: the
// status, the fire job (countdown, facing snap, shot requests with sounds) and the reload job. Beside it a plain loop
// over struct arrays doing the same range test, countdown, facing, draws, event and request writes and reload
// bookkeeping, with every attribute summed over hero and player and clamped as the rule does.
[MemoryDiagnoser]
public class GunFrameBench
{
    public const int Guns = 1000;
    const float Dt = 1 / 30f;

    World _world = null!;
    Entity _mission;
    /// <summary>
    /// Kept in the order a frame needs: end of waiting, status, shooting, reload. SplitFire picks
    /// entries by index, so a change of order here must be made there too.
    /// </summary>
    SystemBase[] _systems = null!;
    PlainGun[] _plain = null!;
    BulletCreateBuffer[] _plainRequests = null!;
    /// <summary>
    /// Counts the requests written this frame. A gun fires at most once per pass, so an array of
    /// Guns entries can't overflow.
    /// </summary>
    int _plainCount;

    /// <summary>
    /// Slot 0 is the player and slot i + 1 the hero of gun i, so this array is one longer than the
    /// gun array.
    /// </summary>
    PlainMaster[] _plainMasters = null!;
    PlaySoundBuffer[] _plainSoundRequests = null!;
    int _plainSounds;

    struct PlainGun
    {
        /// <summary>
        /// EdgePending is set when InShoot flips and when a reload starts, and the fire pass clears
        /// it for a gun in range.
        /// </summary>
        public bool InShoot, EdgePending;
        public float NextShootTime;
        public int Clip, MaxClip;
        public bool InReload;
        public float ReloadTime;
        public uint Random;
        public Vector3 MuzzlePos;
    }

    /// <summary>A hero (or, first, the player): its attribute fields, its view's events and what it aims at.</summary>
    struct PlainMaster
    {
        public Entity Self;
        /// <summary>
        /// Setup leaves all of these but Atk at zero, so the sums over hero and player are computed
        /// but don't change the row's numbers.
        /// </summary>
        public float Atk, AtkSpeed, AtkRange, ClipCount, BulletAtk, HeroAtkRange, ForcedRange;
        public bool Infinity, Attacking;
        public Vector3 Position, Forward, TargetPos;
        public float TargetScale;
        public Quaternion Rotation;
        public bool ShotEvent, ReloadEndEvent;
        public int ClipEventCur, ClipEventMax;
    }

    /// <summary>
    /// Read by both benchmarks, by the world through the cache and by the plain loop directly.
    /// FireRate 10 gives an interval of 0.1 s, and a clip of 30 at cost 1 gives 30 shots per
    /// reload.
    /// </summary>
    static readonly GunConfig Row = new()
    {
        Id = 1, ResId = 1, GunType = EGunType.Rifle, ShootAnimationType = EGunShootAnimationType.Normal, Range = 60, BulletId = 1, FireRate = 10,
        ClipCount = 30, BulletCost = 1, ScatteringAngle = 4, ShootSound = CacheHelper.CreateRandomArray([1, 2]), TypeBullet = 1,
        Rarity1 = new GunRarityData(1, 1, 0, 0),
    };

    [GlobalSetup]
    public void Setup()
    {
        Fray.Engine.Diagnostics.Log.ConsoleEnabled = false;
        _world = new World("bench guns");
        var w = _world;
        var empty = w.CreateEntity();
        w.Add(empty, new TemplateTag());
        w.Add(empty, LocalTransform.Identity);
        w.Add(empty, new LocalToWorld { Value = Matrix4x4.Identity });
        _mission = w.CreateEntity();
        w.Add(_mission, new ResourceEntityTemplate { Empty = empty });
        w.Add(_mission, new RandomSeeds(12345));
        w.Add(_mission, new MissionModeData { PlayMode = EPlayMode.Tower });
        w.Add(_mission, new MissionData());
        w.Add(_mission, new MissionInitialized());
        foreach (var add in new Action<Entity>[]
                 {
                     e => w.AddBuffer<BulletCreateBuffer>(e), e => w.AddBuffer<EffectCreateBuffer>(e), e => w.AddBuffer<PlaySoundBuffer>(e),
                     e => w.AddBuffer<PlayCameraShakeBuffer>(e), e => w.AddBuffer<DestroyEffectByFrom>(e), e => w.AddBuffer<EntityDestroyBuffer>(e),
                 })
            add(_mission);
        // The limits here are repeated as literals in PlainArrays, PlainRange and PlainMaxClip,
        // such as -1 to 10 for AtkSpeed, so both places must change together.
        var cache = new CacheProperties
        {
            GunConfig = [Row], ResourceConfig = [new ResourceConfig { Id = 1, Scale = 1 }],
            AttrConfig =
            [
                new AttrConfig { Id = EAttr.AtkSpeed, Min = -1, Max = 10 }, new AttrConfig { Id = EAttr.AtkRange, Min = 0, Max = 100 },
                new AttrConfig { Id = EAttr.ClipCount, Min = 0, Max = 100 }, new AttrConfig { Id = EAttr.BulletAtk, Min = 0, Max = 100 },
            ],
        };
        w.AddManaged(w.CreateEntity(), cache);

        var player = w.CreateEntity();
        w.Add(player, new CreatureProperties { Type = ECreatureType.LocalPlayer, Team = ETeamId.Player, Atk = 1, CurHp = 1, FullHp = 1 });
        w.Add(player, new FightAttributes { MaxHpFactor = 1 });
        w.Add(player, AttrVersion.New());
        var monster = w.CreateEntity();
        w.Add(monster, new CreatureProperties { Type = ECreatureType.Small, Team = ETeamId.Monster, CurHp = 1, FullHp = 1 });
        w.Add(monster, LocalTransform.FromPosition(new Vector3(0, 0, 10)));
        w.Add(monster, new LocalToWorld { Value = Matrix4x4.CreateTranslation(0, 0, 10) });

        var ecb = new EntityCommandBuffer(w);
        var global = new GlobalAspect(w, _mission);
        var cacheView = new CacheAspect(Entity.Null, cache);
        for (var i = 0; i < Guns; i++)
        {
            var hero = w.CreateEntity();
            // Rows of 40, x from -20 to 19 and z from 0 to -24. The farthest hero is about 39 from
            // the monster at z 10, inside the range of 60, so distance alone stops no gun from
            // firing.
            var pos = new Vector3(i % 40 - 20, 0, -(i / 40));
            w.Add(hero, new CreatureProperties { Type = ECreatureType.Character, Team = ETeamId.Player, SummonParent = player, Atk = 1, CurHp = 1, FullHp = 1 });
            w.Add(hero, LocalTransform.FromPosition(pos));
            w.Add(hero, new LocalToWorld { Value = Matrix4x4.CreateTranslation(pos) });
            w.Add(hero, new CharacterProperties { Id = 1 });
            w.Add(hero, new CreatureGun());
            w.AddBuffer<BuffEntities>(hero);
            // As every creature the factories make carries it: the gun rules keep their master's numbers behind it.
            w.Add(hero, AttrVersion.New());
            w.Add(hero, new StatusAttacking { Value = true });
            w.Add(hero, new StatusTarget { Value = true, Target = monster, Pos = new Vector3(0, 0, 10) });
            w.Add(hero, new StatusForward { FaceForward = Vector3.UnitZ });
            w.Add(hero, new HybridEventShoot(), false);
            w.Add(hero, new HybridEventClip(), false);
            w.Add(hero, new HybridEventReloadStart(), false);
            w.Add(hero, new HybridEventReloadEnd(), false);
            // This only records into ecb. The guns exist after the Playback below, which is why
            // they are queried after it.
            FactoryHelper.CreateGun(cacheView, global, Row, 1, hero, ecb);
        }
        ecb.Playback();
        var guns = new List<Entity>();
        w.Query().With<GunProperties>().GetEntities(guns);
        foreach (var gun in guns) w.GetRef<GunSlotPos>(gun).MuzzlePos = w.Get<LocalTransform>(w.Get<GunProperties>(gun).Master).Position + Vector3.UnitY;

        w.CreateSystem<PhysicsSystem>();
        BattleSystemGroups.Create(w);
        // Left out of the array below, so it runs in the world update and not in the measured
        // frames.
        w.CreateSystem<GunInitSystem>();
        _systems =
        [
            w.CreateSystem<GunEndWaitingSystem>(), w.CreateSystem<GunStatusSystem>(), w.CreateSystem<GunShootSystem>(), w.CreateSystem<GunReloadSystem>(),
        ];
        // Set-up, the first collision world, and enough frames for every gun to have shot and reloaded.
        w.Update(Dt);
        for (var i = 0; i < 200; i++) GunFrame();

        _plain = new PlainGun[Guns];
        _plainMasters = new PlainMaster[Guns + 1];
        _plainMasters[0] = new PlainMaster { Self = player, Atk = 1 };
        for (var i = 0; i < Guns; i++)
        {
            var gun = guns[i];
            var hero = w.Get<GunProperties>(gun).Master;
            // The seed is at least 1, because the generator in Next would stay at zero for good if
            // it started there. Multiplying i spreads the guns' states apart.
            _plain[i] = new PlainGun { Clip = 30, MaxClip = 30, Random = (uint)(i * 7919 + 1), MuzzlePos = w.Get<GunSlotPos>(gun).MuzzlePos };
            _plainMasters[i + 1] = new PlainMaster
            {
                Self = hero, Atk = 1, Attacking = true, Position = w.Get<LocalTransform>(hero).Position, Forward = Vector3.UnitZ,
                TargetPos = new Vector3(0, 0, 10), TargetScale = 1, Rotation = Quaternion.Identity,
            };
        }
        _plainRequests = new BulletCreateBuffer[Guns];
        _plainSoundRequests = new PlaySoundBuffer[Guns];
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>
    /// The same frame on struct arrays: the status range test, the countdown with the facing turn, the shot with its
    /// events, sound and request, the reload. Each attribute is the rule's sum over the hero and its player, clamped,
    /// read from plain records as a cached attribute record would give it.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int PlainArrays()
    {
        _plainCount = 0;
        _plainSounds = 0;
        var guns = _plain.AsSpan();
        var masters = _plainMasters.AsSpan();
        ref readonly var player = ref masters[0];
        for (var i = 0; i < guns.Length; i++)
        {
            ref var g = ref guns[i];
            ref var m = ref masters[i + 1];
            // Half the target's scale is taken off, so range is measured to its edge: a hero at x
            // -20, z 0 is 22.36 from the monster's centre, less 0.5 is 21.86, within 60.
            var distance = Vector3.Distance(m.Position, m.TargetPos) - 0.5f * m.TargetScale;
            var inShoot = m.Attacking && distance <= PlainRange(m, player, false);
            if (inShoot != g.InShoot) g.EdgePending = true;
            g.InShoot = inShoot;
        }
        for (var i = 0; i < guns.Length; i++)
        {
            ref var g = ref guns[i];
            ref var m = ref masters[i + 1];
            // An AtkSpeed sum of -1 makes the rate 0 and the interval infinite, which float
            // division allows; the test of rate below then stops the shot. With no bonus the rate
            // is 10 and the interval 0.1 s.
            var rate = Row.FireRate * MathF.Max(0, 1 + Clamp(m.AtkSpeed + player.AtkSpeed, -1, 10));
            var interval = 1 / rate;
            if (!g.InShoot)
            {
                // Out of range the gun still cools down, so it can shoot in the first frame back
                // in range if the time has run out.
                if (g.NextShootTime > 0) g.NextShootTime -= Dt;
                continue;
            }
            g.EdgePending = false;
            if (g.NextShootTime > 0)
            {
                // The frame that brings the time to zero doesn't fire, since it leaves the loop
                // body here. After a shot sets 0.1, three frames of 1/30 s count down and the
                // fourth fires.
                g.NextShootTime -= Dt;
                // Facing is corrected only in the last 0.1 s, or in the last half of a shorter
                // interval: 0.06 s would give 0.03. At 0.1 s this covers the whole countdown.
                if (g.NextShootTime <= (interval < 0.1f ? interval * 0.5f : 0.1f))
                {
                    var rotation = MathHelper.forward2RotationSafe(m.Forward);
                    if (rotation != m.Rotation) m.Rotation = rotation;
                }
                continue;
            }
            if (g.Clip < Row.BulletCost || !(rate > 0)) continue;
            if (g.InReload) (g.InReload, m.ReloadEndEvent) = (false, true);
            g.NextShootTime = interval;
            m.ShotEvent = true;
            if (!(m.Infinity || player.Infinity)) g.Clip -= Row.BulletCost;
            // Next gives 0 up to 1, so the turn lies from -2 up to 2, half of the row's
            // ScatteringAngle of 4 to either side. The sound takes a second draw from the same
            // state.
            var direction = MathHelper.RotateForward(MathHelper.CalcForward(m.TargetPos, g.MuzzlePos), Next(ref g.Random) * 4 - 2);
            var sound = Next(ref g.Random) < 0.5f ? 1 : 2;
            _plainRequests[_plainCount++] = new BulletCreateBuffer
            {
                From = EBulletFrom.Gun, FromId = 1, BulletId = 1, Team = ETeamId.Player, ShootPos = g.MuzzlePos, Direction = direction,
                Atk = m.Atk * (Row.Rarity1.BaseAtk + Clamp(m.BulletAtk + player.BulletAtk, 0, 100) * Row.TypeBullet),
                ShootRange = PlainRange(m, player, false), ParentCreature = m.Self,
            };
            _plainSoundRequests[_plainSounds++] = new PlaySoundBuffer { From = ESoundFrom.Shoot, SoundId = sound };
            (m.ClipEventCur, m.ClipEventMax) = (g.Clip, PlainMaxClip(g, m, player));
        }
        // Runs after the fire pass, so a gun that has just spent its last round starts reloading
        // in the same frame. The countdown begins a frame later, as the InReload branch comes
        // first.
        for (var i = 0; i < guns.Length; i++)
        {
            ref var g = ref guns[i];
            ref var m = ref masters[i + 1];
            if (g.InReload)
            {
                g.ReloadTime -= Dt;
                if (g.ReloadTime <= 0) (g.InReload, g.Clip, m.ReloadEndEvent) = (false, PlainMaxClip(g, m, player), true);
                continue;
            }
            if (g.Clip >= Row.BulletCost) continue;
            // The speed bonus divides the reload time: a sum of 1 halves it. If the rate is 0, ten
            // seconds stand in for a division by zero.
            var reloadRate = 1 / Row.Rarity1.ReloadTime * MathF.Max(0, 1 + Clamp(m.AtkSpeed + player.AtkSpeed, -1, 10));
            (g.InReload, g.ReloadTime, g.EdgePending) = (true, reloadRate <= 0 ? 10 : 1 / reloadRate, true);
        }
        return _plainCount;
    }

    static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    /// <summary>
    /// A forced range replaces the whole sum and skips the cap of 100. The manual factor comes
    /// after the cap, so 80 becomes 120. MinShootRange is the floor on both paths.
    /// </summary>
    static float PlainRange(in PlainMaster m, in PlainMaster player, bool manual)
    {
        if (m.ForcedRange > 0) return MathF.Max(m.ForcedRange, GunHelper.MinShootRange);
        var r = Clamp(Row.Range + m.AtkRange + player.AtkRange + m.HeroAtkRange, 0, 100);
        if (manual) r *= 1.5f;
        return MathF.Max(r, GunHelper.MinShootRange);
    }

    /// <summary>
    /// The bonuses are added before the fraction is cut, so 0.6 and 0.6 give one extra round: 1 +
    /// 30 = 31.
    /// </summary>
    static int PlainMaxClip(in PlainGun g, in PlainMaster m, in PlainMaster player) =>
        MathHelper.FloatToInt(Clamp(MathF.Truncate(m.ClipCount + player.ClipCount) + g.MaxClip, 0, 100));

    /// <summary>
    /// An xorshift step. The result comes from the state as it was before the step: its top 23 bits
    /// become the mantissa of a float from 1 up to 2, and subtracting 1 gives 0 up to but not
    /// including 1.
    /// </summary>
    static float Next(ref uint state)
    {
        var s = state;
        var t = s;
        t ^= t << 13;
        t ^= t >> 17;
        t ^= t << 5;
        state = t;
        return BitConverter.UInt32BitsToSingle(0x3F800000u | (s >> 9)) - 1.0f;
    }

    [Benchmark]
    public int GunFrame()
    {
        var w = _world;
        // Served by the factories in a real battle.
        w.GetBuffer<BulletCreateBuffer>(_mission).Clear();
        w.GetBuffer<PlaySoundBuffer>(_mission).Clear();
        var time = new FrameTime(Dt, Dt, 1, 1, 1, 1);
        // Called directly and not through the world update, so only these four are timed.
        foreach (var system in _systems) system.Update(time);
        // The buffer was emptied at the start, so its length is the number of shots this frame.
        return w.GetBuffer<BulletCreateBuffer>(_mission).Length;
    }

    /// <summary>
    /// The fire system's share split in two: its job alone, recording into a buffer of the bench's own, and that
    /// buffer's playback. Frames run as the gun frame runs them, the other systems as they are.
    /// </summary>
    void SplitFire(int frames)
    {
        var w = _world;
        var guns = w.Query<GunReloadData, GunShootData, GunClipData, RandomSeeds>().With<GunProperties>();
        var commands = new EntityCommandBuffer(w);
        var cache = w.GetManaged<CacheProperties>(w.Query().With<CacheProperties>().First());
        // Taken once, since no physics step runs in this loop.
        var collision = w.GetSystem<PhysicsSystem>()!.CollisionWorld;
        var time = new FrameTime(Dt, Dt, 1, 1, 1, 1);
        double job = 0, playback = 0;
        for (var i = 0; i < frames; i++)
        {
            w.GetBuffer<BulletCreateBuffer>(_mission).Clear();
            w.GetBuffer<PlaySoundBuffer>(_mission).Clear();
            _systems[0].Update(time);
            _systems[1].Update(time);
            var start = Stopwatch.GetTimestamp();
            // Takes the place of _systems[2], which is skipped here: the job records its changes,
            // and the playback after it applies them.
            guns.RunParallel(new DefaultFireJob(w, Dt, false, _mission, cache, collision, commands.AsParallelWriter()), 4096);
            job += Stopwatch.GetElapsedTime(start).TotalMicroseconds / frames;
            start = Stopwatch.GetTimestamp();
            commands.Playback();
            playback += Stopwatch.GetElapsedTime(start).TotalMicroseconds / frames;
            _systems[3].Update(time);
        }
        Console.WriteLine($"  fire job alone: mean {job:F1} us; its playback: mean {playback:F1} us");
    }

    /// <summary>Quick figures without BenchmarkDotNet: mean and median of 300 frames each, with the bytes a gun frame allocates.</summary>
    public static void QuickRun()
    {
        var bench = new GunFrameBench();
        bench.Setup();
        const int frames = 300;
        double Measure(Func<int> frame, out long bytes, out int requests)
        {
            // At least two seconds of warm-up as well: the JIT's tiers settle by time, not by count.
            var warm = Stopwatch.StartNew();
            for (var i = 0; i < frames || warm.Elapsed.TotalSeconds < 2; i++) frame();
            var times = new double[frames];
            bytes = 0;
            requests = 0;
            for (var i = 0; i < frames; i++)
            {
                // Counts this thread only, so what job workers allocate is not in the figure.
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                requests += frame();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Array.Sort(times);
            return times[frames / 2];
        }
        var plain = Measure(bench.PlainArrays, out _, out var plainRequests);
        var guns = Measure(bench.GunFrame, out var bytes, out var gunRequests);
        // Each system's share, over frames run system by system.
        var shares = new double[bench._systems.Length];
        var time = new FrameTime(Dt, Dt, 1, 1, 1, 1);
        for (var i = 0; i < frames; i++)
        {
            bench._world.GetBuffer<BulletCreateBuffer>(bench._mission).Clear();
            bench._world.GetBuffer<PlaySoundBuffer>(bench._mission).Clear();
            for (var k = 0; k < shares.Length; k++)
            {
                var start = Stopwatch.GetTimestamp();
                bench._systems[k].Update(time);
                // Dividing while adding makes the sum the mean over all frames.
                shares[k] += Stopwatch.GetElapsedTime(start).TotalMicroseconds / frames;
            }
        }
        for (var k = 0; k < shares.Length; k++) Console.WriteLine($"  {bench._systems[k].GetType().Name}: mean {shares[k]:F1} us");
        bench.SplitFire(frames);
        Console.WriteLine($"{Guns} guns: plain arrays median {plain:F1} us ({plainRequests / (double)frames:F0} shots/frame), "
            + $"gun systems median {guns:F1} us ({gunRequests / (double)frames:F0} shots/frame, {bytes / frames} B allocated), ratio {guns / plain:F1}x");
        bench.Cleanup();
    }
}
