using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content;

/// <summary>
/// Holds a 3D stand riding on the menu camera over its area of the interface: the area's anchor
/// point is where the stand's origin shows, and the model is sized to the area. Fixed camera-frame
/// positions drifted off their areas (and off the screen) as the window's shape changed, because
/// the interface scales by the shorter axis while the camera's view widens with the aspect.
/// </summary>
internal sealed class StandOverArea : Component
{
    public Transform? stand;
    public Camera? camera;

    /// <summary>Distance ahead of the camera, in metres.</summary>
    public float depth = 4f;

    /// <summary>Where in the area the stand's origin goes ((0,0) top left, (1,1) bottom right).</summary>
    public Vector2 anchor = new(0.5f, 0.5f);

    /// <summary>Metres of model at scale 1 that must fit the area's width and height.</summary>
    public Vector2 modelSize = Vector2.One;

    protected override void OnStart() => Place();

    protected override void OnAfterFrame() => Place();

    private void Place()
    {
        var rect = SceneObject.GetComponent<UiRect>();
        if (stand == null || !stand.SceneObject.Exists || camera == null || rect == null) return;
        var screen = World.ScreenSize;
        if (screen.X <= 0 || screen.Y <= 0) return;
        var (position, scale) = Fit(rect.ScreenRect, screen, camera.FieldOfView, depth, anchor, modelSize);
        stand.LocalPosition = position;
        stand.LocalScale = new Vector3(scale);
    }

    /// <summary>The camera-frame position and the uniform scale that put a model over <paramref name="area"/>.</summary>
    internal static (Vector3 Position, float Scale) Fit(UiRectangle area, Vector2 screen, float fieldOfView, float depth, Vector2 anchor, Vector2 modelSize)
    {
        // Metres per pixel at the stand's depth; the field of view is vertical.
        float perPixel = 2f * depth * MathF.Tan(fieldOfView * Mathx.Deg2Rad / 2f) / screen.Y;
        var at = area.Min + anchor * area.Size;
        var position = new Vector3((at.X - screen.X / 2f) * perPixel, (screen.Y / 2f - at.Y) * perPixel, depth);
        // Off the view's axis a flat projection stretches depth into width: a model turning there
        // sweeps wider on screen than it would in the middle.
        float aside = position.X / depth;
        float scale = MathF.Min(area.Width / modelSize.X / MathF.Sqrt(1f + aside * aside), area.Height / modelSize.Y) * perPixel;
        return (position, scale);
    }
}
