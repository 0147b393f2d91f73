using System.Globalization;
using Sandlot.Engine;
using Sandlot.Engine.Raylib;
using Sandlot.WindowSmoke;

// Opens the smoke scene; with --frames N --screenshot PATH it renders N frames, writes the PNG and exits.
// --stress N adds N more renderers around the scene, for checking the frame rate of big maps.
// --tone SECONDS plays a synthesised 440 Hz tone of that length a few frames in (with --fps, so
// real time passes while it plays).
// --quality N draws at graphics quality level N (0 Very Low .. 5 Ultra).
// --resize-to WxH resizes the window after the third frame, as a player dragging its border would.
// After the run it prints "probe NAME X Y": where the engine's own camera maths puts each marker on
// screen, so a test can check the picture against it. Without a display the host refuses to start
// (exit code 2) rather than letting the graphics library take the process down.
using var world = new World("smoke", new WorldOptions { Seed = 7 });
SmokeScene.Build(world);
int stress = Array.IndexOf(args, "--stress");
if (stress >= 0 && stress + 1 < args.Length && int.TryParse(args[stress + 1], out int count)) SmokeScene.AddCrowd(world, count);
int quality = Array.IndexOf(args, "--quality");
if (quality >= 0 && quality + 1 < args.Length && int.TryParse(args[quality + 1], CultureInfo.InvariantCulture, out int level)) world.Quality.SetLevel(level);
int tone = Array.IndexOf(args, "--tone");
if (tone >= 0 && tone + 1 < args.Length && float.TryParse(args[tone + 1], CultureInfo.InvariantCulture, out float toneSeconds)) SmokeTone.AddTo(world, toneSeconds);
var host = new WindowHost(world, WindowHostOptions.Parse(args)) { Overlay = SmokeScene.Overlay };
int resize = Array.IndexOf(args, "--resize-to");
if (resize >= 0 && resize + 1 < args.Length && SmokeScene.TryParseSize(args[resize + 1], out int width, out int height))
{
    int frame = 0;
    // The overlay runs once a frame inside the host's loop: the one place a test program can act on the window.
    host.Overlay = w =>
    {
        if (++frame == 3) Raylib_cs.Raylib.SetWindowSize(width, height);
        return SmokeScene.Overlay(w);
    };
}
int exit = host.Run();
if (exit == 2) return exit;

var cam = Camera.MainOf(world);
foreach (var name in SmokeScene.Probes)
{
    var obj = world.FindByName(name);
    if (cam == null || obj == null) continue;
    var p = cam.WorldToScreenPoint(obj.Transform.Position);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"probe {name} {p.X:0.0} {p.Y:0.0}"));
}
return exit;
