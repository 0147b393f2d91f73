namespace Sandlot.Net.Protocol;

/// <summary>Text from the wire as it may go into a log line.</summary>
public static class LogText
{
    /// <summary>Control characters become '?', so a name from a peer cannot start a forged line.</summary>
    public static string Printable(string? text) =>
        text == null ? "" : text.Any(char.IsControl) ? new string([.. text.Select(ch => char.IsControl(ch) ? '?' : ch)]) : text;
}
