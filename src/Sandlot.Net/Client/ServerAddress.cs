using System.Globalization;

namespace Sandlot.Net;

/// <summary>A room server's address as written on a command line: HOST:PORT, or [IPv6]:PORT.</summary>
public readonly record struct ServerAddress(string Host, int Port)
{
    public const int DefaultPort = 27015;

    /// <summary>Parses HOST:PORT; a missing port means <see cref="DefaultPort"/>. False for an empty host or a port outside 1..65535.</summary>
    public static bool TryParse(string? text, out ServerAddress address)
    {
        address = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        string host;
        string? port = null;
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']', StringComparison.Ordinal);
            if (close < 2) return false;
            host = text[1..close];
            string rest = text[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':') return false;
                port = rest[1..];
            }
        }
        else
        {
            int colon = text.LastIndexOf(':');
            // More than one colon without brackets is a bare IPv6 address with no port.
            if (colon >= 0 && text.IndexOf(':', StringComparison.Ordinal) == colon)
            {
                host = text[..colon];
                port = text[(colon + 1)..];
            }
            else
            {
                host = text;
            }
        }
        int number = DefaultPort;
        if (port != null && (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out number) || number is < 1 or > 65535)) return false;
        if (host.Length == 0) return false;
        address = new ServerAddress(host, number);
        return true;
    }

    public override string ToString() => Host.Contains(':', StringComparison.Ordinal) ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}
