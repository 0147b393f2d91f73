using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Combat.Fx;

/// <summary>A short bright streak that runs along a shot from the muzzle to where it ended, then goes.</summary>
public sealed class FxTracer : Component
{
    /// <summary>Units per second the streak's head travels.</summary>
    public const float Speed = 400f;

    /// <summary>Longest streak, in units.</summary>
    public const float Length = 6f;

    public Vector3 from;
    public Vector3 to;

    private float travelled;

    public static float LifeFor(float distance) => (distance + Length) / Speed;

    protected override void OnStart() => Place();

    protected override void OnFrame()
    {
        travelled += Speed * World.Clock.Delta;
        Place();
    }

    private void Place()
    {
        var path = to - from;
        float distance = path.Length();
        if (distance < 1e-4f || travelled >= distance + Length)
        {
            World.Destroy(SceneObject);
            return;
        }
        var dir = path / distance;
        float head = MathF.Min(travelled + Length, distance), tail = MathF.Min(travelled, distance);
        float len = MathF.Max(head - tail, 0.01f);
        Transform.Position = from + dir * ((head + tail) * 0.5f);
        Transform.Rotation = Mathx.LookRotation(dir);
        Transform.LocalScale = new Vector3(0.05f, 0.05f, len);
    }
}
