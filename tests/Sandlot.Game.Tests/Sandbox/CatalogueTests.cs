/*
 * Checks the icon renderer by itself, then the spawn and build menus that are filled from the
 * catalogues. The icon tests work on plain pixels and need no room. The menu tests build a fresh
 * SandboxRoom, take one client's GuiManager, and find buttons by names made from tab, category and
 * template, so those naming patterns are part of what is tested. Clicks that act on the game run
 * inside SandboxRoom.In for that client's world, and room.Step then advances time so that layout,
 * throttle and network effects can show.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Catalogue;
using Sandlot.Game.Hud;
using Sandlot.Game.Sandbox;

namespace Sandlot.Game.Tests.Sandbox;

public class CatalogueTests
{
    private static readonly Color red = new(0.9f, 0.1f, 0.1f, 1f);

    [Fact]
    public void A_model_icon_shows_the_model_in_the_middle_shaded_by_face_and_clear_around_it()
    {
        var cube = new ModelIcon.Part(MeshShape.Cube, Matrix4x4.Identity, red, false);
        var icon = ModelIcon.Render([cube], 24);

        // Two opposite corners stand for the surroundings, since a cube drawn in the middle should
        // leave a margin there.
        Assert.Equal(Color.Clear, icon[0, 0]);
        Assert.Equal(Color.Clear, icon[23, 23]);
        var middle = icon[12, 12];
        Assert.True(middle.A > 0f && middle.R > middle.G, "the cube's own colour in the middle");
        // Seen from above and one side, the top face and a side face take different shades.
        var shades = Enumerable.Range(0, 24 * 24).Select(i => icon.Pixels[i]).Where(c => c.A > 0f).Distinct().Count();
        // Clear pixels are dropped before counting. One shade would mean a flat silhouette, and
        // more than four would mean colours that vary within a face or blend along the edges.
        Assert.InRange(shades, 2, 4);
    }

    [Fact]
    public void A_part_to_one_side_shows_on_that_side_and_the_blocks_redraw_the_picture_exactly()
    {
        var left = new ModelIcon.Part(MeshShape.Sphere, Matrix4x4.CreateTranslation(-2f, 0f, 0f), red, false);
        var right = new ModelIcon.Part(MeshShape.Cylinder, Matrix4x4.CreateTranslation(2f, 0f, 0f), new Color(0.1f, 0.1f, 0.9f, 1f), true);
        var icon = ModelIcon.Render([left, right], 20);
        // The whole column is searched because the height of the shape in the picture does not
        // matter here. Columns 2 and 17 mirror each other in a 20 wide icon (19 - 2 = 17), so a
        // swapped or centred picture fails.
        Assert.Contains(Enumerable.Range(0, 20), y => icon[2, y].R > 0.5f);
        Assert.Contains(Enumerable.Range(0, 20), y => icon[17, y].B > 0.5f);

        var redrawn = new Color[20 * 20];
        foreach (var b in IconCache.Blocks(icon))
        {
            for (int y = b.Y; y < b.Y + b.Height; y++)
            {
                for (int x = b.X; x < b.X + b.Width; x++)
                {
                    // A pixel must still be clear when a block paints it, so two coloured blocks
                    // that overlap fail here even if they agree on the colour.
                    Assert.Equal(Color.Clear, redrawn[y * 20 + x]);
                    redrawn[y * 20 + x] = b.Color;
                }
            }
        }
        // Pixels that no block covered are still clear in the redrawn copy, so equality also
        // proves that no coloured pixel was missed.
        Assert.Equal(icon.Pixels, redrawn);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_entry_has_a_button_with_its_rendered_icon_and_name_in_its_tab(bool spawnMenu)
    {
        var room = new SandboxRoom();
        var gui = room.Ben.GetSingleton<GuiManager>()!;
        var menu = spawnMenu ? gui.spawn_menu! : gui.build_menu!;
        foreach (var entry in spawnMenu ? SpawnCatalogue.Entries : BuildCatalogue.Entries)
        {
            // The template name doubles as the failure message, so a broken entry is named when
            // the loop stops at it.
            Assert.True(room.Ben.Content.HasTemplate(entry.Template), entry.Template);
            var button = FindObject.Find(menu, "Entry_" + entry.Template)!;
            Assert.Equal("Category_" + entry.Category, button.Transform.Parent!.Name);
            // The picture is built from child objects of Icon, so fewer than two children means
            // that hardly anything was drawn for this entry.
            Assert.True(FindObject.Find(button, "Icon")!.Transform.ChildCount >= 2, $"{entry.Template} has a picture of {FindObject.Find(button, "Icon")!.Transform.ChildCount}");
            Assert.Equal(entry.Label, FindObject.Find(button, "Name")!.GetComponent<UiText>()!.Text);
        }
    }

    [Fact]
    public void Tabs_show_one_category_at_a_time_and_the_shown_one_stays_alone_when_chosen_again()
    {
        var room = new SandboxRoom();
        var gui = room.Ben.GetSingleton<GuiManager>()!;
        var menu = gui.spawn_menu!;
        SandboxRoom.In(room.Ben, gui.ActiveSpawnMenu);
        // A few frames of the open menu: its list lays out and scrolls, and must keep the tab's choice.
        room.Step(0.1f);
        var tabs = menu.GetComponent<CategoryChange>()!;
        Assert.Equal(SpawnCatalogue.Entries.Select(e => e.Category).Distinct().Count(), tabs.category.Length);
        // The literal list also fixes the number of categories at four, so adding a category means
        // extending it here and below.
        Assert.Equal([true, false, false, false], tabs.category.Select(c => c.ActiveSelf));

        FindObject.Find(menu, "Tab_Furniture")!.GetComponent<UiButton>()!.Click();
        room.Step(0.1f);
        // Furniture is the third category, index 2, the same index that is passed to
        // ChangeCategory next.
        Assert.Equal([false, false, true, false], tabs.category.Select(c => c.ActiveSelf));
        // Choosing the open tab again must not toggle it off. There is no step afterwards, so the
        // result has to hold as soon as the call returns.
        tabs.ChangeCategory(2);
        Assert.Equal([false, false, true, false], tabs.category.Select(c => c.ActiveSelf));
    }

    [Fact]
    public void A_build_button_starts_build_mode_with_its_piece_and_closes_the_menu()
    {
        var room = new SandboxRoom();
        var gui = room.Ben.GetSingleton<GuiManager>()!;
        SandboxRoom.In(room.Ben, () =>
        {
            gui.ActiveBuildMenu();
            FindObject.Find(gui.build_menu!, "Tab_Walls")!.GetComponent<UiButton>()!.Click();
            FindObject.Find(gui.build_menu!, "Entry_BuildPrefabs/WallDoor_Plaster")!.GetComponent<UiButton>()!.Click();
        });
        var builder = room.Ben.GetSingleton<Sandlot.Game.Lobby.GameManager>()!.GetComponent<BuildSystem>()!;
        Assert.True(builder.isBuilding);
        // The catalogue names the piece with its BuildPrefabs/ folder, while the builder keeps the
        // bare name. The preview also swaps the material suffix: WallDoor_Plaster is shown as
        // WallDoor_Preview.
        Assert.Equal("WallDoor_Plaster", builder.previewScript!.buildPrefabString);
        Assert.Equal("WallDoor_Preview", builder.preview!.Name);
        Assert.False(gui.build_menu!.ActiveSelf);
    }

    [Fact]
    public void A_spawn_button_makes_its_prop_for_the_room_and_a_second_press_within_the_throttle_makes_none()
    {
        var room = new SandboxRoom();
        room.Place(room.Cat, new Vector3(0f, 0f, 40f));
        room.Step(0.5f);
        var gui = room.Cat.GetSingleton<GuiManager>()!;
        SandboxRoom.In(room.Cat, () =>
        {
            gui.ActiveSpawnMenu();
            FindObject.Find(gui.spawn_menu!, "Tab_Street")!.GetComponent<UiButton>()!.Click();
            var button = FindObject.Find(gui.spawn_menu!, "Entry_TrafficCone")!.GetComponent<UiButton>()!;
            button.Click();
            Assert.False(gui.spawn_menu!.ActiveSelf);
        });
        // The second press comes about 0.4 after the first and must still be throttled, so a
        // throttle shorter than that would break this test.
        room.Step(0.4f);
        SandboxRoom.In(room.Cat, () =>
        {
            gui.ActiveSpawnMenu();
            FindObject.Find(gui.spawn_menu!, "Entry_TrafficCone")!.GetComponent<UiButton>()!.Click();
        });
        // A second prop needs time to reach the other clients. Counting straight away could pass
        // before it had arrived.
        room.Step(1f);
        Assert.All(room.All, w => Assert.Equal("TrafficCone", Assert.Single(w.FindComponents<Prop>()).SceneObject.Name));
    }
}
