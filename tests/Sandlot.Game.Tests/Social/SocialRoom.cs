using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Game.Hud;
using Sandlot.Game.Social;
using Sandlot.Net;
using Sandlot.Net.Testing;

namespace Sandlot.Game.Tests.Social;

/// <summary>
/// Three clients in one room on "Sand" with the game's whole content: A made the room (master
/// client), B and C joined, all three loaded the map and have their HUD, chat and scoreboard.
/// Characters are bare stand-ins: chat and score need no bodies.
/// </summary>
internal sealed class SocialRoom
{
    public const string Skin = "SocialTestSkin";

    /// <param name="password">Makes the room a locked one.</param>
    public SocialRoom(string[]? names = null, RoomHarnessOptions? options = null, string? password = null)
    {
        names ??= ["A", "B", "C"];
        Harness = new RoomHarness(options);
        Worlds = [.. names.Select(n => Harness.AddClient(n, Configure))];
        Harness.JoinRoom("social", new RoomOptions { Password = password }, [.. Worlds]);
        foreach (var w in Worlds) Load(w);
    }

    public RoomHarness Harness { get; }
    public List<World> Worlds { get; }
    public World A => Worlds[0];
    public World B => Worlds[1];
    public World C => Worlds[2];

    /// <summary>Another client that joins the room and loads the map.</summary>
    public World Join(string name)
    {
        var w = Harness.AddClient(name, Configure);
        var client = Harness.Client(w);
        client.Connect(RoomHarness.DefaultVersion);
        Require(() => client.InLobby, $"{name} in the lobby");
        client.JoinRoom("social");
        Require(() => client.InRoom, $"{name} in the room");
        Load(w);
        Worlds.Add(w);
        return w;
    }

    public Sandlot.Net.Player Local(World w) => Harness.Client(w).LocalPlayer!;

    /// <summary>The player as <paramref name="seenBy"/> knows it.</summary>
    public Sandlot.Net.Player Seen(World seenBy, World player) => Harness.Client(seenBy).GetPlayer(Local(player).ActorNumber)!;

    /// <summary>Texts of the chat lines now on <paramref name="w"/>'s screen, top to bottom.</summary>
    public static List<string> Lines(World w) =>
        [.. Chat(w).Where(l => l.Exists).Select(l => l.text!.Text)];

    public static List<ChatLine> Chat(World w)
    {
        var container = w.GetSingleton<GuiManager>()?.chat;
        return container == null ? [] : [.. container.Children.Select(c => c.SceneObject.GetComponent<ChatLine>()).OfType<ChatLine>()];
    }

    public static ChatManager ChatOf(World w) => w.GetSingleton<ChatManager>()!;

    public static ScoreManager ScoreOf(World w) => w.GetSingleton<ScoreManager>()!;

    /// <summary>Sends a remote call as <paramref name="from"/>'s code would, with it as the current world.</summary>
    public static void Rpc(World from, int viewId, string method, RpcTarget target, params object?[] args)
    {
        using var _ = from.Enter();
        from.GetSystem<NetworkClient>()!.FindView(viewId)!.RPC(method, target, args);
    }

    public static void In(World w, Action action)
    {
        using var _ = w.Enter();
        action();
    }

    public void Step(float seconds) => Harness.Step(seconds);

    public void Require(Func<bool> condition, string what, float seconds = 5f) =>
        Assert.True(Harness.StepUntil(condition, seconds), $"timed out waiting for {what}");

    private void Load(World w)
    {
        Harness.Client(w).LoadLevel(SceneNames.Sand);
        Require(() => w.GetSingleton<GuiManager>() != null && w.GetSingleton<ChatManager>() != null && w.GetSingleton<ScoreManager>() != null,
            $"{w.Name}'s HUD, chat and scoreboard", 10f);
    }

    internal static void Configure(World w)
    {
        GameContent.Register(w.Content);
        w.Content.RegisterTemplate(Skin, world =>
        {
            var root = world.Create(Skin);
            root.Tag = Tags.Player;
            root.AddComponent<NetworkView>();
            return root;
        });
        w.Settings.SetString(SettingsKeys.Skin, Skin);
    }
}
