/*
 * Turns configuration keys such as port and max-rooms into one checked settings record. TryRead
 * works through the keys in turn, TryInt range-checks each number, and the first bad value ends
 * the read with a message naming its option. A missing key is no error: it takes a default, from
 * the constants here or from a fresh ServerOptions. Callers must test the returned bool first,
 * because a failed read still hands back a filled-in record.
 */
using System.Net;
using Microsoft.Extensions.Configuration;
using Sandlot.Net.Server;
using Sandlot.Net.Transport;

namespace Sandlot.RoomServer;

/// <summary>Command-line settings of the dedicated server.</summary>
internal sealed record HostSettings(IPAddress Address, int Port, ServerOptions Options, int StatusSeconds = HostSettings.DefaultStatusSeconds,
    LiteNetServerMode Transport = LiteNetServerMode.Manual)
{
    public const int DefaultPort = 27015;
    public const int DefaultStatusSeconds = 10;

    public static bool TryRead(IConfiguration config, out HostSettings settings, out string error)
    {
        // Both out parameters need a value on each way out, so a failed read returns these
        // loopback defaults, not the values parsed so far.
        settings = new HostSettings(IPAddress.Loopback, DefaultPort, new ServerOptions());
        error = "";
        var address = IPAddress.Loopback;
        // A missing key skips the parse and keeps loopback. A failed parse sets address to null,
        // but the method returns then, so it is non-null further down.
        if (config["address"] is { } a && !IPAddress.TryParse(a, out address))
        {
            error = $"--address: \"{a}\" is not an IP address";
            return false;
        }
        if (!TryInt(config, "port", DefaultPort, 1, 65535, out int port, ref error)) return false;
        if (!TryInt(config, "status-seconds", DefaultStatusSeconds, 1, 3600, out int statusSeconds, ref error)) return false;
        var options = new ServerOptions();
        if (!TryInt(config, "max-rooms", options.MaxRooms, 1, 1_000_000, out int maxRooms, ref error)) return false;
        if (!TryInt(config, "max-players", options.MaxPlayersPerRoom, 1, 255, out int maxPlayers, ref error)) return false;
        if (!TryInt(config, "max-connections-per-address", options.MaxConnectionsPerAddress, 1, 1_000_000, out int perAddress, ref error)) return false;
        if (!TryInt(config, "hold-calls-above", options.HoldCallsAbovePlayers, 0, 255, out int holdAbove, ref error)) return false;
        options.MaxRooms = maxRooms;
        options.MaxPlayersPerRoom = maxPlayers;
        options.MaxConnectionsPerAddress = perAddress;
        options.HoldCallsAbovePlayers = holdAbove;
        options.AppVersion = string.IsNullOrWhiteSpace(config["app-version"]) ? null : config["app-version"];
        var transport = LiteNetServerMode.Manual;
        // Enum.TryParse accepts numerals too. IsDefined rejects those with no member, and
        // int.TryParse rejects the rest, so the mode can only be given by name.
        if (config["transport"] is { } t && (!Enum.TryParse(t, ignoreCase: true, out transport) || !Enum.IsDefined(transport) || int.TryParse(t, out _)))
        {
            error = $"--transport: \"{t}\" is not manual or threaded";
            return false;
        }
        settings = new HostSettings(address!, port, options, statusSeconds, transport);
        return true;
    }

    private static bool TryInt(IConfiguration config, string key, int fallback, int min, int max, out int value, ref string error)
    {
        value = fallback;
        if (config[key] is not { } text) return true;
        // Both bounds are inclusive. For port, "70000" parses but exceeds 65535, so it gets the
        // same message as "abc".
        if (int.TryParse(text, out value) && value >= min && value <= max) return true;
        error = $"--{key}: \"{text}\" is not a number from {min} to {max}";
        return false;
    }
}
