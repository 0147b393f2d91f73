using System.Text;
using Sandlot.Net.Protocol;
using Sandlot.Net.Server;

namespace Sandlot.Net.Tests.Server;

public class PasswordTests
{
    private const string Secret = "correct horse 42";

    [Fact]
    public void Password_NeverAppearsInAnyByteTheServerSends_NorInItsLog()
    {
        var f = new ServerFixture();
        var browser = f.Connect("browser");
        // The creator also (wrongly) puts the password into a lobby-listed property.
        var owner = f.CreateRoom("owner", "Locked", Secret, props: new PropertyTable { ["Map"] = "Sand", ["pass"] = Secret }, lobbyKeys: ["Map", "pass"]);
        var wrong = f.Connect("wrong");
        wrong.Send(new ToServer.JoinRoom("Locked", "correct horse 41"));
        f.Step();
        var right = f.Connect("right");
        right.Send(new ToServer.JoinRoom("Locked", Secret));
        f.Step();
        owner.Send(new ToServer.SetRoomProperties(new PropertyTable { ["hint"] = Secret }));
        owner.Send(new ToServer.RemoteCall(1, "PostMassage", RpcTarget.Others, ["hello"]));
        f.Step();

        Assert.True(right.Got<ToClient.Joined>());
        Assert.Equal(RoomError.WrongPassword, wrong.Last<ToClient.OperationFailed>().Error);
        var listed = browser.Last<ToClient.RoomList>().Rooms.Single();
        Assert.True(listed.HasPassword);
        Assert.Equal(["Map"], listed.CustomProperties.Keys);

        byte[] needle = Encoding.UTF8.GetBytes(Secret);
        foreach (var client in f.Clients)
            foreach (var bytes in client.RawReceived)
                Assert.True(bytes.AsSpan().IndexOf(needle) < 0, $"password bytes in a {(MessageType)bytes[0]} message");
        Assert.DoesNotContain(f.Log, line => line.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void WrongPasswords_AreBudgeted_SoGuessingAtThePacketRateFails()
    {
        var f = new ServerFixture(new ServerOptions { MaxWrongPasswords = 3, PasswordWindowSeconds = 10 });
        f.CreateRoom("owner", "Locked", Secret);
        var guesser = f.Connect("guesser");
        for (int i = 0; i < 3; i++) guesser.Send(new ToServer.JoinRoom("Locked", $"guess {i}"));
        guesser.Send(new ToServer.JoinRoom("Locked", Secret));
        f.Step();
        Assert.False(guesser.Got<ToClient.Joined>(), "the right password after the budget is spent must fail too");

        f.Step(10.5);
        guesser.Send(new ToServer.JoinRoom("Locked", Secret));
        f.Step();
        Assert.True(guesser.Got<ToClient.Joined>());
    }

    [Fact]
    public void JoinRequests_DoNotShowThePasswordWhenLogged()
    {
        Assert.DoesNotContain(Secret, new ToServer.JoinRoom("R", Secret).ToString());
        Assert.DoesNotContain(Secret, new ToServer.CreateRoom("R", 1, true, true, [], [], Secret).ToString());
    }
}
