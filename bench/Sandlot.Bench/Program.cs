// Benchmarks print ratios measured in one run; nothing here is asserted by the test suite.
// Usage: dotnet run -c Release --project bench/Sandlot.Bench [physics|engine|net|stream|ui|combat]...
using Sandlot.Bench;

var which = args.Length > 0 ? args : ["physics", "engine", "net", "stream", "ui", "combat"];
foreach (var name in which)
{
    switch (name)
    {
        case "physics": PhysicsBench.Run(); break;
        case "engine": EngineBench.Run(); break;
        case "net": NetBench.Run(); break;
        case "stream": StreamBench.Run(); break;
        case "ui": UiBench.Run(); break;
        case "combat": CombatBench.Run(); break;
        default: Console.Error.WriteLine($"unknown benchmark \"{name}\" (physics, engine, net, stream, ui, combat)"); return 2;
    }
}
return 0;
