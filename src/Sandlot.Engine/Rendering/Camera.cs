using System.Numerics;

namespace Sandlot.Engine;

/// <summary>A perspective camera. The main camera is the first enabled one tagged "MainCamera".</summary>
public sealed class Camera : Component
{
    public const string MainTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1000f;

    public static Camera? Main => MainOf(World.Current);

    public static Camera? MainOf(World world)
    {
        foreach (var o in world.FindAllWithTag(MainTag))
        {
            var cam = o.GetComponent<Camera>();
            if (cam is { IsActiveAndEnabled: true }) return cam;
        }
        return null;
    }

    public float Aspect => World.ScreenSize.Y > 0 ? World.ScreenSize.X / World.ScreenSize.Y : 16f / 9f;

    /// <summary>A ray from the camera through a viewport point ((0,0) bottom left, (1,1) top right).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float tanHalf = MathF.Tan(FieldOfView * Mathx.Deg2Rad / 2f);
        float x = (viewport.X * 2f - 1f) * tanHalf * Aspect;
        float y = (viewport.Y * 2f - 1f) * tanHalf;
        var local = Vector3.Normalize(new Vector3(x, y, 1f));
        return new Ray(Transform.Position, Transform.TransformDirection(local));
    }

    /// <summary>Screen pixels (y down) of a world point, with z the distance along the view; z &lt; 0 is behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        var ls = Transform.LossyScale;
        local *= ls;
        float tanHalf = MathF.Tan(FieldOfView * Mathx.Deg2Rad / 2f);
        if (MathF.Abs(local.Z) < 1e-6f) local.Z = 1e-6f;
        float vx = local.X / (local.Z * tanHalf * Aspect) * 0.5f + 0.5f;
        float vy = local.Y / (local.Z * tanHalf) * 0.5f + 0.5f;
        return new Vector3(vx * World.ScreenSize.X, (1f - vy) * World.ScreenSize.Y, local.Z);
    }

    public Ray ScreenPointToRay(Vector2 screen) =>
        ViewportPointToRay(new Vector3(screen.X / World.ScreenSize.X, 1f - screen.Y / World.ScreenSize.Y, 0));
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Vector3.Normalize(Direction) * distance;
}
