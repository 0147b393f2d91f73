using System.Security.Cryptography;
using System.Text;
using Sandlot.Net.Protocol;

namespace Sandlot.Cluster;

/// <summary>
/// One-time seats for a redirected create or join: bound to the player's nickname, the version, the
/// room, the operation and the node, valid for <see cref="Lifetime"/>, signed with the cluster's
/// secret (HMAC-SHA256). Each node remembers the seats it took until they expire, so none is used twice.
/// </summary>
public sealed class SeatTokens
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(10);

    private readonly byte[] key;
    private readonly TimeProvider clock;
    private readonly Dictionary<string, DateTimeOffset> spent = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private DateTimeOffset nextSweep;

    public SeatTokens(string secret, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(secret);
        key = Encoding.UTF8.GetBytes(secret);
        this.clock = clock ?? TimeProvider.System;
    }

    public string Issue(string nickName, string appVersion, string room, RoomOperation operation, string address)
    {
        long expires = (clock.GetUtcNow() + Lifetime).ToUnixTimeMilliseconds();
        string nonce = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        byte[] body = Body(nickName, appVersion, room, operation, address, expires, nonce);
        return $"{expires}.{nonce}.{Base64Url(HMACSHA256.HashData(key, body))}";
    }

    /// <summary>Null when the seat is good here (it is spent by this call), else why not.</summary>
    public string? Check(string token, string nickName, string appVersion, string room, RoomOperation operation, string address)
    {
        var parts = token.Split('.');
        if (parts.Length != 3 || !long.TryParse(parts[0], out long expires) || parts[1].Length != 24) return "the seat token is malformed";
        byte[] expected = HMACSHA256.HashData(key, Body(nickName, appVersion, room, operation, address, expires, parts[1]));
        byte[] given;
        try
        {
            given = FromBase64Url(parts[2]);
        }
        catch (FormatException)
        {
            return "the seat token is malformed";
        }
        if (!CryptographicOperations.FixedTimeEquals(expected, given)) return "the seat token is not valid for this player, room and server";
        var now = clock.GetUtcNow();
        if (now.ToUnixTimeMilliseconds() > expires) return "the seat token has expired";
        lock (gate)
        {
            // Expired seats are forgotten once a second, not on every check: a busy node holds thousands.
            if (now >= nextSweep)
            {
                foreach (var old in spent.Where(s => s.Value < now).Select(s => s.Key).ToList()) spent.Remove(old);
                nextSweep = now + TimeSpan.FromSeconds(1);
            }
            if (!spent.TryAdd(parts[1], DateTimeOffset.FromUnixTimeMilliseconds(expires))) return "the seat token was used already";
        }
        return null;
    }

    private static byte[] Body(string nickName, string appVersion, string room, RoomOperation operation, string address, long expires, string nonce)
    {
        var w = new WireWriter(256);
        w.WriteString(nickName);
        w.WriteString(appVersion);
        w.WriteString(room);
        w.WriteByte((byte)operation);
        w.WriteString(address);
        w.WriteString(expires.ToString(System.Globalization.CultureInfo.InvariantCulture));
        w.WriteString(nonce);
        return w.ToArray();
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        string s = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }
}
