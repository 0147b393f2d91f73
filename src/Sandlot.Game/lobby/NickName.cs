using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;

namespace Sandlot.Game.Lobby;

/// <summary>
/// Turns a name tag so its front faces whichever camera is the main one, keeping its text readable.
/// The tag also reads at a distance: it keeps a least size on screen and fades with distance, and
/// it hides while a wall stands between it and the camera.
/// </summary>
public sealed class NickName : Component
{
    /// <summary>Up to here (world units) the tag shows in full; it then fades to <see cref="far_alpha"/> at <see cref="max_distance"/>.</summary>
    public float full_distance = 20f;

    public float max_distance = 150f;
    public float far_alpha = 0.35f;

    /// <summary>Least height of the text on screen, in pixels of a 720-pixel-high view.</summary>
    public float min_pixels = 11f;

    /// <summary>How fast the tag fades in and out, in alpha per second (no flicker at a wall's edge).</summary>
    public float fade_speed = 8f;

    private WorldLabel? label;
    private float baseSize;
    private float alpha = 1f;

    protected override void OnStart()
    {
        label = GetComponentInChildren<WorldLabel>();
        if (label == null) return;
        baseSize = label.Size;
        label.MaxDistance = max_distance;
    }

    protected override void OnFrame()
    {
        var camera = Camera.MainOf(World);
        if (camera == null) return;
        var toCamera = camera.Transform.Position - Transform.Position;
        // A tag exactly at the camera has no direction to face.
        if (toCamera.LengthSquared() < 1e-12f) return;
        Transform.Forward = -Vector3.Normalize(toCamera);
        if (label != null) Fit(label, camera, toCamera.Length());
    }

    private void Fit(WorldLabel text, Camera camera, float distance)
    {
        // World height of min_pixels at this distance: pixels per unit fall off as 1 / distance.
        float unitsPerPixel = 2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * distance / 720f;
        text.Size = MathF.Max(baseSize, min_pixels * unitsPerPixel);

        float target = distance > max_distance || LabelSight.Hidden(camera.Transform.Position, Transform.Position, IsCharacter) ? 0f
            : distance <= full_distance ? 1f
            : 1f + (far_alpha - 1f) * (distance - full_distance) / (max_distance - full_distance);
        alpha = LabelSight.Fade(alpha, target, fade_speed * Time.UnscaledDelta);
        text.Color = text.Color.WithAlpha(alpha);
    }

    // Characters (this one, the viewer's, anyone's) are no wall.
    private static bool IsCharacter(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.Tag == Tags.Player) return true;
        }
        return false;
    }
}
