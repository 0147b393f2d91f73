using System.Globalization;

namespace Sandlot.Engine.Raylib;

/// <summary>How the window host runs: window size, frame pacing, and the render-N-frames-then-exit mode.</summary>
public sealed class WindowHostOptions
{
    public string Title { get; set; } = "Sandlot";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>
    /// Frames per second to aim for; 0 leaves pacing to vsync (capped at 240 where there is none),
    /// or runs a counted run (<see cref="Frames"/>) as fast as it goes.
    /// </summary>
    public int TargetFps { get; set; }

    public bool VSync { get; set; } = true;
    public bool Msaa { get; set; } = true;

    /// <summary>Render this many frames, then exit (with a fixed 1/60 s step, so runs repeat).</summary>
    public int? Frames { get; set; }

    /// <summary>Full path of a PNG written after the last frame (after 60 frames when no count is given).</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>
    /// Reads <c>--frames N</c>, <c>--screenshot PATH</c>, <c>--fps N</c> and <c>--size WxH</c>;
    /// other arguments belong to the caller and are left alone. A malformed value is reported on
    /// stderr and ignored.
    /// </summary>
    public static WindowHostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new WindowHostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Count ? args[i + 1] : null;
            switch (a)
            {
                case "--frames":
                    if (TryPositive(next, out int frames)) o.Frames = frames;
                    else Warn(a, next);
                    i++;
                    break;
                case "--screenshot":
                    if (!string.IsNullOrWhiteSpace(next)) o.ScreenshotPath = Path.GetFullPath(next);
                    else Warn(a, next);
                    i++;
                    break;
                case "--fps":
                    if (TryPositive(next, out int fps)) o.TargetFps = fps;
                    else Warn(a, next);
                    i++;
                    break;
                case "--size":
                    var parts = next?.Split('x');
                    if (parts is { Length: 2 } && TryPositive(parts[0], out int w) && TryPositive(parts[1], out int h))
                    {
                        o.Width = w;
                        o.Height = h;
                    }
                    else
                    {
                        Warn(a, next);
                    }
                    i++;
                    break;
            }
        }
        return o;
    }

    private static bool TryPositive(string? s, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value > 0;

    private static void Warn(string flag, string? value) =>
        Console.Error.WriteLine($"window host: ignoring {flag} with bad value \"{value}\"");
}
