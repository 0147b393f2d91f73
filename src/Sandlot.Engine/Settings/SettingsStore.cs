using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sandlot.Engine;

/// <summary>
/// Persisted key-value settings: strings, floats and ints in one JSON object. Changes stay in
/// memory until <see cref="Flush"/>, which writes a temporary file and renames it over the old one,
/// so a crash never leaves half a file. A file that cannot be read is reported once and replaced
/// by defaults on the next flush. The world writes changes once they settle (see
/// <see cref="SettleSeconds"/>), so a dragged slider or a typed name is not written at every step.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>Seconds without a change after which changed values are written.</summary>
    public const double SettleSeconds = 0.5;

    /// <summary>Longest a change waits while values keep changing: what a crash can lose.</summary>
    public const double MaxUnsavedSeconds = 1.0;

    /// <summary>After a failed write, the next try waits this long rather than come every frame.</summary>
    private const double RetrySeconds = 5.0;

    private readonly Dictionary<string, JsonValue> values = new(StringComparer.Ordinal);
    private readonly EngineLog log;
    private long changes;
    private long changesSeen;
    private double? dirtySince;
    private double lastChangeAt;
    private double retryAt = double.NegativeInfinity;

    public SettingsStore(string? path, EngineLog log)
    {
        this.log = log;
        Path = string.IsNullOrEmpty(path) ? null : path;
        Load();
    }

    /// <summary>The file; null means memory only (tests, bots): nothing is read or written.</summary>
    public string? Path { get; }

    public bool Dirty { get; private set; }

    /// <summary>$XDG_CONFIG_HOME/sandlot/settings.json, else ~/.config/sandlot/settings.json.</summary>
    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(root, "sandlot", "settings.json");
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        values.Clear();
        Changed();
    }

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));
    public void SetFloat(string key, float value)
    {
        // JSON has no NaN or infinity: storing one would throw on every later read and flush.
        if (!float.IsFinite(value))
        {
            log.Write($"settings: refused \"{key}\" = {Invariant(value)}: not a finite number");
            return;
        }
        Set(key, JsonValue.Create(value));
    }

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.GetValueKind() == JsonValueKind.Number ? (float)Number(v) : defaultValue;

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var v) || v.GetValueKind() != JsonValueKind.Number) return defaultValue;
        return v.TryGetValue(out int i) ? i : (int)Math.Round(Number(v));
    }

    // Values set in this session hold the CLR type they were set with (float, int), values read from
    // the file a JSON element; the number's text reads back the same for both.
    private static double Number(JsonValue v) => double.Parse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// True once the file turned out to be read-only: its owner made it so, and it is left alone.
    /// Changes then live in memory for the session.
    /// </summary>
    public bool ReadOnly { get; private set; }

    public void Flush()
    {
        if (string.IsNullOrEmpty(Path)) { Dirty = false; return; }
        if (ReadOnly || IsReadOnlyFile(Path)) { KeepInMemory(); return; }
        var obj = new JsonObject();
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[k] = v.DeepClone();
        var dir = System.IO.Path.GetDirectoryName(Path);
        var tmp = Path + ".tmp";
        bool tmpMade = false;
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var bytes = System.Text.Encoding.UTF8.GetBytes(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                tmpMade = true;
                stream.Write(bytes);
                // On disk before the rename, so a power cut cannot leave the new name on empty data.
                stream.Flush(flushToDisk: true);
            }
            // The new file keeps the old one's permissions (a private 0600 file stays private).
            if (!OperatingSystem.IsWindows() && File.Exists(Path)) File.SetUnixFileMode(tmp, File.GetUnixFileMode(Path));
            File.Move(tmp, Path, overwrite: true);
            tmpMade = false;
            Dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"settings: could not write {Path}: {e.Message}");
        }
        finally
        {
            if (tmpMade) DeleteLeftover(tmp);
        }
    }

    private void KeepInMemory()
    {
        if (!ReadOnly) log.Write($"settings: {Path} is read-only; it is left as it is and changes are kept for this session only");
        ReadOnly = true;
        Dirty = false;
    }

    private static bool IsReadOnlyFile(string path)
    {
        if (!File.Exists(path)) return false;
        if ((File.GetAttributes(path) & FileAttributes.ReadOnly) != 0) return true;
        return !OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & UnixFileMode.UserWrite) == 0;
    }

    private void DeleteLeftover(string tmp)
    {
        try
        {
            File.Delete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"settings: could not remove {tmp}: {e.Message}");
        }
    }

    private void Set(string key, JsonValue value)
    {
        values[key] = value;
        Changed();
    }

    private void Changed()
    {
        Dirty = true;
        changes++;
    }

    /// <summary>
    /// Called by the world once a frame with its unscaled clock: writes the changes once none came
    /// for <see cref="SettleSeconds"/>, or once the oldest is <see cref="MaxUnsavedSeconds"/> old.
    /// </summary>
    internal void FlushWhenSettled(double now)
    {
        if (!Dirty)
        {
            dirtySince = null;
            return;
        }
        dirtySince ??= now;
        if (changes != changesSeen)
        {
            changesSeen = changes;
            lastChangeAt = now;
        }
        if (now < retryAt || (now - lastChangeAt < SettleSeconds && now - dirtySince < MaxUnsavedSeconds)) return;
        Flush();
        if (Dirty) retryAt = now + RetrySeconds;
        else dirtySince = null;
    }

    private void Load()
    {
        if (string.IsNullOrEmpty(Path) || !File.Exists(Path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(Path));
            if (node is not JsonObject obj) throw new JsonException("the top level is not an object");
            foreach (var (k, v) in obj)
            {
                if (v is JsonValue jv && jv.GetValueKind() is JsonValueKind.String or JsonValueKind.Number) values[k] = (JsonValue)jv.DeepClone();
                else log.Write($"settings: ignored \"{k}\" in {Path}: not a string or number");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            values.Clear();
            log.Write($"settings: {Path} is unreadable ({e.Message}); starting from defaults");
            Dirty = true;
        }
    }

    public override string ToString() => string.Join(", ", values.Select(p => p.Key + "=" + p.Value.ToJsonString()).Order(StringComparer.Ordinal)) + (Dirty ? " (unsaved)" : "");

    internal static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}
