using System.Collections;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Social;
using Sandlot.Net;

namespace Sandlot.Game.Lobby;

/// <summary>
/// The local player's side of a match: creates the HUD and the character when the map starts,
/// re-creates the character on respawn, creates the room's shared objects on request (as master
/// client), and returns to the main menu when the connection is lost.
/// </summary>
public sealed partial class GameManager : Component, INetworkCallbacks
{
    /// <summary>The running world's game manager; set on creation.</summary>
    public static GameManager? Instance => World.CurrentOrNull?.GetSingleton<GameManager>();

    /// <summary>Candidate spawn points of the map; at least one.</summary>
    public Transform[] spawn_points = [];

    /// <summary>The local player's current character; others replace it when they re-create the character.</summary>
    public SceneObject? player;

    /// <summary>The map's own camera, shown until the first character exists.</summary>
    public SceneObject? scene_camera;

    /// <summary>The match's ad pacer: on leaving and, paced, on death.</summary>
    public Reklama? reklama;

    /// <summary>Spawn throttle: true while an accepted spawn request cools down.</summary>
    public bool spawn_process;

    /// <summary>The character template to create: the "Skin" setting, or "MyPlayer" when unset.</summary>
    public string CurrentSkinID
    {
        get
        {
            var skin = World.Settings.GetString(SettingsKeys.Skin, "");
            // An empty stored value would name no template; treat it as unset.
            return string.IsNullOrEmpty(skin) ? SettingsKeys.DefaultSkin : skin;
        }
    }

    protected override void OnCreate() => World.SetSingleton(this);

    protected override void OnDestroy()
    {
        if (World.GetSingleton<GameManager>() == this) World.SetSingleton<GameManager>(null);
    }

    protected override void OnStart()
    {
        StartRoutine(SpawnPlayer(0f));
        PlayerProperties.SetInt(Network.LocalPlayer, PropiertiesKeys.CurVehicleViewId, 0);
        Time.Scale = 1f;
    }

    /// <summary>Creates the HUD, then the character at a random spawn point, then retires the overview camera.</summary>
    public IEnumerator SpawnPlayer(float wait)
    {
        yield return Wait.Seconds(wait);
        World.Instantiate(SceneNames.PlayerCanvas);
        player = CreateCharacter();
        // Without a character there is no other view: keep the overview rather than a black screen.
        if (player != null) scene_camera?.SetActive(false);
    }

    public void Respawn(float wait) => StartRoutine(RespawnIE(wait));

    /// <summary>Replaces the character: destroyed for every client, created anew at a random spawn point.</summary>
    public IEnumerator RespawnIE(float wait)
    {
        yield return Wait.Seconds(wait);
        var client = Network.ClientOrNull;
        if (player != null && player.Exists) client?.Destroy(player);
        player = CreateCharacter();
    }

    void INetworkCallbacks.OnDisconnected(DisconnectCause cause)
    {
        MainMenu.TellDisconnect(World, cause);
        World.LoadScene(SceneNames.MainMenu);
    }

    // The room went with its server (the client is moving to another one's lobby): as good as a lost
    // connection for the match. Leaving on purpose loads the menu at once, before this could come.
    void INetworkCallbacks.OnLeftRoom()
    {
        if (!World.SceneLoadPending) World.LoadScene(SceneNames.MainMenu);
    }

    private SceneObject? CreateCharacter()
    {
        if (spawn_points.Length == 0)
        {
            World.Log.Write("GameManager: the map has no spawn points; no character created");
            return null;
        }
        var client = Network.ClientOrNull;
        if (client == null)
        {
            World.Log.Write("GameManager: no network client; no character created");
            return null;
        }
        var point = PickSpawnPoint();
        return client.Instantiate(SkinToSpawn(), point.Position, point.Rotation, 0);
    }

    // A settings file may name a skin this build lacks (hand-edited, or from another version): the
    // player would get no character at all and no way to ask for one, so the game's own stands in.
    private string SkinToSpawn()
    {
        var skin = CurrentSkinID;
        if (World.Content.HasTemplate(skin)) return skin;
        World.Log.Write($"GameManager: no character template \"{skin}\"; spawning \"{SettingsKeys.DefaultSkin}\"");
        return SettingsKeys.DefaultSkin;
    }
}
