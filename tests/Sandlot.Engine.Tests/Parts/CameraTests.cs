using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Engine.Tests.Parts;

public class CameraTests
{
    private static Camera NewCamera(World world, string name, float yaw)
    {
        var obj = world.Create(name);
        obj.Tag = Camera.MainTag;
        obj.Transform.Position = new Vector3(1, 2, 3);
        obj.Transform.Rotation = Mathx.Euler(0, yaw, 0);
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = 90f;
        return cam;
    }

    // 90 degree field of view (tan 45 = 1) on a 200 x 100 screen (aspect 2): viewport (u, v) looks along
    // local ((2u - 1) * 2, 2v - 1, 1); a yaw of 90 turns local +Z to +X and local +X to -Z.
    public static TheoryData<float, float, float, Vector3> ViewportCases => new()
    {
        { 0f, 0.5f, 0.5f, new Vector3(0, 0, 1) },
        { 0f, 1f, 1f, new Vector3(2, 1, 1) },
        { 0f, 0f, 0.5f, new Vector3(-2, 0, 1) },
        { 0f, 0.75f, 0f, new Vector3(1, -1, 1) },
        { 90f, 0.5f, 0.5f, new Vector3(1, 0, 0) },
        { 90f, 1f, 0.5f, new Vector3(1, 0, -2) },
    };

    [Theory]
    [MemberData(nameof(ViewportCases))]
    public void Viewport_points_give_rays_from_the_camera_through_the_view(float yaw, float u, float v, Vector3 direction)
    {
        using var world = TestWorld.Create();
        world.ScreenSize = new Vector2(200, 100);
        var cam = NewCamera(world, "cam", yaw);

        var ray = cam.ViewportPointToRay(new Vector3(u, v, 0));

        Assert.Equal(new Vector3(1, 2, 3), ray.Origin);
        Assert.True(Vector3.Distance(Vector3.Normalize(direction), Vector3.Normalize(ray.Direction)) < 1e-4f, $"got {ray.Direction}");

        // The same point in screen pixels (y down) gives the same ray, and a point on it maps back there.
        var screen = new Vector2(u * 200, (1 - v) * 100);
        Assert.True(Vector3.Distance(Vector3.Normalize(ray.Direction), Vector3.Normalize(cam.ScreenPointToRay(screen).Direction)) < 1e-4f);
        var back = cam.WorldToScreenPoint(ray.GetPoint(5f));
        Assert.True(Vector2.Distance(screen, new Vector2(back.X, back.Y)) < 0.01f, $"maps back to {back}");
        Assert.True(back.Z > 0);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_with_the_main_tag()
    {
        using var world = TestWorld.Create();
        var untagged = world.Create("plain").AddComponent<Camera>();
        var first = NewCamera(world, "first", 0);
        var second = NewCamera(world, "second", 0);
        Assert.NotSame(untagged, Camera.MainOf(world));
        Assert.Same(first, Camera.MainOf(world));

        first.Enabled = false;
        Assert.Same(second, Camera.MainOf(world));
        second.SceneObject.SetActive(false);
        Assert.Null(Camera.MainOf(world));
    }
}
