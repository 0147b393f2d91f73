using Sandlot.Engine;

namespace Sandlot.Game.Social;

/// <summary>The one local turn every decorative rotator applies.</summary>
internal static class DecorativeTurn
{
    public static void Spin(Transform t, float x, float y, float z) => t.Rotate(new(x, y, z));
}
