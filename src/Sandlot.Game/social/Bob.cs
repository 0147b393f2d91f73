using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Social;

/// <summary>Floats its object up and down about where it was placed, like a pickup waiting to be taken.</summary>
public sealed class Bob : Component
{
    /// <summary>Units above and below the resting height.</summary>
    public float amplitude = 0.15f;

    /// <summary>Full up-and-down cycles per second.</summary>
    public float frequency = 0.6f;

    private Vector3 rest;
    private float phase;

    protected override void OnStart() => rest = Transform.LocalPosition;

    protected override void OnFrame()
    {
        phase = (phase + frequency * Time.Delta) % 1f;
        Transform.LocalPosition = rest + Vector3.UnitY * (amplitude * MathF.Sin(phase * 2f * MathF.PI));
    }
}
