using System.Text;
using Sandlot.Net.Protocol;
using Sandlot.Net.Server;

namespace Sandlot.Net.Tests.Room;

public class UniqueNickNameTests
{
    public static TheoryData<string[], string, string> Names => new()
    {
        { [], "Ann", "Ann" },
        { ["Ann"], "Ann", "Ann (2)" },
        { ["Ann", "Ann (2)"], "Ann", "Ann (3)" },
        // The lowest free number, and names differ by case like any other character.
        { ["Ann", "Ann (3)"], "Ann", "Ann (2)" },
        { ["ann"], "Ann", "Ann" },
        // A player who asks for a variant itself gets what it asked for if free, a variant of it if not.
        { ["Ann", "Ann (2)"], "Ann (2)", "Ann (2) (2)" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void TakenNames_GetTheLowestFreeNumber(string[] taken, string wanted, string expected) =>
        Assert.Equal(expected, UniqueNickName.For(wanted, taken));

    [Fact]
    public void AVariantOfALongName_IsCutBetweenCharacters_ToStayWithinTheNameBound()
    {
        string longName = string.Concat(Enumerable.Repeat("Ωμέγα", 6)) + "xy"; // 62 bytes
        string variant = UniqueNickName.For(longName, [longName]);
        Assert.EndsWith(" (2)", variant, StringComparison.Ordinal);
        Assert.InRange(Encoding.UTF8.GetByteCount(variant), Limits.MaxNameBytes - 1, Limits.MaxNameBytes);
        Assert.StartsWith(variant[..^4], longName, StringComparison.Ordinal);
    }

    [Fact]
    public void SecondPlayerWithAName_IsKnownEverywhereByItsVariant_AndItsClientSaysSo()
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("Sam", "Sam") is var w ? (w[0], w[1]) : default;

        Assert.Equal("Sam", f.Client(b).NickName);
        Assert.Equal("Sam (2)", f.Client(b).NickNameInRoom);
        Assert.Equal("Sam", f.Client(a).NickNameInRoom);
        foreach (var world in new[] { a, b })
            Assert.Equal(["Sam", "Sam (2)"], f.Client(world).PlayerList.Select(p => p.NickName));

        // Renaming to a name taken in the room comes back numbered to the renamer too.
        var c = f.Add("Kim");
        f.Harness.JoinRoom("R", null, a, b, c);
        f.Client(c).NickName = "Sam";
        f.Step();
        Assert.Equal("Sam (3)", f.Client(c).NickNameInRoom);
        Assert.Equal("Sam (3)", f.Client(a).PlayerList[2].NickName);

        // The number is the room's: after leaving, the asked-for name is used again where it is free.
        f.Client(a).LeaveRoom();
        f.Until(() => f.Client(a).InLobby, "a in the lobby");
        f.Client(b).LeaveRoom();
        f.Until(() => f.Client(b).InLobby, "b in the lobby");
        f.Client(b).JoinRoom("R");
        f.Until(() => f.Client(b).InRoom, "b back in the room");
        Assert.Equal("Sam", f.Client(b).NickNameInRoom);
    }
}
