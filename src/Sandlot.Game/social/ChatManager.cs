using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Hud;
using Sandlot.Net;

namespace Sandlot.Game.Social;

/// <summary>
/// The match chat on the "GameManager" object: player messages, kill announcements, join and leave
/// notices, each a line in the HUD's chat area that removes itself after <see cref="destroy_time"/>.
/// A sent message shows at once on the sender's screen and reaches the others as "PostMassage".
/// </summary>
public sealed class ChatManager : Component, IChatSender, INetworkCallbacks
{
    public const string LineTemplate = "ChatLine";

    /// <summary>The standard text colour of a line.</summary>
    public static readonly Color LineColor = Color.White;

    public static readonly Color WarningColor = new(1f, 0f, 0f, 1f);
    public static readonly Color GreenMessageColor = new(1f, 235f / 255f, 4f / 255f, 1f);

    public static ChatManager? Instance => World.CurrentOrNull?.GetSingleton<ChatManager>();

    public string line_template = LineTemplate;

    /// <summary>Seconds a line stays on screen.</summary>
    public float destroy_time = 2f;

    public Lobby.GameManager? game_manager;

    private readonly ChatFloodGuard received = new();
    private readonly ChatFloodGuard sent = new();

    protected override void OnCreate()
    {
        World.SetSingleton(this);
        game_manager = GetComponent<Lobby.GameManager>();
    }

    protected override void OnDestroy()
    {
        if (World.GetSingleton<ChatManager>() == this) World.SetSingleton<ChatManager>(null);
    }

    /// <summary>Sends a message from the local player: cut to the longest line, shown here, sent to the others.</summary>
    public void SendMessagePlayer(string message)
    {
        var local = Network.LocalPlayer;
        if (local == null || string.IsNullOrEmpty(message)) return;
        // Held to the pace the others accept, so the sender never sees a line they dropped.
        if (!sent.Allow(local.ActorNumber, World.Clock.RealTime))
        {
            PostWarning("Slow down: at most 5 messages in 3 seconds.");
            return;
        }
        message = ChatText.Cut(message);
        ShowPlayerLine(local.NickName, message);
        GetComponent<NetworkView>()?.RPC(nameof(PostMassage), RpcTarget.Others, ChatText.PlayerLine(local.NickName, message));
    }

    /// <summary>A line from another client: shown only when it names its true sender, within the pace limit.</summary>
    [RemoteCall]
    public void PostMassage(string message, MessageInfo info)
    {
        if (info.Sender is not { } sender || message == null) return;
        var text = ChatText.MessageOf(message, sender.NickName);
        if (text == null)
        {
            World.Log.Write($"PostMassage: a line from player {sender.ActorNumber} claims another sender; dropped");
            return;
        }
        if (!received.Allow(sender.ActorNumber, World.Clock.RealTime))
        {
            World.Log.Write($"PostMassage: more than {ChatFloodGuard.Lines} lines in {ChatFloodGuard.WindowSeconds:0} s from player {sender.ActorNumber}; dropped");
            return;
        }
        ShowPlayerLine(sender.NickName, ChatText.Cut(text));
    }

    /// <summary>Shows one line of rich text as it stands (the game's own lines).</summary>
    public ChatLine? PostMassage(string message) => Show(message, LineColor);

    public ChatLine? PostKillMessage(string killer, string killed) =>
        Show(ChatText.KillLine(ChatText.Literal(killer, Color.Red), ChatText.Literal(killed, Color.Green)), LineColor);

    public ChatLine? PostWarning(string message) => Show(ChatText.Literal(message, WarningColor), WarningColor);

    public ChatLine? PostGreenMessage(string message) => Show(ChatText.Literal(message, GreenMessageColor), GreenMessageColor);

    void INetworkCallbacks.OnPlayerEnteredRoom(Player player) => Show(ChatText.JoinedLine(ChatText.Literal(player.NickName, LineColor)), LineColor);

    void INetworkCallbacks.OnPlayerLeftRoom(Player player)
    {
        received.Forget(player.ActorNumber);
        Show(ChatText.LeftLine(ChatText.Literal(player.NickName, LineColor)), LineColor);
    }

    private void ShowPlayerLine(string sender, string message) =>
        Show(ChatText.PlayerLine(ChatText.Literal(sender, Color.Red), ChatText.Literal(message, LineColor)), LineColor);

    private ChatLine? Show(string richText, Color color)
    {
        var container = GuiManager.Instance?.chat;
        if (container == null) return null;
        var obj = World.Instantiate(line_template, Vector3.Zero, Quaternion.Identity, container);
        if (obj == null) return null;
        obj.Transform.LocalScale = Vector3.One;
        var line = obj.GetComponent<ChatLine>();
        if (line == null)
        {
            World.Log.Write($"ChatManager: template \"{line_template}\" has no chat line; dropped");
            World.Destroy(obj);
            return null;
        }
        line.Show(richText, color, destroy_time);
        return line;
    }
}
