using System.Text.RegularExpressions;
using Sandlot.Game.Hud;
using Sandlot.Game.Social;

namespace Sandlot.Game.Tests.Lobby;

public class HouseAdCatalogTests
{
    // Features bound or framed already but not playable yet: a card may name them only as coming.
    private static readonly Regex unbuilt = new(
        @"\b(weapons?|guns?|rifles?|scope[ds]?|reload\w*|shoot\w*|ammo\w*|build\w*|vehicles?|cars?|helis?\w*|planes?|props?|chat\w*|barrels?|bonus\w*|health|kills?|score\w*|spawn\w*)\b",
        RegexOptions.IgnoreCase);

    [Fact]
    public void Cards_promise_only_what_the_game_does_today()
    {
        var promises = HouseAdCatalog.Texts
            .Where(t => !t.StartsWith("Coming soon", StringComparison.Ordinal) && unbuilt.IsMatch(t))
            .ToList();

        Assert.True(promises.Count == 0, "cards promise unbuilt features: " + string.Join(" | ", promises));
    }

    [Fact]
    public void Every_control_on_a_card_is_a_working_desktop_binding()
    {
        var working = DesktopBindingTable.Rows().Where(r => !r.ComingSoon).Select(r => r.Keys).ToHashSet();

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
        Assert.Contains((ad.ControlKey, ad.ControlAction), HouseAdCatalog.Controls);
        Assert.Contains(ad.MapName, new[] { "Sand", "Green", "Mars", "Construct" });
    }
}
