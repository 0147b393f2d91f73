/*
 * Feeds the server text that is not valid UTF-8 and checks that it goes no further. WithMarker
 * builds a message with Marker in the chosen text field, and Poisoned encodes it and overwrites
 * the marker's bytes. The theory sends the result through a fixture holding a sender, a room mate
 * and a lobby browser, while the last test calls ToServer.Decode directly with good and bad byte
 * sequences.
 */
using System.Text;
using Sandlot.Net.Protocol;
using Sandlot.Net.Server;

namespace Sandlot.Net.Tests.Server;

/// <summary>
/// Strings with invalid UTF-8 are refused where they enter: decoded leniently they would grow
/// threefold past the bounds every other client applies, and poison what it receives.
/// </summary>
public class InvalidTextTests
{
    /// <summary>
    /// Plain ASCII encodes to one byte per character, so the marker can be found by its bytes and
    /// overwritten in place without upsetting any length in the message.
    /// </summary>
    private const string Marker = "ZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZ";

    public static TheoryData<string> Messages => new() { "nickname", "room name", "property key", "property value", "method", "argument" };

    private static Message WithMarker(string where) => where switch
    {
        "nickname" => new ToServer.SetNickName(Marker),
        "room name" => new ToServer.CreateRoom(Marker, 4, true, true, [], [], null),
        "property key" => new ToServer.SetPlayerProperties(new PropertyTable { [Marker] = 1 }),
        "property value" => new ToServer.SetPlayerProperties(new PropertyTable { ["k"] = Marker }),
        "method" => new ToServer.RemoteCall(1, Marker, RpcTarget.Others, []),
        _ => new ToServer.RemoteCall(1, "Say", RpcTarget.Others, [Marker]),
    };

    /// <summary>The message with the marker's 64 bytes turned into 64 lone continuation bytes.</summary>
    private static byte[] Poisoned(Message m)
    {
        byte[] bytes = m.ToBytes();
        int at = bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(Marker));
        // IndexOf gives -1 when the marker is missing, and 0 would put it where the message type
        // byte belongs.
        Assert.True(at > 0);
        bytes.AsSpan(at, Marker.Length).Fill(0x80);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void InvalidUtf8_IsDroppedAtTheServer_AndNeverReachesAnotherClient(string where)
    {
        var f = new ServerFixture();
        var sender = f.CreateRoom("sender", "R");
        var other = f.Join("other", "R");
        var browser = f.Connect("browser");
        foreach (var c in f.Clients) c.Clear();

        // A room is created from the lobby; everything else is sent from inside the room.
        var to = where == "room name" ? browser : sender;
        to.SendRaw(Poisoned(WithMarker(where)));
        f.Step();

        Assert.Empty(other.Received);
        Assert.DoesNotContain(browser.Received, m => m is ToClient.RoomList or ToClient.RoomListDelta);
        // The sender gets no reply either: the drop shows only in the counter and the log.
        Assert.Empty(to.Received);
        Assert.Equal(1, f.Server.Dropped(DropReason.Malformed));
        Assert.Contains(f.Log, l => l.Contains("InvalidText", StringComparison.Ordinal));
        Assert.Equal(1, f.Server.RoomCount);
    }

    [Fact]
    public void Decoder_RefusesInvalidUtf8_AndTakesEveryValidString()
    {
        foreach (string text in new[] { "", "plain", "Ωμέγα Кирилл 漢字 🙂" })
        {
            Assert.Equal(DecodeError.None, ToServer.Decode(new ToServer.SetNickName(text).ToBytes(), out var m));
            Assert.Equal(text, ((ToServer.SetNickName)m!).NickName);
        }
        // In order: a lone continuation byte, a lead byte with nothing after it, an encoded
        // surrogate (U+D800), a value past U+10FFFF, and an overlong form of "/".
        foreach (byte[] bad in new byte[][] { [0x80], [0xC3], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0xC0, 0xAF] })
        {
            // The length byte is the text's byte count plus one, so the single byte 0x80 goes out
            // with a length of 2.
            byte[] msg = [(byte)MessageType.SetNickName, (byte)(bad.Length + 1), .. bad];
            Assert.Equal(DecodeError.InvalidText, ToServer.Decode(msg, out _));
        }
    }
}
