using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content.Catalogue;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Sandbox;

namespace Sandlot.Game.Content;

// The catalogue menus: a tab per category, and in each tab a button per entry with the entry's icon and name.
public static partial class HudTemplate
{
    private const float EntryWidth = 112f;
    private const float EntryHeight = 100f;
    private const float IconSide = 60f;

    /// <summary>Puts tabs and entry buttons that call <paramref name="pick"/> with the template over the area of <paramref name="list"/> of <paramref name="menu"/>.</summary>
    internal static void BuildCatalogue(SceneObject menu, Transform list, IReadOnlyList<CatalogueEntry> entries, Action<string> pick)
    {
        var categories = entries.Select(e => e.Category).Distinct().ToList();
        var switcher = menu.AddComponent<CategoryChange>();
        int perRow = 5;
        int mostRows = categories.Max(c => (entries.Count(e => e.Category == c) + perRow - 1) / perRow);
        // The catalogue lies over the list's area, not among its items: the list shows and hides
        // its items as it scrolls, which would undo the tabs' choice; every tab fits unscrolled.
        var holder = UiKit.Node(list.Parent!, "Catalogue", UiPlacement.Fill(8f)).Transform;
        var tabs = UiKit.Node(holder, "Tabs", UiPlacement.TopStrip(0f, 34f));
        var panels = new SceneObject[categories.Count];
        const float width = 128f;
        for (int i = 0; i < categories.Count; i++)
        {
            int index = i;
            UiKit.Button(tabs.Transform, "Tab_" + categories[i], categories[i], UiPlacement.At(UiPlacement.Left, width, 32f, i * (width + 8f)),
                () => switcher.ChangeCategory(index), "", ButtonStyle.Ghost, UiTheme.SmallSize);
            var inTab = entries.Where(e => e.Category == categories[i]).ToList();
            var panel = UiKit.Node(holder, "Category_" + categories[i], UiPlacement.TopStrip(42f, mostRows * (EntryHeight + 8f)));
            for (int k = 0; k < inTab.Count; k++)
            {
                var place = UiPlacement.At(UiPlacement.TopLeft, EntryWidth, EntryHeight, (k % perRow) * (EntryWidth + 8f), (k / perRow) * (EntryHeight + 8f));
                EntryButton(panel.Transform, inTab[k], place, pick);
            }
            panels[i] = panel;
        }
        switcher.category = panels;
        switcher.ChangeCategory(0);
    }

    private static void EntryButton(Transform parent, CatalogueEntry entry, UiPlacement place, Action<string> pick)
    {
        var button = UiKit.Button(parent, "Entry_" + entry.Template, "", place, () => pick(entry.Template));
        var t = button.Transform;
        var icon = UiKit.Node(t, "Icon", UiPlacement.At(UiPlacement.Top, IconSide, IconSide, 0f, 8f));
        float cell = IconSide / IconCache.Resolution;
        foreach (var b in IconCache.Of(parent.SceneObject.World, entry.Template))
        {
            var px = UiKit.Node(icon.Transform, "Px", UiPlacement.At(UiPlacement.TopLeft, b.Width * cell + 0.4f, b.Height * cell + 0.4f, b.X * cell, b.Y * cell));
            var image = px.AddComponent<UiImage>();
            image.Color = b.Color;
            image.RaycastTarget = false;
        }
        UiKit.Label(t, "Name", entry.Label, UiPlacement.BottomStrip(6f, 20f, 4f), UiTheme.SmallSize * 0.8f, UiTheme.Text, TextAlign.Center);
    }
}
