using Starlane.Bench;

// The project's benchmarks. `dotnet run -c Release --project bench -- [engine|all]`.
string which = args.Length > 0 ? args[0] : "engine";
switch (which)
{
    case "engine":
    case "all":
        EngineBench.Run(Console.Out);
        break;
    default:
        Console.Error.WriteLine($"unknown benchmark '{which}'; try: engine");
        return 2;
}
return 0;
