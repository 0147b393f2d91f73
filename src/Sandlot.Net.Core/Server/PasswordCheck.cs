using System.Security.Cryptography;
using System.Text;

namespace Sandlot.Net.Server;

/// <summary>
/// A room password kept as its SHA-256 digest and compared in constant time, so neither the
/// length nor a common prefix of the stored password shows in the time a join takes. The plain
/// text is never stored, logged or sent.
/// </summary>
internal sealed class PasswordCheck
{
    private readonly byte[] digest;

    private PasswordCheck(byte[] digest) => this.digest = digest;

    public static PasswordCheck? From(string? password) =>
        string.IsNullOrEmpty(password) ? null : new PasswordCheck(Hash(password));

    public bool Matches(string? attempt) =>
        CryptographicOperations.FixedTimeEquals(digest, Hash(attempt ?? ""));

    private static byte[] Hash(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));
}
