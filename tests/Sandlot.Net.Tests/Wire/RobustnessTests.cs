/*
 * Floods a live server with random datagrams from a bare socket and with malformed messages from a
 * client that has properly joined, while another client keeps sending calls. The well-behaved pair
 * must see all 40 calls in order and stay connected. The server's drop counters must show that the
 * bad input was noticed.
 */
using System.Net;
using System.Net.Sockets;
using Sandlot.Net.Protocol;
using Sandlot.Net.Server;
using Xunit.Abstractions;

namespace Sandlot.Net.Tests.Wire;

public class RobustnessTests(ITestOutputHelper output)
{
    [Fact]
    public void GarbageDatagramsAndMalformedMessages_AreDropped_WhileAWellFormedClientIsServed()
    {
        using var f = new LoopbackFixture();
        var a = f.CreateRoom("a");
        var b = f.JoinRoom("b");
        var evil = f.JoinRoom("evil");

        using var spray = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var server = new IPEndPoint(IPAddress.Loopback, f.Port);
        var random = new Random(2024);
        var sample = new ToServer.RemoteCall(1, "PostMassage", RpcTarget.All, ["x", 1, 2.5f]).ToBytes();
        int malformedSent = 0;
        for (int round = 0; round < 40; round++)
        {
            for (int i = 0; i < 100; i++)
            {
                var junk = new byte[random.Next(0, i % 10 == 0 ? 8000 : 1200)];
                random.NextBytes(junk);
                spray.SendTo(junk, server);
            }
            for (int i = 0; i < 25; i++)
            {
                // Takes turns between a truncated call, a type byte with random content, and a
                // valid call with one byte too many.
                byte[] bad = (i % 3) switch
                {
                    0 => sample[..random.Next(1, sample.Length)],
                    1 => [(byte)random.Next(1, 15), .. Enumerable.Range(0, random.Next(0, 40)).Select(_ => (byte)random.Next(256))],
                    _ => [.. sample, 0],
                };
                evil.SendRaw(bad, reliable: i % 2 == 0);
                malformedSent++;
            }
            if (round % 10 == 0) evil.SendRaw([(byte)MessageType.RemoteCall, .. new byte[20_000]], reliable: true);
            a.Send(new ToServer.RemoteCall(1, "PostMassage", RpcTarget.Others, [round]));
            f.Until(() => false, 0.01);
        }
        // Client a entered the room first and is sender 1. The filter matters because random bytes
        // from evil may happen to form a valid call.
        Assert.True(f.Until(() => b.All<ToClient.RemoteCallFrom>().Count(c => c.Sender == 1) == 40));
        Assert.Equal(Enumerable.Range(0, 40), b.All<ToClient.RemoteCallFrom>().Where(c => c.Sender == 1).Select(c => (int)c.Args[0]!));

        f.Until(() => false, 0.3);
        foreach (var reason in Enum.GetValues<DropReason>()) output.WriteLine($"{reason}: {f.Server.Dropped(reason)}");
        long counted = f.Server.Dropped(DropReason.Malformed) + f.Server.Dropped(DropReason.Oversized) + f.Server.Dropped(DropReason.RateLimited);
        // 1,000 bad messages are sent and at least 500 must be counted. The slack covers
        // unreliable sends that get lost and random content that decodes.
        Assert.True(counted >= malformedSent / 2, $"only {counted} of {malformedSent} malformed messages were counted");
        Assert.True(f.Server.Dropped(DropReason.Transport) > 0, "garbage datagrams and the oversized fragment sets were not counted");
        Assert.False(a.Disconnected || b.Disconnected);
        // Still three players, so evil was not removed for its messages.
        Assert.Equal(3, f.Server.PlayerCount);
    }
}
