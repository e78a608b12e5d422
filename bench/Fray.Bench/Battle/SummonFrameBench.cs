using System.Diagnostics;
using Fray.Engine;
using Fray.Engine.Ecs;
using Fray.Engine.Scene;

namespace Fray.Bench.Battle;

// What one turret and one mine add to a battle frame: the sample Tower battle's first wave, played from its start with
// none, then with a number of the sample's turrets (monster 501, as the Sentry Post skill summons it) or mines (502,
// as the Mine Layer lays them) requested for the player in its first frame. The same seed plays the same wave and no
// monster falls (each is healed to a billion HP before every frame), so the difference of the mean frames over the same stretch of the
// wave, divided by the summons that stood, is their cost, their shots and hits included.
public static class SummonFrameBench
{
    const float Dt = 1f / 60;
    const int TurretId = 501, MineId = 502;

    /// <summary>Quick figures: ... -- summons.</summary>
    public static void QuickRun()
    {
        const int settle = 60, frames = 900;
        var (baseMean, baseMedian, _, baseMonsters, baseCosts) = Run(ECreatureType.None, 0, settle, frames);
        Console.WriteLine($"no summons: mean {baseMean:F3} ms, median {baseMedian:F3} ms per frame ({baseMonsters:F0} monsters on average)");
        foreach (var (type, count) in new[] { (ECreatureType.Turret, 20), (ECreatureType.Landmine, 20) })
        {
            var (mean, median, stood, monsters, costs) = Run(type, count, settle, frames);
            var each = stood > 0 ? (mean - baseMean) * 1000 / stood : 0;
            Console.WriteLine($"{count} {type} requested, {stood} stood: mean {mean:F3} ms, median {median:F3} ms per frame ({monsters:F0} monsters on average); "
                + $"{each:F1} us per {type} beside none");
            // Where it goes: the systems whose frame grew most, per summon.
            foreach (var (name, ms) in costs.Select(c => (c.Key, c.Value - baseCosts.GetValueOrDefault(c.Key))).OrderByDescending(c => c.Item2).Take(6))
                Console.WriteLine($"  {name}: {(stood > 0 ? ms * 1000 / stood : 0):F2} us per {type}");
        }
    }

    static (double Mean, double Median, int Stood, double Monsters, Dictionary<string, double> Costs) Run(ECreatureType type, int count, int settle,
        int frames)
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
        double monsters = 0;
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            monsters += UIDataTransfer.MonsterCount;
        }
        // Each system's mean share, over frames run system by system.
        const int profiled = 300;
        var costs = new Dictionary<string, double>();
        var bytes = new Dictionary<string, long>();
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
        }
        foreach (var key in costs.Keys.ToList()) costs[key] /= profiled;
        world.Dispose();
        var mean = times.Average();
        Array.Sort(times);
        return (mean, times[frames / 2], stood, monsters / frames, costs);
    }
}
