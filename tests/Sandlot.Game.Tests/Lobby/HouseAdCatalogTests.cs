/*
 * Checks the texts and layout of the game's own ad cards. The first tests hold the catalog against
 * the rest of the game: tips may not promise unbuilt features, and controls must match working
 * desktop bindings. The others compose cards from fixed seeds, so a failing seed can be repeated,
 * and verify their contents and that each line fits its column when drawn.
 */
using System.Text.RegularExpressions;
using Sandlot.Engine;
using Sandlot.Game.Hud;
using Sandlot.Game.Social;

namespace Sandlot.Game.Tests.Lobby;

public class HouseAdCatalogTests
{
    // Features framed already but not playable yet: a card may name them only as coming. The maps
    // have no runway yet (planes take off from open ground).
    private static readonly Regex unbuilt = new(@"\b(runways?|airstrips?)\b", RegexOptions.IgnoreCase);

    [Fact]
    public void Cards_promise_only_what_the_game_does_today()
    {
        // A text is exempt only if it begins with exactly "Coming soon"; the same words later on
        // or in another case do not excuse it.
        var promises = HouseAdCatalog.Texts
            .Where(t => !t.StartsWith("Coming soon", StringComparison.Ordinal) && unbuilt.IsMatch(t))
            .ToList();

        Assert.True(promises.Count == 0, "cards promise unbuilt features: " + string.Join(" | ", promises));
    }

    [Fact]
    public void Every_control_on_a_card_is_a_working_desktop_binding()
    {
        var working = DesktopBindingTable.Rows().Where(r => !r.ComingSoon).Select(r => r.Keys).ToHashSet();

        // Assert.All passes on an empty list, so this line keeps the check below from passing with
        // nothing to test.
        Assert.NotEmpty(HouseAdCatalog.Controls);
        Assert.All(HouseAdCatalog.Controls, c => Assert.Contains(c.Keys, working));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void A_composed_card_is_drawn_from_the_catalog(int seed)
    {
        var ad = HouseAdCatalog.Compose(new Random(seed));

        Assert.Contains(ad.Tip, HouseAdCatalog.Texts);
        // Key and action are compared as a pair, so a key joined to another control's action
        // fails.
        Assert.Contains((ad.ControlKey, ad.ControlAction), HouseAdCatalog.Controls);
        Assert.Contains(ad.MapName, new[] { "Sand", "Green", "Mars", "Construct" });
    }

    public static TheoryData<int> Cards => [.. Enumerable.Range(0, 24)];

    [Theory]
    [MemberData(nameof(Cards))]
    public void Every_line_of_a_card_fits_inside_its_text_column(int seed)
    {
        using var world = new World("card", new WorldOptions { EchoLog = false });
        using var _ = world.Enter();
        // Cards for every map, tip and control: a few seeds with the longest texts forced in.
        var ad = HouseAdCatalog.Compose(new Random(seed));
        var longestTip = HouseAdCatalog.Texts.MaxBy(t => world.TextMeasurer.Measure(t, 19f, false).X)!;
        // Key width is only estimated, at 10 units a character, and added to the measured width of
        // the action text.
        var longestControl = HouseAdCatalog.Controls.MaxBy(c => c.Keys.Length * 10f + world.TextMeasurer.Measure(c.Action, 19f, false).X);
        // Every third seed, 8 of the 24, gets the longest texts, so the worst case is covered on
        // several composed cards whatever the random draw.
        if (seed % 3 == 0) ad = ad with { Tip = longestTip, ControlKey = longestControl.Keys, ControlAction = longestControl.Action };
        var card = InterstitialCard.Present(world, ad);
        world.Step(1f / 60f);

        var column = card.SceneObject.GetComponentsInChildren<UiRect>().Single(r => r.Name == "Text").ScreenRect;
        foreach (var label in card.SceneObject.GetComponentsInChildren<UiText>().Where(l => IsInside(l, "Text")))
        {
            var rect = label.GetComponent<UiRect>()!.ScreenRect;
            float width = world.TextMeasurer.Measure(label.Text, label.FontSize, label.Bold).X;
            // The end of the text is worked out from its measured width, because the label's
            // rectangle would not show an overflow. With a width of 60, centred text around x =
            // 100 ends at 130, and text starting at x = 70 also ends at 130.
            float right = label.Align == TextAlign.Center ? rect.Center.X + width / 2f : rect.X + width;
            Assert.True(right <= column.Right + 0.5f, $"\"{label.Text}\" ends at {right}, past the column's {column.Right}");
        }
    }

    /// <summary>
    /// The walk starts at the parent, so a component on an object of that name does not count as
    /// inside it.
    /// </summary>
    private static bool IsInside(Component c, string name)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.SceneObject.Name == name) return true;
        }
        return false;
    }
}
