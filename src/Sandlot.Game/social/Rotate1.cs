using Sandlot.Engine;

namespace Sandlot.Game.Social;

/// <summary>Turns its object slowly about its own vertical axis: 3 degrees per second.</summary>
public sealed class Rotate1 : Component
{
    protected override void OnFrame() => DecorativeTurn.Spin(Transform, 0f, 3f * Time.Delta, 0f);
}
