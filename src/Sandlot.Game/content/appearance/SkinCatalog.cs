using Sandlot.Engine;
using Sandlot.Game.Appearance;
using Sandlot.Game.Content.Character;
using Sandlot.Game.Social;

namespace Sandlot.Game.Content.Appearance;

/// <summary>
/// The skins: the game's own "MyPlayer" and five more, each the same character template under its
/// own name with its own colours, headgear, gear and build, and a menu model for the chooser.
/// They differ most in the shirt and vest, the largest areas, so they part at a glance from afar.
/// </summary>
public static class SkinCatalog
{
    public const string MenuModelPrefix = "SkinMenu/";

    public static readonly SkinStyle[] Skins =
    [
        new(PlayerTemplate.Name, "Scout", CharacterPalette.Default, Headgear.Cap, Gear.None),
        new("Commando", "Commando", CharacterPalette.Default with
        {
            Shirt = Color.Hex(0x4B5A2A), Vest = Color.Hex(0x2E3820), Trousers = Color.Hex(0x3C452A), Cap = Color.Hex(0x59663A),
        }, Headgear.Helmet, Gear.Backpack | Gear.Antenna, Build: 1.12f),
        new("DesertRanger", "Desert ranger", CharacterPalette.Default with
        {
            Skin = Color.Hex(0xB98462), Shirt = Color.Hex(0xD8C08A), Vest = Color.Hex(0x9C7A4A), Trousers = Color.Hex(0xB89C6A), Boots = Color.Hex(0x6A4A2A),
            Cap = Color.Hex(0xC9AE78),
        }, Headgear.Boonie, Gear.Bandolier) { Accent = Color.Hex(0x6B4423) },
        new("Arctic", "Arctic", CharacterPalette.Default with
        {
            Shirt = Color.Hex(0xF1F4F6), Vest = Color.Hex(0xC9D2DA), Trousers = Color.Hex(0xDCE2E7), Boots = Color.Hex(0x4A5058), Cap = Color.Hex(0xF7F9FA),
        }, Headgear.Beanie, Gear.Goggles | Gear.Backpack, Build: 1.06f) { Accent = Color.Hex(0xFF8C1A) },
        new("Urban", "Urban", CharacterPalette.Default with
        {
            Shirt = Color.Hex(0x2A2C30), Vest = Color.Hex(0x111214), Trousers = Color.Hex(0x3A3D42), Boots = Color.Hex(0x151515), Cap = Color.Hex(0xB3202A),
        }, Headgear.Beret, Gear.ShoulderPads, Build: 1.08f),
        new("Engineer", "Engineer", CharacterPalette.Default with
        {
            Shirt = Color.Hex(0x3A5F8A), Vest = Color.Hex(0xFF7A12), Trousers = Color.Hex(0x2F4B6E), Cap = Color.Hex(0xF5C518),
        }, Headgear.HardHat, Gear.HiVis, Build: 0.92f),
    ];

    public static SkinStyle? Find(string id) => Array.Find(Skins, s => s.SkinID == id);

    public static void Register(ContentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        foreach (var skin in Skins)
        {
            // "MyPlayer" is the template as the character builder registers it: the default dress.
            if (skin.SkinID != PlayerTemplate.Name)
            {
                registry.RegisterTemplate(skin.SkinID, world => PlayerTemplate.Build(world, skin.Palette, skin.SkinID, model => SkinDressing.Dress(model, skin)));
            }
            registry.RegisterTemplate(MenuModelPrefix + skin.SkinID, world => MenuModel(world, skin));
        }
    }

    /// <summary>The skin's model for the menu stand: the same model and dress, posed at rest, turning, and turned by a drag.</summary>
    public static SceneObject MenuModel(World world, SkinStyle skin)
    {
        var root = world.Create(MenuModelPrefix + skin.SkinID);
        root.AddComponent<Animator>();
        var poser = CharacterModel.Build(world, root, skin.Palette);
        if (poser.model != null) SkinDressing.Dress(poser.model, skin);
        root.AddComponent<RotateVisual>().speed = 24f;
        root.AddComponent<RotateObjectOnTouch>();
        return root;
    }
}
