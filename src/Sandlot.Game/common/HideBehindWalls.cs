using Sandlot.Engine;

namespace Sandlot.Game.Common;

/// <summary>
/// Hides a world label (a sign's text, a checkpoint's number) while something stands between it
/// and the camera; the object it is fixed to (its parent, with its parts) does not count.
/// </summary>
public sealed class HideBehindWalls : Component
{
    public float fade_speed = 8f;

    private WorldLabel? label;
    private float alpha = 1f;

    protected override void OnStart() => label = GetComponent<WorldLabel>();

    protected override void OnFrame()
    {
        var camera = Camera.MainOf(World);
        if (label == null || camera == null) return;
        var from = camera.Transform.Position;
        // Past its reach the label is not drawn: no ray needed.
        if (System.Numerics.Vector3.DistanceSquared(from, Transform.Position) > label.MaxDistance * label.MaxDistance) return;
        var owner = Transform.Parent ?? Transform;
        bool hidden = LabelSight.Hidden(from, Transform.Position, o => LabelSight.Under(o, owner));
        alpha = LabelSight.Fade(alpha, hidden ? 0f : 1f, fade_speed * Time.UnscaledDelta);
        label.Color = label.Color.WithAlpha(alpha);
    }
}
