using Sandlot.Engine;
using Sandlot.Engine.Raylib;
using Sandlot.WindowSmoke;

// Opens the smoke scene; with --frames N --screenshot PATH it renders N frames, writes the PNG and exits.
if (!WindowHost.CanOpenWindow())
{
    Console.Error.WriteLine("window smoke: no display (DISPLAY is unset)");
    return 2;
}
var world = new World("smoke", new WorldOptions { Seed = 7 });
SmokeScene.Build(world);
var host = new WindowHost(world, WindowHostOptions.Parse(args)) { Overlay = SmokeScene.Overlay };
return host.Run();
