using System.Numerics;
using Raylib_cs;

namespace Sandlot.Engine.Raylib;

/// <summary>The frame's viewpoint in engine space, with its raylib camera and a sphere-in-frustum test.</summary>
internal readonly struct RenderView
{
    private readonly float tanHalfY, tanHalfX, cosY, sinY, cosX, sinX;

    public RenderView(Vector3 position, Vector3 forward, Vector3 up, float fovY, float near, float far, float aspect)
    {
        Position = position;
        Forward = Vector3.Normalize(forward);
        Right = Vector3.Cross(up, Forward);
        if (Right.LengthSquared() < 1e-8f) Right = Vector3.Cross(Vector3.UnitZ, Forward);
        Right = Vector3.Normalize(Right);
        Up = Vector3.Cross(Forward, Right);
        FovY = Math.Clamp(fovY, 1f, 170f);
        Near = MathF.Max(near, 0.001f);
        Far = MathF.Max(far, Near + 0.01f);
        Aspect = aspect > 0 ? aspect : 16f / 9f;

        tanHalfY = MathF.Tan(FovY * MathF.PI / 360f);
        tanHalfX = tanHalfY * Aspect;
        float halfY = MathF.Atan(tanHalfY), halfX = MathF.Atan(tanHalfX);
        (sinY, cosY) = MathF.SinCos(halfY);
        (sinX, cosX) = MathF.SinCos(halfX);

        Camera = new Camera3D(RenderSpace.Point(Position), RenderSpace.Point(Position + Forward),
            RenderSpace.Dir(Up), FovY, CameraProjection.Perspective);
    }

    public Vector3 Position { get; }
    public Vector3 Forward { get; }

    /// <summary>Screen right in engine space (left-handed: up × forward).</summary>
    public Vector3 Right { get; }
    public Vector3 Up { get; }
    public float FovY { get; }
    public float Near { get; }
    public float Far { get; }
    public float Aspect { get; }
    public Camera3D Camera { get; }

    public static RenderView Of(World world)
    {
        float aspect = world.ScreenSize.Y > 0 ? world.ScreenSize.X / world.ScreenSize.Y : 16f / 9f;
        var cam = Sandlot.Engine.Camera.MainOf(world);
        if (cam == null)
        {
            // No camera in the scene (menus, loading): look at the origin from behind and above.
            var from = new Vector3(0, 6, -12);
            return new RenderView(from, -from, Vector3.UnitY, 60f, 0.1f, 1000f, aspect);
        }
        var t = cam.Transform;
        return new RenderView(t.Position, t.Forward, t.Up, cam.FieldOfView, cam.Near, cam.Far, aspect);
    }

    /// <summary>Distance of a point along the view direction (negative behind the camera).</summary>
    public float Depth(Vector3 p) => Vector3.Dot(p - Position, Forward);

    public bool SphereVisible(Vector3 centre, float radius, float maxDistance)
    {
        var d = centre - Position;
        float z = Vector3.Dot(d, Forward);
        if (z + radius < Near || z - radius > MathF.Min(Far, maxDistance)) return false;
        float x = Vector3.Dot(d, Right), y = Vector3.Dot(d, Up);
        // Distance to each side plane through the eye; the plane normals point out of the frustum.
        if (x * cosX - z * sinX > radius) return false;
        if (-x * cosX - z * sinX > radius) return false;
        if (y * cosY - z * sinY > radius) return false;
        if (-y * cosY - z * sinY > radius) return false;
        return true;
    }

    /// <summary>Pixels per world unit at this depth.</summary>
    public float PixelsPerUnit(float depth, float screenHeight) => screenHeight / (2f * MathF.Max(depth, 1e-3f) * tanHalfY);
}
