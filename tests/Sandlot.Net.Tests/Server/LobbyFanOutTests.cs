/*
 * Measures the bytes that lobby browsers receive while rooms change, and checks that their lists
 * still end up correct. Both tests fill a lobby, let the first full list arrive, clear or replace
 * the recorded traffic, and then add up RawReceived while changes flow. The first drives one room
 * with rapid property changes, the second lowers the per-second byte cap and changes 60 rooms at
 * once.
 */
using Sandlot.Net.Protocol;
using Sandlot.Net.Server;

namespace Sandlot.Net.Tests.Server;

/// <summary>What one busy room costs everyone browsing the lobby.</summary>
public class LobbyFanOutTests
{
    [Fact]
    public void AListedPropertyChanged20TimesASecond_CostsEachBrowserAFewBytes_AndTheListEndsCurrent()
    {
        var f = new ServerFixture();
        for (int i = 0; i < 50; i++) f.CreateRoom($"h{i}", $"Room {i}", props: new PropertyTable { ["Map"] = "Sand" }, lobbyKeys: ["Map"]);
        var busy = f.CreateRoom("busy", "Busy", props: new PropertyTable { ["Map"] = "Sand" }, lobbyKeys: ["Map"]);
        var browsers = Enumerable.Range(0, 3).Select(i => f.Connect($"browser{i}")).ToList();
        f.Step(1);
        // The initial list of 51 rooms would swamp the count, so only what arrives after this
        // point is measured.
        foreach (var b in browsers) b.RawReceived.Clear();

        long sentIn = 0;
        // 100 changes, 0.05 s apart, make 5 seconds at 20 changes a second.
        for (int i = 0; i < 100; i++)
        {
            var change = new ToServer.SetRoomProperties(new PropertyTable { ["Map"] = $"Map {i}" });
            sentIn += change.ToBytes().Length;
            busy.Send(change);
            f.Step(0.05);
        }
        // An entry may be held back for up to one room interval, so the last change, "Map 99",
        // needs this extra wait to arrive.
        f.Step(f.Server.Options.RoomListRoomInterval);

        foreach (var b in browsers)
        {
            long received = b.RawReceived.Sum(m => (long)m.Length);
            // The whole list each time made this about 700 times what the room sent.
            Assert.True(received < sentIn, $"a browser got {received} bytes for {sentIn} sent");
            Assert.Equal("Map 99", b.Rooms.Single(r => r.Name == "Busy").CustomProperties["Map"]);
            Assert.Equal(51, b.Rooms.Count);
        }
    }

    [Fact]
    public void ChangesBeyondTheByteCap_WaitForTheNextSecond_AndAllArrive()
    {
        var f = new ServerFixture(new ServerOptions { MaxLobbyBytesPerSecond = 600 });
        for (int i = 0; i < 60; i++) f.CreateRoom($"h{i}", $"Room {i}");
        var joiners = Enumerable.Range(0, 60).Select(i => f.Connect($"j{i}")).ToList();
        var browser = f.Connect("browser");
        f.Step(2);
        // No step runs between these sends, so all 60 rooms change together and compete for the
        // same 600 bytes.
        for (int i = 0; i < 60; i++) joiners[i].Send(new ToServer.JoinRoom($"Room {i}", null));

        var perSecond = new List<long>();
        for (int s = 0; s < 6; s++)
        {
            browser.RawReceived.Clear();
            f.Step(1);
            perSecond.Add(browser.RawReceived.Sum(m => (long)m.Length));
        }

        // The 64 bytes on top leave a small margin over the cap.
        Assert.All(perSecond, b => Assert.InRange(b, 0, 600 + 64));
        Assert.True(perSecond.Count(b => b > 0) >= 2, "the changes are spread over several seconds");
        // Each room holds its host and one joiner, so a count still at 1 would be a change that
        // got lost under the cap.
        Assert.All(browser.Rooms, r => Assert.Equal(2, r.PlayerCount));
        Assert.Equal(60, browser.Rooms.Count);
    }
}
