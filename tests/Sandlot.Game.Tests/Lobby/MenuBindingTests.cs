/*
 * Operates the room form's dropdown and option buttons as a player would and checks that the
 * browser's map, max_players and gamemode follow. Controls are found by object name in the world,
 * so renaming them in the menu breaks these lookups.
 */
using Sandlot.Engine;
using Sandlot.Game.Common;

namespace Sandlot.Game.Tests.Lobby;

public class MenuBindingTests
{
    [Fact]
    public void FormControls_DriveTheBrowsersSelections()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        f.Menu.multiplayer_menu!.SetActive(true);
        var browser = f.Browser;
        Assert.Equal((SceneNames.Sand, 10, 0), (browser.map, browser.max_players, browser.gamemode));

        var maps = f.World.FindComponents<UiDropdown>().Single(d => d.Name == "MapDropdown");
        Assert.Equal([SceneNames.Sand, SceneNames.Green, SceneNames.Mars, SceneNames.Construct], maps.Options);
        // Value is an index into Options, so 3 selects Construct and 1 selects Green.
        maps.Value = 3;
        Assert.Equal(SceneNames.Construct, browser.map);
        maps.Value = 1;
        Assert.Equal(SceneNames.Green, browser.map);

        // Before a choice the limit is none of the buttons: the caption says it holds until one is chosen.
        f.World.Step(MenuFixture.Frame);
        Assert.Equal("PLAYERS  ·  UP TO 10  ·  UNTIL YOU CHOOSE", LimitCaption(f));

        Option(f, "PlayerChoices", 3).Click();
        Assert.Equal(12, browser.max_players);
        Option(f, "PlayerChoices", 0).Click();
        Assert.Equal(2, browser.max_players);
        // The caption is read only after a step, while the selections above are checked straight
        // after the click.
        f.World.Step(MenuFixture.Frame);
        Assert.Equal("PLAYERS  ·  UP TO 2", LimitCaption(f));
        Option(f, "ModeChoices", 1).Click();
        Assert.Equal(1, browser.gamemode);
    }

    private static string LimitCaption(MenuFixture f) =>
        f.World.FindComponents<UiText>().Single(t => t.Name == "PlayersCaption").Text;

    /// <summary>
    /// Option names are only an index and can recur from group to group, so the parent's name is
    /// needed to pick one button.
    /// </summary>
    private static UiButton Option(MenuFixture f, string group, int index) =>
        f.World.FindComponents<UiButton>().Single(b => b.Name == "Option" + index && b.Transform.Parent?.Name == group);
}
