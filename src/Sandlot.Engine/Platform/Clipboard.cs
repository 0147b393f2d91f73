namespace Sandlot.Engine;

/// <summary>The desktop's clipboard, as far as the game needs it: put text on it, read text back.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();

    void SetText(string text);
}

/// <summary>
/// The world's clipboard: the one the host registers as a singleton, else one kept in memory
/// (headless runs and tests), so copying never fails for lack of a window.
/// </summary>
public static class Clipboard
{
    public static IClipboard Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var clipboard = world.GetSingleton<IClipboard>();
        if (clipboard == null)
        {
            clipboard = new MemoryClipboard();
            world.SetSingleton(clipboard);
        }
        return clipboard;
    }
}

/// <summary>A clipboard inside the process.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";

    public string GetText() => text;

    public void SetText(string text) => this.text = text ?? "";
}
