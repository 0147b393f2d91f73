// Benchmarks print ratios measured in one run; nothing here is asserted by the test suite.
// Usage: dotnet run -c Release --project bench/Sandlot.Bench [physics|engine|net|stream|ui|combat|car|sandbox|render]...
// "render" needs a display (DISPLAY=:N with Xvfb) and is left out of the default set;
// "render-shot LEVEL PATH" writes the same view at one quality level (0..5) as a PNG.
//        dotnet run -c Release --project bench/Sandlot.Bench load [--players 100] [--processes 4] [--seconds 8] [--port 28210]
// runs the load tool against a dedicated server it starts (see LoadTool).
using Sandlot.Bench;

if (args is ["render-shot", var level, var path] && int.TryParse(level, out int n))
{
    RenderBench.Run(n, path);
    return 0;
}
if (args.Length > 0 && args[0] == "load") return LoadTool.Run(args[1..]);
if (args.Length > 0 && args[0] == "load-worker") return LoadWorker.Run(LoadTool.Options(args[1..]));
var which = args.Length > 0 ? args : ["physics", "engine", "net", "stream", "ui", "combat", "car", "sandbox"];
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
        case "sandbox": SandboxBench.Run(); break;
        case "render": RenderBench.Run(); break;
        case "car": CarBench.Run(); break;
        case "cluster": ClusterBench.Run(); break;
        default: Console.Error.WriteLine($"unknown benchmark \"{name}\" (physics, engine, net, stream, ui, combat, car, sandbox, cluster, render, or load)"); return 2;
    }
}
return 0;
