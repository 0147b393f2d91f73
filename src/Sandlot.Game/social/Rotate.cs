using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Social;

/// <summary>Turns its object by <see cref="speed"/> degrees about its own x, y and z axes every frame, whatever the frame rate.</summary>
public sealed class Rotate : Component
{
    /// <summary>Degrees per frame, not per second.</summary>
    public Vector3 speed;

    protected override void OnFrame() => Transform.Rotate(speed);
}
