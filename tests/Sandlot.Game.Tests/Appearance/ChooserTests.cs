/*
 * Drives the skin and camouflage choosers of the main menu and checks what they show, store and
 * leave alone. Most tests open the whole menu through OpenMenu, press the arrow methods directly
 * and then compare the index, the model on the stand and the settings. Opening must not write to
 * the settings; a press must, even when the choice stays the same. The last test projects points
 * of both stands onto the screen to see that the models fit the areas laid out for them.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Appearance;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Game.Content.Appearance;
using Sandlot.Game.Tests.Lobby;

namespace Sandlot.Game.Tests.Appearance;

public class ChooserTests
{
    /// <summary>
    /// Presets go in before the menu opens, because the choosers pick their starting entry from the
    /// stored settings. The caller disposes the fixture.
    /// </summary>
    private static (MenuFixture Menu, SkinChanger Skins, CamoChanger Camo) OpenMenu(Action<SettingsStore>? presets = null)
    {
        var menu = new MenuFixture(presets: presets);
        menu.OpenMenu();
        return (menu, menu.World.FindComponent<SkinChanger>()!, menu.World.FindComponent<CamoChanger>()!);
    }

    /// <summary>
    /// The model is named by the menu prefix and the skin ID, so its name tells which skin is on
    /// the stand.
    /// </summary>
    private static string Shown(SkinChanger s) => s.skinGM!.Name;

    [Fact]
    public void The_arrows_wrap_both_ways_and_every_press_stores_the_skin_on_disk()
    {
        var (menu, skins, _) = OpenMenu();
        using var _ = menu;
        using var scope = menu.World.Enter();
        int n = SkinCatalog.Skins.Length;
        Assert.Equal(SkinCatalog.MenuModelPrefix + PlayerTemplate.Name, Shown(skins));
        Assert.False(menu.World.Settings.HasKey(SettingsKeys.Skin)); // opening saves nothing

        // From index 0 one step back lands on n - 1.
        skins.Prev();
        Assert.Equal(n - 1, skins.currentSkinIndex);
        // Read from reloaded settings, not from the world's own, so the press itself must have
        // saved the value.
        Assert.Equal(SkinCatalog.Skins[^1].SkinID, menu.Reload().GetString(SettingsKeys.Skin));
        skins.Next();
        Assert.Equal(0, skins.currentSkinIndex);
        Assert.Equal(PlayerTemplate.Name, menu.Reload().GetString(SettingsKeys.Skin));
        skins.Next();
        // The presses have put several models up in turn; a frame passes before the count so that
        // the replaced ones are gone.
        menu.World.Step(MenuFixture.Frame);

        // One model on the stand, the one named, under the stand.
        var models = menu.World.Objects.Where(o => o.Exists && o.Name.StartsWith(SkinCatalog.MenuModelPrefix, StringComparison.Ordinal)).ToList();
        var model = Assert.Single(models);
        Assert.Equal(SkinCatalog.MenuModelPrefix + SkinCatalog.Skins[1].SkinID, model.Name);
        Assert.Same(skins.skinsSocket, model.Transform.Parent);
        Assert.Equal(SkinCatalog.Skins[1].DisplayName, skins.skinName!.Text);
    }

    [Fact]
    public void The_models_on_their_stands_hide_with_the_main_page_and_come_back_with_it()
    {
        var (menu, skins, camo) = OpenMenu();
        using var _ = menu;
        var page = menu.Menu.main_menu!;
        // Read before the page is hidden, so that the checks below show a change.
        Assert.True(skins.skinGM!.ActiveInHierarchy && camo.weaponGM!.ActiveInHierarchy);

        page.SetActive(false); // the room browser is open
        menu.World.Step(MenuFixture.Frame);
        Assert.False(skins.skinGM.ActiveInHierarchy);
        Assert.False(camo.weaponGM.ActiveInHierarchy);

        page.SetActive(true);
        menu.World.Step(MenuFixture.Frame);
        Assert.True(skins.skinGM.ActiveInHierarchy && camo.weaponGM.ActiveInHierarchy);
    }

    /// <summary>
    /// Skin IDs match by exact case: "Arctic" is found at index 3, while "arctic" and an unknown
    /// name both fall to index 0.
    /// </summary>
    [Theory]
    [InlineData("Arctic", 3)]
    [InlineData("NoSuchSkin", 0)]   // stays stored until an arrow is pressed
    [InlineData("arctic", 0)]
    public void The_chooser_opens_on_the_stored_skin_or_the_first_and_leaves_the_stored_value(string stored, int shown)
    {
        var (menu, skins, _) = OpenMenu(s => s.SetString(SettingsKeys.Skin, stored));
        using var _ = menu;
        Assert.Equal(shown, skins.currentSkinIndex);
        Assert.Equal(stored, menu.World.Settings.GetString(SettingsKeys.Skin));
    }

    [Fact]
    public void With_a_single_skin_both_arrows_keep_it_and_still_rewrite_the_setting()
    {
        using var world = new World("one", new WorldOptions { EchoLog = false, Content = GameContent.Create() });
        using var _ = world.Enter();
        var skins = world.Create("Chooser").AddComponent<SkinChanger>();
        // The catalogue is swapped for one entry before the first frame, so both arrows wrap from
        // index 0 to index 0.
        skins.skins = [new SkinData("Arctic", SkinCatalog.MenuModelPrefix + "Arctic", "Arctic")];
        world.Step(1f / 60f);
        // A wrong value is planted before each press; without it an arrow that skips the write
        // when the index stays the same would pass too.
        world.Settings.SetString(SettingsKeys.Skin, "x");
        skins.Next();
        Assert.Equal("Arctic", world.Settings.GetString(SettingsKeys.Skin));
        world.Settings.SetString(SettingsKeys.Skin, "x");
        skins.Prev();
        Assert.Equal(0, skins.currentSkinIndex);
        Assert.Equal("Arctic", world.Settings.GetString(SettingsKeys.Skin));
    }

    [Fact]
    public void The_camouflage_chooser_stores_per_weapon_shows_the_weapon_dressed_and_shows_an_unknown_stored_name_as_default()
    {
        var (menu, _, camo) = OpenMenu(s => s.SetString("CurCamoAK47", "Camo2019"));
        using var _ = menu;
        using var scope = menu.World.Enter();
        Assert.Equal("M4A1", camo.CurrentWeapon);
        Assert.Equal(SettingsKeys.DefaultCamo, camo.CurrentCamo);

        // The default is entry 0, so two presses reach entry 2.
        camo.NextCamo();
        camo.NextCamo();
        Assert.Equal(CamoMaterials.Names[2], menu.Reload().GetString("CurCamoM4A1"));
        var desert = CamoMaterials.Load(CamoMaterials.Names[2])!.Texture;
        Assert.All(CamoMaterials.Meshes(camo.weaponGM!), r => Assert.Same(desert, r.Texture));

        camo.NextWeapon();
        Assert.Equal("AK47", camo.CurrentWeapon);
        // The stored name has no material, so the chooser stands at entry 0 while the setting
        // keeps the old text.
        Assert.Equal(SettingsKeys.DefaultCamo, camo.CurrentCamo);
        Assert.All(CamoMaterials.Meshes(camo.weaponGM!), r => Assert.Null(r.Texture));
        Assert.Equal("Camo2019", menu.World.Settings.GetString("CurCamoAK47")); // kept until a choice is made
        // The step counts from the entry shown, not from the stored name: back from 0 wraps to the
        // last entry, and only now is the unknown name overwritten.
        camo.PrevCamo();
        Assert.Equal(CamoMaterials.Names[^1], menu.Reload().GetString("CurCamoAK47"));

        camo.PrevWeapon();
        Assert.Equal(CamoMaterials.Names[2], camo.CurrentCamo); // back on the M4A1, its own choice
        // As with the skins, a frame passes before the models are counted; four changes of
        // camouflage and two of weapon must leave one on the socket.
        menu.World.Step(MenuFixture.Frame);
        Assert.Single(menu.World.Objects, o => o.Exists && o.Transform.Parent == camo.weaponSocket);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_models_sit_inside_their_own_areas_at_the_usual_window_sizes(int width, int height)
    {
        var (menu, skins, camo) = OpenMenu();
        using var _ = menu;
        var world = menu.World;
        // The frame after the resize lets the layout and the camera take the new size before any
        // rectangle or point is read.
        world.ScreenSize = new Vector2(width, height);
        world.Step(MenuFixture.Frame);
        using var scope = world.Enter();
        var camera = Camera.Main!;
        // Finds a rectangle by object name, on hidden pages too; a renamed UI object makes First
        // throw here.
        UiRectangle Rect(string name) => world.FindComponents<UiRect>(includeInactive: true).First(r => r.Name == name).ScreenRect;
        // Takes a point from the stand's own space to the world and then to pixels, dropping the
        // depth, so it moves and turns with the stand.
        Vector2 Screen(Transform stand, Vector3 local)
        {
            var p = camera.WorldToScreenPoint(stand.TransformPoint(local));
            return new Vector2(p.X, p.Y);
        }
        // One pixel of slack on each side absorbs rounding in the layout.
        bool Inside(UiRectangle r, Vector2 p) => p.X >= r.X - 1 && p.X <= r.Right + 1 && p.Y >= r.Y - 1 && p.Y <= r.Bottom + 1;

        // The weapon turns about its grip: every point 0.9 m from it, the sniper's reach, stays in the area.
        var weaponArea = Rect("WeaponTouchArea");
        var stand = camo.weaponSocket!;
        // Twelve points on a circle in the stand's level plane: 0° gives (0, 0, 0.9) and 90° gives
        // (0.9, 0, 0), so the check holds for a weapon turned any of these ways.
        for (int deg = 0; deg < 360; deg += 30)
        {
            float a = deg * Mathx.Deg2Rad;
            var tip = Screen(stand, new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 0.9f);
            Assert.True(Inside(weaponArea, tip), $"weapon reach at {deg}° shows at {tip}, outside {weaponArea}");
        }

        // The character's feet and head are in its area, clear of the main panel and of the weapon's.
        var characterArea = Rect("SkinTouchArea");
        var feet = Screen(skins.skinsSocket!, Vector3.Zero);
        // The socket is at the feet; 1.9 units above it stands for the top of the head.
        var head = Screen(skins.skinsSocket!, new Vector3(0, 1.9f, 0));
        Assert.True(Inside(characterArea, feet) && Inside(characterArea, head), $"character {feet}..{head} outside {characterArea}");
        // Left to right the order is main panel, character, weapon, with no shared edge between
        // them.
        Assert.True(characterArea.X > Rect("MainPanel").Right, "the character overlaps the main panel");
        Assert.True(characterArea.Right < weaponArea.X, "the character overlaps the weapon");
        // Y grows downwards, so the character's area must end where the row of skin arrows begins,
        // give or take a pixel, and the weapon's must not run off the right edge.
        Assert.True(weaponArea.Right <= width && characterArea.Bottom <= Rect("SkinRow").Y + 1);
    }
}
