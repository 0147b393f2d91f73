using Sandlot.Engine;

namespace Sandlot.Game.Social;

/// <summary>Turns a shown model on its stand about its own vertical axis.</summary>
public sealed class RotateVisual : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 30f;

    protected override void OnFrame() => DecorativeTurn.Spin(Transform, 0f, speed * Time.Delta, 0f);
}
