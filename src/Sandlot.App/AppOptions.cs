using System.Globalization;
using System.Text;
using Sandlot.Game.Common;
using Sandlot.Net;
using Sandlot.Net.Protocol;

namespace Sandlot.App;

/// <summary>Command-line options of the game.</summary>
public sealed record AppOptions
{
    public const int DefaultPort = ServerAddress.DefaultPort;

    /// <summary>Null: host an embedded server on 127.0.0.1 (or join the one already there).</summary>
    public string? ServerHost { get; init; }
    public int ServerPort { get; init; } = DefaultPort;

    /// <summary>Every server --server named (HOST:PORT each), the first being <see cref="ServerHost"/>; empty when none was.</summary>
    public IReadOnlyList<string> Servers { get; init; } = [];
    public bool Headless { get; init; }
    public int Bots { get; init; }
    public string Room { get; init; } = "Bots";
    public string Map { get; init; } = "Sand";

    /// <summary>How long a headless run lasts; 0 runs until stopped.</summary>
    public float Seconds { get; init; }
    public int Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? SettingsPath { get; init; }

    /// <summary>A scene to open instead of the main menu (for screenshots and quick checks).</summary>
    public string? Scene { get; init; }

    /// <summary>Nickname to use for this run (otherwise the stored one).</summary>
    public string? Nickname { get; init; }

    /// <summary>Window size at start, in pixels.</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    public bool ShowHelp { get; init; }

    public const string Usage = """
        Usage: Sandlot.App [options]
          --server HOST:PORT   join a room server (default: host one on 127.0.0.1:27015, or join it if running);
                               a list A:P,B:P,... names nodes of one cluster, tried in order and moved to should one die
          --headless           run without a window (with --bots)
          --bots N             start N headless players that join --room and fight
          --room NAME          room for the bots (created when missing; default "Bots")
          --map NAME           map of a room the bots create (default "Sand")
          --seconds S          stop after S seconds
          --frames N           render N frames, then exit (with --screenshot)
          --screenshot PATH    write a PNG of the last frame
          --scene NAME         open a scene directly instead of the main menu
          --nickname NAME      nickname for this run
          --size WxH           window size at start (default 1280x720)
          --settings PATH      settings file of the game window (default: $XDG_CONFIG_HOME/sandlot/settings.json; not with --headless)
        """;

    /// <summary>Parses the arguments; on error returns null and a message for the user.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help" or "-h": o = o with { ShowHelp = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--server":
                    var hp = Next();
                    var servers = new List<ServerAddress>();
                    foreach (var one in (hp ?? "").Split(',', StringSplitOptions.TrimEntries))
                    {
                        if (!TryHostPort(one, out var host, out var port)) { error = $"--server wants HOST:PORT or a list A:P,B:P, got \"{hp}\""; return null; }
                        servers.Add(new ServerAddress(host, port));
                    }
                    o = o with { ServerHost = servers[0].Host, ServerPort = servers[0].Port, Servers = [.. servers.Select(s => s.ToString())] };
                    break;
                case "--bots":
                    if (!TryInt(Next(), 0, 1000, out var bots)) { error = "--bots wants a number from 0 to 1000"; return null; }
                    o = o with { Bots = bots };
                    break;
                case "--seconds":
                    // NaN and infinity parse as numbers: NaN would end the run at once.
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s < 0) { error = "--seconds wants a number of seconds"; return null; }
                    o = o with { Seconds = s };
                    break;
                case "--frames":
                    if (!TryInt(Next(), 1, 1_000_000, out var frames)) { error = "--frames wants a positive number"; return null; }
                    o = o with { Frames = frames };
                    break;
                case "--room":
                    o = o with { Room = Next() ?? "" };
                    if (string.IsNullOrWhiteSpace(o.Room)) { error = "--room wants a name"; return null; }
                    // The server refuses a longer name, and the bots would wait for a room that never comes.
                    if (Encoding.UTF8.GetByteCount(o.Room) > Limits.MaxNameBytes) { error = $"--room wants a name of at most {Limits.MaxNameBytes} bytes"; return null; }
                    break;
                case "--map":
                    o = o with { Map = Next() ?? "" };
                    if (!SceneNames.MatchScenes.Contains(o.Map)) { error = $"--map wants one of {string.Join(", ", SceneNames.MatchScenes)}"; return null; }
                    break;
                case "--screenshot": o = o with { Screenshot = Next() }; if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot wants a path"; return null; } break;
                case "--scene":
                    o = o with { Scene = Next() };
                    if (o.Scene == null || !knownScenes.Contains(o.Scene)) { error = $"--scene wants one of {string.Join(", ", knownScenes)}"; return null; }
                    break;
                case "--size":
                    var wh = Next()?.Split('x');
                    if (wh is not { Length: 2 } || !TryInt(wh[0], 320, 16384, out var width) || !TryInt(wh[1], 240, 16384, out var height))
                    {
                        error = "--size wants WIDTHxHEIGHT, at least 320x240";
                        return null;
                    }
                    o = o with { Width = width, Height = height };
                    break;
                case "--nickname": o = o with { Nickname = Next() }; if (o.Nickname == null) { error = "--nickname wants a name"; return null; } break;
                case "--settings": o = o with { SettingsPath = Next() }; if (string.IsNullOrWhiteSpace(o.SettingsPath)) { error = "--settings wants a path"; return null; } break; // an empty one kept nothing between runs
                default: error = $"unknown option \"{a}\""; return null;
            }
        }
        if (o.Headless && o.Bots == 0) { error = "--headless runs bots: add --bots N"; return null; }
        // The window would open and the bots never start.
        if (!o.Headless && o.Bots > 0) { error = "--bots runs headless players: add --headless"; return null; }
        // Many bot worlds writing one file would overwrite each other's changes: bots keep their settings in memory.
        if (o.Headless && o.SettingsPath != null) { error = "--settings is for the game window; headless bots keep no settings file"; return null; }
        return o;
    }

    private static readonly string[] knownScenes = [SceneNames.MainMenu, .. SceneNames.MatchScenes];

    private static bool TryInt(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>HOST:PORT or [IPv6]:PORT, read by the room service's own parser; the port must be written out.</summary>
    public static bool TryHostPort(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        if (!ServerAddress.TryParse(text, out var address)) return false;
        // The parser lets a bare host mean the default port; a command line that says --server should say which.
        if (!text.TrimEnd().EndsWith(":" + address.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)) return false;
        (host, port) = (address.Host, address.Port);
        return true;
    }
}
