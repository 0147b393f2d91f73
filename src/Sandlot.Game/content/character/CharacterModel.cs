using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Character;

/// <summary>Colours of a character model.</summary>
public sealed record CharacterPalette(Color Skin, Color Shirt, Color Vest, Color Trousers, Color Boots, Color Cap, Color Gun, Color GunMetal)
{
    /// <summary>A blue shirt and dark gear: reads against sand, grass, red rock and concrete alike.</summary>
    public static readonly CharacterPalette Default = new(
        Skin: Color.Hex(0xE0AC85),
        Shirt: Color.Hex(0x2F6BD1),
        Vest: Color.Hex(0x2B2F36),
        Trousers: Color.Hex(0x3B4150),
        Boots: Color.Hex(0x3A2A1E),
        Cap: Color.Hex(0x1F3E78),
        Gun: Color.Hex(0x1C1C1F),
        GunMetal: Color.Hex(0x55595F));
}

/// <summary>
/// Builds a humanoid of primitives, 1.8 units tall with its feet at the origin and facing +Z.
/// Every limb hangs from a joint object so that poses are plain rotations of the joints; meshes
/// carry no colliders (the character's capsule is its only shape).
/// </summary>
public static class CharacterModel
{
    public const float HipHeight = 0.95f;
    public const float ThighLength = 0.45f;

    /// <summary>Knee to sole.</summary>
    public const float ShinLength = 0.5f;

    /// <summary>Ankle joint above the sole.</summary>
    public const float AnkleHeight = 0.09f;
    public const float UpperArmLength = 0.3f;

    /// <summary>Elbow to the centre of the hand.</summary>
    public const float ForearmLength = 0.29f;

    /// <summary>The held weapon's mount: the trigger hand's hold, +Z along the barrel, +Y up. A weapon model is
    /// parented here with its grip at the origin; the poser places the mount in every pose and puts the hands on it.</summary>
    public const string WeaponGripName = "WeaponGrip";

    /// <summary>Child of the mount where the other hand holds (a weapon moves it to its fore-end); off while sprinting.</summary>
    public const string SupportGripName = "SupportGrip";

    /// <summary>
    /// Child of the mount in the frame weapon models are built in: origin at the receiver, the pistol
    /// grip 7.5 cm below and 8 cm behind it (so on the mount's origin). It carries the built-in rifle;
    /// weapon models replace its children.
    /// </summary>
    public const string WeaponSeatName = "WeaponSeat";

    /// <summary>Builds the model under <paramref name="parent"/> and returns its poser, wired to the joints.</summary>
    public static CharacterPoser Build(World world, SceneObject parent, CharacterPalette palette)
    {
        var model = world.Create("Model", parent.Transform);
        var poser = parent.AddComponent<CharacterPoser>();
        poser.model = model.Transform;

        var hips = Joint(world, "Hips", model, new Vector3(0, HipHeight, 0));
        Part(world, "Pelvis", hips, MeshShape.Cube, new Vector3(0, 0.01f, 0), new Vector3(0.34f, 0.2f, 0.22f), palette.Trousers);
        Part(world, "Belt", hips, MeshShape.Cube, new Vector3(0, 0.1f, 0), new Vector3(0.36f, 0.05f, 0.24f), palette.Boots);
        poser.hips = hips.Transform;

        var spine = Joint(world, "Spine", hips, new Vector3(0, 0.09f, 0));
        Part(world, "Torso", spine, MeshShape.Cube, new Vector3(0, 0.24f, 0), new Vector3(0.4f, 0.48f, 0.23f), palette.Shirt);
        Part(world, "Vest", spine, MeshShape.Cube, new Vector3(0, 0.27f, 0.005f), new Vector3(0.42f, 0.3f, 0.26f), palette.Vest);
        Part(world, "Pouch", spine, MeshShape.Cube, new Vector3(0.08f, 0.2f, 0.14f), new Vector3(0.1f, 0.1f, 0.05f), palette.Trousers);
        Part(world, "Pouch", spine, MeshShape.Cube, new Vector3(-0.08f, 0.2f, 0.14f), new Vector3(0.1f, 0.1f, 0.05f), palette.Trousers);
        Part(world, "Pack", spine, MeshShape.Cube, new Vector3(0, 0.3f, -0.16f), new Vector3(0.3f, 0.32f, 0.12f), palette.Vest);
        poser.spine = spine.Transform;

        var neck = Joint(world, "Neck", spine, new Vector3(0, 0.5f, 0));
        Part(world, "NeckMesh", neck, MeshShape.Cylinder, new Vector3(0, 0.03f, 0), new Vector3(0.1f, 0.08f, 0.1f), palette.Skin);
        Part(world, "Head", neck, MeshShape.Sphere, new Vector3(0, 0.16f, 0.01f), new Vector3(0.23f, 0.25f, 0.24f), palette.Skin);
        Part(world, "Cap", neck, MeshShape.Sphere, new Vector3(0, 0.22f, 0), new Vector3(0.255f, 0.16f, 0.265f), palette.Cap);
        Part(world, "Visor", neck, MeshShape.Cube, new Vector3(0, 0.215f, 0.13f), new Vector3(0.2f, 0.025f, 0.1f), palette.Cap);
        Part(world, "EyeL", neck, MeshShape.Cube, new Vector3(-0.05f, 0.165f, 0.12f), new Vector3(0.04f, 0.025f, 0.02f), Color.Hex(0x15171C));
        Part(world, "EyeR", neck, MeshShape.Cube, new Vector3(0.05f, 0.165f, 0.12f), new Vector3(0.04f, 0.025f, 0.02f), Color.Hex(0x15171C));
        poser.neck = neck.Transform;

        (poser.shoulderL, poser.elbowL) = Arm(world, "L", spine, -1f, palette);
        (poser.shoulderR, poser.elbowR) = Arm(world, "R", spine, 1f, palette);
        (poser.legL, poser.kneeL, poser.ankleL) = Leg(world, "L", hips, -1f, palette);
        (poser.legR, poser.kneeR, poser.ankleR) = Leg(world, "R", hips, 1f, palette);
        (poser.weaponGrip, poser.supportGrip, poser.weaponSeat) = WeaponMount(world, spine, palette);
        return poser;
    }

    private static (Transform Shoulder, Transform Elbow) Arm(World world, string side, SceneObject spine, float sign, CharacterPalette palette)
    {
        var shoulder = Joint(world, "Shoulder" + side, spine, new Vector3(0.25f * sign, 0.44f, 0));
        Part(world, "UpperArm" + side, shoulder, MeshShape.Capsule, new Vector3(0, -UpperArmLength / 2, 0), new Vector3(0.115f, 0.16f, 0.115f), palette.Shirt);
        var elbow = Joint(world, "Elbow" + side, shoulder, new Vector3(0, -UpperArmLength, 0));
        Part(world, "Forearm" + side, elbow, MeshShape.Capsule, new Vector3(0, -0.13f, 0), new Vector3(0.1f, 0.14f, 0.1f), palette.Shirt);
        Part(world, "Glove" + side, elbow, MeshShape.Sphere, new Vector3(0, -ForearmLength, 0), new Vector3(0.09f, 0.1f, 0.09f), palette.Boots);
        return (shoulder.Transform, elbow.Transform);
    }

    private static (Transform Hip, Transform Knee, Transform Ankle) Leg(World world, string side, SceneObject hips, float sign, CharacterPalette palette)
    {
        var hip = Joint(world, "Leg" + side, hips, new Vector3(0.1f * sign, 0, 0));
        Part(world, "Thigh" + side, hip, MeshShape.Capsule, new Vector3(0, -ThighLength / 2, 0), new Vector3(0.15f, 0.245f, 0.15f), palette.Trousers);
        var knee = Joint(world, "Knee" + side, hip, new Vector3(0, -ThighLength, 0));
        Part(world, "Shin" + side, knee, MeshShape.Capsule, new Vector3(0, -0.2f, 0), new Vector3(0.13f, 0.22f, 0.13f), palette.Trousers);
        // The boot hangs from its own joint so that it can stand flat whatever angle the shin takes.
        var ankle = Joint(world, "Ankle" + side, knee, new Vector3(0, -(ShinLength - AnkleHeight), 0));
        Part(world, "Boot" + side, ankle, MeshShape.Cube, new Vector3(0, -AnkleHeight / 2, 0.045f), new Vector3(0.13f, AnkleHeight, 0.27f), palette.Boots);
        return (hip.Transform, knee.Transform, ankle.Transform);
    }

    /// <summary>The weapon mount with the built-in rifle on its seat; the rifle's pistol grip sits at the mount's origin.</summary>
    private static (Transform Grip, Transform Support, Transform Seat) WeaponMount(World world, SceneObject spine, CharacterPalette palette)
    {
        var mount = Joint(world, WeaponGripName, spine, new Vector3(0.1f, 0.17f, 0.17f));
        var support = Joint(world, SupportGripName, mount, new Vector3(0, 0.035f, 0.28f));
        // Origin at the receiver, the grip 7.5 cm below and 8 cm behind it.
        var seat = Joint(world, WeaponSeatName, mount, new Vector3(0, 0.075f, 0.08f));
        Part(world, "Receiver", seat, MeshShape.Cube, new Vector3(0, 0, 0.02f), new Vector3(0.065f, 0.09f, 0.42f), palette.Gun);
        var barrel = Part(world, "Barrel", seat, MeshShape.Cylinder, new Vector3(0, 0.01f, 0.4f), new Vector3(0.028f, 0.36f, 0.028f), palette.GunMetal);
        barrel.Transform.LocalRotation = Mathx.AngleAxis(90f, Vector3.UnitX);
        Part(world, "Handguard", seat, MeshShape.Cube, new Vector3(0, 0, 0.3f), new Vector3(0.06f, 0.07f, 0.2f), palette.GunMetal);
        Part(world, "Stock", seat, MeshShape.Cube, new Vector3(0, -0.025f, -0.3f), new Vector3(0.05f, 0.11f, 0.22f), palette.Gun);
        var mag = Part(world, "Magazine", seat, MeshShape.Cube, new Vector3(0, -0.1f, 0.08f), new Vector3(0.045f, 0.15f, 0.07f), palette.GunMetal);
        mag.Transform.LocalRotation = Mathx.AngleAxis(12f, Vector3.UnitX);
        Part(world, "Grip", seat, MeshShape.Cube, new Vector3(0, -0.08f, -0.09f), new Vector3(0.04f, 0.1f, 0.05f), palette.Gun);
        Part(world, "Sight", seat, MeshShape.Cube, new Vector3(0, 0.065f, 0.02f), new Vector3(0.03f, 0.04f, 0.12f), palette.Gun);
        return (mount.Transform, support.Transform, seat.Transform);
    }

    private static SceneObject Joint(World world, string name, SceneObject parent, Vector3 localPosition)
    {
        var joint = world.Create(name, parent.Transform);
        joint.Transform.LocalPosition = localPosition;
        return joint;
    }

    private static SceneObject Part(World world, string name, SceneObject parent, MeshShape shape, Vector3 localPosition, Vector3 size, Color color)
    {
        var part = world.Create(name, parent.Transform);
        part.Transform.LocalPosition = localPosition;
        part.Transform.LocalScale = size;
        var mesh = part.AddComponent<MeshRenderer>();
        mesh.Shape = shape;
        mesh.Color = color;
        return part;
    }
}
