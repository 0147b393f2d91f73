using Sandlot.Engine;
using Sandlot.Game.Social;
using Sandlot.Net;

namespace Sandlot.Game.Bots;

/// <summary>A bot's own client world, made ready to connect by the host (transport and content set up).</summary>
/// <param name="StepsWithHost">True when <see cref="LocalBots"/> steps the world after each frame of the host's;
/// false when something else does (a test harness).</param>
/// <param name="Release">Frees what the world holds (its transport) once the bot has left.</param>
public sealed record LocalBotWorld(World World, bool StepsWithHost, Action? Release = null);

/// <summary>
/// Bots in the local player's match: each a headless client world in this process that joins the
/// same room over the same kind of transport and plays as the load-test bots do. Only the master
/// client adds them; they leave when the player who added them leaves the room. Installed by the
/// host, which knows how to make a bot's world; without it the pause menu offers no bots.
/// </summary>
public sealed class LocalBots : IWorldSystem
{
    public const string NameSuffix = " [bot]";

    /// <summary>Most bots one player may add.</summary>
    public const int Max = 8;

    private readonly World host;
    private readonly Func<string, LocalBotWorld> makeWorld;
    private readonly List<(LocalBotWorld Bot, BotPilot Pilot)> bots = [];
    private int made;

    private LocalBots(World host, Func<string, LocalBotWorld> makeWorld)
    {
        this.host = host;
        this.makeWorld = makeWorld;
    }

    int IWorldSystem.Order => 100;

    public int Count => bots.Count;

    public IReadOnlyList<BotPilot> Pilots => [.. bots.Select(b => b.Pilot)];

    public static LocalBots? Of(World world) => world.GetSystem<LocalBots>();

    /// <summary>Installs the bots of <paramref name="host"/>; <paramref name="makeWorld"/> makes a world for a bot of a given nickname.</summary>
    public static LocalBots Install(World host, Func<string, LocalBotWorld> makeWorld)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(makeWorld);
        var bots = new LocalBots(host, makeWorld);
        host.AddSystem(bots);
        return bots;
    }

    /// <summary>True when this player may add a bot now: in an online room as its master client, below the limit.</summary>
    public bool CanAdd => Room() != null && bots.Count < Max;

    public bool CanRemove => bots.Count > 0;

    /// <summary>Adds a bot to the local player's room; false (with a note in the chat) when it cannot.</summary>
    public bool Add()
    {
        var room = Room();
        if (room == null) return false;
        if (bots.Count >= Max)
        {
            ChatManager.Instance?.PostWarning($"At most {Max} bots.");
            return false;
        }
        var map = host.ActiveScene;
        var name = $"Bot{++made}{NameSuffix}";
        var bot = makeWorld(name);
        BotPilot pilot;
        using (bot.World.Enter())
        {
            pilot = BotPilot.Create(bot.World, name, room, map);
            // A bot joins the player's room or nothing: it never makes a room of its own.
            pilot.createsRoom = false;
            pilot.version = host.GetSystem<NetworkClient>()?.AppVersion ?? pilot.version;
            // Into a locked room with the password the player gave; it stays in this process.
            pilot.password = host.GetSystem<NetworkClient>()?.CurrentRoom?.Password;
        }
        bots.Add((bot, pilot));
        host.Log.Write($"LocalBots: {name} joins \"{room}\"");
        return true;
    }

    /// <summary>Takes the newest bot out of the room.</summary>
    public bool Remove()
    {
        if (bots.Count == 0) return false;
        Drop(bots.Count - 1);
        return true;
    }

    public void RemoveAll()
    {
        for (int i = bots.Count - 1; i >= 0; i--) Drop(i);
    }

    void IWorldSystem.BeforeFrame(World world) { }

    void IWorldSystem.AfterFrame(World world)
    {
        if (bots.Count == 0) return;
        // They came with the player: once the player is out of the room, so are they.
        if (!(host.GetSystem<NetworkClient>()?.InRoom ?? false))
        {
            RemoveAll();
            return;
        }
        float delta = world.Clock.UnscaledDelta;
        foreach (var (bot, _) in bots)
        {
            if (bot.StepsWithHost) bot.World.Step(delta);
        }
    }

    private void Drop(int index)
    {
        var (bot, pilot) = bots[index];
        bots.RemoveAt(index);
        using (bot.World.Enter())
        {
            pilot.Retire();
            bot.World.GetSystem<NetworkClient>()?.Disconnect();
        }
        // One more step sends the goodbye when nothing else steps the world.
        if (bot.StepsWithHost) bot.World.Step(0f);
        bot.Release?.Invoke();
        host.Log.Write($"LocalBots: {pilot.nickname} left");
    }

    private string? Room()
    {
        var client = host.GetSystem<NetworkClient>();
        if (client is not { InRoom: true, IsMasterClient: true, OfflineMode: false } || client.CurrentRoom == null) return null;
        return client.CurrentRoom.Name;
    }
}
