/*
 * Drives the room browser of the main menu as players do, through clicks and form fields, against
 * a server that the fixture steps together with its clients. A test adds one or more menu clients,
 * takes them to the lobby with ConnectThroughMenu, creates rooms with CreateThroughForm and
 * redraws another client's rows with Refresh. Network answers take time, so a test waits with
 * Until for a state and often steps a little longer before it checks the panels. Checks made
 * straight after a click, with no step between, show that the menu reacted at once.
 */
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Lobby;
using Sandlot.Game.Social;
using Sandlot.Net;

namespace Sandlot.Game.Tests.Lobby;

public class RoomBrowserTests
{
    [Fact]
    public void Connect_ReachesTheLobby_OpensTheBrowser_AndPublishesTheStoredNickname()
    {
        using var f = new LobbyRoomFixture();
        var a = f.AddMenuClient("a", nickname: "Sandman");
        // Emptied so that the name found at the end can only have come from the stored setting,
        // published while connecting.
        f.Client(a).NickName = "";

        var busy = LobbyRoomFixture.Widget<Sandlot.Game.Lobby.ConnectingIndicator>(a, "Connecting").Transform.Find("Content")!.SceneObject;
        Assert.False(busy.ActiveSelf);
        LobbyRoomFixture.Click(a, "ConnectButton");
        a.Step(1f / 60f); // the world alone: the server has not answered yet
        Assert.True(busy.ActiveInHierarchy);
        LobbyRoomFixture.Click(a, "ConnectButton"); // again while the connection is under way
        Assert.True(LobbyRoomFixture.Menu(a).connecting);
        Assert.True(LobbyRoomFixture.Menu(a).main_menu!.ActiveInHierarchy);

        f.Until(() => f.Client(a).InLobby, "the lobby");
        // Until stops as soon as the client is in the lobby; the extra frames let the menu swap
        // its panels.
        f.Step(0.1f);
        Assert.False(LobbyRoomFixture.Menu(a).main_menu!.ActiveInHierarchy);
        Assert.True(LobbyRoomFixture.Menu(a).multiplayer_menu!.ActiveInHierarchy);
        Assert.Equal("Sandman", f.Client(a).NickName);

        f.Step(0.3f);
        // The list refreshes a moment after the browser opens, hence the wait. A count of one also
        // shows that the second click did not open the browser twice.
        Assert.Equal(1, a.Log.Count("UpdateServerList"));
    }

    [Fact]
    public void BackFromAMatch_ConnectOpensTheBrowserAtOnce_WithoutRepublishingTheNickname()
    {
        using var f = new LobbyRoomFixture();
        var a = f.AddMenuClient("a", nickname: "First");
        f.ConnectThroughMenu(a);
        f.CreateThroughForm(a, "Match");
        f.Until(() => LobbyRoomFixture.ArrivedAt(a) == "Sand", "the map");

        // The player renames himself, leaves the match, and the menu loads again.
        a.Settings.SetString(SettingsKeys.Nickname, "Second");
        f.Client(a).LeaveRoom();
        a.LoadScene(SceneNames.MainMenu);
        f.Until(() => f.Client(a).InLobby, "the lobby again");
        // Half a second gives a browser that opened by itself time to show up; checking at once
        // could pass too early.
        f.Step(0.5f);
        var menu = LobbyRoomFixture.Menu(a);
        Assert.False(menu.connecting);
        Assert.True(menu.main_menu!.ActiveInHierarchy); // joining the lobby by itself changed nothing

        LobbyRoomFixture.Click(a, "ConnectButton");
        // No step lies between the click and this check: the client is already in the lobby, so
        // there is nothing to wait for.
        Assert.True(menu.multiplayer_menu!.ActiveInHierarchy);
        Assert.False(menu.connecting);
        // The stored name is now "Second", but this path opens the browser without connecting, and
        // the name is published on connecting.
        Assert.Equal("First", f.Client(a).NickName);
    }

    [Fact]
    public void LeftAMatchOnADeadLink_OneConnectClickReachesTheLobby()
    {
        using var f = new LobbyRoomFixture();
        var a = f.AddMenuClient("a");
        f.ConnectThroughMenu(a);
        f.CreateThroughForm(a, "Match");
        f.Until(() => LobbyRoomFixture.ArrivedAt(a) == "Sand", "the map");

        // The cable is pulled in the match; the player leaves and the menu loads while the
        // client still waits for the server to confirm the leave.
        f.Harness.Transport(a).Cut();
        f.Client(a).LeaveRoom();
        a.LoadScene(SceneNames.MainMenu);
        f.Step(0.5f);
        // Guards the setup: the cut link can't carry the confirmation, so the client must still be
        // stuck here when the button is clicked. Were it already disconnected, the test would
        // cover an ordinary connect instead.
        Assert.Equal(ClientState.LeavingRoom, f.Client(a).State);

        LobbyRoomFixture.Click(a, "ConnectButton");
        f.Until(() => f.Client(a).InLobby, "the lobby on a fresh connection");
        f.Step(0.3f);

        var menu = LobbyRoomFixture.Menu(a);
        Assert.True(menu.multiplayer_menu!.ActiveInHierarchy);
        Assert.False(menu.main_menu!.ActiveInHierarchy);
        // The old link's timeout, when it comes, must not close the browser of the new one.
        f.Step(6f);
        Assert.True(f.Client(a).InLobby);
        Assert.True(menu.multiplayer_menu!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("界", 21)] // 3 bytes each: 32 typed would be 96 bytes, the service carries 64
    [InlineData("Ж", 32)]  // 2 bytes each: 32 fit as typed
    public void ALongNameInAWideScript_StillCreatesTheRoom_CutToWhatTheServiceCarries(string letter, int kept)
    {
        using var f = new LobbyRoomFixture();
        var a = f.AddMenuClient("a");
        f.ConnectThroughMenu(a);
        f.CreateThroughForm(a, string.Concat(Enumerable.Repeat(letter, 32)));
        f.Until(() => LobbyRoomFixture.ArrivedAt(a) != null, "the map");
        // The cut falls between whole letters: 21 letters of 3 bytes make 63 bytes and a 22nd
        // would reach 66, past the 64 allowed. At 2 bytes each, 32 letters make exactly 64, so
        // nothing is lost.
        Assert.Equal(string.Concat(Enumerable.Repeat(letter, kept)), f.Client(a).CurrentRoom!.Name);
    }

    [Fact]
    public void LeavingTheBrowserWithinItsFirstFifthOfASecond_DropsThePendingRefresh_AndReopeningRefreshesOnce()
    {
        using var f = new LobbyRoomFixture();
        var a = f.AddMenuClient("a");
        f.ConnectThroughMenu(a);
        // The baseline for the counts below: the first opening has already had its refresh.
        Assert.Equal(1, a.Log.Count("UpdateServerList"));

        // The middle click opens the browser for only 0.05 s, less than the delay before its
        // refresh, so the last click must cancel a refresh that is still pending.
        foreach (var button in new[] { "BackButton", "ConnectButton", "BackButton" })
        {
            LobbyRoomFixture.Click(a, button);
            f.Step(0.05f);
        }
        f.Step(0.5f);
        Assert.Equal(1, a.Log.Count("UpdateServerList")); // back on the main panel: nothing refreshed behind it

        LobbyRoomFixture.Click(a, "ConnectButton");
        f.Step(0.05f);
        LobbyRoomFixture.Click(a, "BackButton");
        LobbyRoomFixture.Click(a, "ConnectButton");
        f.Step(0.5f);
        // The browser was opened twice within 0.05 s, yet only one refresh is added to the earlier
        // one: 1 + 1 = 2. A pending refresh that outlived the Back click would make it 3.
        Assert.Equal(2, a.Log.Count("UpdateServerList"));
    }

    /// <summary>
    /// A null leaves that control of the form untouched, which gives Sand and 10 players. An index
    /// of -1 ends in the same values, as do map index 3 and limit index 4 together. Limit indexes 0
    /// to 3 stand for 2, 4, 8 and 12 players, so the index is not the limit itself.
    /// </summary>
    public static TheoryData<int?, string?, int?, string, int> Forms => new()
    {
        // map index, map by name, player-limit index -> listed map, limit
        { null, null, null, "Sand", 10 },
        { 1, null, 0, "Green", 2 },
        { 2, null, 1, "Mars", 4 },
        { 0, null, 2, "Sand", 8 },
        { null, "Construct", 3, "Construct", 12 },
        { 3, null, 4, "Sand", 10 },
        { -1, null, -1, "Sand", 10 },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void CreatingFromTheForm_ListsTheRoomForOthers_AndTakesTheCreatorToItsMap(int? mapIndex, string? mapName, int? limitIndex, string map, int limit)
    {
        using var f = new LobbyRoomFixture();
        var a = f.AddMenuClient("a");
        var b = f.AddMenuClient("b");
        f.ConnectThroughMenu(a);
        f.ConnectThroughMenu(b);

        f.CreateThroughForm(a, "Dunes", choose: s =>
        {
            if (mapIndex is int i) s.SetMap(i);
            if (mapName != null) s.SetMap(mapName);
            if (limitIndex is int k) s.SetMaxPlayers(k);
        });
        f.Until(() => LobbyRoomFixture.ArrivedAt(a) != null, "a's map");
        Assert.Equal(map, LobbyRoomFixture.ArrivedAt(a));

        // The second client does the looking, because the creator has left the lobby for its map
        // and only someone else can show that the room is listed.
        f.Refresh(b, rooms => rooms.Any(r => r.Name == "Dunes"));
        var row = Assert.Single(LobbyRoomFixture.Rows(b));
        Assert.Equal("Dunes", row.room_name_text!.Text);
        Assert.Equal(map, row.map_name_text!.Text);
        // The creator is the one player counted, so an untouched form reads "1/10".
        Assert.Equal($"1/{limit}", row.players_text!.Text);
        Assert.False(row.password_icon!.ActiveSelf);
        // Compares the whole key set, so a further property that leaked into the public listing
        // would fail here.
        Assert.Equal([PropiertiesKeys.MapKey], row.room_info!.CustomProperties.Keys);
        Assert.Same(b.FindComponent<ServerList>(), row.server_list);
        // Rows must hang under this container: the empty-state test counts its children to see
        // that a refresh removed the old ones.
        Assert.True(row.SceneObject.Transform.Parent == LobbyRoomFixture.Browser(b).button_parent);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")] // the server refuses a blank name: it would have made no room at all
    [InlineData(" \u3000 ")]
    public void AnEmptyOrBlankName_GivesARoomNumberedFrom1To9999_AndAnEmptyListShowsTheEmptyState(string typed)
    {
        using var f = new LobbyRoomFixture();
        var a = f.AddMenuClient("a");
        var b = f.AddMenuClient("b");
        f.ConnectThroughMenu(a);
        f.ConnectThroughMenu(b);
        Assert.Empty(LobbyRoomFixture.Rows(b));
        Assert.True(LobbyRoomFixture.Browser(b).empty_state!.ActiveSelf);
        // Counts the children as well as the rows, so a leftover object under the container is
        // noticed even if the list has forgotten it.
        Assert.Equal(0, LobbyRoomFixture.Browser(b).button_parent!.ChildCount);

        f.CreateThroughForm(a, typed);
        f.Refresh(b, rooms => rooms.Count == 1);
        var name = Assert.Single(LobbyRoomFixture.Rows(b)).room_info!.Name;
        // The pattern accepts "Room 7" and "Room 9999" but not "Room 0", "Room 0042" or "Room
        // 10000".
        Assert.Matches("^Room [1-9][0-9]{0,3}$", name);
        Assert.False(LobbyRoomFixture.Browser(b).empty_state!.ActiveSelf);

        // A refresh replaces the rows rather than adding to them.
        LobbyRoomFixture.Click(b, "RefreshButton");
        f.Step(0.1f);
        Assert.Single(LobbyRoomFixture.Rows(b));
        Assert.Equal(1, LobbyRoomFixture.Browser(b).button_parent!.ChildCount);
    }

    [Fact]
    public void LockedRoom_ShowsTheLock_RefusesAWrongPassword_KeepsThePanel_AndAdmitsTheRightOne()
    {
        using var f = new LobbyRoomFixture();
        var a = f.AddMenuClient("a");
        var b = f.AddMenuClient("b");
        f.ConnectThroughMenu(a);
        f.ConnectThroughMenu(b);
        const string secret = "  ";  // spaces only still make a password
        f.CreateThroughForm(a, "Vault", secret, s => s.SetMap(2));
        f.Until(() => LobbyRoomFixture.ArrivedAt(a) == "Mars", "a's map");

        f.Refresh(b, rooms => rooms.Any(r => r.Name == "Vault"));
        var row = Assert.Single(LobbyRoomFixture.Rows(b));
        Assert.True(row.password_icon!.ActiveInHierarchy);
        Assert.True(row.room_info!.HasPassword);
        // Others learn that a password exists through HasPassword, while the password property
        // itself stays out of the listing.
        Assert.DoesNotContain(PropiertiesKeys.Password, row.room_info.CustomProperties.Keys);

        var browser = LobbyRoomFixture.Browser(b);
        // Text is planted here so that the empty field below proves that opening the panel clears
        // it.
        browser.check_password_input_field!.Text = "left over";
        row.SceneObject.GetComponent<UiButton>()!.Click();
        Assert.True(browser.password_panel!.ActiveInHierarchy);
        Assert.Equal("", browser.check_password_input_field.Text);
        Assert.Equal("Vault", browser.current_server_name);
        // Clicking a locked row only opens the panel; no join is sent until the password is
        // confirmed.
        Assert.Equal(ClientState.InLobby, f.Client(b).State);

        // One space and three spaces are tried against a secret of two, so a comparison that
        // trimmed its input would let them in. Each refusal must leave the panel open with the
        // typed text still in it, ready to be corrected.
        foreach (var wrong in new[] { "", " ", "   ", "x" })
        {
            browser.check_password_input_field.Text = wrong;
            LobbyRoomFixture.Click(b, "ConfirmButton");
            f.Until(() => f.Client(b).InLobby, "the refusal");
            f.Step(0.1f);
            Assert.True(browser.password_panel.ActiveInHierarchy);
            Assert.Equal(wrong, browser.check_password_input_field.Text);
            Assert.Null(LobbyRoomFixture.ArrivedAt(b));
        }

        browser.check_password_input_field.Text = secret;
        LobbyRoomFixture.Click(b, "ConfirmButton");
        f.Until(() => LobbyRoomFixture.ArrivedAt(b) != null, "b's map");
        Assert.Equal("Mars", LobbyRoomFixture.ArrivedAt(b));
        // Counted from the creator's side, which shows that both stand in the same room and not
        // merely on the same map.
        Assert.Equal(2, f.Client(a).PlayerList.Count);
    }

    [Fact]
    public void PasswordPanel_ClosesWithoutJoining_AndConnectRoomByNameAsksForTheLockedRoomsPassword()
    {
        using var f = new LobbyRoomFixture();
        var a = f.AddMenuClient("a");
        var b = f.AddMenuClient("b");
        f.ConnectThroughMenu(a);
        f.ConnectThroughMenu(b);
        f.CreateThroughForm(a, "Vault", "key");
        f.Refresh(b, rooms => rooms.Any(r => r.Name == "Vault"));

        var browser = LobbyRoomFixture.Browser(b);
        browser.ConnectRoom("Vault");
        Assert.True(browser.password_panel!.ActiveInHierarchy);
        LobbyRoomFixture.Click(b, "CloseButton");
        Assert.False(browser.password_panel.ActiveInHierarchy);
        // Time for a join sent by mistake to change the state before it is checked.
        f.Step(0.2f);
        Assert.Equal(ClientState.InLobby, f.Client(b).State);
    }

    [Fact]
    public void FullRoom_RowDoesNothing_AndTheServerRefusesADirectJoin()
    {
        using var f = new LobbyRoomFixture();
        var a = f.AddMenuClient("a");
        var b = f.AddMenuClient("b");
        var c = f.AddMenuClient("c");
        f.ConnectThroughMenu(a);
        f.ConnectThroughMenu(b);
        f.ConnectThroughMenu(c);
        // Zero is an index into the limits and means a room for 2, not a room without places.
        f.CreateThroughForm(a, "Duel", choose: s => s.SetMaxPlayers(0));
        f.Until(() => f.Client(a).InRoom, "a in the room");
        f.Client(c).JoinRoom("Duel");
        f.Until(() => f.Client(a).PlayerList.Count == 2, "c in the room");

        // Waits for the listed count to reach 2, because the row can only know that the room is
        // full from the listing it was drawn from.
        f.Refresh(b, rooms => rooms.Any(r => r.Name == "Duel" && r.PlayerCount == 2));
        var row = Assert.Single(LobbyRoomFixture.Rows(b));
        Assert.Equal("2/2", row.players_text!.Text);
        row.JoinRoom();
        Assert.Equal(ClientState.InLobby, f.Client(b).State);

        var failures = new List<RoomError>();
        f.Client(b).AddCallbackTarget(new JoinFailures(failures));
        // Goes past the row, which would not send anything, so that the server has to refuse on
        // its own.
        f.Client(b).JoinRoom("Duel");
        f.Until(() => failures.Count > 0, "the refusal");
        // Comparing the whole list also shows that the refusal was reported once.
        Assert.Equal([RoomError.Full], failures);
        f.Step(0.2f);
        Assert.Equal(ClientState.InLobby, f.Client(b).State);
        Assert.True(LobbyRoomFixture.Menu(b).multiplayer_menu!.ActiveInHierarchy);
        Assert.Null(LobbyRoomFixture.ArrivedAt(b));
    }

    [Fact]
    public void RowOfAVanishedRoom_StillTries_AndNothingChanges()
    {
        using var f = new LobbyRoomFixture();
        var a = f.AddMenuClient("a");
        var b = f.AddMenuClient("b");
        f.ConnectThroughMenu(a);
        f.ConnectThroughMenu(b);
        f.CreateThroughForm(a, "Brief");
        f.Refresh(b, rooms => rooms.Any(r => r.Name == "Brief"));
        f.Client(a).LeaveRoom();
        f.Until(() => f.Client(b).RoomList.Count == 0, "the room to vanish");

        var failures = new List<RoomError>();
        f.Client(b).AddCallbackTarget(new JoinFailures(failures));
        // The client's room list is already empty, but rows are only redrawn by a refresh, so the
        // stale one is still there to be clicked.
        Assert.Single(LobbyRoomFixture.Rows(b)).JoinRoom();
        Assert.Equal(ClientState.JoiningRoom, f.Client(b).State);
        f.Until(() => failures.Count > 0, "the refusal");
        f.Step(0.2f);
        Assert.Equal(ClientState.InLobby, f.Client(b).State);
        // The failed join does not refresh either: the stale row stays until the player asks for a
        // new list.
        Assert.Single(LobbyRoomFixture.Rows(b));
    }

    [Fact]
    public void BackFromAMapPlayedAlone_ConnectReachesTheServersLobby_NotTheLocalStandIn()
    {
        using var f = new LobbyRoomFixture();
        var a = f.AddMenuClient("a");
        var b = f.AddMenuClient("b");
        f.ConnectThroughMenu(b);
        // As --scene does: a map alone in a local room, then "Leave match" back to the menu.
        f.Client(a).StartOffline(GameInfo.Version);
        f.Client(a).LeaveRoom();
        a.LoadScene(SceneNames.MainMenu);
        f.Step(0.2f);

        f.ConnectThroughMenu(a);
        // Leaving the local room must not pass for being in the server's lobby, so the client has
        // to have dropped its offline mode on the way.
        Assert.False(f.Client(a).OfflineMode);
        f.CreateThroughForm(a, "Online");
        f.Until(() => f.Client(a).InRoom, "a in its room");

        f.Refresh(b, rooms => rooms.Any(r => r.Name == "Online"));
        Assert.Equal("Online", Assert.Single(LobbyRoomFixture.Rows(b)).room_info!.Name);
    }

    [Theory]
    [InlineData("browser")]
    [InlineData("password panel")]
    [InlineData("create pending")]
    public void LosingTheConnectionInTheBrowser_ReturnsToTheMainPanel_AndConnectOpensItAgain(string moment)
    {
        using var f = new LobbyRoomFixture();
        var a = f.AddMenuClient("a", nickname: "Sandman");
        f.ConnectThroughMenu(a);
        var browser = LobbyRoomFixture.Browser(a);
        var menu = LobbyRoomFixture.Menu(a);
        // Opened directly by name, since the panel needs no such room on the server to be on
        // screen when the link fails.
        if (moment == "password panel") browser.ActivePasswordPanel("Vault");
        if (moment == "create pending")
        {
            f.CreateThroughForm(a, "Lost");
            // Makes sure the cut falls while the create request is still unanswered; otherwise
            // this case would repeat another one.
            Assert.Equal(ClientState.JoiningRoom, f.Client(a).State);
        }

        f.Harness.Transport(a).Cut();
        f.Until(() => f.Client(a).State == ClientState.Disconnected, "the lost connection");
        f.Step(0.1f);

        // Every control of the browser acts through the lobby: left up, it would only look alive.
        Assert.True(menu.main_menu!.ActiveInHierarchy);
        Assert.False(menu.multiplayer_menu!.ActiveInHierarchy);
        Assert.False(browser.password_panel!.ActiveInHierarchy);
        Assert.Null(LobbyRoomFixture.ArrivedAt(a));

        // The server is back: the same menu connects again and publishes the nickname anew.
        f.Client(a).NickName = "";
        f.ConnectThroughMenu(a);
        Assert.True(menu.multiplayer_menu.ActiveInHierarchy);
        Assert.Equal("Sandman", f.Client(a).NickName);
        Assert.False(menu.main_menu.ActiveInHierarchy);
    }

    [Fact]
    public void JoiningARoom_AsksForAnInterstitial_ThatCoversTheArrivingMap()
    {
        using var f = new LobbyRoomFixture();
        var a = f.AddMenuClient("a");
        f.ConnectThroughMenu(a);
        f.Step(1.2f); // the house ad has loaded by now
        var ads = a.FindComponent<InterstitialAds>()!;
        // Guards the check below: with no ad loaded, a missing card would say nothing about
        // whether joining had asked for it.
        Assert.NotNull(ads.Loaded);

        f.CreateThroughForm(a, "Show");
        f.Until(() => LobbyRoomFixture.ArrivedAt(a) != null, "the map");
        Assert.True(InterstitialCard.IsOnScreen(a));
    }

    [Theory]
    [InlineData("Moon")]
    [InlineData("MainMenu")] // a scene, but no map: the menu reloaded over a room it could never leave
    public void JoiningARoomWithAnUnknownMap_LeavesIt_WithoutAnAdOverTheBrowser(string map)
    {
        using var f = new LobbyRoomFixture();
        var a = f.AddMenuClient("a");
        f.ConnectThroughMenu(a);
        f.Step(1.2f); // the house ad has loaded by now
        var ads = a.FindComponent<InterstitialAds>()!;
        Assert.NotNull(ads.Loaded);

        f.CreateThroughForm(a, "Elsewhere", choose: s => s.SetMap(map));
        // The log line is awaited before the lobby, because being in the lobby would also be true
        // of a client that had never entered the room.
        f.Until(() => a.Log.Lines.Any(l => l.Contains("names no known map", StringComparison.Ordinal)), "the room to be entered");
        f.Until(() => f.Client(a).InLobby, "the lobby again");
        f.Step(0.2f);
        Assert.False(InterstitialCard.IsOnScreen(a));
        // Stronger than the card being off screen: an ad was ready, and still none was asked for.
        Assert.Equal(0, ads.RequestCount);
        Assert.Null(LobbyRoomFixture.ArrivedAt(a));
        Assert.True(LobbyRoomFixture.Menu(a).multiplayer_menu!.ActiveInHierarchy);
    }

    /// <summary>
    /// Collects the error of each refused join in the list the test handed in, so the test can wait
    /// on its count and compare the codes; the message is dropped.
    /// </summary>
    private sealed class JoinFailures(List<RoomError> into) : INetworkCallbacks
    {
        public void OnJoinRoomFailed(RoomError error, string message) => into.Add(error);
    }
}
