using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content;

/// <summary>Circles the menu's diorama slowly, always looking at its middle.</summary>
public sealed class MenuOrbitCamera : Component
{
    public Vector3 Center { get; set; } = new(0, 1.5f, 0);

    /// <summary>Where the camera looks, relative to <see cref="Center"/>: above it, so the sky fills the top of the screen.</summary>
    public Vector3 LookOffset { get; set; } = new(0, 5f, 0);
    public float Radius { get; set; } = 40f;
    public float Height { get; set; } = 12f;

    /// <summary>Degrees per second around the vertical axis.</summary>
    public float Speed { get; set; } = 4f;

    public float Angle { get; set; } = 35f;

    protected override void OnStart() => Place();

    protected override void OnAfterFrame()
    {
        Angle = (Angle + Speed * World.Clock.Delta) % 360f;
        Place();
    }

    private void Place()
    {
        float a = Angle * Mathx.Deg2Rad;
        // A gentle breathing of height keeps the orbit from feeling mechanical.
        float bob = MathF.Sin(a * 2f) * 1.2f;
        Transform.Position = Center + new Vector3(MathF.Sin(a) * Radius, Height + bob, MathF.Cos(a) * Radius);
        Transform.LookAt(Center + LookOffset);
    }
}
