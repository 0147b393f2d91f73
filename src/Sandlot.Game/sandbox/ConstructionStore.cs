namespace Sandlot.Game.Sandbox;

/// <summary>
/// Saved constructions on disk: one JSON file per name under $XDG_DATA_HOME/sandlot/constructions
/// (else ~/.local/share/sandlot/constructions), written whole to a temporary file and moved over.
/// Names are plain words, so a name can never reach outside the folder.
/// </summary>
public sealed class ConstructionStore(string folder)
{
    public const int MaxNameLength = 64;

    public string Folder { get; } = folder;

    public static ConstructionStore Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return new ConstructionStore(Path.Combine(root, "sandlot", "constructions"));
    }

    /// <summary>Letters, digits, spaces, dashes and underscores, not empty, at most <see cref="MaxNameLength"/>.</summary>
    public static bool IsValidName(string name) =>
        name.Length is > 0 and <= MaxNameLength && name.Trim().Length == name.Length
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_');

    public string PathOf(string name) => Path.Combine(Folder, name + ".json");

    /// <summary>Writes <paramref name="text"/> as <paramref name="name"/>; an error message on failure, else null.</summary>
    public string? Save(string name, string text)
    {
        if (!IsValidName(name)) return $"\"{name}\" is no construction name (letters, digits, spaces, - and _)";
        string temp = Path.Combine(Folder, $".{name}.{Environment.ProcessId}.tmp");
        try
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllText(temp, text);
            File.Move(temp, PathOf(name), overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return $"could not save \"{name}\": {e.Message}";
        }
    }

    /// <summary>The saved names, newest first.</summary>
    public IReadOnlyList<string> List()
    {
        if (!Directory.Exists(Folder)) return [];
        return [.. new DirectoryInfo(Folder).GetFiles("*.json").OrderByDescending(f => f.LastWriteTimeUtc)
            .Select(f => Path.GetFileNameWithoutExtension(f.Name)).Where(IsValidName)];
    }

    /// <summary>The text saved as <paramref name="name"/>, or an error message.</summary>
    public (string? Text, string? Error) Load(string name)
    {
        if (!IsValidName(name)) return (null, $"\"{name}\" is no construction name");
        try
        {
            return (File.ReadAllText(PathOf(name)), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"could not read \"{name}\": {e.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The temporary file stays; the next save of this name replaces it.
            _ = e;
        }
    }
}
