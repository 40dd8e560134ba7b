/*
 * Picks one benchmark by the first command-line argument, "engine" when there is none, and sends
 * its report to standard output. The campaign cases hand back their own exit code; the other known
 * names end at 0 and an unknown name at 2.
 */
using Starlane.Bench;

// The project's benchmarks. `dotnet run -c Release --project bench -- [targets|engine|physics N|hell|startup|level|ads|guns|formation|trace|campaign|all]`.
string which = args.Length > 0 ? args[0] : "engine";
switch (which)
{
    case "engine":
        EngineBench.Run(Console.Out);
        break;
    case "physics":
        // One physics case on its own: `physics OBJECTS` (drifting, at the view's crowding), for profiling.
        int count = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300;
        // The float divisor keeps the fraction: 450 objects pass a crowding of 1.5, where
        // whole-number division would pass 1.
        EngineBench.PhysicsBench(Console.Out, count, count / 300f, EngineBench.Motion.Drift, 20_000);
        break;
    case "hell":
        BulletHellBench.Run(Console.Out);
        BulletHellBench.RunScales(Console.Out);
        break;
    case "targets":
        TargetsBench.Run(Console.Out);
        break;
    case "startup":
        StartupBench.Run(Console.Out);
        break;
    case "level":
        LevelBench.Run(Console.Out);
        break;
    case "ads":
        AdBench.Run(Console.Out);
        break;
    case "guns":
        GunBench.Run(Console.Out);
        break;
    case "formation":
        FormationBench.Run(Console.Out);
        break;
    case "trace":
        TraceBench.Run(Console.Out);
        break;
    case "campaign":
        // Drops the case name so the campaign sees only its own arguments; the slice cannot fail,
        // as this case needs args[0].
        return CampaignBench.Run(args[1..], Console.Out);
    case "campaign-run":
        return CampaignBench.RunOne(args[1..], Console.Out);
    // Covers the engine, level, ad, gun and formation benches; the others run only when named.
    case "all":
        EngineBench.Run(Console.Out);
        LevelBench.Run(Console.Out);
        AdBench.Run(Console.Out);
        GunBench.Run(Console.Out);
        FormationBench.Run(Console.Out);
        break;
    default:
        Console.Error.WriteLine($"unknown benchmark '{which}'; try: targets, physics, hell, startup, engine, level, ads, guns, formation");
        return 2;
}
return 0;
