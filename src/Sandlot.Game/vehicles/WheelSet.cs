using Sandlot.Engine;

namespace Sandlot.Game.Vehicles;

/// <summary>A car's four wheel colliders: front left, front right, rear left, rear right.</summary>
public sealed class WC
{
    public WheelCollider? wheelFL, wheelFR, wheelRL, wheelRR;

    public IEnumerable<WheelCollider> All => new[] { wheelFL, wheelFR, wheelRL, wheelRR }.OfType<WheelCollider>();
}

/// <summary>The four visible tyres, in the same order as <see cref="WC"/>.</summary>
public sealed class WT
{
    public SceneObject? wheelFL, wheelFR, wheelRL, wheelRR;
}
