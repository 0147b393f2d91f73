/*
 * Builds the menu's first page: the tagline, the nickname panel with its connect and exit buttons,
 * and the footer with its links. Build passes in a MainMenu that already exists and stores the
 * returned page in menu.main_menu, which the appearance panel is then built onto. The controls
 * call straight into that component, while each footer link runs a method of a component on its
 * own button.
 */
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Lobby;
using Sandlot.Game.Social;

namespace Sandlot.Game.Content;

public static partial class MainMenuScene
{
    private static SceneObject BuildMainPanel(Transform root, MainMenu menu)
    {
        var page = UiKit.Node(root, "MainPage", UiPlacement.Fill());
        // On a badge: accent letters straight on the pale sky could hardly be read.
        var tagline = UiKit.Rounded(UiKit.Node(page.Transform, "Tagline", UiPlacement.At(UiPlacement.Top, 270, 28, 0, 126)), UiTheme.Accent,
            14f, takesPointer: false);
        UiKit.Label(tagline.Transform, "Text", "BUILD  ·  FIGHT  ·  DRIVE", UiPlacement.Fill(), UiTheme.SmallSize, UiTheme.OnAccent, TextAlign.Center, bold: true);
        var panel = UiKit.Panel(page.Transform, "MainPanel", UiPlacement.At(UiPlacement.Left, 440, 340, 90, 60)).Transform;

        UiKit.Heading(panel, "Heading", "Play online", UiPlacement.TopStrip(24, 36, 32));
        UiKit.Caption(panel, "NicknameCaption", "Nickname", UiPlacement.TopStrip(78, 20, 32));
        var field = UiKit.InputField(panel, "NicknameField", UiPlacement.TopStrip(102, UiTheme.ControlHeight, 32), "Your name", characterLimit: 24);
        // Every edit is passed on at once, which is why Connect can be bound without handing over
        // a name.
        field.OnValueChanged.AddListener(menu.SetName);
        menu.input_field = field;

        UiKit.Button(panel, "ConnectButton", "Connect", UiPlacement.TopStrip(170, 54, 32), menu.Connect, UiIcons.Play, ButtonStyle.Primary, 22f);
        UiKit.Button(panel, "ExitButton", "Exit", UiPlacement.TopStrip(236, UiTheme.ControlHeight, 32), menu.ExitGame, UiIcons.Exit);

        var indicator = UiKit.Node(panel, "Connecting", UiPlacement.TopStrip(300, 28, 32));
        // The component sits on the outer node, which stays active, and only the Content child is
        // switched off below. Hiding the outer node instead would deactivate the indicator along
        // with it.
        indicator.AddComponent<ConnectingIndicator>().menu = menu;
        var content = UiKit.Node(indicator.Transform, "Content", UiPlacement.Fill());
        UiKit.Spinner(content.Transform, "Spinner", UiPlacement.At(UiPlacement.Left, 40, 10, 96));
        // The shift moves the text's centre from 188 to 228 in the 376-wide strip, away from the
        // spinner at 96 to 136.
        UiKit.Label(content.Transform, "Text", "Connecting to the server", UiPlacement.Fill() with { Position = new(40, 0) },
            UiTheme.SmallSize, UiTheme.TextDim, TextAlign.Center);
        content.SetActive(false);

        BuildFooter(page.Transform);
        return page;
    }

    private static void BuildFooter(Transform page)
    {
        // Added before the version label and the links, so that they draw over the bar.
        var bar = UiKit.Node(page, "FooterBar", UiPlacement.BottomStrip(0, 56)).AddComponent<UiImage>();
        // Dark enough that the dim link text stays readable over bright sand.
        bar.Color = new Color(0.03f, 0.04f, 0.06f, 0.8f);
        bar.RaycastTarget = false;
        UiKit.Label(page, "Version", GameInfo.Version, UiPlacement.At(UiPlacement.BottomLeft, 300, 24, 20, -14),
            UiTheme.SmallSize, UiTheme.TextDim);
        var links = UiKit.Node(page, "Links", UiPlacement.At(UiPlacement.BottomRight, 520, 40, -16, -10)).Transform;
        // The three 168-wide buttons step by 172 from the right edge, leaving 4 between them. They
        // take up 344 + 168 = 512 of the 520-wide container, so another link needs a wider one.
        var social = UiKit.Button(links, "Community", "Community", UiPlacement.At(UiPlacement.Right, 168, 40, -344), icon: UiIcons.Link, style: ButtonStyle.Ghost, fontSize: UiTheme.SmallSize);
        social.OnClick.AddListener(social.SceneObject.AddComponent<Url>().url);
        var store = UiKit.Button(links, "MoreGames", "More games", UiPlacement.At(UiPlacement.Right, 168, 40, -172), icon: UiIcons.Link, style: ButtonStyle.Ghost, fontSize: UiTheme.SmallSize);
        store.OnClick.AddListener(store.SceneObject.AddComponent<Url2>().url2);
        var other = UiKit.Button(links, "Builder", "Builder", UiPlacement.At(UiPlacement.Right, 168, 40), icon: UiIcons.Link, style: ButtonStyle.Ghost, fontSize: UiTheme.SmallSize);
        other.OnClick.AddListener(other.SceneObject.AddComponent<Url3>().url3);
    }
}
