using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Hud;
using Sandlot.Game.Lobby;
using Sandlot.Game.Social;
using Sandlot.Net;

namespace Sandlot.Game.Combat;

/// <summary>
/// The match's scoreboard: credits kills, announces them in the chat, starts the local score afresh
/// with every match, and builds the table that "Score" opens. "KillMessage" travels through its own
/// network view.
/// </summary>
public sealed class ScoreManager : Component
{
    public const string RowTemplate = "ScoreRow";

    /// <summary>Player property: the player's own round-trip time to the server, in milliseconds (int).</summary>
    public const string RoundTripKey = "Ping";

    /// <summary>Seconds between two publications of the local round-trip time.</summary>
    public const float RoundTripPublishEvery = 2f;

    public static ScoreManager? Instance => World.CurrentOrNull?.GetSingleton<ScoreManager>();

    public string row_template = RowTemplate;

    /// <summary>The rows now on display.</summary>
    public List<SceneObject> players_button_list = [];

    private double nextRoundTripAt;

    protected override void OnCreate() => World.SetSingleton(this);

    protected override void OnDestroy()
    {
        if (World.GetSingleton<ScoreManager>() == this) World.SetSingleton<ScoreManager>(null);
    }

    protected override void OnStart()
    {
        var local = Network.LocalPlayer;
        if (local == null) return;
        PlayerProperties.SetKills(local, 0);
        PlayerProperties.SetDeaths(local, 0);
    }

    protected override void OnFrame()
    {
        PublishRoundTrip();
        if (!Input.GetButtonDown("Score")) return;
        var panel = GuiManager.Instance?.players_list;
        if (panel == null) return;
        panel.SetActive(!panel.ActiveSelf);
        if (panel.ActiveSelf) GetScorePlayers();
    }

    /// <summary>Rebuilds the table from the room's players: kills first, then fewest deaths, then the room's order.</summary>
    public void GetScorePlayers()
    {
        var client = Network.ClientOrNull;
        var players = ScoreOrder.Sort(client?.PlayerList ?? []);
        foreach (var row in players_button_list)
        {
            if (row.Exists) World.Destroy(row);
        }
        players_button_list.Clear();
        var root = GuiManager.Instance?.players_list_root;
        foreach (var player in players)
        {
            var row = World.Instantiate(row_template, Vector3.Zero, Quaternion.Identity, root);
            if (row == null) continue;
            players_button_list.Add(row);
            row.Transform.LocalScale = Vector3.One;
            var texts = row.GetComponent<ScoreRow>()?.Texts() ?? row.GetComponentsInChildren<UiText>();
            string[] cells =
            [
                player.NickName,
                PlayerProperties.GetKills(player).ToString(System.Globalization.CultureInfo.InvariantCulture),
                PlayerProperties.GetDeaths(player).ToString(System.Globalization.CultureInfo.InvariantCulture),
                RoundTripText(player),
            ];
            for (int i = 0; i < cells.Length && i < texts.Count; i++)
            {
                texts[i].Text = cells[i];
                // A name is shown as chosen, never read as colour tags.
                texts[i].RichText = false;
            }
            row.GetComponent<ScoreRow>()?.SetLocal(player.IsLocal);
        }
    }

    /// <summary>The victim's client announces its death; every client credits and posts it.</summary>
    [RemoteCall]
    public void KillMessage(string killer, string killed, MessageInfo info)
    {
        if (!KillMessageRule.FromVictim(killed, info))
        {
            World.Log.Write($"KillMessage: sent by player {info.Sender?.ActorNumber ?? 0}, not by the victim it names; dropped");
            return;
        }
        KillMessage(killer ?? "", killed);
    }

    public void KillMessage(string killer, string killed)
    {
        var local = Network.LocalPlayer;
        if (local != null && killer == local.NickName && killed != killer) PlayerProperties.AddKills(local, 1);
        ChatManager.Instance?.PostKillMessage(killer, killed);
    }

    private static string RoundTripText(Player player) =>
        player.CustomProperties.TryGetValue(RoundTripKey, out var v) && v is int ms && ms > 0
            ? ms.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms"
            : "-";

    private void PublishRoundTrip()
    {
        double now = World.Clock.RealTime;
        if (now < nextRoundTripAt) return;
        nextRoundTripAt = now + RoundTripPublishEvery;
        var client = Network.ClientOrNull;
        if (client?.LocalPlayer is not { } local || client.RoundTripTime <= 0) return;
        int ms = (int)Math.Round(client.RoundTripTime * 1000.0);
        int shown = PlayerProperties.GetInt(local, RoundTripKey);
        // Every change goes to the whole room: only one a player would notice is worth it.
        if (Math.Abs(ms - shown) >= Math.Max(5, shown / 10)) PlayerProperties.SetInt(local, RoundTripKey, ms);
    }
}
