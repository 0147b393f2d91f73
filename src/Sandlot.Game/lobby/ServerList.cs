using System.Globalization;
using System.Numerics;
using System.Text;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Hud;
using Sandlot.Game.Social;
using Sandlot.Net;
using Sandlot.Net.Protocol;

namespace Sandlot.Game.Lobby;

/// <summary>
/// The room browser on the multiplayer panel: lists the lobby's rooms as rows, joins them (asking
/// for the password of a locked room, which the server checks), creates rooms from the form, and
/// loads the room's map once the client is in.
/// </summary>
public sealed class ServerList : Component, INetworkCallbacks, IClosesOnEscape
{
    /// <summary>Container of the room rows; lays its children out as a list.</summary>
    public Transform? button_parent;

    /// <summary>Name of the object template of one room row (carries a <see cref="ServerButton"/>).</summary>
    public string server_button = ServerButton.TemplateName;

    public ServerCreateSetup server_create_setup = new();

    /// <summary>Asks for the password of a locked room.</summary>
    public SceneObject? password_panel;
    public UiInputField? check_password_input_field;

    /// <summary>Name of the room the password panel is asking for.</summary>
    public string? current_server_name;

    /// <summary>The row objects created by the last refresh.</summary>
    public List<SceneObject> buttons_list = [];

    /// <summary>Map scene name for the next created room.</summary>
    public string map = SceneNames.Sand;

    /// <summary>Player limit for the next created room.</summary>
    public int max_players = 10;

    /// <summary>Mode number for the next created room; nothing reads it back.</summary>
    public int gamemode;

    /// <summary>Shown instead of rows when the last refresh found no rooms (outside the row container).</summary>
    public SceneObject? empty_state;

    /// <summary>Shows which room the password panel is for.</summary>
    public UiText? password_room_text;

    private static readonly string[] mapsByIndex = [SceneNames.Sand, SceneNames.Green, SceneNames.Mars];
    private static readonly int[] limitsByIndex = [2, 4, 8, 12];

    private NetworkClient? Client => World.GetSystem<NetworkClient>();

    public void UpdateServerList()
    {
        World.Log.Write("UpdateServerList");
        var rooms = Client?.RoomList ?? [];
        foreach (var row in buttons_list)
        {
            if (row.Exists) World.Destroy(row);
        }
        buttons_list.Clear();
        foreach (var room in rooms)
        {
            var row = World.Instantiate(server_button, Vector3.Zero, Quaternion.Identity, button_parent);
            if (row == null) continue;
            buttons_list.Add(row);
            row.Transform.LocalScale = Vector3.One;
            row.Transform.LocalPosition = Vector3.Zero;
            row.GetComponent<ServerButton>()?.SetupInfo(room, this);
        }
        empty_state?.SetActive(buttons_list.Count == 0);
    }

    public void CreateServer()
    {
        var client = Client;
        if (client == null) return;
        // The field counts characters, the service bytes: a long name in a wide script would be
        // refused with nothing to show for it, so it is cut to what the service carries.
        var name = FitBytes(server_create_setup.server_name_input_field?.Text ?? "", Limits.MaxNameBytes);
        // The service refuses a name of spaces alone, so one is numbered like an empty one.
        if (string.IsNullOrWhiteSpace(name)) name = "Room " + World.Random.Next(1, 10000);
        var password = server_create_setup.password_input_field?.Text ?? "";
        client.CreateRoom(name, RoomRecord(map, gamemode, max_players, password));
    }

    /// <summary>The room record every created room carries: visible, open, "Map" listed in the lobby.</summary>
    public static RoomOptions RoomRecord(string map, int gamemode, int maxPlayers, string? password) => new()
    {
        MaxPlayers = (byte)Math.Clamp(maxPlayers, 0, byte.MaxValue),
        IsVisible = true,
        IsOpen = true,
        CustomRoomProperties = new PropertyTable
        {
            [PropiertiesKeys.MapKey] = map,
            [PropiertiesKeys.GameMode] = gamemode,
        },
        // The password is a join credential for the server alone: never a listed property.
        CustomRoomPropertiesForLobby = [PropiertiesKeys.MapKey],
        Password = string.IsNullOrEmpty(password) ? null : password,
    };

    private static string FitBytes(string text, int maxBytes)
    {
        if (Encoding.UTF8.GetByteCount(text) <= maxBytes) return text;
        var fitted = new StringBuilder();
        int bytes = 0;
        var characters = StringInfo.GetTextElementEnumerator(text);
        while (characters.MoveNext())
        {
            var character = characters.GetTextElement();
            bytes += Encoding.UTF8.GetByteCount(character);
            if (bytes > maxBytes) break;
            fitted.Append(character);
        }
        return fitted.ToString();
    }

    /// <summary>Joins a room by name; a listed locked room asks for its password first.</summary>
    public void ConnectRoom(string roomName)
    {
        foreach (var row in buttons_list)
        {
            var button = row.Exists ? row.GetComponent<ServerButton>() : null;
            if (button?.room_info is { HasPassword: true } info && info.Name == roomName)
            {
                button.JoinRoom();
                return;
            }
        }
        Client?.JoinRoom(roomName);
    }

    /// <summary>0, 1, 2 select "Sand", "Green", "Mars"; any other number changes nothing.</summary>
    public void SetMap(int index)
    {
        if (index >= 0 && index < mapsByIndex.Length) map = mapsByIndex[index];
    }

    /// <summary>A map chosen by its scene name ("Construct"), taken as it is.</summary>
    public void SetMap(string mapName) => map = mapName;

    public void SetMode(int mode) => gamemode = mode;

    /// <summary>0, 1, 2, 3 select 2, 4, 8, 12 players; any other index changes nothing.</summary>
    public void SetMaxPlayers(int index)
    {
        if (index >= 0 && index < limitsByIndex.Length) max_players = limitsByIndex[index];
    }

    public void ActivePasswordPanel(string roomName)
    {
        current_server_name = roomName;
        check_password_input_field?.SetTextWithoutNotify("");
        if (password_room_text != null) UiTextFit.SetFitted(password_room_text, roomName);
        password_panel?.SetActive(true);
    }

    /// <summary>Sends the typed password with the join request; the panel stays open until the room is entered.</summary>
    public void CheckPassword()
    {
        if (current_server_name == null) return;
        Client?.JoinRoom(current_server_name, check_password_input_field?.Text ?? "");
    }

    public void ClosePasswordPanel() => password_panel?.SetActive(false);

    bool IClosesOnEscape.CloseOnEscape()
    {
        if (password_panel is not { ActiveSelf: true }) return false;
        ClosePasswordPanel();
        return true;
    }

    int IClosesOnEscape.EscapeLayer => 50;

    // The browser stays as it was (the password panel open, the form filled) and says why.
    void INetworkCallbacks.OnJoinRoomFailed(RoomFailure failure) => Refused("join", failure);

    void INetworkCallbacks.OnCreateRoomFailed(RoomFailure failure) => Refused("create", failure);

    private void Refused(string what, RoomFailure failure)
    {
        World.Log.Write($"room {what} refused: {failure.Error} ({LogText.Printable(failure.Message)})");
        Toast.Show(World, FailureWords.ForRoom(failure));
    }

    void INetworkCallbacks.OnJoinedRoom()
    {
        var client = Client;
        var mapName = client?.CurrentRoom?.CustomProperties.GetValueOrDefault(PropiertiesKeys.MapKey) as string;
        if (client == null || !IsMap(World, mapName))
        {
            // A room made by something else may name a map this build lacks, or a scene that is no
            // map (the menu itself): going back to the lobby beats sitting in a room with the menu
            // still shown. No ad either: the player entered nothing, and a card would only stand
            // between him and the browser.
            World.Log.Write($"room \"{LogText.Printable(client?.CurrentRoom?.Name)}\" names no known map (\"{LogText.Printable(mapName)}\"); leaving it");
            client?.LeaveRoom();
            return;
        }
        GetComponent<Reklama>()?.ShowInterstitial();
        client.LoadLevel(mapName);
    }

    /// <summary>A room's "Map" names a match scene this build has.</summary>
    internal static bool IsMap(World world, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? mapName) =>
        !string.IsNullOrEmpty(mapName) && SceneNames.MatchScenes.Contains(mapName) && world.Content.HasScene(mapName);
}
