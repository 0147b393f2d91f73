/*
 * Builds the HUD's menus and dialogs once, as inactive objects under the given root, so that
 * showing one later is just a matter of activating it. The builders hand their results to the
 * objects that will use them: GuiManager gets the spawn and build menus, the respawn panel and the
 * scoreboard, Pause gets its menu, and the help overlay is returned to the caller. Buttons and
 * sliders are wired to methods of those same objects. BuildPauseMenu has an order to respect:
 * TouchControls and Minimap must already be on the root, since it looks them up there.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Hud;
using Sandlot.Game.Social;

namespace Sandlot.Game.Content;

// Menus and dialogs: spawn and build menus (filled by the catalogue), respawn, scoreboard, pause, help.
public static partial class HudTemplate
{
    /// <summary>
    /// Both menus follow one pattern: MenuFrame makes the card, UiKit.List marks out the area,
    /// BuildCatalogue fills it with tabs and buttons, and the card's reference goes to gui.
    /// </summary>
    private static void BuildMenus(Transform root, GuiManager gui)
    {
        // Lists get fixed heights: they show as many whole entries as fit and scroll the rest.
        var spawn = MenuFrame(root, "SpawnMenu", "Spawn", "Pick something to drop in front of you.", gui.ActiveSpawnMenu);
        // The list covers 100 to 300 of the card's 470 units of height. The two vehicle sections
        // stand 20 above the bottom edge and are 120 tall, so they start at 330; a taller list
        // would run into them.
        var spawnList = UiKit.List(spawn.Transform, "SpawnList", UiPlacement.TopStrip(100f, 200f, 24f));
        BuildCatalogue(spawn, spawnList, Catalogue.SpawnCatalogue.Entries, gui.SpawnOject);
        // Only the sign of the last argument differs: MenuSection multiplies it by 1.7, which puts
        // the sections' centres 170 to the left and right of the card's middle.
        MenuSection(spawn.Transform, "HeliMenu", "Helicopters", -100f);
        MenuSection(spawn.Transform, "PlaneMenu", "Planes", 100f);
        AddVehicleMenuEntries(spawn, gui);
        gui.spawn_menu = spawn;

        var build = MenuFrame(root, "BuildMenu", "Build", "Choose a piece, then click to place it.", gui.ActiveBuildMenu);
        // No vehicle sections here, so the list may be taller than the spawn menu's.
        var buildList = UiKit.List(build.Transform, "BuildList", UiPlacement.TopStrip(100f, 340f, 24f));
        BuildCatalogue(build, buildList, Catalogue.BuildCatalogue.Entries, gui.Build);
        BuildConstructionButtons(build);
        gui.build_menu = build;
    }

    /// <summary>A line in the middle of an empty list saying what will fill it.</summary>
    private static void EmptyNote(SceneObject menu, Transform list, string text)
    {
        // The note becomes a sibling of the list, not a child, so it does not count as an entry of
        // the very list whose emptiness it reports.
        var area = list.Parent!;
        var note = UiKit.Label(area, "EmptyNote", text, UiPlacement.Fill(), UiTheme.SmallSize, UiTheme.TextFaint, TextAlign.Center);
        var gate = menu.AddComponent<EmptyListNote>();
        gate.list = list;
        gate.note = note.SceneObject;
    }

    /// <summary>A centred card with a title, a hint, a close button and room for entries; hidden.</summary>
    private static SceneObject MenuFrame(Transform root, string name, string title, string hint, Action close)
    {
        // The title, hint and rule take up the first 88 units, which is why callers start their
        // lists at 100. Moving anything in this head means checking the TopStrip values in
        // BuildMenus too.
        var panel = UiKit.Panel(root, name, UiPlacement.Center(720f, 470f, 0f, 10f));
        UiKit.Heading(panel.Transform, "Title", title, UiPlacement.TopStrip(18f, 36f, 24f));
        UiKit.Label(panel.Transform, "Hint", hint, UiPlacement.TopStrip(54f, 24f, 24f), UiTheme.SmallSize, UiTheme.TextDim);
        UiKit.IconButton(panel.Transform, "Close", UiIcons.Close, UiPlacement.At(UiPlacement.TopRight, 40f, 40f, -14f, 14f), close);
        UiKit.Divider(panel.Transform, "Rule", 88f, 24f);
        // The card is returned inactive and the caller must keep the reference, as BuildMenus does
        // in gui.
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    private static void MenuSection(Transform parent, string name, string title, float x)
    {
        // At 320 wide with centres at -170 and 170, the sections span -330 to -10 and 10 to 330: a
        // gap of 20 between them, and 30 left at either side of the 720 wide card.
        var section = UiKit.Node(parent, name, UiPlacement.At(UiPlacement.Bottom, 320f, 120f, x * 1.7f, -20f));
        var image = section.AddComponent<UiImage>();
        image.Shape = ImageShape.Rounded;
        image.Color = UiTheme.Row;
        image.RaycastTarget = false;
        UiKit.Caption(section.Transform, "Caption", title, UiPlacement.TopStrip(8f, 20f, 12f));
        // The content stretches with the section, less 24 in width and 44 in height, and is
        // shifted down by 14. In a section of 320 by 120 that gives 296 by 76, from 36 to 112
        // down, which clears the caption that ends at 28.
        var content = UiKit.Node(section.Transform, "Content", new UiPlacement(Vector2.Zero, Vector2.One, UiPlacement.Middle, new Vector2(-24f, -44f), new Vector2(0f, 14f)));
        content.AddComponent<VerticalLayout>().Spacing = 6f;
        // Same placement as the content, so the note stands exactly where the entries would.
        var note = UiKit.Label(section.Transform, "EmptyNote", "Coming soon", new UiPlacement(Vector2.Zero, Vector2.One, UiPlacement.Middle,
            new Vector2(-24f, -44f), new Vector2(0f, 14f)), UiTheme.SmallSize, UiTheme.TextFaint, TextAlign.Center);
        var gate = section.AddComponent<EmptyListNote>();
        gate.list = content.Transform;
        gate.note = note.SceneObject;
        // The section starts hidden on its own account, so activating the menu around it is not
        // enough to show it.
        section.SetActive(false);
    }

    private static void BuildRespawnPanel(Transform root, GuiManager gui)
    {
        // The card is a child of the red shade, and gui keeps the shade: switching that one object
        // shows or hides backdrop and card together.
        var shade = UiKit.Shade(root, "RespawnPanel");
        shade.Color = new Color(0.25f, 0.02f, 0.02f, 0.45f);
        var card = UiKit.Panel(shade.Transform, "RespawnCard", UiPlacement.Center(420f, 250f));
        UiKit.Title(card.Transform, "Title", "You were killed", UiPlacement.TopStrip(26f, 50f), UiTheme.HeadingSize * 1.2f);
        UiKit.Label(card.Transform, "Hint", "Back in the fight in a moment.", UiPlacement.TopStrip(82f, 26f), UiTheme.BodySize, UiTheme.TextDim, TextAlign.Center);
        gui.respawn_button = UiKit.Button(card.Transform, "RespawnButton", "Respawn", UiPlacement.At(UiPlacement.Bottom, 220f, UiTheme.ControlHeight, 0f, -76f),
            gui.OnClickRespawnButton, UiIcons.Refresh, ButtonStyle.Primary);
        // Its top edge is 64 above the card's bottom (24 + 40), and the Respawn button begins at
        // 76, leaving a gap of 12.
        UiKit.Button(card.Transform, "LeaveMatch", "Leave match", UiPlacement.At(UiPlacement.Bottom, 220f, 40f, 0f, -24f), gui.ExitLobby, "", ButtonStyle.Ghost);
        gui.respawn_panel = shade.SceneObject;
        shade.SceneObject.SetActive(false);
    }

    private static void BuildScoreboard(Transform root, GuiManager gui)
    {
        var panel = UiKit.Panel(root, "PlayersList", UiPlacement.Center(620f, 460f));
        UiKit.Heading(panel.Transform, "Title", "Scoreboard", UiPlacement.TopStrip(18f, 36f, 24f));
        // The header is inset by 32 and the list below by 24; BuildScoreRow makes up the
        // difference of 8 in its cells, so change these insets together with it.
        var header = UiKit.Node(panel.Transform, "Header", UiPlacement.TopStrip(66f, 24f, 32f));
        ScoreboardHeader(header.Transform);
        gui.players_list_root = UiKit.List(panel.Transform, "Rows", UiPlacement.TopStrip(98f, 326f, 24f), 4f, 6f);
        UiKit.Label(panel.Transform, "Hint", "Tab closes", UiPlacement.BottomStrip(10f, 20f, 24f), UiTheme.SmallSize, UiTheme.TextFaint, TextAlign.Right);
        gui.players_list = panel.SceneObject;
        panel.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Lays the card out from fixed offsets: captions, controls and the rows made by the other
    /// builders are placed by their distance from the top, Resume and Leave from the bottom.
    /// Inserting a row means shifting the offsets of those below it and perhaps the card's height
    /// of 610.
    /// </summary>
    private static void BuildPauseMenu(Transform root, GuiManager gui, Pause pause, GraphicSettings graphics)
    {
        var shade = UiKit.Shade(root, "PauseMenu");
        var card = UiKit.Panel(shade.Transform, "PauseCard", UiPlacement.Center(440f, 610f));
        UiKit.Title(card.Transform, "Title", "Paused", UiPlacement.TopStrip(22f, 48f), UiTheme.HeadingSize * 1.3f);
        UiKit.Label(card.Transform, "Hint", "The match goes on around you.", UiPlacement.TopStrip(72f, 22f), UiTheme.SmallSize, UiTheme.TextDim, TextAlign.Center);

        UiKit.Caption(card.Transform, "QualityCaption", "Graphics quality", UiPlacement.TopStrip(112f, 20f, 32f));
        // The dropdown starts with no options; graphics receives the control itself two lines
        // down.
        var quality = UiKit.Dropdown(card.Transform, "QualityDropdown", UiPlacement.TopStrip(136f, 44f, 32f), []);
        // The new index is dropped because SetQuality takes no argument.
        quality.OnValueChanged.AddListener(_ => graphics.SetQuality());
        graphics.dropDown = quality;

        UiKit.Caption(card.Transform, "SensitivityCaption", "Look sensitivity", UiPlacement.TopStrip(198f, 20f, 32f));
        // The range starts at 0.1 rather than 0, so the slider cannot turn looking around off
        // altogether.
        var slider = UiKit.Slider(card.Transform, "SensitivitySlider", UiPlacement.TopStrip(222f, 36f, 32f), 0.1f, 3f, 1f);
        slider.OnValueChanged.AddListener(gui.SetSensitivity);
        gui.SensitivitySlider = slider;
        // Shares the caption's line, at 198 from the top and against the right edge. Its text is
        // left empty because SliderValueLabel, which gets the slider, supplies it.
        var value = UiKit.Label(card.Transform, "SensitivityValue", "", UiPlacement.At(UiPlacement.TopRight, 80f, 20f, -32f, 198f), UiTheme.SmallSize,
            UiTheme.Accent, TextAlign.Right, bold: true);
        value.SceneObject.AddComponent<SliderValueLabel>().slider = slider;
        // The null-forgiving marks here and below check nothing: if a component were not yet on
        // the root, the trouble would show only once a callback of the choice or the toggle used
        // it.
        BuildTouchModeChoice(card.Transform, root.SceneObject.GetComponent<TouchControls>()!, 276f);
        BuildMinimapToggle(card.Transform, root.SceneObject.GetComponent<Minimap>()!, 350f);

        BuildBotButtons(card.Transform, 396f);
        UiKit.Button(card.Transform, "ResumeButton", "Resume", UiPlacement.At(UiPlacement.Bottom, 376f, UiTheme.ControlHeight, 0f, -84f),
            () => pause.ResumeButton(false), UiIcons.Play, ButtonStyle.Primary);
        UiKit.Button(card.Transform, "LeaveButton", "Leave match", UiPlacement.At(UiPlacement.Bottom, 376f, 44f, 0f, -28f), gui.ExitLobby, "", ButtonStyle.Danger);
        // Pause gets the shade, not the card, so the backdrop comes and goes with the menu.
        pause.menu = shade.SceneObject;
        shade.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The controls that work now on the left; on the right, dimmed, those already bound for the
    /// features still to come, so the overlay promises nothing the game does not do yet.
    /// </summary>
    private static SceneObject BuildHelp(Transform root)
    {
        // The split keeps the table's order within both groups, so reordering the table reorders
        // the help card.
        var rows = DesktopBindingTable.Rows().ToList();
        var working = rows.Where(r => !r.ComingSoon).ToList();
        var coming = rows.Where(r => r.ComingSoon).ToList();
        const float top = 50f, rowHeight = 22f, soonRowHeight = 19f, columnWidth = 372f, keysWidth = 118f;
        const float soonTop = top + 44f;
        // With nothing still to come, the working controls fill both columns so the card fits the screen.
        int leftRows = coming.Count == 0 ? (working.Count + 1) / 2 : working.Count;
        // The taller column sets the card's height. With 12 working and 10 coming rows the left
        // needs 50 + 26 + 12 * 22 = 340 and the right 94 + 10 * 19 = 284, so the card is 354 high.
        // With 15 working and none coming, the left takes 8 rows and the right 7.
        float leftHeight = top + 26f + leftRows * rowHeight;
        float rightHeight = coming.Count == 0 ? 0f : soonTop + coming.Count * soonRowHeight;
        float height = MathF.Max(leftHeight, rightHeight) + 14f;
        var panel = UiKit.Panel(root, "HelpOverlay", UiPlacement.Center(2 * columnWidth + 36f, height, 0f, -30f));
        panel.Color = UiTheme.Panel.WithAlpha(0.86f);
        panel.RaycastTarget = false;
        var t = panel.Transform;
        UiKit.Label(t, "Title", "Keyboard and mouse", UiPlacement.TopStrip(12f, 26f, 18f), UiTheme.BodySize, UiTheme.Accent, bold: true);
        UiKit.Label(t, "Footer", "F1 shows or hides this", UiPlacement.TopStrip(16f, 20f, 18f), UiTheme.SmallSize * 0.8f, UiTheme.TextFaint, TextAlign.Right);

        // Lines are 360 wide, so the columns span 18 to 378 and 402 to 762 on a card of 780:
        // margins of 18 at both sides and a gap of 24 between.
        float left = 18f, right = 18f + columnWidth + 12f;
        UiKit.Label(t, "WorksNow", "WORKS NOW", UiPlacement.At(UiPlacement.TopLeft, columnWidth - 12f, 20f, left, top), UiTheme.SmallSize * 0.75f,
            UiTheme.Good, bold: true);
        for (int i = 0; i < working.Count; i++)
        {
            // While something is still to come, leftRows equals the number of working rows and
            // nothing here goes right. Otherwise the rows past leftRows start again at the top of
            // the right column: of 15, row 8 lands beside row 0.
            float x = i < leftRows ? left : right;
            float y = top + 26f + (i < leftRows ? i : i - leftRows) * rowHeight;
            HelpLine(t, "Row" + i, working[i], x, y, rowHeight, columnWidth, keysWidth, UiTheme.Text, UiTheme.TextDim, 0.85f);
        }
        // The rule and the second heading belong to the coming rows; without this return they
        // would be drawn over the working controls in the right column.
        if (coming.Count == 0) return Hide(panel.SceneObject);

        // At right - 12 = 390 the rule stands in the middle of both the gap and the card.
        var divider = UiKit.Node(t, "ColumnRule", UiPlacement.At(UiPlacement.TopLeft, 1f, height - top - 18f, right - 12f, top));
        var rule = divider.AddComponent<UiImage>();
        rule.Color = UiTheme.PanelOutline;
        rule.RaycastTarget = false;
        UiKit.Label(t, "ComingSoon", "COMING SOON", UiPlacement.At(UiPlacement.TopLeft, columnWidth - 12f, 20f, right, top), UiTheme.SmallSize * 0.75f,
            UiTheme.TextDim, bold: true);
        UiKit.Label(t, "ComingNote", "Bound already; they arrive with weapons, building and vehicles.",
            UiPlacement.At(UiPlacement.TopLeft, columnWidth - 12f, 18f, right, top + 20f), UiTheme.SmallSize * 0.72f, UiTheme.TextFaint);
        // The rows start at soonTop, 94, because the note above them ends at 88; the working rows
        // have no such note and start at 76.
        for (int i = 0; i < coming.Count; i++)
        {
            HelpLine(t, "Soon" + i, coming[i], right, soonTop + i * soonRowHeight, soonRowHeight, columnWidth, keysWidth, UiTheme.TextFaint,
                UiTheme.TextFaint, 0.75f);
        }
        return Hide(panel.SceneObject);
    }

    private static void HelpLine(Transform parent, string name, HelpRow line, float x, float y, float height, float columnWidth, float keysWidth,
        Color keysColor, Color actionColor, float scale)
    {
        var row = UiKit.Node(parent, name, UiPlacement.At(UiPlacement.TopLeft, columnWidth - 12f, height, x, y));
        UiKit.Label(row.Transform, "Keys", line.Keys, UiPlacement.At(UiPlacement.Left, keysWidth, height), UiTheme.SmallSize * scale, keysColor, bold: true);
        // The action starts 6 after the keys, at 124, and is 372 - 118 - 18 = 236 wide, so it ends
        // exactly at the row's edge of 360.
        UiKit.Label(row.Transform, "Action", line.Action, UiPlacement.At(UiPlacement.Left, columnWidth - keysWidth - 18f, height, keysWidth + 6f),
            UiTheme.SmallSize * scale, actionColor);
    }

    /// <summary>
    /// Returns its argument so that BuildHelp can hide the panel and return it in one statement
    /// from both of its exits.
    /// </summary>
    private static SceneObject Hide(SceneObject obj)
    {
        obj.SetActive(false);
        return obj;
    }
}
