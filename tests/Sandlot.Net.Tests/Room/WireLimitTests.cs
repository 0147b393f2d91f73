/*
 * Checks that the client itself stops requests that break the wire limits. Each row of Refusals
 * names a case in the switch and the start of the log line it must produce; the test makes that
 * one request in a live room, then looks at the log, the target object and the server's drop
 * counter. A nickname that is too long is cut instead of refused.
 */
using System.Numerics;
using Sandlot.Net.Server;
using Sandlot.Net.Tests.Client;

namespace Sandlot.Net.Tests.Room;

/// <summary>Requests the server could not decode are refused on the client with a reason, never sent to be lost.</summary>
public class WireLimitTests
{
    /// <summary>
    /// The first value must match a case label exactly: an unmatched one makes no request, and the
    /// log check then fails.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "room name", "CreateRoom refused: the room name is longer than 64 bytes" },
        { "password", "JoinRoom refused: the password is longer than 128 bytes" },
        { "property key", "SetCustomProperties refused: property key" },
        { "property string", "SetCustomProperties refused: property \"bio\": a string value is longer than 4096 bytes" },
        { "call arguments", "RPC \"Ping\" dropped: more than 32 arguments" },
        { "call string", "RPC \"Hit\" dropped: a string value is longer than 4096 bytes" },
        { "template", "Instantiate refused: the template name is longer than 128 bytes" },
        { "position", "Instantiate refused: a vector is not finite" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void OversizedOrBrokenRequests_AreRefusedWithAReason(string what, string logStart)
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        var ca = f.Client(a);
        var thing = RoomFixture.View(ca.Instantiate(TestContent.Thing, Vector3.Zero, Quaternion.Identity)!);
        // 5000 one-byte characters exceed both the 4096-byte string limit and the 128-byte
        // password limit.
        string longText = new('x', 5000);

        switch (what)
        {
            // The room is left first so that the name, one byte over the limit, is what gets
            // refused.
            case "room name": ca.LeaveRoom(); f.Until(() => ca.InLobby, "lobby"); Assert.False(ca.CreateRoom(new string('r', 65), new RoomOptions())); break;
            case "password": ca.LeaveRoom(); f.Until(() => ca.InLobby, "lobby"); Assert.False(ca.JoinRoom("R", longText)); break;
            case "property key": Assert.False(ca.LocalPlayer!.SetCustomProperties(new PropertyTable { [new string('k', 65)] = 1 })); break;
            case "property string": Assert.False(ca.LocalPlayer!.SetCustomProperties(new PropertyTable { ["bio"] = longText })); break;
            case "call arguments": thing.RPC("Ping", RpcTarget.All, [.. Enumerable.Repeat<object?>(1, 33)]); break;
            case "call string": thing.RPC("Hit", RpcTarget.All, 1, longText); break;
            case "template": Assert.Null(ca.Instantiate(new string('t', 129), Vector3.Zero, Quaternion.Identity)); break;
            case "position": Assert.Null(ca.Instantiate(TestContent.Thing, new Vector3(float.NaN, 0, 0), Quaternion.Identity)); break;
        }
        f.Step();

        Assert.Contains(a.Log.Lines, l => l.StartsWith(logStart, StringComparison.Ordinal));
        // The cases that leave the room may have removed the object, so its calls are checked only
        // while it exists.
        if (thing.Exists) Assert.Empty(thing.GetComponent<CallTarget>()!.Calls);
        // Zero drops shows the refusal happened before sending, since the server counts messages
        // it cannot decode.
        Assert.Equal(0, f.Harness.Server.TotalDropped);
    }

    [Fact]
    public void ALongNickName_IsCutToTheLimitBetweenCharacters()
    {
        using var f = new RoomFixture();
        var a = f.InRoom("a", "b")[0];

        // Each é takes two bytes, so the 64-byte limit leaves 32 of the 40.
        f.Client(a).NickName = new string('é', 40); // 80 bytes of UTF-8
        f.Step();

        Assert.Equal(new string('é', 32), f.Client(a).NickName);
        Assert.Equal(new string('é', 32), f.Client(f.Harness.Worlds[1]).PlayerList[0].NickName);
    }
}
