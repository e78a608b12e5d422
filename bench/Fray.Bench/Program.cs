using BenchmarkDotNet.Running;

// Run all suites: dotnet run -c Release --project bench/Fray.Bench -- --filter '*'
// Quick table figures without BenchmarkDotNet: dotnet run -c Release --project bench/Fray.Bench -- tables
// Quick resource loader figures: dotnet run -c Release --project bench/Fray.Bench -- resources
// Quick physics and crowd figures: dotnet run -c Release --project bench/Fray.Bench -- physics
if (args is ["tables"])
{
    Fray.Bench.Tables.TableQuickRun.Run();
    return;
}
// Quick entity-system figures (seven workloads beside their plain loops): ... -- ecs [iterate|copies|reads|create|idle]
if (args is ["ecs", ..] ecs)
{
    Fray.Bench.Ecs.EcsQuickRun.Run(ecs.Length > 1 ? ecs[1] : null);
    return;
}
if (args is ["physics"])
{
    Fray.Bench.Physics.PhysicsQuickRun.Run();
    return;
}
// Quick figures of the endless map's static child bodies beside root bodies: ... -- map
if (args is ["map"])
{
    Fray.Bench.Physics.ChildBodyQuickRun.Run();
    return;
}
// Quick figures of one frame serving 1,000 bullet and 200 damage-number requests: ... -- factories
if (args is ["factories"])
{
    Fray.Bench.Battle.FactoryQuickRun.Run();
    return;
}
// Quick figures of the skill trigger stage and clock over 1,000 skills: ... -- skills (... -- skills game: events
// sent as hit resolution sends them, to every skill of a fifth of the creatures)
if (args is ["skills"])
{
    Fray.Bench.Battle.SkillStageBench.QuickRun();
    return;
}
if (args is ["skills", "game"])
{
    Fray.Bench.Battle.SkillStageBench.GamePathQuickRun();
    return;
}
// Quick figures of the base view sync over 2,000 views beside a plain array loop, and with a content folder what a
// view costs to make: ... -- views [content]
if (args is ["views", ..] views)
{
    Fray.Bench.Battle.ViewSyncBench.QuickRun();
    if (views.Length > 1) Fray.Bench.Battle.ViewSyncBench.LinkQuickRun(views[1]);
    return;
}
// Quick figures of a whole Tower battle frame at the spawn cap, with its costliest systems: ... -- waves
// (... -- waves stress: 2,000 monsters and 5,000 bullets; ... -- waves stress 500 1000 2000 4000 [bullets=N] [burst] [systems]:
// those counts in turn; burst tops the bullets up in one frame; systems prints every system's share)
if (args is ["waves"] or ["waves", "stress", ..])
{
    var counts = new List<int>();
    var bullets = -1;
    var burst = false;
    var systems = false;
    foreach (var a in args.Skip(2))
    {
        if (a == "burst") burst = true;
        else if (a == "systems") systems = true;
        else if (a.StartsWith("bullets=", StringComparison.Ordinal) && int.TryParse(a["bullets=".Length..], out var b) && b >= 0) bullets = b;
        else if (int.TryParse(a, out var m) && m > 151) counts.Add(m);
        else
        {
            Console.Error.WriteLine($"waves stress: '{a}' is neither a monster count above 151, bullets=N, burst nor systems");
            return;
        }
    }
    Fray.Bench.Battle.WaveFrameBench.QuickRun(args.Length >= 2, [.. counts], bullets, burst, systems);
    return;
}
// Quick figures of the largest sample battle played whole from the title screen, every frame timed: ... -- sample-battle [MODE]
// [SECONDS] (with SECONDS the player holds out that long and the entity count is printed every minute)
if (args is ["sample-battle", ..] sample)
{
    var hold = sample.Length > 2 && float.TryParse(sample[2], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 0f;
    Fray.Bench.Battle.SampleBattleQuickRun.Run(sample.Length > 1 ? sample[1] : "KillMatch", hold);
    return;
}
// Quick figures of the crowded sample battle's draw submission through a counting backend (calls, looks, vertices,
// view sync and submission beside update): ... -- draw [MODE [LANGUAGE]], or "draw Crowd" for 150 monsters and 200
// damage numbers; LANGUAGE en_US, zh_CN or ar_AE
if (args is ["draw", ..] drawArgs)
{
    Fray.Bench.Battle.DrawFrameQuickRun.Run(drawArgs.Length > 1 ? drawArgs[1] : "KillMatch", drawArgs.Length > 2 ? drawArgs[2] : "en_US");
    return;
}
// Quick figures of one gun frame for 1,000 guns beside a plain array loop: ... -- guns
if (args is ["guns"])
{
    Fray.Bench.Battle.GunFrameBench.QuickRun();
    return;
}
// Quick figures of what one turret and one mine add to a battle frame of the sample Tower battle: ... -- summons [COUNT]
if (args is ["summons", ..] && args.Length <= 2)
{
    Fray.Bench.Battle.SummonFrameBench.QuickRun(args.Length == 2 && int.TryParse(args[1], out var summons) && summons > 0 ? summons : 20);
    return;
}
// Quick figures of one frame of hit resolution on 1,000 monsters beside a plain array loop: ... -- hits
if (args is ["hits"])
{
    Fray.Bench.Battle.CreatureHitBench.QuickRun();
    return;
}
// Quick figures of 5,000 bullets among 1,000 monsters (also with two behaviours each), one thread and all cores, beside brute force: ... -- bullets
if (args is ["bullets"])
{
    Fray.Bench.Battle.BulletQuickRun.Run();
    return;
}
// Quick figures of one battle frame with 500, 1,000 and 2,000 monsters chasing, attacking and hit: ... -- monsters
if (args is ["monsters"])
{
    Fray.Bench.Battle.MonsterFrameBench.QuickRun();
    return;
}
if (args is ["resources"])
{
    Fray.Bench.Resource.XResourceBench.QuickRun();
    return;
}
// The sample sounds: dotnet run -c Release --project bench/Fray.Bench -- sounds content/Assets/Content/Audio
if (args is ["sounds", var folder])
{
    Fray.Bench.Tools.SampleSounds.Write(folder);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
