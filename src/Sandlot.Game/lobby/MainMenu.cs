using System.Collections;
using System.Globalization;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Hud;
using Sandlot.Net;

namespace Sandlot.Game.Lobby;

/// <summary>
/// The first screen: nickname, connection, and the switch to the room browser once the client
/// sits in the lobby. A fresh instance comes with every load of the menu scene, so
/// <see cref="connecting"/> is false again after each match.
/// </summary>
public sealed class MainMenu : Component, INetworkCallbacks, IClosesOnEscape
{
    /// <summary>Nickname field.</summary>
    public UiInputField? input_field;

    /// <summary>First panel: nickname, connect and exit controls.</summary>
    public SceneObject? main_menu;

    /// <summary>Second panel: room browser and room creation.</summary>
    public SceneObject? multiplayer_menu;

    public ServerList? server_list;

    /// <summary>Set when this menu instance started a connection.</summary>
    public bool connecting;

    // The pending refresh of the panel being opened: one at a time, and none once the panel is left.
    private Routine? listRefresh;

    private NetworkClient? Client => World.GetSystem<NetworkClient>();

    protected override void OnCreate() => InitNickname();

    private void InitNickname()
    {
        var settings = World.Settings;
        if (settings.HasKey(SettingsKeys.Nickname))
        {
            input_field?.SetTextWithoutNotify(StoredNickname(settings));
            return;
        }
        var name = "Player" + World.Random.Next(0, 10000);
        settings.SetString(SettingsKeys.Nickname, name);
        settings.Flush();
        input_field?.SetTextWithoutNotify(name);
    }

    // A hand-edited file may hold the name as a number, which reads as no text at all: it is kept
    // as its digits, and stored back as text so every later reader sees the same name.
    private static string StoredNickname(SettingsStore settings)
    {
        var notText = new string('\0', 1);
        var text = settings.GetString(SettingsKeys.Nickname, notText);
        if (!ReferenceEquals(text, notText)) return text;
        float number = settings.GetFloat(SettingsKeys.Nickname);
        int whole = settings.GetInt(SettingsKeys.Nickname);
        text = whole == number ? whole.ToString(CultureInfo.InvariantCulture) : number.ToString(CultureInfo.InvariantCulture);
        settings.SetString(SettingsKeys.Nickname, text);
        return text;
    }

    /// <summary>
    /// Bound to the nickname field's edits: stored at once (the world writes the file once the typing
    /// rests), published only on the next fresh connection.
    /// </summary>
    public void SetName(string text) => World.Settings.SetString(SettingsKeys.Nickname, text ?? "");

    public void Connect()
    {
        var client = Client;
        if (client == null)
        {
            World.Log.Write("Connect: this world has no network client");
            return;
        }
        // Back from a map played alone, the client sits in the lobby of its local stand-in, which
        // lists nobody and makes rooms nobody else can see: the server is reached afresh instead.
        if (client.OfflineMode) client.Disconnect();
        // Still in or leaving the match's room: on a dead link the leave is never confirmed and the
        // click would be refused until the link times out, so that connection is dropped for a fresh one.
        if (client.State is ClientState.InRoom or ClientState.LeavingRoom) client.Disconnect();
        if (client.InLobby)
        {
            ShowMultiplayer();
            return;
        }
        client.FullLog = true;
        client.Connect(GameInfo.Version);
        connecting = true;
    }

    void INetworkCallbacks.OnJoinedLobby()
    {
        if (!connecting) return;
        ShowMultiplayer();
        if (Client is { } client) client.NickName = World.Settings.GetString(SettingsKeys.Nickname);
    }

    // Every control of the browser acts through the lobby: left up after the connection is gone, it
    // would look alive and do nothing. The main panel's Connect starts a fresh connection.
    void INetworkCallbacks.OnDisconnected(DisconnectCause cause)
    {
        TellDisconnect(World, cause);
        server_list?.ClosePasswordPanel();
        BackToMainMenu();
    }

    // A match's server died and the client found another by itself: the match scene has already
    // brought the menu back (the room was left); say why, and the next Connect opens the browser.
    void INetworkCallbacks.OnMovedToServer(string address) => Toast.Show(World, FailureWords.Moved);

    /// <summary>Says on screen why the link went, unless the player ended it; the client has logged the cause.</summary>
    internal static void TellDisconnect(World world, DisconnectCause cause)
    {
        if (FailureWords.ForDisconnect(cause) is { } words) Toast.Show(world, words);
    }

    public IEnumerator ShowServerList()
    {
        yield return Wait.Seconds(0.2f);
        server_list?.UpdateServerList();
    }

    public void ExitGame() => World.Quit();

    /// <summary>Bound to the browser's back control: the main panel again; Connect returns at once while in the lobby.</summary>
    public void BackToMainMenu()
    {
        StopRoutine(listRefresh);
        multiplayer_menu?.SetActive(false);
        main_menu?.SetActive(true);
    }

    // Escape on the browser is its Back control; only at the main panel does it quit.
    bool IClosesOnEscape.CloseOnEscape()
    {
        if (multiplayer_menu is not { ActiveSelf: true }) return false;
        BackToMainMenu();
        return true;
    }

    private void ShowMultiplayer()
    {
        main_menu?.SetActive(false);
        multiplayer_menu?.SetActive(true);
        StopRoutine(listRefresh);
        listRefresh = StartRoutine(ShowServerList());
    }
}
