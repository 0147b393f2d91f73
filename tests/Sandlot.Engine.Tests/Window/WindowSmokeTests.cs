using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Xunit.Abstractions;

namespace Sandlot.Engine.Tests.Window;

/// <summary>
/// Runs the window smoke program in its own process (raylib without a display would kill the
/// test process) and reads back its screenshot.
/// </summary>
public sealed class WindowSmokeTests(ITestOutputHelper output)
{
    // The second case resizes the window mid-run: picture, camera maths and interface must follow the new size.
    [Theory]
    [InlineData(null, 1280, 720)]
    [InlineData("960x540", 960, 540)]
    public void Smoke_scene_renders_upright_unmirrored_with_the_interface_on_top(string? resizeTo, int width, int height)
    {
        using var display = TestDisplay.Acquire(out var reason);
        if (display == null)
        {
            output.WriteLine($"SKIPPED: no X server could be started: {reason}");
            return;
        }

        var dir = Directory.CreateTempSubdirectory("sandlot-smoke-");
        try
        {
            var shot = Path.Combine(dir.FullName, "nested", "shot.png");
            string[] args = resizeTo == null ? ["--frames", "20", "--screenshot", shot] : ["--frames", "20", "--screenshot", shot, "--resize-to", resizeTo];
            var (exit, log) = RunSmoke(display.Name, args);
            output.WriteLine(log);
            Assert.True(exit == 0, $"smoke program exited with {exit}:\n{log}");
            Assert.True(File.Exists(shot), $"no screenshot at {shot}:\n{log}");

            var png = PngImage.Read(shot);
            Assert.InRange(png.Width, width - 80, width + 80);
            Assert.InRange(png.Height, height - 60, height + 60);
            // The interface scales from its 1280 x 720 reference by the smaller ratio.
            float scale = MathF.Min(png.Width / 1280f, png.Height / 720f);

            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < png.Height; y += 4)
                for (int x = 0; x < png.Width; x += 4)
                {
                    var (r, g, b, _) = png[x, y];
                    colours.Add((r, g, b));
                }
            Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours: the scene did not draw");

            // Unlit markers: red at +X, blue at −X, green high up (the camera looks along +Z).
            var red = Centroid(png, p => p.R > 200 && p.G < 50 && p.B < 50);
            var blue = Centroid(png, p => p.B > 200 && p.R < 50 && p.G < 50);
            var green = Centroid(png, p => p.G > 200 && p.R < 50 && p.B < 50);
            Assert.True(red != null && blue != null && green != null, "a marker is missing");
            Assert.True(red.Value.X > png.Width * 0.6f, $"the +X marker is at x={red.Value.X}: the picture is mirrored");
            Assert.True(blue.Value.X < png.Width * 0.4f, $"the -X marker is at x={blue.Value.X}: the picture is mirrored");
            Assert.True(green.Value.Y < png.Height * 0.4f, $"the high marker is at y={green.Value.Y}: the picture is upside down");

            // The engine's camera maths (used for aiming and picking) must agree with the picture.
            var probes = Probes(log);
            AssertPixel(png, probes["MarkerRight"], p => p.R > 200 && p.G < 50 && p.B < 50, "red marker");
            AssertPixel(png, probes["MarkerLeft"], p => p.B > 200 && p.R < 50 && p.G < 50, "blue marker");
            AssertPixel(png, probes["MarkerTop"], p => p.G > 200 && p.R < 50 && p.B < 50, "green marker");
            AssertPixel(png, probes["BigMesh"], p => p.R > 200 && p.G is > 90 and < 160 && p.B < 50, "orange quad of a mesh too big for 16-bit indices");
            AssertPixel(png, probes["Sign"], p => p.R > 200 && p.G < 50 && p.B > 200, "repainted (magenta) sign");

            // Drawn one at a time after the instanced cubes: the shared cube mesh must still give
            // them their own colour (the scene's pink 240,140,200 mirrored cube; the pale blue glass).
            // The glass (alpha 0.4) shows the ground behind it; the ground just right of it stands in for that.
            var (gx, gy) = probes["Glass"];
            var seen = png[(int)gx, (int)gy];
            var behind = png[(int)gx + 40, (int)gy];
            float ownRed = (seen.R - 0.6f * behind.R) / 0.4f, ownBlue = (seen.B - 0.6f * behind.B) / 0.4f;
            Assert.True(ownBlue > ownRed + 15, $"the glass is not pale blue: {seen} over {behind} leaves red {ownRed:0} and blue {ownBlue:0}");
            AssertPixel(png, probes["Mirror"], p => Near(p, (240, 140, 200), 30), "pink mirrored cube");

            // A texture repainted in place after its first upload shows its new pixels (150, 250, 50).
            AssertPixel(png, probes["Repainted"], p => Near(p, (150, 250, 50), 30), "repainted (lime) texture");

            // Every primitive carries texture coordinates: each shows both colours of its hard-edged checker.
            foreach (var shape in new[] { "Cube", "Sphere", "Capsule", "Cylinder" })
            {
                var (tx, ty) = probes["Textured" + shape];
                int light = 0, darkSquares = 0;
                for (int dy = -10; dy <= 10; dy++)
                    for (int dx = -10; dx <= 10; dx++)
                    {
                        var p = png[(int)tx + dx, (int)ty + dy];
                        if (Near(p, (240, 160, 40), 30)) light++;
                        if (Near(p, (40, 60, 120), 30)) darkSquares++;
                    }
                Assert.True(light > 10 && darkSquares > 10, $"textured {shape} shows {light} light and {darkSquares} dark checker pixels");
            }

            // The lit sphere is shaded across its face, not a flat disc.
            var (sx, sy) = probes["Sphere"];
            var lum = (from dy in Enumerable.Range(-20, 41) from dx in Enumerable.Range(-20, 41)
                       select Luminance(png[(int)sx + dx, (int)sy + dy])).ToList();
            Assert.True(lum.Max() - lum.Min() > 40, $"the sphere is flat ({lum.Min()}..{lum.Max()}): lighting is off");

            // The widget panel (dark) with its white bold title and a yellow rich-text word sits in the top-left corner.
            int dark = 0, white = 0, yellow = 0;
            for (int y = (int)(24 * scale); y < (int)(80 * scale); y++)
                for (int x = (int)(24 * scale); x < (int)(436 * scale); x++)
                {
                    var (r, g, b, _) = png[x, y];
                    if (r < 60 && g < 60 && b < 70) dark++;
                    if (r > 235 && g > 235 && b > 235) white++;
                    if (r > 200 && g > 200 && b < 80) yellow++;
                }
            float area = scale * scale;
            Assert.True(dark > 5000 * area, $"interface panel missing ({dark} dark pixels)");
            Assert.True(white > 150 * area, $"interface text missing ({white} white pixels)");
            Assert.True(yellow > 60 * area, $"rich-text colour missing ({yellow} yellow pixels)");

            // The scene's strip of text cells (90 x 36 from 20, 222): "ΩЖ", "??", "中", "▯". Greek and
            // Cyrillic must draw as themselves, not as the question marks of an atlas without them;
            // a character no face has must draw as the box, not as nothing.
            var cells = Enumerable.Range(0, 4).Select(i => BrightMask(png, new UiRectangle((20 + 90 * i) * scale, 222 * scale, 90 * scale, 36 * scale))).ToArray();
            int greekVsQuestion = cells[0].Except(cells[1]).Count() + cells[1].Except(cells[0]).Count();
            Assert.True(greekVsQuestion > 20 * area, $"\"ΩЖ\" draws like \"??\" ({greekVsQuestion} pixels differ)");
            int missingVsBox = cells[2].Except(cells[3]).Count() + cells[3].Except(cells[2]).Count();
            Assert.True(cells[2].Count > 15 * area && missingVsBox <= 4, $"a character no face has draws {cells[2].Count} pixels, {missingVsBox} unlike the box");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // The smoke program's tone: 440 Hz at amplitude 0.5, placed in the middle of the stereo field,
    // which costs 3 dB per channel (0.354 peak, 0.25 RMS), and a mono recording keeps that level.
    private const float ToneSeconds = 0.5f;
    private const float ToneRms = 0.25f;

    [Fact]
    public void A_synthesised_tone_reaches_the_sound_server_at_its_length_and_level()
    {
        using var display = TestDisplay.Acquire(out var reason);
        if (display == null)
        {
            output.WriteLine($"SKIPPED: no X server could be started: {reason}");
            return;
        }
        using var sound = TestSoundServer.Acquire(out reason);
        if (sound == null)
        {
            output.WriteLine($"SKIPPED: no sound server: {reason}");
            return;
        }

        float[] heard;
        string log;
        using (var recording = sound.Record())
        {
            Assert.True(recording.WaitUntilFlowing(TimeSpan.FromSeconds(10)), "the sound server never started mixing");
            // A counted run at a real-time rate: the tone starts on frame 3 and has time to finish.
            (int exit, log) = RunSmoke(display.Name, sound.Address,
                ["--frames", "90", "--fps", "60", "--tone", ToneSeconds.ToString(CultureInfo.InvariantCulture)]);
            output.WriteLine(log);
            Assert.True(exit == 0, $"smoke program exited with {exit}:\n{log}");
            Thread.Sleep(300);
            heard = recording.Stop();
        }
        Assert.Contains("sound is on", log);
        Assert.Contains("played on a sound device", log);

        // RMS in 10 ms blocks; the tone is the run of blocks well above silence.
        const int block = TestSoundServer.Rate / 100;
        var rms = new List<float>();
        for (int i = 0; i + block <= heard.Length; i += block)
        {
            double sum = 0;
            for (int j = i; j < i + block; j++) sum += heard[j] * heard[j];
            rms.Add((float)System.Math.Sqrt(sum / block));
        }
        int first = rms.FindIndex(r => r > ToneRms / 4), last = rms.FindLastIndex(r => r > ToneRms / 4);
        Assert.True(first >= 0, $"nothing but silence in {heard.Length / (float)TestSoundServer.Rate:0.00} s of recording");
        float seconds = (last - first + 1) / 100f;
        Assert.InRange(seconds, ToneSeconds - 0.06f, ToneSeconds + 0.06f);
        var steady = rms.Skip(first + 5).Take(System.Math.Max(1, last - first - 10)).ToList();
        Assert.InRange(steady.Average(), ToneRms * 0.8f, ToneRms * 1.2f);
        // One tone, not a stutter: at most 20 ms of it may fall away (a busy machine can starve the mixer once).
        int weak = steady.Count(r => r < ToneRms / 2);
        Assert.True(weak <= 2, $"the tone falls below half its level in {weak} blocks of 10 ms");
    }

    [Fact]
    public void Ultra_shades_the_ground_behind_an_object_from_the_sun_where_very_low_does_not()
    {
        using var display = TestDisplay.Acquire(out var reason);
        if (display == null)
        {
            output.WriteLine($"SKIPPED: no X server could be started: {reason}");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("sandlot-quality-");
        try
        {
            var shade = new Dictionary<int, int>();
            foreach (int level in new[] { 0, 5 })
            {
                var shot = Path.Combine(dir.FullName, $"q{level}.png");
                var (exit, log) = RunSmoke(display.Name, "--frames", "10", "--screenshot", shot, "--quality", level.ToString(CultureInfo.InvariantCulture));
                Assert.True(exit == 0, $"smoke program exited with {exit}:\n{log}");
                var png = PngImage.Read(shot);
                var (x, y) = Probes(log)["ShadowSpot"];
                shade[level] = (from dy in Enumerable.Range(-3, 7) from dx in Enumerable.Range(-3, 7)
                                select Luminance(png[(int)x + dx, (int)y + dy])).Sum() / 49;
            }
            // The capsule has no body, so no blob marks the ground there; only a shadow map does.
            Assert.True(shade[5] < shade[0] * 0.8f, $"ground luminance behind the capsule: Very Low {shade[0]}, Ultra {shade[5]}");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Without_a_display_the_host_refuses_to_start_instead_of_crashing()
    {
        var (exit, log) = RunSmoke(null, "--frames", "1");
        Assert.True(exit == 2, $"expected exit code 2, got {exit}:\n{log}");
        Assert.Contains("no display", log);
    }

    private static Dictionary<string, (float X, float Y)> Probes(string log)
    {
        var probes = new Dictionary<string, (float, float)>();
        foreach (var line in log.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length == 4 && parts[0] == "probe")
                probes[parts[1]] = (float.Parse(parts[2], CultureInfo.InvariantCulture), float.Parse(parts[3], CultureInfo.InvariantCulture));
        }
        return probes;
    }

    private static void AssertPixel(PngImage png, (float X, float Y) at, Func<(byte R, byte G, byte B, byte A), bool> match, string what)
    {
        var p = png[(int)at.X, (int)at.Y];
        Assert.True(match(p), $"{what} expected at ({at.X}, {at.Y}) but the pixel there is {p}");
    }

    /// <summary>Where text is drawn (near white) in <paramref name="cell"/>.</summary>
    private static HashSet<(int, int)> BrightMask(PngImage png, UiRectangle cell)
    {
        var mask = new HashSet<(int, int)>();
        // Two pixels in from the edges, clear of the strip's border and its neighbours.
        for (int y = (int)cell.Y + 2; y < (int)(cell.Y + cell.Height) - 2; y++)
            for (int x = (int)cell.X + 2; x < (int)(cell.X + cell.Width) - 2; x++)
            {
                var (r, g, b, _) = png[x, y];
                if (r > 150 && g > 150 && b > 150) mask.Add((x, y));
            }
        // Relative to the drawn text's own corner: cells start at fractional pixels once scaled.
        if (mask.Count == 0) return mask;
        int left = mask.Min(p => p.Item1), top = mask.Min(p => p.Item2);
        return [.. mask.Select(p => (p.Item1 - left, p.Item2 - top))];
    }

    private static bool Near((byte R, byte G, byte B, byte A) p, (int R, int G, int B) c, int tolerance) =>
        System.Math.Abs(p.R - c.R) <= tolerance && System.Math.Abs(p.G - c.G) <= tolerance && System.Math.Abs(p.B - c.B) <= tolerance;

    private static int Luminance((byte R, byte G, byte B, byte A) p) => (p.R * 3 + p.G * 6 + p.B) / 10;

    private static (float X, float Y)? Centroid(PngImage png, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                if (!match(png[x, y])) continue;
                sx += x;
                sy += y;
                n++;
            }
        return n < 50 ? null : ((float)(sx / n), (float)(sy / n));
    }

    /// <summary>Runs the smoke program on <paramref name="display"/>; null runs it with no display at all.</summary>
    private static (int Exit, string Log) RunSmoke(string? display, params string[] args) => RunSmoke(display, null, args);

    private static (int Exit, string Log) RunSmoke(string? display, string? pulseServer, string[] args)
    {
        var dll = typeof(WindowSmokeTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "WindowSmokeDll").Value!;
        Assert.True(File.Exists(dll), $"smoke program not built at {dll}");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (pulseServer != null)
        {
            psi.Environment["PULSE_SERVER"] = pulseServer;
            // A quarter second queued at the sound server: a loaded machine that stalls the mixer
            // thread for a moment no longer cuts holes into what is heard.
            psi.Environment["PULSE_LATENCY_MSEC"] = "250";
        }
        // Software GL keeps the run independent of the machine's GPU driver.
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
