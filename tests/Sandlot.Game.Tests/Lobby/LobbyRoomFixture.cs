using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Game.Lobby;
using Sandlot.Net;
using Sandlot.Net.Testing;

namespace Sandlot.Game.Tests.Lobby;

/// <summary>
/// A room server and menu clients: each world holds the menu scene and, for every map, a stub
/// scene that only marks its arrival, so joining a room can be seen to load the right map.
/// </summary>
internal sealed class LobbyRoomFixture : IDisposable
{
    public const string ArrivedPrefix = "Arrived:";

    public LobbyRoomFixture(RoomHarnessOptions? options = null) => Harness = new RoomHarness(options);

    public RoomHarness Harness { get; }

    public void Dispose() => Harness.Dispose();

    public World AddMenuClient(string name, string? nickname = null)
    {
        return Harness.AddClient(name, w =>
        {
            MainMenuScene.Register(w.Content);
            foreach (var map in SceneNames.MatchScenes) w.Content.RegisterScene(map, world => world.Create(ArrivedPrefix + map));
            if (nickname != null) w.Settings.SetString(SettingsKeys.Nickname, nickname);
            w.LoadScene(SceneNames.MainMenu);
        });
    }

    public NetworkClient Client(World w) => Harness.Client(w);

    public static MainMenu Menu(World w) => w.FindComponent<MainMenu>(includeInactive: true) ?? throw new InvalidOperationException("no menu");

    public static ServerList Browser(World w) => w.FindComponent<ServerList>(includeInactive: true) ?? throw new InvalidOperationException("no browser");

    public static void Click(World w, string button)
    {
        var b = w.FindComponents<UiButton>().FirstOrDefault(x => x.Name == button)
            ?? throw new InvalidOperationException($"no active button \"{button}\" in {w.Name}");
        b.Click();
    }

    public static T Widget<T>(World w, string name) where T : Component =>
        w.FindComponents<T>(includeInactive: true).First(x => x.Name == name);

    public static string? ArrivedAt(World w) =>
        w.Objects.FirstOrDefault(o => o.Name.StartsWith(ArrivedPrefix, StringComparison.Ordinal))?.Name[ArrivedPrefix.Length..];

    public void Step(float seconds) => Harness.Step(seconds);

    public void Until(Func<bool> condition, string what)
    {
        if (!Harness.StepUntil(condition, 10f)) throw new TimeoutException("timed out waiting for " + what);
    }

    /// <summary>Connects through the menu and waits for the room browser.</summary>
    public void ConnectThroughMenu(World w)
    {
        Click(w, "ConnectButton");
        Until(() => Menu(w).multiplayer_menu!.ActiveInHierarchy, $"{w.Name}'s room browser");
        Step(0.3f);
    }

    /// <summary>Creates a room through the form: typed name and password, map and limit choices.</summary>
    public void CreateThroughForm(World w, string name, string password = "", Action<ServerList>? choose = null)
    {
        var browser = Browser(w);
        browser.server_create_setup.server_name_input_field!.Text = name;
        browser.server_create_setup.password_input_field!.Text = password;
        choose?.Invoke(browser);
        Click(w, "CreateButton");
    }

    public static List<ServerButton> Rows(World w) =>
        [.. Browser(w).buttons_list.Where(r => r.Exists).Select(r => r.GetComponent<ServerButton>()!)];

    /// <summary>Refreshes a browser after the server's room list has reached it.</summary>
    public void Refresh(World w, Func<IReadOnlyList<RoomInfo>, bool> until)
    {
        Until(() => until(Client(w).RoomList), $"{w.Name}'s room list");
        Click(w, "RefreshButton");
    }
}
