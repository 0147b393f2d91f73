using System.Numerics;
using System.Text;
using Sandlot.Net.Protocol;

namespace Sandlot.Net;

/// <summary>
/// The server's decoding bounds, checked before sending: a message beyond one of them would be
/// dropped by the server without an answer, so the client refuses it here with a clear reason.
/// Each check returns null when the input fits, else why it does not.
/// </summary>
internal static class WireCheck
{
    public static string? Text(string? text, int maxBytes, string what) =>
        text != null && Encoding.UTF8.GetByteCount(text) > maxBytes ? $"{what} is longer than {maxBytes} bytes" : null;

    public static string? Value(object? value) => value switch
    {
        null or bool or int or float => null,
        string s => Text(s, Limits.MaxStringBytes, "a string value"),
        Vector3 v => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? null : "a vector is not finite",
        Quaternion q => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) ? null : "a quaternion is not finite",
        _ => $"a value of type {value.GetType().Name} cannot travel",
    };

    public static string? Values(IReadOnlyList<object?> values, int max, string what, bool bytes = false)
    {
        if (values.Count > max) return $"more than {max} {what}";
        foreach (var v in values)
        {
            // State streams also carry bytes (packed values a component encodes itself).
            if (bytes && v is byte) continue;
            if (bytes && v is byte[] b)
            {
                if (b.Length > Limits.MaxByteArray) return $"a byte array is longer than {Limits.MaxByteArray} bytes";
                continue;
            }
            if (Value(v) is { } why) return why;
        }
        return null;
    }

    public static string? Properties(IReadOnlyDictionary<string, object?> table)
    {
        if (table.Count > Limits.MaxPropertiesPerSet) return $"more than {Limits.MaxPropertiesPerSet} properties at once";
        foreach (var (key, value) in table)
        {
            if (Text(key, Limits.MaxPropertyKeyBytes, $"property key \"{key}\"") is { } longKey) return longKey;
            if (Value(value) is { } why) return $"property \"{key}\": {why}";
        }
        return null;
    }

    public static string? Pose(Vector3 position, Quaternion rotation) => Value(position) ?? Value(rotation);

    /// <summary>The longest prefix of <paramref name="text"/> that fits in <paramref name="maxBytes"/> of UTF-8, cut between characters.</summary>
    public static string Clip(string text, int maxBytes)
    {
        if (Encoding.UTF8.GetByteCount(text) <= maxBytes) return text;
        int bytes = 0;
        var e = StringInfoEnumerator(text);
        int end = 0;
        while (e.MoveNext())
        {
            string element = (string)e.Current;
            int size = Encoding.UTF8.GetByteCount(element);
            if (bytes + size > maxBytes) break;
            bytes += size;
            end += element.Length;
        }
        return text[..end];
    }

    private static System.Globalization.TextElementEnumerator StringInfoEnumerator(string text) =>
        System.Globalization.StringInfo.GetTextElementEnumerator(text);
}
