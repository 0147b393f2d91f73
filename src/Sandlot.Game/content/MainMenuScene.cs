using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Lobby;
using Sandlot.Game.Social;

namespace Sandlot.Game.Content;

/// <summary>
/// The "MainMenu" scene: a slowly orbited diorama of the game world behind the title, the main
/// panel (nickname, connect, exit), the room browser with its creation form, and the password
/// dialog. Every control is bound here to the menu's and the browser's operations.
/// </summary>
public static partial class MainMenuScene
{
    public static void Register(ContentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterScene(SceneNames.MainMenu, Build);
        registry.RegisterTemplate(ServerButton.TemplateName, BuildRow);
    }

    public static void Build(World world)
    {
        MenuDiorama.Build(world);

        var canvas = UiKit.Canvas(world, "MenuCanvas");
        var root = canvas.Transform;
        BuildTitle(root);

        var menuObj = world.Create("Menu", root);
        var menu = menuObj.AddComponent<MainMenu>();
        menuObj.AddComponent<QuitOnEscapeOrBack>();

        var browserObj = world.Create("ServerList", root);
        var browser = browserObj.AddComponent<ServerList>();
        browserObj.AddComponent<Reklama>();

        menu.main_menu = BuildMainPanel(root, menu);
        AppearancePanel.Build(world, menu.main_menu);
        menu.multiplayer_menu = BuildMultiplayerPanel(root, menu, browser);
        menu.multiplayer_menu.SetActive(false);
        menu.server_list = browser;
        browser.password_panel = BuildPasswordPanel(root, browser);
        browser.password_panel.SetActive(false);
    }

    private static void BuildTitle(Transform root)
    {
        var title = UiKit.Node(root, "Title", UiPlacement.TopStrip(26, 100));
        UiKit.Title(title.Transform, "Shadow", "SANDLOT", UiPlacement.Fill() with { Position = new(3, 5) }, 88f).Color = new Color(0.05f, 0.06f, 0.1f, 0.7f);
        UiKit.Title(title.Transform, "Text", "SANDLOT", UiPlacement.Fill(), 88f);
    }
}
