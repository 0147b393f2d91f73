using System.Text;
using Sandlot.Net.Protocol;

namespace Sandlot.Net.Server;

/// <summary>
/// Names in a room are unique, since kill credit and chat senders go by name: a taken name gets
/// the lowest free number, "Name (2)", "Name (3)", the name cut so the variant stays within the
/// wire's name bound.
/// </summary>
internal static class UniqueNickName
{
    public static string For(string wanted, IReadOnlyCollection<string> taken)
    {
        if (!taken.Contains(wanted)) return wanted;
        for (int n = 2; ; n++)
        {
            string suffix = $" ({n})";
            string name = WireCheck.Clip(wanted, Limits.MaxNameBytes - Encoding.UTF8.GetByteCount(suffix)) + suffix;
            if (!taken.Contains(name)) return name;
        }
    }
}
