using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Engine.Scene;

namespace Fray.Bench.Battle;

// What one turret and one mine add to a battle frame: the sample Tower battle's first wave, played from its start with
// none, then with a number of the sample's turrets (monster 501, as the Sentry Post skill summons it) or mines (502,
// as the Mine Layer lays them) requested for the player in its first frame. The same seed plays the same wave and no
// monster falls (each is healed to a billion HP before every frame). The difference of the mean frames, divided by the
// summons that stood, is their cost (their shots and hits included) only while the summons leave the wave as it was:
// each measured frame's monsters are compared with the run without summons, and where they went elsewhere (a shot
// pushed one, a mine went off) no such figure is given, as it would weigh two different waves. That difference is
// small beside the frame's own spread on a busy machine anyway, so the summons' own aggro and attack jobs are also
// timed alone, frame by frame, beside a plain loop making the same choices.
public static class SummonFrameBench
{
    const float Dt = 1f / 60;
    const int TurretId = 501, MineId = 502;

    /// <summary>Quick figures: ... -- summons [COUNT] (<paramref name="count"/> of each type requested, 20 by default).</summary>
    public static void QuickRun(int count = 20)
    {
        const int settle = 60, frames = 900;
        // A first short run settles the JIT, so that the figures below do not depend on which type runs first.
        Run(ECreatureType.Turret, count, settle, 120, 60);
        var (baseMean, baseMedian, _, baseMonsters, baseCosts, _, baseWave) = Run(ECreatureType.None, 0, settle, frames);
        Console.WriteLine($"no summons: mean {baseMean:F3} ms, median {baseMedian:F3} ms per frame ({baseMonsters:F0} monsters on average)");
        foreach (var type in new[] { ECreatureType.Turret, ECreatureType.Landmine })
        {
            var (mean, median, stood, monsters, costs, stage, wave) = Run(type, count, settle, frames);
            var alike = 0;
            while (alike < frames && wave[alike] == baseWave[alike]) alike++;
            var each = alike == frames && stood > 0
                ? $"{(mean - baseMean) * 1000 / stood:F1} us per {type} beside none"
                : $"no figure per {type} beside none: the monsters went elsewhere than without summons from measured frame {alike} of {frames}";
            Console.WriteLine($"{count} {type} requested, {stood} stood: mean {mean:F3} ms, median {median:F3} ms per frame ({monsters:F0} monsters on average); {each}");
            // Where it goes: the systems whose frame grew most, per summon.
            foreach (var (name, ms) in costs.Select(c => (c.Key, c.Value - baseCosts.GetValueOrDefault(c.Key))).OrderByDescending(c => c.Item2).Take(6))
                Console.WriteLine($"  {name}: {(stood > 0 ? ms * 1000 / stood : 0):F2} us per {type}");
            if (stage is null || stage.Jobs.Count == 0) continue;
            static string Figures(List<double> us)
            {
                us.Sort();
                return $"{us[0]:F3} / {us[us.Count / 2]:F3} us";
            }
            var ratio = Median(stage.Jobs) / Math.Max(Median(stage.Plain), 1e-6);
            Console.WriteLine($"  per {type} (min / median over {stage.Jobs.Count} frames, up to {stage.Enemies} enemies): aggro and attack jobs {Figures(stage.Jobs)}; "
                + $"their two searches {Figures(stage.Searches)} (taking the enemies {Figures(stage.Takes)}), as sphere queries with hit lists {Figures(stage.Lists)}; "
                + $"plain loop over the enemies {Figures(stage.Plain)}; jobs {ratio:F1}x the plain loop; targets found {stage.Found} of {stood} (plain {stage.PlainFound})");
            Console.WriteLine($"  each search alone: the nearest {Figures(stage.Nearest)} (plain {Figures(stage.PlainNearests)}), "
                + $"the first {Figures(stage.First)} (plain {Figures(stage.PlainFirsts)})");
        }
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    static (double Mean, double Median, int Stood, double Monsters, Dictionary<string, double> Costs, StageTimer? Stage, long[] Wave) Run(ECreatureType type, int count, int settle,
        int frames, int profiled = 300)
    {
        var world = SampleBattle.Load("Summon bench battle", () =>
        {
            FightData.Difficult = 1;
            FightData.Wave = 1;
            FightData.WallResId = GameApp.DefaultWallResId;
        });
        var scenes = new FrameLoop();
        SceneManager.Current.Attach(scenes);
        var monsterQuery = world.Query().With<MonsterEnemy>();
        var keep = new List<Entity>();
        void Frame()
        {
            // No monster falls, so every run meets the same wave whatever its summons shoot.
            keep.Clear();
            monsterQuery.GetEntities(keep);
            foreach (var m in keep)
            {
                ref var hp = ref world.GetRef<CreatureProperties>(m);
                (hp.CurHp, hp.FullHp) = (1e9f, 1e9f);
            }
            world.Update(Dt);
            scenes.RunFrame(Dt);
        }
        for (var i = 0; i < 60 && !world.Query().With<MissionWaveInited>().Any(); i++) Frame();
        var global = new GlobalAspect(world, world.GetSingletonEntity<ResourceEntityTemplate>());
        var player = world.GetSingletonEntity<LocalPlayerTag>();
        for (var i = 0; i < count; i++)
            global.SummonCreateBuffer.Add(new SummonMonsterCreateBuffer
            {
                MonsterId = type == ECreatureType.Turret ? TurretId : MineId, Parent = player, CreatureType = type,
                IsTurret = type == ECreatureType.Turret, IsLandmine = type == ECreatureType.Landmine,
            });
        for (var i = 0; i < settle; i++) Frame();
        var creatures = world.Query().With<CreatureProperties>();
        var stood = 0;
        foreach (var e in creatures)
            if (world.Get<CreatureProperties>(e).Type == type && type != ECreatureType.None) stood++;
        var times = new double[frames];
        var wave = new long[frames];
        double monsters = 0;
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            monsters += UIDataTransfer.MonsterCount;
            wave[i] = WaveSignature(world, monsterQuery, keep);
        }
        // Each system's mean share, over frames run system by system.
        var costs = new Dictionary<string, double>();
        var bytes = new Dictionary<string, long>();
        var stage = type == ECreatureType.None ? null : new StageTimer(world, type);
        for (var i = 0; i < profiled; i++)
        {
            keep.Clear();
            monsterQuery.GetEntities(keep);
            foreach (var m in keep)
            {
                ref var hp = ref world.GetRef<CreatureProperties>(m);
                (hp.CurHp, hp.FullHp) = (1e9f, 1e9f);
            }
            WaveFrameBench.ProfileFrame(world, costs, bytes);
            var sceneStart = Stopwatch.GetTimestamp();
            scenes.RunFrame(Dt);
            costs["scene frame"] = costs.GetValueOrDefault("scene frame") + Stopwatch.GetElapsedTime(sceneStart).TotalMilliseconds;
            stage?.Measure();
        }
        foreach (var key in costs.Keys.ToList()) costs[key] /= profiled;
        world.Dispose();
        var mean = times.Average();
        Array.Sort(times);
        return (mean, times[frames / 2], stood, monsters / frames, costs, stage, wave);
    }

    // Which monsters stand where: alike for two runs only while their waves are.
    static long WaveSignature(World world, EntityQuery monsters, List<Entity> keep)
    {
        keep.Clear();
        monsters.GetEntities(keep);
        var hash = new HashCode();
        hash.Add(keep.Count);
        foreach (var m in keep)
        {
            hash.Add(m);
            hash.Add(world.TryGet<LocalTransform>(m, out var t) ? t.Position : default);
        }
        return hash.ToHashCode();
    }

    // The summons' own share of the aggro and attack stages: each summon's two jobs called one after the other on this
    // thread in the frame's state (what they write goes to copies and to a command buffer that is thrown away), the
    // enemies taken once for each as the two systems do; beside them the jobs' two searches alone, the same searches
    // made as sphere queries with hit lists walked in query order (as the jobs made them before), and a plain loop
    // making the same two choices (the nearest living enemy in the aggro range, the first by entity in the attack
    // radius) over arrays of the enemies' spheres. Each frame keeps the best of a few repeats, per summon, in us.
    sealed class StageTimer(World world, ECreatureType type)
    {
        const int Repeats = 5;
        readonly EntityQuery _creatures = world.Query().With<CreatureProperties>().With<MonsterProperties>().With<StatusTarget>().With<StatusAttacking>();
        readonly EntityQuery _enemies = world.Query().With<MonsterEnemy>().With<PhysicsCollider>().With<LocalTransform>();
        readonly EntityCommandBuffer _scratch = new(world);
        readonly BodySubset _subset = new(), _victims = new();
        readonly HeldBuffTypes _buffTypes = new(world);
        readonly List<Entity> _summons = [], _enemyList = [];
        readonly List<DistanceHit> _hits = [];
        float[] _x = new float[64], _y = new float[64], _z = new float[64], _r = new float[64];
        bool[] _alive = new bool[64];
        bool _warming = true;
        public readonly List<double> Nearest = [], First = [], PlainNearests = [], PlainFirsts = [], Takes = [], Jobs = [], Searches = [], Lists = [], Plain = [];
        public int Found, PlainFound, Enemies;

        public void Measure()
        {
            _summons.Clear();
            foreach (var e in _creatures)
                if (world.Get<CreatureProperties>(e).Type == type) _summons.Add(e);
            if (_summons.Count == 0) return;
            CacheAspect.TryGet(world, out var cache);
            var global = new GlobalAspect(world, world.GetSingletonEntity<ResourceEntityTemplate>());
            var player = world.GetSingletonEntity<LocalPlayerTag>();
            var collision = world.GetSystem<PhysicsSystem>()!.CollisionWorld;
            var filter = PhysicsHelper.EnemyFilter(ETeamId.Player, EHitRule.Enemy);
            var tags = world.GetComponentLookup<CreatureTag>(true);
            var dead = world.GetComponentLookup<StatusDead>(true);
            var noAuto = world.GetComponentLookup<DisableAutoTargetTag>(true);
            var worldTransforms = world.GetComponentLookup<LocalToWorld>(true);
            // Whether the enemies are screened this frame, as the jobs are told.
            TakeEnemies(collision, filter, tags, dead, noAuto, worldTransforms);
            var hatred = new MonsterHatredSystem.HatredSystem(global.PlayMode, global.InMonsterPause, player, world.Get<LocalTransform>(player).Position,
                cache.Cache, collision, new MonsterHatredSystem.Lookups(world), _subset, Screened, _buffTypes.Holds(BuffType.HatredRange));
            var attack = new MonsterAttackSystem.MonsterAttackJob(Dt, global.InMonsterPause, cache.Cache, global.Entity, collision,
                new MonsterAttackSystem.Lookups(world), _scratch.AsParallelWriter(), _victims, Screened,
                new MonsterAttackSystem.BuffKinds(_buffTypes.Holds(BuffType.Ice), _buffTypes.Holds(BuffType.AtkSpeed)));
            CacheHelper.GetMonsterConfig(world.Get<MonsterProperties>(_summons[0]).Id, cache.Cache, out var row);
            var (aggroRange, attackRange) = (row.HatredRange, row.Attack.Param3);
            var enemies = FillEnemies();
            Enemies = Math.Max(Enemies, enemies);
            var positions = new Vector3[_summons.Count];
            for (var i = 0; i < positions.Length; i++) positions[i] = world.Get<LocalTransform>(_summons[i]).Position;
            // The records the jobs are handed from the rows' columns, read in place as there.
            var (creatures, transforms, monsters) = (new CreatureProperties[_summons.Count], new LocalTransform[_summons.Count], new MonsterProperties[_summons.Count]);
            var (targets, attackings) = (new StatusTarget[_summons.Count], new StatusAttacking[_summons.Count]);
            for (var i = 0; i < positions.Length; i++)
            {
                var e = _summons[i];
                (creatures[i], transforms[i], monsters[i]) = (world.Get<CreatureProperties>(e), world.Get<LocalTransform>(e), world.Get<MonsterProperties>(e));
                (targets[i], attackings[i]) = (world.Get<StatusTarget>(e), world.Get<StatusAttacking>(e));
            }

            double nearest = double.MaxValue, first = double.MaxValue, plainNearest = double.MaxValue, plainFirst = double.MaxValue;
            double takes = double.MaxValue, jobs = double.MaxValue, searches = double.MaxValue, lists = double.MaxValue, plain = double.MaxValue;
            // The first call also warms every loop up past the JIT's first tiers, which settle by time as well as by count.
            var warm = Stopwatch.StartNew();
            for (var r = -Repeats; r < Repeats; r++)
            {
                if (r == -1 && _warming && warm.Elapsed.TotalSeconds < 1.5) r = -2;
                if (r == 0) _warming = false;
                var start = Stopwatch.GetTimestamp();
                // Each system takes the enemies once a frame while summons stand.
                TakeEnemies(collision, filter, tags, dead, noAuto, worldTransforms);
                var found = 0;
                for (var i = 0; i < _summons.Count; i++)
                {
                    var context = new EntityContext(ref CollectionsMarshal.AsSpan(_summons)[i], i, 0);
                    var target = targets[i];
                    hatred.Execute(context, ref target, ref creatures[i], ref transforms[i], ref monsters[i]);
                    var attacking = attackings[i];
                    attack.Execute(context, ref attacking, ref monsters[i], ref creatures[i], ref transforms[i]);
                    if (target.Value) found++;
                }
                if (r >= 0) jobs = Math.Min(jobs, Stopwatch.GetElapsedTime(start).TotalMicroseconds);
                _scratch.Clear();
                Found = found;

                start = Stopwatch.GetTimestamp();
                TakeEnemies(collision, filter, tags, dead, noAuto, worldTransforms);
                for (var i = 0; i < positions.Length; i++)
                {
                    PhysicsHelper.GetNearestEnemy(_summons[i], _subset, Screened, positions[i], aggroRange, tags, dead, noAuto, ETeamId.Player, out _);
                    if (Screened)
                    {
                        var any = new PhysicsHelper.AnyBody();
                        _victims.FirstInSphere(positions[i], attackRange, ref any, out _);
                    }
                    else
                    {
                        var victim = new Victim(_summons[i], tags, dead, worldTransforms);
                        _victims.FirstInSphere(positions[i], attackRange, ref victim, out _);
                    }
                }
                if (r >= 0) searches = Math.Min(searches, Stopwatch.GetElapsedTime(start).TotalMicroseconds);

                start = Stopwatch.GetTimestamp();
                TakeEnemies(collision, filter, tags, dead, noAuto, worldTransforms);
                if (r >= 0) takes = Math.Min(takes, Stopwatch.GetElapsedTime(start).TotalMicroseconds);

                // Each search alone, beside its plain loop alone.
                start = Stopwatch.GetTimestamp();
                for (var i = 0; i < positions.Length; i++)
                    PhysicsHelper.GetNearestEnemy(_summons[i], _subset, Screened, positions[i], aggroRange, tags, dead, noAuto, ETeamId.Player, out _);
                if (r >= 0) nearest = Math.Min(nearest, Stopwatch.GetElapsedTime(start).TotalMicroseconds);
                start = Stopwatch.GetTimestamp();
                for (var i = 0; i < positions.Length; i++)
                {
                    var any = new PhysicsHelper.AnyBody();
                    var victim = new Victim(_summons[i], tags, dead, worldTransforms);
                    if (Screened) _victims.FirstInSphere(positions[i], attackRange, ref any, out _);
                    else _victims.FirstInSphere(positions[i], attackRange, ref victim, out _);
                }
                if (r >= 0) first = Math.Min(first, Stopwatch.GetElapsedTime(start).TotalMicroseconds);
                start = Stopwatch.GetTimestamp();
                for (var i = 0; i < positions.Length; i++) PlainNearest(positions[i], aggroRange, enemies);
                if (r >= 0) plainNearest = Math.Min(plainNearest, Stopwatch.GetElapsedTime(start).TotalMicroseconds);
                start = Stopwatch.GetTimestamp();
                for (var i = 0; i < positions.Length; i++) PlainFirst(positions[i], attackRange, enemies);
                if (r >= 0) plainFirst = Math.Min(plainFirst, Stopwatch.GetElapsedTime(start).TotalMicroseconds);

                start = Stopwatch.GetTimestamp();
                for (var i = 0; i < positions.Length; i++)
                {
                    ListNearest(collision, _summons[i], positions[i], aggroRange, filter, tags, dead, noAuto);
                    ListFirst(collision, _summons[i], positions[i], attackRange, filter, tags, dead, worldTransforms);
                }
                if (r >= 0) lists = Math.Min(lists, Stopwatch.GetElapsedTime(start).TotalMicroseconds);

                start = Stopwatch.GetTimestamp();
                found = 0;
                for (var i = 0; i < positions.Length; i++)
                {
                    if (PlainNearest(positions[i], aggroRange, enemies) >= 0) found++;
                    PlainFirst(positions[i], attackRange, enemies);
                }
                if (r >= 0) plain = Math.Min(plain, Stopwatch.GetElapsedTime(start).TotalMicroseconds);
                PlainFound = found;
            }
            Jobs.Add(jobs / _summons.Count);
            Searches.Add(searches / _summons.Count);
            Lists.Add(lists / _summons.Count);
            Takes.Add(takes / _summons.Count);
            Nearest.Add(nearest / _summons.Count);
            First.Add(first / _summons.Count);
            PlainNearests.Add(plainNearest / _summons.Count);
            PlainFirsts.Add(plainFirst / _summons.Count);
            Plain.Add(plain / _summons.Count);
        }

        public bool Screened;

        // As the two systems take them: the monster team's bodies, screened for valid targets when that pays.
        void TakeEnemies(CollisionWorld collision, in CollisionFilter filter, in ComponentLookup<CreatureTag> tags, in ComponentLookup<StatusDead> dead,
            in ComponentLookup<DisableAutoTargetTag> noAuto, in ComponentLookup<LocalToWorld> worldTransforms)
        {
            // Each system also takes the buff kinds held.
            _buffTypes.Take();
            _buffTypes.Take();
            _subset.Build(collision, filter);
            _victims.Build(collision, filter);
            Screened = PhysicsHelper.ScreenPays(_summons.Count, _subset.Count);
            if (!Screened) return;
            PhysicsHelper.ScreenEnemies(_subset, ETeamId.Player, tags, dead, noAuto);
            var victim = new Victim(Entity.Null, tags, dead, worldTransforms);
            _victims.Keep(ref victim);
        }

        readonly struct Victim(Entity attacker, ComponentLookup<CreatureTag> tags, ComponentLookup<StatusDead> dead, ComponentLookup<LocalToWorld> transforms)
            : IBodyAccept
        {
            public bool Accepts(Entity other) => tags.TryGet(other, out var tag) && !dead.IsEnabled(other)
                && DamageHelper.CheckHitRule(EHitRule.Enemy, attacker, ETeamId.Player, other, tag.TeamId) && transforms.Has(other);
        }

        // The nearest valid target by a walk over the sphere's hits, strictly nearer winning.
        Entity ListNearest(CollisionWorld collision, Entity attacker, Vector3 p, float radius, in CollisionFilter filter, in ComponentLookup<CreatureTag> tags,
            in ComponentLookup<StatusDead> dead, in ComponentLookup<DisableAutoTargetTag> noAuto)
        {
            _hits.Clear();
            collision.OverlapSphere(p, radius, _hits, filter);
            var best = float.MaxValue;
            var result = Entity.Null;
            foreach (var hit in _hits)
            {
                if (!tags.TryGet(hit.Entity, out var tag) || (dead.Has(hit.Entity) && dead.IsEnabled(hit.Entity))) continue;
                if (!DamageHelper.CheckHitRule(EHitRule.Enemy, attacker, ETeamId.Player, hit.Entity, tag.TeamId)) continue;
                if (noAuto.Has(hit.Entity) && noAuto.IsEnabled(hit.Entity)) continue;
                var d = Vector3.DistanceSquared(p, hit.Position);
                if (d < best) (best, result) = (d, hit.Entity);
            }
            return result;
        }

        // The first valid victim in the sphere's hits.
        Entity ListFirst(CollisionWorld collision, Entity attacker, Vector3 p, float radius, in CollisionFilter filter, in ComponentLookup<CreatureTag> tags,
            in ComponentLookup<StatusDead> dead, in ComponentLookup<LocalToWorld> transforms)
        {
            _hits.Clear();
            collision.OverlapSphere(p, radius, _hits, filter);
            foreach (var hit in _hits)
            {
                if (!tags.TryGet(hit.Entity, out var tag) || dead.IsEnabled(hit.Entity)) continue;
                if (DamageHelper.CheckHitRule(EHitRule.Enemy, attacker, ETeamId.Player, hit.Entity, tag.TeamId) && transforms.Has(hit.Entity)) return hit.Entity;
            }
            return Entity.Null;
        }

        int FillEnemies()
        {
            _enemyList.Clear();
            _enemies.GetEntities(_enemyList);
            var n = _enemyList.Count;
            if (_x.Length < n)
            {
                var size = Math.Max(n, _x.Length * 2);
                (_x, _y, _z, _r, _alive) = (new float[size], new float[size], new float[size], new float[size], new bool[size]);
            }
            _enemyList.Sort((a, b) => a.Index != b.Index ? a.Index.CompareTo(b.Index) : a.Version.CompareTo(b.Version));
            for (var i = 0; i < n; i++)
            {
                var e = _enemyList[i];
                var t = world.Get<LocalTransform>(e);
                (_x[i], _y[i], _z[i]) = (t.Position.X, t.Position.Y, t.Position.Z);
                _r[i] = (world.Get<PhysicsCollider>(e).Value.Value?.Radius ?? 0.5f) * t.Scale;
                _alive[i] = !world.IsEnabled<StatusDead>(e);
            }
            return n;
        }

        // The nearest living enemy whose sphere reaches into the range, by the squared distance to its surface point.
        // Both plain loops are compiled whole at once: the JIT's tiers would otherwise promote them late while the
        // battle's first frames keep it busy.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        int PlainNearest(Vector3 p, float range, int n)
        {
            var best = float.MaxValue;
            var found = -1;
            for (var i = 0; i < n; i++)
            {
                var centre = new Vector3(_x[i], _y[i], _z[i]);
                var offset = p - centre;
                var reach = range + _r[i];
                var d2 = offset.LengthSquared();
                if (d2 > reach * reach || !_alive[i]) continue;
                var len = MathF.Sqrt(d2);
                var surface = centre + (len > 1e-7f ? offset / len : Vector3.UnitY) * _r[i];
                var d = Vector3.DistanceSquared(p, surface);
                if (d < best)
                {
                    best = d;
                    found = i;
                }
            }
            return found;
        }

        // The first living enemy, by entity, whose sphere reaches into the radius.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        int PlainFirst(Vector3 p, float radius, int n)
        {
            for (var i = 0; i < n; i++)
            {
                var offset = p - new Vector3(_x[i], _y[i], _z[i]);
                var reach = radius + _r[i];
                if (offset.LengthSquared() <= reach * reach && _alive[i]) return i;
            }
            return -1;
        }
    }
}
