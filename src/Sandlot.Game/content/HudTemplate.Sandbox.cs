/*
 * Turns a list of catalogue entries into a tabbed grid of icon buttons, and gives the build menu
 * its Save, Load and Undo buttons. BuildCatalogue makes one tab and one panel per category, lets
 * EntryButton fill the panels, and leaves the switching to a CategoryChange on the menu; a click
 * passes the entry's template name to the caller's pick action. The construction buttons look up
 * ConstructionTools at the moment of the click, and ShowSaved rebuilds the list of saved names
 * whenever it opens.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content.Catalogue;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Sandbox;

namespace Sandlot.Game.Content;

// The catalogue menus: a tab per category, and in each tab a button per entry with the entry's icon and name.
public static partial class HudTemplate
{
    /// <summary>
    /// Five entries with gaps of 8 take 5 * 112 + 4 * 8 = 592 across; check that against the menu's
    /// width before changing this or perRow.
    /// </summary>
    private const float EntryWidth = 112f;
    private const float EntryHeight = 100f;
    /// <summary>
    /// The icon covers 8 to 68 of the button's height and the name 74 to 94, so a larger icon soon
    /// meets the text.
    /// </summary>
    private const float IconSide = 60f;

    /// <summary>Puts tabs and entry buttons that call <paramref name="pick"/> with the template over the area of <paramref name="list"/> of <paramref name="menu"/>.</summary>
    internal static void BuildCatalogue(SceneObject menu, Transform list, IReadOnlyList<CatalogueEntry> entries, Action<string> pick)
    {
        // Tabs come in the order in which the categories first appear among the entries.
        var categories = entries.Select(e => e.Category).Distinct().ToList();
        var switcher = menu.AddComponent<CategoryChange>();
        int perRow = 5;
        // Rounds up: 7 entries give (7 + 4) / 5 = 2 rows, 5 give 1. The entries must not be empty,
        // as Max throws when there are no categories.
        int mostRows = categories.Max(c => (entries.Count(e => e.Category == c) + perRow - 1) / perRow);
        // The catalogue lies over the list's area, not among its items: the list shows and hides
        // its items as it scrolls, which would undo the tabs' choice; every tab fits unscrolled.
        var holder = UiKit.Node(list.Parent!, "Catalogue", UiPlacement.Fill(8f)).Transform;
        var tabs = UiKit.Node(holder, "Tabs", UiPlacement.TopStrip(0f, 34f));
        var panels = new SceneObject[categories.Count];
        const float width = 128f;
        for (int i = 0; i < categories.Count; i++)
        {
            // The click handler needs its own copy: the loop has one i for all its rounds, and
            // after the loop it would equal the number of categories for every tab.
            int index = i;
            UiKit.Button(tabs.Transform, "Tab_" + categories[i], categories[i], UiPlacement.At(UiPlacement.Left, width, 32f, i * (width + 8f)),
                () => switcher.ChangeCategory(index), "", ButtonStyle.Ghost, UiTheme.SmallSize);
            var inTab = entries.Where(e => e.Category == categories[i]).ToList();
            // The panels share one place and the height of the fullest category, since they take
            // turns in the same area.
            var panel = UiKit.Node(holder, "Category_" + categories[i], UiPlacement.TopStrip(42f, mostRows * (EntryHeight + 8f)));
            for (int k = 0; k < inTab.Count; k++)
            {
                // Fills row by row: entry 7 is in column 2 of row 1, at x 240 and y 108.
                var place = UiPlacement.At(UiPlacement.TopLeft, EntryWidth, EntryHeight, (k % perRow) * (EntryWidth + 8f), (k / perRow) * (EntryHeight + 8f));
                EntryButton(panel.Transform, inTab[k], place, pick);
            }
            panels[i] = panel;
        }
        // ChangeCategory is given only an index, so the panels must be assigned first, in the same
        // order as the tabs.
        switcher.category = panels;
        switcher.ChangeCategory(0);
    }

    /// <summary>Save, Load (with the list of saved constructions) and Undo along the bottom of the build menu.</summary>
    internal static void BuildConstructionButtons(SceneObject menu)
    {
        // Looked up on every click, not once while building. Without a game manager or tools, Save
        // and Undo do nothing and Load merely keeps the list hidden.
        static ConstructionTools? Tools() => Lobby.GameManager.Instance?.GetComponent<ConstructionTools>();
        var t = menu.Transform;
        var list = UiKit.Panel(t, "SavedConstructions", UiPlacement.At(UiPlacement.Bottom, 360f, 220f, 0f, -70f), raised: true);
        list.SceneObject.SetActive(false);
        // The name carries the local time down to the second, so two saves within one second ask
        // for the same name. The invariant culture keeps calendar and digits the same on every
        // machine.
        UiKit.Button(t, "SaveConstruction", "Save", UiPlacement.At(UiPlacement.BottomLeft, 120f, 40f, 24f, -18f),
            () => Tools()?.Save("construction " + DateTime.Now.ToString("yyyy-MM-dd HHmmss", System.Globalization.CultureInfo.InvariantCulture)));
        UiKit.Button(t, "LoadConstruction", "Load", UiPlacement.At(UiPlacement.BottomLeft, 120f, 40f, 152f, -18f),
            () => ShowSaved(list.SceneObject, Tools()));
        UiKit.Button(t, "UndoPiece", "Undo", UiPlacement.At(UiPlacement.BottomLeft, 120f, 40f, 280f, -18f), () => Tools()?.Undo());
    }

    private static void ShowSaved(SceneObject panel, ConstructionTools? tools)
    {
        // Load works as a switch: a second click closes the open list.
        if (panel.ActiveSelf || tools == null)
        {
            panel.SetActive(false);
            return;
        }
        // The list is made afresh at each opening, so new saves appear. Looping over a copy keeps
        // the loop valid if Destroy changes Children.
        foreach (var old in panel.Transform.Children.ToList()) panel.World.Destroy(old.SceneObject);
        // Five is what fits: the last button ends at 10 + 4 * 42 + 36 = 214 of the panel's 220.
        // Which five depends on the order List returns.
        var names = tools.store.List().Take(5).ToList();
        if (names.Count == 0) UiKit.Label(panel.Transform, "None", "No saved constructions yet", UiPlacement.Fill(12f), UiTheme.SmallSize, UiTheme.TextDim, TextAlign.Center);
        for (int i = 0; i < names.Count; i++)
        {
            string name = names[i];
            UiKit.Button(panel.Transform, "Saved_" + name, name, UiPlacement.TopStrip(10f + i * 42f, 36f, 10f), () =>
            {
                panel.SetActive(false);
                tools.Load(name);
            }, "", ButtonStyle.Secondary, UiTheme.SmallSize);
        }
        panel.SetActive(true);
    }

    private static void EntryButton(Transform parent, CatalogueEntry entry, UiPlacement place, Action<string> pick)
    {
        // The caption is empty because the icon and the name are added below as children.
        var button = UiKit.Button(parent, "Entry_" + entry.Template, "", place, () => pick(entry.Template));
        var t = button.Transform;
        var icon = UiKit.Node(t, "Icon", UiPlacement.At(UiPlacement.Top, IconSide, IconSide, 0f, 8f));
        float cell = IconSide / IconCache.Resolution;
        foreach (var b in IconCache.Of(parent.SceneObject.World, entry.Template))
        {
            // Blocks are scaled from icon cells to units; the extra 0.4 makes neighbours overlap
            // slightly, so no seams show between them.
            var px = UiKit.Node(icon.Transform, "Px", UiPlacement.At(UiPlacement.TopLeft, b.Width * cell + 0.4f, b.Height * cell + 0.4f, b.X * cell, b.Y * cell));
            var image = px.AddComponent<UiImage>();
            image.Color = b.Color;
            // Lets the click through to the button beneath.
            image.RaycastTarget = false;
        }
        UiKit.Label(t, "Name", entry.Label, UiPlacement.BottomStrip(6f, 20f, 4f), UiTheme.SmallSize * 0.8f, UiTheme.Text, TextAlign.Center);
    }
}
