using Sandlot.Engine;

namespace Sandlot.Game.Social;

/// <summary>Spins an icon clockwise as seen from the front: 50 degrees per second about its local backward axis.</summary>
public sealed class RotateIcon : Component
{
    protected override void OnFrame() => DecorativeTurn.Spin(Transform, 0f, 0f, -50f * Time.Delta);
}
