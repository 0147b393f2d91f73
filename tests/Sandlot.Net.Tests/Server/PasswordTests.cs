/*
 * Checks how a room server treats room passwords, and how it limits guesses and connections, using
 * the fixture's in-memory network and virtual clock. Each server test builds its own fixture,
 * queues messages with Send and then calls Step, since the server only works while it is stepped.
 * Assertions read what the fake clients received and, in some tests, the server's log.
 * ServerOptions sets the limits low so that a handful of messages reaches them.
 */
using System.Text;
using Sandlot.Net.Protocol;
using Sandlot.Net.Server;

namespace Sandlot.Net.Tests.Server;

public class PasswordTests
{
    /// <summary>
    /// The first test searches raw frames for this text, so it has to be distinctive: a short or
    /// common value could turn up by chance and fail the test.
    /// </summary>
    private const string Secret = "correct horse 42";

    [Fact]
    public void Password_NeverAppearsInAnyByteTheServerSends_NorInItsLog()
    {
        var f = new ServerFixture();
        var browser = f.Connect("browser");
        // The creator also (wrongly) puts the password into a lobby-listed property.
        var owner = f.CreateRoom("owner", "Locked", Secret, props: new PropertyTable { ["Map"] = "Sand", ["pass"] = Secret }, lobbyKeys: ["Map", "pass"]);
        // The guess differs from the password in its last character only, and the refusal it
        // causes is among the frames searched below.
        var wrong = f.Connect("wrong");
        wrong.Send(new ToServer.JoinRoom("Locked", "correct horse 41"));
        f.Step();
        var right = f.Connect("right");
        right.Send(new ToServer.JoinRoom("Locked", Secret));
        f.Step();
        // Two more routes by which the text could reach others: a property set after creation, and
        // ordinary relayed traffic while the room is in use.
        owner.Send(new ToServer.SetRoomProperties(new PropertyTable { ["hint"] = Secret }));
        owner.Send(new ToServer.RemoteCall(1, "PostMassage", RpcTarget.Others, ["hello"]));
        f.Step();

        Assert.True(right.Got<ToClient.Joined>());
        Assert.Equal(RoomError.WrongPassword, wrong.Last<ToClient.OperationFailed>().Error);
        var listed = browser.Rooms.Single();
        Assert.True(listed.HasPassword);
        // The owner asked for both keys to be listed, but the one holding the password must be
        // held back while the other still shows.
        Assert.Equal(["Map"], listed.CustomProperties.Keys);

        byte[] needle = Encoding.UTF8.GetBytes(Secret);
        // Clients holds everyone who connected, so the search covers the owner, both joiners and
        // the browser outside the room. It runs over raw bytes, which also catches text in fields
        // no assertion reads.
        foreach (var client in f.Clients)
            foreach (var bytes in client.RawReceived)
                Assert.True(bytes.AsSpan().IndexOf(needle) < 0, $"password bytes in a {(MessageType)bytes[0]} message");
        Assert.DoesNotContain(f.Log, line => line.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void WrongPasswords_AreBudgeted_AndTheLockoutIsAnsweredWithTheSecondsToWait()
    {
        var f = new ServerFixture(new ServerOptions { MaxWrongPasswords = 3, PasswordWindowSeconds = 10 });
        f.CreateRoom("owner", "Locked", Secret);
        var guesser = f.Connect("guesser");
        // All three guesses are handled in one Step. The third spends the budget but is still
        // answered as a plain wrong password with 0 seconds to wait; only a later attempt meets
        // the lockout.
        for (int i = 0; i < 3; i++) guesser.Send(new ToServer.JoinRoom("Locked", $"guess {i}"));
        f.Step();
        Assert.All(guesser.All<ToClient.OperationFailed>(), m => Assert.Equal((RoomError.WrongPassword, 0), (m.Error, m.RetryAfterSeconds)));

        f.Step(3);
        guesser.Send(new ToServer.JoinRoom("Locked", Secret));
        f.Step();
        Assert.False(guesser.Got<ToClient.Joined>(), "the right password after the budget is spent must fail too");
        var locked = guesser.Last<ToClient.OperationFailed>();
        Assert.Equal(RoomError.TooManyAttempts, locked.Error);
        // About 3.05 s of the 10 s window have passed since the guesses, leaving roughly 6.95 s,
        // so either way of rounding to whole seconds is accepted.
        Assert.InRange(locked.RetryAfterSeconds, 6, 7);
        Assert.Equal($"too many attempts, wait {locked.RetryAfterSeconds} s", locked.Text);
        Assert.Single(f.Log, l => l.Contains("spent a budget", StringComparison.Ordinal));

        // Waiting exactly as long as the server said must be enough, so a wait rounded down too
        // far would fail here.
        f.Step(locked.RetryAfterSeconds);
        guesser.Send(new ToServer.JoinRoom("Locked", Secret));
        f.Step();
        Assert.True(guesser.Got<ToClient.Joined>());
    }

    public static TheoryData<string, bool> GuessersAfterOneAddressSpentItsBudget => new()
    {
        // A new connection from the same address buys no new guesses; another address still may try.
        { "same address, new connection", true },
        { "other address", false },
    };

    [Theory]
    [MemberData(nameof(GuessersAfterOneAddressSpentItsBudget))]
    public void WrongPasswords_AreBudgetedPerSourceAddress_NotPerConnection(string who, bool locked)
    {
        var f = new ServerFixture(new ServerOptions { MaxWrongPasswords = 2 });
        f.CreateRoom("owner", "Locked", Secret);
        var first = f.Connect("first", address: "192.0.2.7");
        first.Send(new ToServer.JoinRoom("Locked", "a"));
        first.Send(new ToServer.JoinRoom("Locked", "b"));
        f.Step();
        // The Step after this lets the server see the connection close before the next one opens,
        // so the count must outlive the connection that ran it up.
        first.Transport.Disconnect();
        f.Step();

        var next = f.Connect(who, address: locked ? "192.0.2.7" : "192.0.2.8");
        next.Send(new ToServer.JoinRoom("Locked", Secret));
        f.Step();
        Assert.Equal(!locked, next.Got<ToClient.Joined>());
        if (locked) Assert.Equal(RoomError.TooManyAttempts, next.Last<ToClient.OperationFailed>().Error);
    }

    [Fact]
    public void WrongPasswords_FromManyAddresses_LockTheRoomForEveryone_AndOtherRoomsStayOpen()
    {
        // Each guesser gets its own address and guesses once, so no address comes near its limit
        // of 5. Only the room's total reaches 4, which isolates the per-room limit.
        var f = new ServerFixture(new ServerOptions { MaxWrongPasswords = 5, MaxWrongPasswordsPerRoom = 4 });
        f.CreateRoom("owner", "Locked", Secret);
        f.CreateRoom("other", "Other", Secret);
        for (int i = 0; i < 4; i++) f.Connect($"g{i}").Send(new ToServer.JoinRoom("Locked", "nope"));
        f.Step();

        var honest = f.Connect("honest");
        honest.Send(new ToServer.JoinRoom("Locked", Secret));
        f.Step();
        Assert.Equal(RoomError.TooManyAttempts, honest.Last<ToClient.OperationFailed>().Error);
        honest.Send(new ToServer.JoinRoom("Other", Secret));
        f.Step();
        Assert.True(honest.Got<ToClient.Joined>(j => j.RoomName == "Other"));
    }

    [Fact]
    public void Connections_PerSourceAddress_AreCapped_AndAClosedOneFreesItsPlace()
    {
        var f = new ServerFixture(new ServerOptions { MaxConnectionsPerAddress = 2 });
        var a = f.Connect("a", address: "192.0.2.9");
        f.Connect("b", address: "192.0.2.9");
        var c = f.Connect("c", address: "192.0.2.9");
        Assert.True(c.Disconnected);
        Assert.Equal(RefuseReason.TooManyFromAddress, c.Last<ToClient.Refused>().Reason);
        // With the refusal of c this makes six refused connections, yet the log may hold just one
        // line about them, so a flood cannot fill it.
        for (int i = 0; i < 5; i++) Assert.True(f.Connect($"flood{i}", address: "192.0.2.9").Disconnected);
        Assert.Single(f.Log, l => l.Contains("connections from one address", StringComparison.Ordinal));
        Assert.True(f.Connect("elsewhere", address: "192.0.2.10").Got<ToClient.Welcome>());

        // Only b still holds a place after this, so d fits under the cap of 2. It would not if
        // refused connections went on being counted.
        a.Transport.Disconnect();
        f.Step();
        Assert.True(f.Connect("d", address: "192.0.2.9").Got<ToClient.Welcome>());
    }

    [Fact]
    public void JoinRequests_DoNotShowThePasswordWhenLogged()
    {
        Assert.DoesNotContain(Secret, new ToServer.JoinRoom("R", Secret).ToString());
        Assert.DoesNotContain(Secret, new ToServer.CreateRoom("R", 1, true, true, [], [], Secret).ToString());
    }
}
