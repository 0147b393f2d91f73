using System.Globalization;
using Sandlot.Net;

namespace Sandlot.Game.Lobby;

/// <summary>What the player reads when the room service refuses something or the link goes.</summary>
public static class FailureWords
{
    public static string ForRoom(RoomFailure failure) => failure.Error switch
    {
        RoomError.WrongPassword => "Wrong password. Try again.",
        RoomError.TooManyAttempts => string.Format(CultureInfo.InvariantCulture, "Too many attempts, wait {0} s.", Math.Max(1, failure.RetryAfterSeconds)),
        RoomError.NameTaken => "A room with that name already exists. Pick another name.",
        RoomError.Full => "That room is full.",
        RoomError.NotFound => "That room is gone. Refresh the list.",
        RoomError.Closed => "That room is closed to new players.",
        RoomError.TooManyRooms => "The server holds all the rooms it can. Join one, or try later.",
        RoomError.ServerLimit => "The server refused that room: it is over the server's limits.",
        RoomError.NotInLobby => "Not in the lobby yet. Try again in a moment.",
        RoomError.Unreachable => "The server of that room cannot be reached. Refresh the list, or try again.",
        _ => "The server refused that. Try again.",
    };

    /// <summary>The server the player was on went down and the client moved to another server's lobby.</summary>
    public const string Moved = "Your server went down. You are in the lobby of another.";

    /// <summary>The words for a lost link; null when the player ended it.</summary>
    public static string? ForDisconnect(DisconnectCause cause) => cause switch
    {
        DisconnectCause.None or DisconnectCause.ClientRequest => null,
        DisconnectCause.ServerShutdown => "The host quit: the server has closed.",
        DisconnectCause.ServerUnreachable => "Cannot reach the server. Check the address, or try again.",
        DisconnectCause.VersionMismatch => "The server runs another version of the game.",
        DisconnectCause.Kicked => "The server closed your connection.",
        _ => "Connection lost.",
    };
}
