using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Ui;
using Sandlot.Net;

namespace Sandlot.Game.Lobby;

/// <summary>One row of the room browser: what the lobby said about a room when the list was refreshed.</summary>
public sealed class ServerButton : Component
{
    /// <summary>The object template of a row.</summary>
    public const string TemplateName = "ServerButton";

    public UiText? room_name_text;
    public UiText? map_name_text;
    public UiText? players_text;

    /// <summary>Lock shown for rooms that need a password; hidden in the template.</summary>
    public SceneObject? password_icon;

    /// <summary>The join arrow, hidden while the room is full.</summary>
    public SceneObject? join_icon;

    /// <summary>The lobby's description of the room at the last refresh.</summary>
    public RoomInfo? room_info;

    public ServerList? server_list;

    public void SetupInfo(RoomInfo room, ServerList list)
    {
        room_info = room;
        server_list = list;
        if (room_name_text != null) UiTextFit.SetFitted(room_name_text, room.Name);
        if (map_name_text != null) UiTextFit.SetFitted(map_name_text, room.CustomProperties.GetValueOrDefault(PropiertiesKeys.MapKey) as string ?? "");
        if (players_text != null)
        {
            players_text.Text = $"{room.PlayerCount}/{room.MaxPlayers}";
            if (IsFull) players_text.Color = UiTheme.Danger;
        }
        join_icon?.SetActive(!IsFull);
        // The lobby never carries the password itself, only that the server will ask for one.
        if (room.HasPassword) password_icon?.SetActive(true);
    }

    public bool IsFull => room_info != null && room_info.PlayerCount >= room_info.MaxPlayers;

    public void JoinRoom()
    {
        if (room_info == null || IsFull) return;
        if (room_info.HasPassword)
        {
            server_list?.ActivePasswordPanel(room_info.Name);
            return;
        }
        World.GetSystem<NetworkClient>()?.JoinRoom(room_info.Name);
    }
}
