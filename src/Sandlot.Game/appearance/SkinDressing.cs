/*
 * Dresses a character model by hiding some of its named parts, hanging new primitive meshes on its
 * joints and rescaling the body. Dress does it in one pass: headgear, then each gear flag, then
 * build, which comes last because it also resizes the rucksack added before it. Deep finds parts
 * by name, Hide switches them off and Part creates new ones. Dress each model instance once, since
 * a second pass would add the parts again and multiply the scales again.
 */
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Appearance;

/// <summary>
/// Turns the common character model into a skin: swaps the cap for the skin's headgear, adds its
/// gear and widens or slims the torso and arms. Works on the model's named parts and joints.
/// </summary>
public static class SkinDressing
{
    public static void Dress(Transform model, SkinStyle skin)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(skin);
        var neck = Deep(model, "Neck");
        var spine = Deep(model, "Spine");
        // Checked before anything is changed, so a model that fails is left as it was. Other
        // missing parts are skipped without an error.
        if (neck == null || spine == null) throw new InvalidOperationException("the character model has no neck or spine joint");
        var cloth = skin.Palette.Cap;
        if (skin.Headgear != Headgear.Cap)
        {
            Hide(model, "Cap");
            Hide(model, "Visor");
        }
        // Headgear.Cap has no case: the model's own cap and visor stay on and nothing is added.
        switch (skin.Headgear)
        {
            case Headgear.Helmet:
                Part(neck, "Helmet", MeshShape.Sphere, new(0, 0.235f, -0.005f), new(0.3f, 0.21f, 0.31f), cloth);
                Part(neck, "HelmetRim", MeshShape.Cylinder, new(0, 0.2f, 0), new(0.32f, 0.03f, 0.33f), cloth * 0.85f);
                break;
            case Headgear.Boonie:
                Part(neck, "Crown", MeshShape.Cylinder, new(0, 0.27f, 0), new(0.26f, 0.11f, 0.27f), cloth);
                Part(neck, "Brim", MeshShape.Cylinder, new(0, 0.23f, 0), new(0.5f, 0.02f, 0.5f), cloth * 0.9f);
                break;
            case Headgear.Beanie:
                Part(neck, "Beanie", MeshShape.Sphere, new(0, 0.245f, 0), new(0.265f, 0.21f, 0.275f), cloth);
                Part(neck, "Fold", MeshShape.Cylinder, new(0, 0.205f, 0), new(0.27f, 0.05f, 0.28f), cloth * 0.85f);
                // Its centre is 0.115 above the beanie's (0.36 against 0.245), which puts it on
                // the crown.
                Part(neck, "Bobble", MeshShape.Sphere, new(0, 0.36f, 0), new(0.09f, 0.09f, 0.09f), skin.Accent);
                break;
            case Headgear.Beret:
                var beret = Part(neck, "Beret", MeshShape.Sphere, new(0.035f, 0.28f, 0), new(0.29f, 0.085f, 0.29f), cloth);
                // Together with the 0.035 sideways offset, the tilt makes the beret sag to one
                // side.
                beret.Transform.LocalRotation = Mathx.Euler(0, 0, -14f);
                break;
            case Headgear.HardHat:
                Part(neck, "HardHat", MeshShape.Sphere, new(0, 0.25f, 0), new(0.28f, 0.19f, 0.3f), cloth);
                Part(neck, "HatBrim", MeshShape.Cylinder, new(0, 0.205f, 0.02f), new(0.35f, 0.02f, 0.38f), cloth);
                break;
        }

        // The gear flags are tested one by one, so a skin can wear any combination.
        if (skin.Gear.HasFlag(Gear.Backpack))
        {
            // The rucksack takes the place of the model's own pack; with both shown they would
            // overlap.
            Hide(model, "Pack");
            Part(spine, "Rucksack", MeshShape.Cube, new(0, 0.28f, -0.22f), new(0.38f, 0.5f, 0.24f), skin.Palette.Vest * 0.9f);
            var roll = Part(spine, "Bedroll", MeshShape.Cylinder, new(0, 0.57f, -0.22f), new(0.14f, 0.4f, 0.14f), skin.Accent);
            // The long axis is Y (0.4 against 0.14), so a quarter turn about Z lays the roll
            // across the back.
            roll.Transform.LocalRotation = Mathx.Euler(0, 0, 90f);
        }
        if (skin.Gear.HasFlag(Gear.Bandolier))
        {
            // The depth of 0.29 exceeds the 0.27 of the high-visibility stripes, so the strap lies
            // over them where they cross. The turn about Z below makes it run diagonally.
            var strap = Part(spine, "Bandolier", MeshShape.Cube, new(0, 0.27f, 0), new(0.08f, 0.62f, 0.29f), skin.Accent);
            strap.Transform.LocalRotation = Mathx.Euler(0, 0, 38f);
        }
        if (skin.Gear.HasFlag(Gear.ShoulderPads))
        {
            foreach (var side in new[] { "L", "R" })
            {
                // The suffix picks the joint and names the pad: "L" looks up ShoulderL and creates
                // PadL.
                if (Deep(model, "Shoulder" + side) is { } shoulder) Part(shoulder, "Pad" + side, MeshShape.Cube, new(0, 0.02f, 0), new(0.17f, 0.09f, 0.18f), skin.Palette.Vest * 1.2f);
            }
        }
        if (skin.Gear.HasFlag(Gear.Goggles))
        {
            // The front is +Z: the goggles sit at 0.125, while the rucksack and radio have
            // negative Z.
            Part(neck, "Goggles", MeshShape.Cube, new(0, 0.19f, 0.125f), new(0.21f, 0.06f, 0.03f), skin.Accent).Unlit = true;
            Part(neck, "GoggleStrap", MeshShape.Cylinder, new(0, 0.19f, 0.005f), new(0.25f, 0.03f, 0.255f), Color.Hex(0x202020));
        }
        if (skin.Gear.HasFlag(Gear.Antenna))
        {
            Part(spine, "Radio", MeshShape.Cube, new(0.1f, 0.34f, -0.2f), new(0.12f, 0.18f, 0.1f), Color.Hex(0x2A2D2A));
            // Centred 0.36 above the radio and far longer than it, so the rod rises out of the
            // box.
            Part(spine, "Antenna", MeshShape.Cylinder, new(0.13f, 0.7f, -0.2f), new(0.015f, 0.56f, 0.015f), Color.Hex(0x1A1A1A));
        }
        if (skin.Gear.HasFlag(Gear.HiVis))
        {
            Part(spine, "StripeLow", MeshShape.Cube, new(0, 0.19f, 0.005f), new(0.43f, 0.035f, 0.27f), Color.Hex(0xDDE3E6));
            Part(spine, "StripeHigh", MeshShape.Cube, new(0, 0.34f, 0.005f), new(0.43f, 0.035f, 0.27f), Color.Hex(0xDDE3E6));
        }

        // A build within 0.001 of 1 counts as normal and leaves the scales alone.
        if (MathF.Abs(skin.Build - 1f) > 1e-3f)
        {
            foreach (var name in new[] { "Torso", "Vest", "Pack", "Rucksack", "UpperArmL", "UpperArmR", "ForearmL", "ForearmR", "ThighL", "ThighR" })
            {
                if (Deep(model, name) is not { } part) continue;
                var s = part.LocalScale;
                // Height stays, width takes the full factor and depth 60 % of the change: a build
                // of 1.2 gives X times 1.2 and Z times 1.12, a build of 0.8 gives 0.8 and 0.88.
                part.LocalScale = new Vector3(s.X * skin.Build, s.Y, s.Z * (1f + (skin.Build - 1f) * 0.6f));
            }
        }
    }

    /// <summary>
    /// Searches afresh on each call, so it can also find parts that Dress has just added; null when
    /// no object has the name.
    /// </summary>
    private static Transform? Deep(Transform root, string name) => Common.FindObject.Find(root.SceneObject, name)?.Transform;

    /// <summary>
    /// Deactivates the object rather than destroying it; a part the model lacks is ignored.
    /// </summary>
    private static void Hide(Transform model, string name) => Deep(model, name)?.SceneObject.SetActive(false);

    /// <summary>
    /// Position and size are local to the parent joint, so the part follows the joint's movement.
    /// The renderer is returned for callers that go on to rotate the part or make it unlit. The
    /// name matters: the build step looks up "Rucksack" by it.
    /// </summary>
    private static MeshRenderer Part(Transform parent, string name, MeshShape shape, Vector3 at, Vector3 size, Color color)
    {
        var obj = parent.SceneObject.World.Create(name, parent);
        obj.Transform.LocalPosition = at;
        obj.Transform.LocalScale = size;
        var r = obj.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Color = color;
        return r;
    }
}
