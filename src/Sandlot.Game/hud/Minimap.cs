using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Lobby;

namespace Sandlot.Game.Hud;

/// <summary>
/// A small map in a corner, turning with the view so that up is where the camera looks: the map's
/// ground outline, its buildings as blocks, other players as arrows (at the rim when they are out
/// of range, pointing their way), and objects that carry a <see cref="MinimapMarker"/> as icons.
/// </summary>
public sealed class Minimap : Component
{
    /// <summary>Settings key: 1 shows the map, 0 hides it.</summary>
    public const string SettingKey = "Minimap";

    /// <summary>World units from the centre to the map's edge.</summary>
    public float range = 70f;

    /// <summary>Seconds between two looks for buildings (pieces placed in a match appear on the next).</summary>
    public float rescanSeconds = 3f;

    public UiStrokes? strokes;

    /// <summary>The object shown or hidden with the map (its frame).</summary>
    public SceneObject? frame;

    public static readonly Color OutlineColor = new(1f, 1f, 1f, 0.55f);
    public static readonly Color BlockColor = new(0.72f, 0.74f, 0.8f, 0.75f);
    public static readonly Color SelfColor = Color.Hex(0xF2A93B);
    public static readonly Color PlayerColor = Color.Hex(0x5CC8F2);
    public static readonly Color VehicleColor = Color.Hex(0x5CC98B);
    public static readonly Color PickupColor = Color.Hex(0xE8716D);

    private readonly record struct Block(Vector2 Center, Vector2 Forward, float HalfLength, float HalfWidth);

    // The map's invisible walls at its edge (see MapKit.Bounds).
    private const string MapEdgeName = "MapBounds";

    private readonly List<Block> blocks = [];
    private float sinceScan = float.PositiveInfinity;

    public bool Shown => frame is { ActiveSelf: true };

    protected override void OnStart() => SetShown(World.Settings.GetInt(SettingKey, 1) != 0, store: false);

    public void SetShown(bool show, bool store = true)
    {
        frame?.SetActive(show);
        if (store) World.Settings.SetInt(SettingKey, show ? 1 : 0);
    }

    public void Toggle() => SetShown(!Shown);

    protected override void OnAfterFrame()
    {
        if (strokes == null || !Shown) return;
        sinceScan += Time.UnscaledDelta;
        if (sinceScan >= rescanSeconds) ScanBlocks();
        Redraw(strokes);
    }

    /// <summary>Size of the drawing area in reference pixels.</summary>
    private Vector2 Size => strokes?.GetComponent<UiRect>() is { } r ? r.Size : new Vector2(180f, 180f);

    private void Redraw(UiStrokes s)
    {
        s.Clear();
        var self = GameManager.Instance?.player is { Exists: true } p ? p : null;
        var camera = Camera.MainOf(World);
        var center = self?.Transform.Position ?? camera?.Transform.Position ?? Vector3.Zero;
        var view = camera?.Transform.Forward ?? self?.Transform.Forward ?? Vector3.UnitZ;
        var projection = new MinimapProjection(new Vector2(center.X, center.Z), Flat(view), range, Size);

        if (World.FindComponent<MinimapArea>() is { } ground)
        {
            var a = ground.area;
            Vector2[] corners = [new(a.Min.X, a.Min.Z), new(a.Max.X, a.Min.Z), new(a.Max.X, a.Max.Z), new(a.Min.X, a.Max.Z)];
            for (int i = 0; i < 4; i++) s.Line(projection.ToMap(corners[i]), projection.ToMap(corners[(i + 1) % 4]), 2f, OutlineColor);
        }
        foreach (var b in blocks)
        {
            var ends = b.Forward * b.HalfLength;
            // Thin walls still read as walls: never thinner than two pixels.
            s.Line(projection.ToMap(b.Center - ends), projection.ToMap(b.Center + ends), MathF.Max(2f, 2f * b.HalfWidth * projection.Scale), BlockColor);
        }
        foreach (var marker in World.FindComponents<MinimapMarker>())
        {
            var at = projection.ToMap(Flat3(marker.Transform.Position));
            if (marker.icon == MinimapIcon.Vehicle) s.Line(at - new Vector2(4f, 0f), at + new Vector2(4f, 0f), 6f, VehicleColor);
            else s.Circle(at, 3.5f, PickupColor);
        }
        foreach (var character in World.Objects)
        {
            if (!character.Exists || !character.ActiveInHierarchy || character.Tag != Tags.Player || character.Transform.Parent != null) continue;
            if (character == self) continue;
            var at = projection.ToMapAtRim(Flat3(character.Transform.Position), 8f, out bool away);
            Arrow(s, at, projection.Turn(Flat(character.Transform.Forward)), PlayerColor, away ? 0.8f : 1f);
        }
        // The player in the middle, always pointing up: the map turns, not the arrow.
        Arrow(s, Size / 2f, new Vector2(0f, -1f), SelfColor, 1.1f);
    }

    private static void Arrow(UiStrokes s, Vector2 at, Vector2 heading, Color color, float size)
    {
        if (heading.LengthSquared() < 1e-6f) heading = new Vector2(0f, -1f);
        var side = new Vector2(-heading.Y, heading.X);
        var tip = at + heading * 7f * size;
        var back = at - heading * 4f * size;
        s.Line(back + side * 5f * size, tip, 3f, color);
        s.Line(back - side * 5f * size, tip, 3f, color);
        s.Circle(at, 2.5f * size, color);
    }

    private void ScanBlocks()
    {
        sinceScan = 0f;
        blocks.Clear();
        foreach (var box in World.FindComponents<BoxCollider>())
        {
            if (box.IsTrigger || box.GetComponentInParent<Rigidbody>() != null) continue;
            if (box.Transform.Parent?.Name == MapEdgeName) continue; // the invisible edge: the outline draws it
            var t = box.Transform;
            if (Vector3.Dot(t.Up, Vector3.UnitY) < 0.98f) continue; // ramps and tilted slabs are ground, not buildings
            var size = box.Size * t.LossyScale;
            // Walls are thin: what counts is height and length (tree trunks and posts are neither long nor buildings).
            if (size.Y < 1.8f || MathF.Max(size.X, size.Z) < 1.5f) continue;
            var forward = Flat(t.Forward);
            var center = t.TransformPoint(box.Center);
            blocks.Add(new Block(new Vector2(center.X, center.Z), forward, size.Z / 2f, size.X / 2f));
        }
    }

    private static Vector2 Flat3(Vector3 v) => new(v.X, v.Z);

    private static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        return f.LengthSquared() < 1e-8f ? Vector2.UnitY : Vector2.Normalize(f);
    }
}
