using System.Text;
using Sandlot.Engine;

namespace Sandlot.Game.Social;

/// <summary>
/// The chat's line formats, and the escaping that shows what players typed exactly as typed: a name
/// or message may hold colour tags, but only the game's own tags colour a line, so nobody can forge a
/// kill line or paint their text in another's colour.
/// </summary>
public static class ChatText
{
    /// <summary>Longest message a line carries, in UTF-16 code units; longer ones are cut.</summary>
    public const int MaxMessageLength = 200;

    public const string SenderOpen = "<color=red>";
    public const string SenderClose = ":</color> ";

    /// <summary>The player-message line as it travels: the name in red, then the message.</summary>
    public static string PlayerLine(string sender, string message) => SenderOpen + sender + SenderClose + message;

    /// <summary>The kill announcement: two spaces before "was", one trailing space.</summary>
    public static string KillLine(string killer, string killed) =>
        "<color=green>" + killed + "</color>  was killed by <color=red>" + killer + "</color> ";

    public static string JoinedLine(string player) => player + " Connected";

    public static string LeftLine(string player) => player + " Disconnected";

    /// <summary>The message part of a player line from <paramref name="sender"/>; null when the line claims another sender.</summary>
    public static string? MessageOf(string line, string sender)
    {
        string prefix = SenderOpen + sender + SenderClose;
        return line.StartsWith(prefix, StringComparison.Ordinal) ? line[prefix.Length..] : null;
    }

    /// <summary><paramref name="message"/> cut to <see cref="MaxMessageLength"/>, never inside a surrogate pair.</summary>
    public static string Cut(string message)
    {
        if (message.Length <= MaxMessageLength) return message;
        int end = MaxMessageLength;
        if (char.IsHighSurrogate(message[end - 1])) end--;
        return message[..end];
    }

    /// <summary>
    /// <paramref name="text"/> as rich text that shows every character as it stands, drawn in
    /// <paramref name="color"/>: each '&lt;' sits alone in a colour span, where it cannot begin a tag.
    /// </summary>
    public static string Literal(string text, Color color)
    {
        if (text.IndexOf('<', StringComparison.Ordinal) < 0) return text;
        string open = $"<color=#{color.R8:X2}{color.G8:X2}{color.B8:X2}{color.A8:X2}>";
        var sb = new StringBuilder(text.Length + 32);
        foreach (char c in text)
        {
            if (c == '<') sb.Append(open).Append('<').Append("</color>");
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
