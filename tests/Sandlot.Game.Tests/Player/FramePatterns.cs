namespace Sandlot.Game.Tests.Player;

/// <summary>Frame lengths a player's machine may run at, repeated in turn by the frame-rate tables.</summary>
public static class FramePatterns
{
    public static TheoryData<string, float[]> All => new()
    {
        { "20 fps", [1f / 20] },
        { "30 fps", [1f / 30] },
        { "60 fps", [1f / 60] },
        { "144 fps", [1f / 144] },
        { "240 fps", [1f / 240] },
        { "uneven", [0.004f, 0.031f, 0.009f, 0.0165f, 0.002f, 0.045f, 0.007f] },
        { "144 fps with 0.5 s hitches", [.. Enumerable.Repeat(1f / 144, 50), 0.5f] },
    };

    /// <summary>The same without the hitches.</summary>
    public static TheoryData<string, float[]> Steady
    {
        get
        {
            var rows = new TheoryData<string, float[]>();
            foreach (var row in All.Where(r => !((string)r[0]).Contains("hitch"))) rows.Add((string)row[0], (float[])row[1]);
            return rows;
        }
    }
}
