namespace Sandlot.Engine;

/// <summary>The engine's graphics quality levels; the host reads the current one.</summary>
public sealed class QualitySettings
{
    public IReadOnlyList<string> Names { get; } = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];

    public int Level { get; private set; } = 3;

    /// <summary>What the current level draws.</summary>
    public QualityProfile Profile => QualityProfile.Levels[Level];

    public event Action<int>? Changed;

    public void SetLevel(int level)
    {
        level = Math.Clamp(level, 0, Names.Count - 1);
        if (level == Level) return;
        Level = level;
        Changed?.Invoke(level);
    }
}
