/*
 * Checks the client's measured round trip against a simulated link of known delay, and that it
 * stays zero offline, where there is no server to ping.
 */
using Sandlot.Net.Testing;
using Sandlot.Net.Tests.Room;
using Sandlot.Net.Transport;

namespace Sandlot.Net.Tests.Client;

public class RoundTripTests
{
    [Theory]
    // one-way delay in seconds; the round trip adds up to one send interval (50 ms) of waiting in the queue
    [InlineData(0.0, 0.0, 0.06)]
    [InlineData(0.05, 0.099, 0.16)]
    [InlineData(0.2, 0.399, 0.46)]
    public void The_client_measures_its_round_trip_to_the_server_from_its_pings(double delay, double min, double max)
    {
        using var f = new RoomFixture(new RoomHarnessOptions { Conditions = new LinkConditions { Delay = delay } });
        var w = f.Add("a");
        var client = f.Client(w);
        client.Connect(RoomHarness.DefaultVersion);
        f.Until(() => client.InLobby, "a in the lobby");
        // Leaves time for several pings and two full round trips: a delay of 0.2 s adds 0.8 s. The
        // result should then lie between 0.4 s and 0.45 s, give or take the small margins in the
        // data.
        f.Step((float)(3 * NetworkClient.PingInterval + 4 * delay));
        Assert.InRange(client.RoundTripTime, min, max);
    }

    [Fact]
    public void Offline_there_is_no_round_trip()
    {
        var world = new Sandlot.Engine.World("offline", new Sandlot.Engine.WorldOptions { EchoLog = false });
        var client = new NetworkClient(world) { NickName = "solo" };
        client.StartOffline("1.0");
        world.Run(5f);
        Assert.Equal(0.0, client.RoundTripTime);
    }
}
