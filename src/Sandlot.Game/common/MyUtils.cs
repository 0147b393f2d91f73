using Sandlot.Engine;

namespace Sandlot.Game.Common;

public static class MyUtils
{
    /// <summary>Folds one turn off angles beyond ±360 degrees, then clamps to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }

    /// <summary>A uniform random float in [-threshold, threshold], from the running world's seeded generator.</summary>
    public static float RandomValue(float threshold) => RandomValue(World.CurrentOrNull?.Random ?? Random.Shared, threshold);

    public static float RandomValue(Random random, float threshold) =>
        (float)(random.NextDouble() * 2.0 - 1.0) * threshold;
}
