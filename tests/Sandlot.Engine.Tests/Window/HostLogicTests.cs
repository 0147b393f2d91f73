using System.Numerics;
using Sandlot.Engine.Raylib;

namespace Sandlot.Engine.Tests.Window;

/// <summary>The window host's pure parts; nothing here calls into the graphics library.</summary>
public sealed class HostLogicTests
{
    [Theory]
    [InlineData(new[] { "--frames", "30", "--screenshot", "/tmp/a/b.png" }, 30, "/tmp/a/b.png", 0)]
    [InlineData(new[] { "--server", "h:1", "--fps", "144", "--frames", "2" }, 2, null, 144)]
    [InlineData(new[] { "--frames", "-3", "--fps", "x" }, null, null, 0)]
    [InlineData(new[] { "--frames" }, null, null, 0)]
    public void Options_read_their_flags_and_ignore_bad_values(string[] args, int? frames, string? shot, int fps)
    {
        var o = WindowHostOptions.Parse(args);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(shot, o.ScreenshotPath);
        Assert.Equal(fps, o.TargetFps);
    }

    [Fact]
    public void Screenshot_path_is_made_absolute()
    {
        var o = WindowHostOptions.Parse(["--screenshot", "out/shot.png"]);
        Assert.Equal(Path.GetFullPath("out/shot.png"), o.ScreenshotPath);
    }

    [Fact]
    public void Every_engine_key_has_a_desktop_key()
    {
        var mapped = KeyMap.Table.Select(e => e.Engine).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToList();
        Assert.Empty(missing);
        Assert.Equal(KeyMap.Table.Length, KeyMap.Table.Select(e => e.Desktop).Distinct().Count());
    }

    // Camera at the origin looking along +Z, 90° vertical field of view, square screen, near 0.5, far 100.
    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)]      // straight ahead
    [InlineData(0, 0, -10, 0.5f, false)]    // behind
    [InlineData(0, 0, 0.2f, 0.5f, true)]    // straddles the near plane
    [InlineData(0, 0, 101, 0.5f, false)]    // past the far plane
    [InlineData(0, 0, 100.3f, 0.5f, true)]  // reaches back over the far plane
    [InlineData(10.5f, 0, 10, 0.1f, false)] // just outside the right edge
    [InlineData(10.5f, 0, 10, 1f, true)]    // outside, but its radius reaches in
    [InlineData(-10.5f, 0, 10, 0.1f, false)]
    [InlineData(0, 10.5f, 10, 0.1f, false)]
    [InlineData(0, -10.5f, 10, 0.1f, false)]
    [InlineData(9.5f, 9.5f, 10, 0.1f, true)] // inside the corner
    public void Frustum_test_keeps_what_the_camera_sees(float x, float y, float z, float radius, bool visible)
    {
        var view = new RenderView(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 90f, 0.5f, 100f, 1f);
        Assert.Equal(visible, view.SphereVisible(new Vector3(x, y, z), radius, float.MaxValue));
    }

    [Fact]
    public void Distance_limit_culls_beyond_it()
    {
        var view = new RenderView(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 0.1f, 1000f, 16f / 9f);
        Assert.True(view.SphereVisible(new Vector3(0, 0, 50), 1f, 60f));
        Assert.False(view.SphereVisible(new Vector3(0, 0, 70), 1f, 60f));
    }

    [Fact]
    public void View_axes_follow_the_left_handed_world()
    {
        // Looking along +Z, +X is screen right; looking along +X, screen right is −Z.
        var ahead = new RenderView(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 0.1f, 100f, 1f);
        Assert.Equal(Vector3.UnitX, ahead.Right);
        var side = new RenderView(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, 60f, 0.1f, 100f, 1f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, side.Right) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitY, side.Up) < 1e-5f);

        // Straight down with a world-up hint (a top-down camera) still gives a usable basis.
        var down = new RenderView(Vector3.Zero, -Vector3.UnitY, Vector3.UnitY, 60f, 0.1f, 100f, 1f);
        Assert.True(MathF.Abs(down.Right.Length() - 1) < 1e-5f && MathF.Abs(down.Up.Length() - 1) < 1e-5f);
        Assert.True(MathF.Abs(Vector3.Dot(down.Right, down.Forward)) < 1e-5f && MathF.Abs(Vector3.Dot(down.Up, down.Forward)) < 1e-5f);
    }

    [Fact]
    public void Render_space_mirrors_z_and_keeps_object_orientation()
    {
        // An object at (1, 2, 3) turned to face +X: in render space it sits at (1, 2, −3) and its
        // local +Z (its forward) maps onto render +X, the mirror image of world +X being +X.
        var world = Matrix4x4.CreateFromQuaternion(Mathx.LookRotation(Vector3.UnitX)) * Matrix4x4.CreateTranslation(1, 2, 3);
        var m = Matrix4x4.Transpose(RenderSpace.Model(world));
        Assert.True(Vector3.Distance(new Vector3(1, 2, -3), Vector3.Transform(Vector3.Zero, m)) < 1e-5f);
        // A mesh vertex is authored in render space (its Z already mirrored): local forward is −Z there.
        var forward = Vector3.TransformNormal(-Vector3.UnitZ, m);
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-5f, $"forward mapped to {forward}");
        Assert.True(m.GetDeterminant() > 0, "winding must be preserved for back-face culling");
    }
}

/// <summary>How one frame's desktop key state lands in the raw input.</summary>
public sealed class DesktopInputTests
{
    // heldBefore: the key was held last frame; down/tapped: this frame's desktop state.
    [Theory]
    [InlineData(false, true, false, true, false, true)]   // went down
    [InlineData(true, true, false, false, false, true)]   // still down
    [InlineData(true, false, false, false, true, false)]  // came up
    [InlineData(false, false, true, true, true, false)]   // tapped within one frame: both edges
    [InlineData(true, false, true, false, true, false)]   // released (a stale tap flag adds no press)
    [InlineData(false, false, false, false, false, false)]
    public void Key_edges(bool heldBefore, bool down, bool tapped, bool pressed, bool released, bool held)
    {
        var raw = new RawInput();
        if (heldBefore) raw.SetKey(Key.Space, true);
        raw.NewFrame();
        DesktopInput.ApplyKey(raw, Key.Space, down, tapped);
        Assert.Equal((pressed, released, held), (raw.KeyPressed(Key.Space), raw.KeyReleased(Key.Space), raw.KeyHeld(Key.Space)));

        var mouse = new RawInput();
        if (heldBefore) mouse.SetMouseButton(MouseButton.Left, true);
        mouse.NewFrame();
        DesktopInput.ApplyButton(mouse, MouseButton.Left, down, tapped);
        Assert.Equal((pressed, released, held), (mouse.MousePressed(MouseButton.Left), mouse.MouseReleased(MouseButton.Left), mouse.MouseHeld(MouseButton.Left)));
    }

    [Fact]
    public void Key_repeat_presses_a_held_key_again_but_not_a_fresh_or_released_one()
    {
        var raw = new RawInput();
        raw.SetKey(Key.Backspace, true);
        raw.NewFrame();
        DesktopInput.ApplyKey(raw, Key.Backspace, down: true, tapped: false);
        DesktopInput.ApplyRepeat(raw, Key.Backspace);
        Assert.True(raw.KeyPressed(Key.Backspace) && raw.KeyHeld(Key.Backspace));

        raw.NewFrame();
        DesktopInput.ApplyKey(raw, Key.Delete, down: true, tapped: false);
        DesktopInput.ApplyRepeat(raw, Key.Delete);
        Assert.False(raw.KeyReleased(Key.Delete), "a key pressed this frame is not repeated");

        raw.NewFrame();
        DesktopInput.ApplyRepeat(raw, Key.Left);
        Assert.False(raw.KeyPressed(Key.Left), "a key that is not held does not repeat");
    }
}
