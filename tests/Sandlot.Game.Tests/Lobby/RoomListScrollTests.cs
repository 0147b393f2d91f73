/*
 * Fills the room browser with more rows than fit and checks that only a window of them is active
 * and that the wheel moves it. Rows are instantiated and registered by hand, without a server, and
 * a world step after each change lets the scroll list apply it.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Lobby;
using Sandlot.Net;

namespace Sandlot.Game.Tests.Lobby;

public class RoomListScrollTests
{
    [Fact]
    public void MoreRoomsThanFit_ShowAWindowOfRows_ThatTheWheelMoves()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        f.Menu.multiplayer_menu!.SetActive(true);
        var browser = f.Browser;
        for (int i = 0; i < 8; i++)
        {
            var row = f.World.Instantiate(ServerButton.TemplateName, Vector3.Zero, Quaternion.Identity, browser.button_parent)!;
            row.GetComponent<ServerButton>()!.SetupInfo(new RoomInfo { Name = "Room " + i, PlayerCount = 1, MaxPlayers = 4 }, browser);
            browser.buttons_list.Add(row);
        }
        f.World.Step(MenuFixture.Frame);

        var scroll = browser.button_parent!.Parent!.SceneObject.GetComponent<UiScrollList>()!;
        int fit = scroll.Capacity;
        Assert.InRange(fit, 3, 7);
        Assert.Equal(Enumerable.Range(0, fit).Select(i => "Room " + i), Shown(browser));

        scroll.OnScroll(new PointerEvent { ScrollDelta = -1f });
        f.World.Step(MenuFixture.Frame);
        Assert.Equal(Enumerable.Range(1, fit).Select(i => "Room " + i), Shown(browser));
        // The label counts from 1: after one notch the first row shown is "Room 1", the second of
        // eight. With 5 rows fitting it reads "2–6 of 8".
        Assert.StartsWith($"2–{fit + 1} of 8", scroll.Transform.Find("Overflow")!.SceneObject.GetComponent<UiText>()!.Text, StringComparison.Ordinal);

        // Twenty notches are more than eight rows need, so the window must stop with the last room
        // at its end.
        for (int i = 0; i < 20; i++) scroll.OnScroll(new PointerEvent { ScrollDelta = -1f });
        f.World.Step(MenuFixture.Frame);
        Assert.Equal("Room 7", Shown(browser).Last());
    }

    private static List<string> Shown(ServerList browser) =>
        [.. browser.buttons_list.Where(r => r.ActiveSelf).Select(r => r.GetComponent<ServerButton>()!.room_info!.Name)];
}
