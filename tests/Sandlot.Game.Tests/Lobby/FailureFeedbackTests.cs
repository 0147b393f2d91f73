/*
 * Checks that a failed create, join or connection tells the player why through a toast, and leaves
 * them in a usable menu. Menu clients run against an in-memory room server from LobbyRoomFixture:
 * a test drives the real menu widgets, steps the harness until the outcome arrives, then reads the
 * toast, the log and the active scene. Refusals keep the guest in the browser, while a cut link
 * brings the player back from the map, either disconnected or moved to another server's lobby.
 */
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Hud;
using Sandlot.Net;
using Sandlot.Net.Server;
using Sandlot.Net.Testing;

namespace Sandlot.Game.Tests.Lobby;

public class FailureFeedbackTests
{
    /// <summary>A refusal shows its own words on screen, the log keeps its line, and the browser stays as it was.</summary>
    [Theory]
    [InlineData("name taken", "A room with that name already exists")]
    [InlineData("room full", "That room is full.")]
    [InlineData("room gone", "That room is gone.")]
    [InlineData("server limit", "The server holds all the rooms it can")]
    [InlineData("wrong password", "Wrong password.")]
    [InlineData("too many attempts", "Too many attempts, wait 10 s.")]
    public void A_refused_create_or_join_says_why_on_screen(string situation, string words)
    {
        // One room is the server's limit, so the host's room already fills it. A second create is
        // therefore refused under any name, and the "name taken" case also shows that a duplicate
        // name is reported ahead of the limit.
        using var f = new LobbyRoomFixture(new RoomHarnessOptions { Server = new ServerOptions { MaxRooms = 1 } });
        var host = f.AddMenuClient("host");
        var guest = f.AddMenuClient("guest");
        f.ConnectThroughMenu(host);
        f.ConnectThroughMenu(guest);
        // Only "wrong password" and "too many attempts" match these words, so just those two cases
        // get a protected room.
        f.CreateThroughForm(host, "Taken", password: situation.Contains("pass") || situation.Contains("attempts") ? "sesame" : "",
            choose: b => b.SetMaxPlayers(0)); // two players
        f.Until(() => LobbyRoomFixture.ArrivedAt(host) == SceneNames.Sand, "the host in its room");
        var browser = LobbyRoomFixture.Browser(guest);

        switch (situation)
        {
            case "name taken":
            case "server limit":
                // The guest's client must have received the host's room before the form is sent.
                f.Until(() => f.Client(guest).RoomList.Count == 1, "the room listed");
                f.CreateThroughForm(guest, situation == "name taken" ? "Taken" : "Another");
                break;
            case "room full":
                // The room takes two, so the host and this third client fill it before the guest
                // tries.
                var third = f.AddMenuClient("third");
                f.ConnectThroughMenu(third);
                LobbyRoomFixture.Browser(third).ConnectRoom("Taken");
                f.Until(() => LobbyRoomFixture.ArrivedAt(third) != null, "the second player in");
                browser.ConnectRoom("Taken");
                break;
            case "room gone":
                // No room of this name was ever created; the player is told the same as for one
                // that has closed.
                browser.ConnectRoom("Nowhere");
                break;
            // Both password cases land here. One wrong try must give the plain refusal, and by the
            // sixth the message must be the one about waiting.
            default:
                browser.ActivePasswordPanel("Taken");
                browser.check_password_input_field!.Text = "open up";
                int tries = situation == "wrong password" ? 1 : 6;
                for (int i = 0; i < tries; i++)
                {
                    LobbyRoomFixture.Click(guest, "ConfirmButton");
                    // Each press is followed by a wait for the client to be in the lobby, so that
                    // tries do not pile up on one another.
                    f.Until(() => f.Client(guest).State == ClientState.InLobby, "the answer");
                }
                break;
        }
        f.Until(() => Toast.Current(guest) != null, "the message");

        Assert.StartsWith(words, Toast.Current(guest));
        Assert.Contains(guest.Log.Lines, l => l.StartsWith("room ", StringComparison.Ordinal) && l.Contains("refused"));
        // No arrival marker means that no map was loaded for the guest.
        Assert.Null(LobbyRoomFixture.ArrivedAt(guest));
        Assert.True(LobbyRoomFixture.Menu(guest).multiplayer_menu!.ActiveInHierarchy);
        // The password panel stays open after a wrong password, so the player can type again; in
        // the other cases it must be closed.
        Assert.Equal(situation.Contains("pass") || situation.Contains("attempts"), browser.password_panel!.ActiveSelf);

        // It fades by itself a few seconds later.
        f.Step(Toast.ShowSeconds + Toast.FadeSeconds + 0.1f);
        Assert.Null(Toast.Current(guest));
    }

    /// <summary>
    /// Words are matched by their beginning, so a message may go on after it. ClientRequest must
    /// give null, since a player who chose to leave needs no explanation.
    /// </summary>
    [Theory]
    [InlineData(DisconnectCause.Timeout, "Connection lost.")]
    [InlineData(DisconnectCause.ServerShutdown, "The host quit: the server has closed.")]
    [InlineData(DisconnectCause.ServerUnreachable, "Cannot reach the server.")]
    [InlineData(DisconnectCause.VersionMismatch, "The server runs another version of the game.")]
    [InlineData(DisconnectCause.ClientRequest, null)]
    public void Each_lost_link_has_its_words_and_one_the_player_ended_has_none(DisconnectCause cause, string? words)
    {
        var said = Sandlot.Game.Lobby.FailureWords.ForDisconnect(cause);
        if (words == null) Assert.Null(said);
        else Assert.StartsWith(words, said);
    }

    [Fact]
    public void Connection_lost_in_a_map_shows_on_the_menu_it_returns_to()
    {
        using var f = new LobbyRoomFixture();
        var a = f.AddMenuClient("a");
        f.ConnectThroughMenu(a);
        f.CreateThroughForm(a, "Match");
        f.Until(() => LobbyRoomFixture.ArrivedAt(a) == SceneNames.Sand, "the map");
        // The stub map has no game manager: stand one in, as the real map has.
        a.Create("GameManager").AddComponent<Sandlot.Game.Lobby.GameManager>();

        // Cutting the transport sends no goodbye, so the client finds out by timeout, which the
        // log line below confirms. The wait fails after 10 s of stepping.
        f.Harness.Transport(a).Cut();
        // The scene name alone is not enough: the stub map's marker must be gone too.
        f.Until(() => a.ActiveScene == SceneNames.MainMenu && LobbyRoomFixture.ArrivedAt(a) == null, "the menu again");
        f.Step(0.1f);

        Assert.Equal("Connection lost.", Toast.Current(a));
        Assert.Contains("disconnected: Timeout", a.Log.Lines);
    }

    [Fact]
    public void A_match_whose_server_dies_ends_in_another_servers_lobby_with_the_message()
    {
        using var f = new LobbyRoomFixture();
        // The spare server is the same in-memory server under another address: only the client's link dies.
        f.Harness.Network.Neighbours = address => address == "spare:1" ? f.Harness.Network : null;
        var a = f.AddMenuClient("a");
        // The list gives the client a second address to try once the first link dies.
        f.Client(a).UseServers(["first:1", "spare:1"]);
        f.ConnectThroughMenu(a);
        f.CreateThroughForm(a, "Match");
        f.Until(() => LobbyRoomFixture.ArrivedAt(a) == SceneNames.Sand, "the map");
        a.Create("GameManager").AddComponent<Sandlot.Game.Lobby.GameManager>();

        f.Harness.Transport(a).Cut();
        // All three must hold together: back on the menu, joined to a lobby again, and the message
        // visible. A client that only returned to the menu would time out here.
        f.Until(() => a.ActiveScene == SceneNames.MainMenu && f.Client(a).InLobby && Toast.Current(a) != null, "the menu, in a lobby again");

        Assert.Equal(Sandlot.Game.Lobby.FailureWords.Moved, Toast.Current(a));
        // A successful move is not logged as a disconnect, unlike the case with no spare server.
        Assert.DoesNotContain(a.Log.Lines, l => l.StartsWith("disconnected", StringComparison.Ordinal));
        // Still connected: Connect opens the browser of the new server at once.
        LobbyRoomFixture.Click(a, "ConnectButton");
        Assert.True(LobbyRoomFixture.Menu(a).multiplayer_menu!.ActiveInHierarchy);
    }
}
