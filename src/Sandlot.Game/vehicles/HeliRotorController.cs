/*
 * Accumulates an angle from RotarSpeed each frame and writes it over one local Euler axis, keeping
 * the other two as captured at start. The owner sets canDrive and the speed; while canDrive is off
 * the rotor stays at its last angle.
 */
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Vehicles;

public enum Axis
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>Spins a rotor about one of its local axes while the helicopter is flown.</summary>
public sealed class HeliRotorController : Component
{
    public const float MaxSpeed = 3000f;

    public Axis RotateAxis = Axis.Y;
    private float rotarSpeed;
    public bool canDrive;

    /// <summary>Degrees.</summary>
    public float rotateDegree;
    public Vector3 OriginalRotate;

    /// <summary>Degrees per second, kept in [0, 3000].</summary>
    public float RotarSpeed
    {
        get => rotarSpeed;
        set => rotarSpeed = Math.Clamp(value, 0f, MaxSpeed);
    }

    protected override void OnStart() => OriginalRotate = Transform.LocalEulerAngles;

    protected override void OnFrame()
    {
        if (!canDrive) return;
        // The remainder keeps the angle bounded: 350 degrees plus a 20 degree step becomes 10.
        rotateDegree = (rotateDegree + RotarSpeed * World.Clock.Delta) % 360f;
        var o = OriginalRotate;
        Transform.LocalEulerAngles = RotateAxis switch
        {
            Axis.X => new Vector3(rotateDegree, o.Y, o.Z),
            Axis.Y => new Vector3(o.X, rotateDegree, o.Z),
            _ => new Vector3(o.X, o.Y, rotateDegree),
        };
    }
}
