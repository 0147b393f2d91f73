using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Maps;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Interactables;
using Sandlot.Net;

namespace Sandlot.Game.Content.Interactables;

/// <summary>A doorway in a parent's local frame: the centre of its floor line, its width, height and wall thickness.</summary>
public readonly record struct Doorway(Vector3 Floor, float Width, float Height, float Thickness);

/// <summary>
/// Builders for doors in the maps. A door's root holds its network view, its interactable and a
/// trigger box filling the doorway (what the look ray finds from either side); its leaves hang
/// from hinges and are solid.
/// </summary>
public static class DoorKit
{
    private static readonly Color leafColor = Color.Hex(0x6B4A2E);
    private static readonly Color metal = Color.Hex(0x7E878F);
    private static readonly Color frameColor = Color.Hex(0x4A3B2E);

    /// <summary>How far an open leaf swings, degrees.</summary>
    public const float SwingDegrees = 95f;

    /// <summary>The doorway of a building made by the map kit, read off its front walls and lintel.</summary>
    public static Doorway DoorwayOf(Transform building)
    {
        var left = building.Find("WallFrontL") ?? throw new InvalidOperationException($"\"{building.Name}\" has no front wall");
        var right = building.Find("WallFrontR")!;
        float l = left.LocalPosition.X + left.LocalScale.X / 2f;
        float r = right.LocalPosition.X - right.LocalScale.X / 2f;
        var lintel = building.Find("Lintel");
        float height = lintel != null ? lintel.LocalPosition.Y - lintel.LocalScale.Y / 2f : left.LocalScale.Y;
        return new Doorway(new Vector3((l + r) / 2f, 0f, left.LocalPosition.Z), r - l, height, left.LocalScale.Z);
    }

    /// <summary>A free-standing frame (two posts and a lintel) around a doorway, for porches and yard gates.</summary>
    public static Doorway Frame(Transform parent, string name, Vector3 floor, float width, float height, Color? color = null)
    {
        var c = color ?? frameColor;
        var g = MapKit.Group(parent.SceneObject.World, name, parent).Transform;
        g.LocalPosition = floor;
        const float post = 0.35f;
        MapKit.Box(g, "PostL", new Vector3(-width / 2f - post / 2f, height / 2f + 0.2f, 0), new Vector3(post, height + 0.4f, post), c);
        MapKit.Box(g, "PostR", new Vector3(width / 2f + post / 2f, height / 2f + 0.2f, 0), new Vector3(post, height + 0.4f, post), c);
        MapKit.Box(g, "Lintel", new Vector3(0, height + 0.2f, 0), new Vector3(width + 2 * post, 0.4f, post), c);
        return new Doorway(floor, width, height, post);
    }

    /// <summary>One leaf hinged on the left, swinging inwards (towards −z).</summary>
    public static Door Single(Transform parent, string name, int viewId, Doorway at, string prompt = "Door")
    {
        var root = Root(parent, name, viewId, at, prompt);
        return Leaf(root, "Leaf", -at.Width / 2f, at.Width, at.Height, -1f);
    }

    /// <summary>Two leaves from the two jambs that open together: one interactable, two doors in one stream.</summary>
    public static (Door Left, Door Right) Double(Transform parent, string name, int viewId, Doorway at, string prompt = "Double door")
    {
        var root = Root(parent, name, viewId, at, prompt);
        float half = at.Width / 2f;
        return (Leaf(root, "LeafL", -half, half, at.Height, -1f), Leaf(root, "LeafR", half, half, at.Height, 1f));
    }

    /// <summary>A door that asks for a code; the code is scene data, shown to players on a sign of the map.</summary>
    public static Door Coded(Transform parent, string name, int viewId, Doorway at, string code, string prompt = "Locked door")
    {
        var door = Single(parent, name, viewId, at, prompt);
        var button = door.GetComponent<InteractableButton>()!;
        button.password = code;
        button.buttonIcon = UiIcons.Lock;
        return door;
    }

    /// <summary>
    /// A garage door: one panel hinged at the lintel that swings up and in. It has no interactable
    /// of its own; the control panel beside it works it.
    /// </summary>
    public static Door Garage(Transform parent, string name, int viewId, Doorway at)
    {
        var root = MapKit.Group(parent.SceneObject.World, name, parent);
        root.Transform.LocalPosition = at.Floor;
        root.AddComponent<NetworkView>().ViewID = viewId;
        var hinge = parent.SceneObject.World.Create("Hinge", root.Transform);
        hinge.Transform.LocalPosition = new Vector3(0, at.Height, 0);
        var panel = MapKit.Box(hinge.Transform, "Panel", new Vector3(0, -at.Height / 2f, 0), new Vector3(at.Width - 0.04f, at.Height - 0.04f, 0.12f), metal);
        for (int i = 1; i < 5; i++)
        {
            MapKit.Shape(panel.Transform, "Rib", MeshShape.Cube, new Vector3(0, -0.5f + i * 0.2f, 0.6f), new Vector3(1.01f, 0.03f, 0.4f), metal * 0.8f);
        }
        var door = root.AddComponent<Door>();
        door.doorTransform = hinge.Transform;
        door.closeRot = Vector3.Zero;
        door.openRot = new Vector3(88f, 0, 0);
        door.animDuration = 1.6f;
        root.GetComponent<NetworkView>()!.ObservedComponents.Add(door);
        return door;
    }

    /// <summary>A control panel on a post or wall whose button works <paramref name="door"/>.</summary>
    public static InteractableButton Panel(Transform parent, string name, Vector3 localPosition, float yaw, Door door, string prompt)
    {
        var g = MapKit.Group(parent.SceneObject.World, name, parent);
        g.Transform.LocalPosition = localPosition;
        g.Transform.LocalRotation = Mathx.Euler(0, yaw, 0);
        MapKit.Box(g.Transform, "Post", new Vector3(0, 0.6f, 0), new Vector3(0.15f, 1.2f, 0.15f), metal * 0.7f);
        var box = MapKit.Box(g.Transform, "Box", new Vector3(0, 1.3f, 0), new Vector3(0.45f, 0.55f, 0.2f), Color.Hex(0x39424A));
        var light = MapKit.Shape(box.Transform, "Button", MeshShape.Cylinder, new Vector3(0, 0.1f, 0.55f), new Vector3(0.4f, 0.2f, 0.4f), Color.Hex(0xE8412E),
            Mathx.Euler(90, 0, 0));
        light.Unlit = true;
        var button = box.AddComponent<InteractableButton>();
        button.buttonName = prompt;
        button.buttonIcon = UiIcons.Play;
        button.OnClick.AddListener(door.Use);
        return button;
    }

    /// <summary>A sign the players can read (a door code, a hint), facing +z of its parent.</summary>
    public static void Sign(Transform parent, string name, Vector3 localPosition, float yaw, string text)
    {
        var g = MapKit.Group(parent.SceneObject.World, name, parent);
        g.Transform.LocalPosition = localPosition;
        g.Transform.LocalRotation = Mathx.Euler(0, yaw, 0);
        MapKit.Box(g.Transform, "Post", new Vector3(0, 0.7f, 0), new Vector3(0.12f, 1.4f, 0.12f), frameColor);
        MapKit.Box(g.Transform, "Board", new Vector3(0, 1.55f, 0), new Vector3(1.3f, 0.6f, 0.08f), Color.Hex(0xE9E1C8));
        var label = parent.SceneObject.World.Create("Label", g.Transform);
        label.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var text3d = label.AddComponent<WorldLabel>();
        label.AddComponent<HideBehindWalls>();
        text3d.Text = text;
        text3d.Size = 0.2f;
        text3d.Color = Color.Hex(0x1E1A14);
        text3d.MaxDistance = 14f;
    }

    private static SceneObject Root(Transform parent, string name, int viewId, Doorway at, string prompt)
    {
        var root = MapKit.Group(parent.SceneObject.World, name, parent);
        root.Transform.LocalPosition = at.Floor;
        // The volume fills the doorway: on the ignore-raycast layer shots and the camera's wall
        // check pass it; only the interaction look (which includes the layer) finds it.
        root.Layer = LayerMask.IgnoreRaycastLayer;
        root.AddComponent<NetworkView>().ViewID = viewId;
        var button = root.AddComponent<InteractableButton>();
        button.buttonName = prompt;
        button.buttonIcon = UiIcons.Exit;
        // Deeper than the wall, so the look finds the door before the leaf or the jambs from either side.
        var volume = root.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(at.Width, at.Height, at.Thickness + 0.5f);
        volume.Center = new Vector3(0, at.Height / 2f, 0);
        return root;
    }

    // side −1: hinge on the left jamb at hingeX, the leaf reaching right; +1 the mirror image.
    private static Door Leaf(SceneObject root, string name, float hingeX, float width, float height, float side)
    {
        var hinge = root.World.Create(name, root.Transform);
        hinge.Transform.LocalPosition = new Vector3(hingeX, 0, 0);
        float w = width - 0.04f;
        var leaf = MapKit.Box(hinge.Transform, "Panel", new Vector3(-side * w / 2f, height / 2f, 0), new Vector3(w, height - 0.04f, 0.08f), leafColor);
        MapKit.Shape(leaf.Transform, "Handle", MeshShape.Cube, new Vector3(-side * 0.4f, -0.02f, 0.9f), new Vector3(0.05f, 0.03f, 1.5f), metal);
        var door = root.AddComponent<Door>();
        door.doorTransform = hinge.Transform;
        door.closeRot = Vector3.Zero;
        door.openRot = new Vector3(0, side < 0 ? SwingDegrees : -SwingDegrees, 0);
        root.GetComponent<NetworkView>()!.ObservedComponents.Add(door);
        return door;
    }
}
