/*
 * Drives a real client into each way a create or join can be refused and checks the error that its
 * MomentRecorder receives. The first test sets up one common scene and lets a case name pick the
 * request; the second walks through a password lockout, from wrong guesses to the wait and a
 * successful join. Answers arrive only as the harness steps, so each request is followed by a
 * wait.
 */
using Sandlot.Engine;
using Sandlot.Net.Server;
using Sandlot.Net.Testing;

namespace Sandlot.Net.Tests.Room;

/// <summary>Every refused create or join reaches the client's moment as its own result, so the game can say which.</summary>
public class RoomFailureTests
{
    private const string Secret = "pw";

    /// <summary>
    /// The text is the key of the switch in the test. A name with no matching case there would send
    /// no request, and the wait for an answer would time out.
    /// </summary>
    public static TheoryData<string, RoomError> Cases => new()
    {
        { "create a taken name", RoomError.NameTaken },
        { "create past the room limit", RoomError.TooManyRooms },
        { "create with properties over the bound", RoomError.ServerLimit },
        { "join a full room", RoomError.Full },
        { "join a room that is gone", RoomError.NotFound },
        { "join with a wrong password", RoomError.WrongPassword },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RefusedRequest_ReachesTheClient_AsItsOwnResult(string request, RoomError expected)
    {
        // Two rooms are allowed, and both R and Gone exist at first. Once Gone closes, one slot is
        // free, which most cases rely on so that the room limit does not interfere.
        using var f = new RoomFixture(new RoomHarnessOptions { Server = new ServerOptions { MaxRooms = 2, MaxRoomPropertyBytes = 64 } });
        var host = f.Add("host");
        f.Harness.JoinRoom("R", new RoomOptions { MaxPlayers = 2, Password = Secret }, host);
        var gone = f.Add("gone");
        f.Harness.JoinRoom("Gone", null, gone);
        var me = f.Add("me");
        f.Client(me).Connect(RoomHarness.DefaultVersion);
        f.Until(() => f.Client(me).InLobby, "the lobby");
        f.Client(gone).LeaveRoom();
        // Waiting for the list to shrink to R makes sure that Gone has really closed before the
        // request goes out.
        f.Until(() => f.Client(me).RoomList.Count == 1, "the room list without Gone");

        var client = f.Client(me);
        switch (request)
        {
            case "create a taken name": client.CreateRoom("R", new RoomOptions()); break;
            case "create past the room limit":
                // Takes the free slot, so that Third would be room number three of two.
                f.Client(gone).CreateRoom("Second", new RoomOptions());
                f.Until(() => f.Client(gone).InRoom, "a second room");
                client.CreateRoom("Third", new RoomOptions());
                break;
            case "create with properties over the bound":
                // The value alone is 100 characters, well over the 64 bytes allowed.
                client.CreateRoom("Big", new RoomOptions { CustomRoomProperties = new PropertyTable { ["Map"] = new string('m', 100) } });
                break;
            case "join a full room":
                // The host and the second player fill both places, so the correct password leaves
                // fullness as the only ground for refusal.
                f.Harness.JoinRoom("R", new RoomOptions { Password = Secret }, host, f.Add("second"));
                client.JoinRoom("R", Secret);
                break;
            case "join a room that is gone": client.JoinRoom("Gone"); break;
            case "join with a wrong password": client.JoinRoom("R", "wrong"); break;
        }
        f.Until(() => f.Moments(me).Failures.Count > 0, "the answer");

        var failure = f.Moments(me).Failures.Single();
        // The retry time is 0 for these refusals; only the lockout carries a wait.
        Assert.Equal((expected, 0), (failure.Error, failure.RetryAfterSeconds));
        Assert.True(client.InLobby);
    }

    [Fact]
    public void LockedOutJoin_CarriesTheSecondsToWait_ToTheClient()
    {
        using var f = new RoomFixture(new RoomHarnessOptions { Server = new ServerOptions { MaxWrongPasswords = 5, PasswordWindowSeconds = 10 } });
        var host = f.Add("host");
        f.Harness.JoinRoom("R", new RoomOptions { Password = Secret }, host);
        var me = f.Add("me");
        f.Client(me).Connect(RoomHarness.DefaultVersion);
        f.Until(() => f.Client(me).InLobby, "the lobby");
        // This list is read again after each request, so it has to be the recorder's live list and
        // not a snapshot.
        var failures = f.Moments(me).Failures;
        for (int i = 0; i < 5; i++)
        {
            f.Client(me).JoinRoom("R", $"guess {i}");
            // Each guess is answered before the next is sent, so the count runs 1 to 5 and all
            // five are plain wrong-password results.
            f.Until(() => failures.Count == i + 1, "a wrong-password answer");
        }

        // The password is right this time, so the refusal can only come from the attempts before
        // it.
        f.Client(me).JoinRoom("R", Secret);
        f.Until(() => failures.Count == 6, "the lockout answer");
        Assert.Equal(RoomError.TooManyAttempts, failures[^1].Error);
        Assert.InRange(failures[^1].RetryAfterSeconds, 1, 10);
        Assert.All(failures.Take(5), x => Assert.Equal(RoomError.WrongPassword, x.Error));

        // Waits exactly what the server asked for plus a tenth of a second; a reported wait that
        // was too short would make the join below fail.
        f.Step(failures[^1].RetryAfterSeconds + 0.1f);
        f.Client(me).JoinRoom("R", Secret);
        f.Until(() => f.Client(me).InRoom, "the room once the wait is over");
    }
}
