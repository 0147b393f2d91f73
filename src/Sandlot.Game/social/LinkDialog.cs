/*
 * Falls back to showing a link on screen when the system browser cannot be started. OpenOrShow
 * tries LinkOpener first and, for a valid web link that did not open, calls Show, which closes a
 * dialog found in the world and has Make build the new one. Make puts the component on the
 * canvas's own object, so Close takes the whole dialog away with it. Copy leaves the dialog open.
 */
using Sandlot.Engine;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Hud;
using Sandlot.Game.Lobby;

namespace Sandlot.Game.Social;

/// <summary>
/// Shown when a link button finds no way to open the browser: the link itself, to read or to copy
/// to the clipboard and paste wherever the player likes.
/// </summary>
public sealed class LinkDialog : Component, IClosesOnEscape
{
    public const string RootName = "LinkDialog";

    /// <summary>
    /// The full address, which Copy puts on the clipboard; the label may show a shortened one.
    /// </summary>
    public string Link { get; private set; } = "";

    /// <summary>Opens a link through the desktop, or shows it in the dialog when that cannot be done.</summary>
    public static void OpenOrShow(World world, string link)
    {
        ArgumentNullException.ThrowIfNull(world);
        // False covers both a rejected link and an opener that did not start, so the link is
        // validated again below to tell them apart.
        if (LinkOpener.For(world).Open(link, world.Log)) return;
        // A link that is no web address is not offered for copying either.
        if (LinkOpener.Validate(link) is not { } uri) return;
        Show(world, uri.AbsoluteUri);
    }

    public static LinkDialog Show(World world, string link)
    {
        world.FindComponent<LinkDialog>()?.Close();
        return world.Build(() => Make(world, link));
    }

    public void Copy()
    {
        Clipboard.Of(World).SetText(Link);
        World.Log.Write("link copied to the clipboard");
        Toast.Show(World, "Link copied.");
    }

    public void Close() => World.Destroy(SceneObject);

    bool IClosesOnEscape.CloseOnEscape()
    {
        Close();
        return true;
    }

    /// <summary>
    /// Below the ad card's 100, matching the canvases: this one sorts at 900, the card at 1000.
    /// </summary>
    int IClosesOnEscape.EscapeLayer => 60;

    private static LinkDialog Make(World world, string link)
    {
        var canvas = UiKit.Canvas(world, RootName, sortOrder: 900);
        var dialog = canvas.SceneObject.AddComponent<LinkDialog>();
        dialog.Link = link;
        var root = canvas.Transform;
        UiKit.Shade(root, "Shade").Color = UiTheme.Backdrop.WithAlpha(0.72f);
        var panel = UiKit.Panel(root, "Dialog", UiPlacement.Center(560, 250), raised: true);
        panel.Color = panel.Color.WithAlpha(1f);
        var card = panel.Transform;
        const float inset = 28f, width = 560 - 2 * inset;
        UiKit.Icon(card, "LinkIcon", UiIcons.Link, UiPlacement.At(UiPlacement.TopLeft, 24, 24, inset, 30), UiTheme.Accent);
        UiKit.Heading(card, "Heading", "Open in your browser", UiPlacement.At(UiPlacement.TopLeft, width - 90, 36, inset + 38, 24));
        UiKit.Label(card, "Hint", "No browser could be started from the game. Copy the link and paste it into one.",
            UiPlacement.TopStrip(70, 22, inset), UiTheme.SmallSize * 0.9f, UiTheme.TextDim);
        var well = UiKit.Node(card, "LinkWell", UiPlacement.TopStrip(104, 44, inset));
        UiKit.FieldWell(well, takesPointer: false);
        // The content width is 560 - 2 * 28 = 504; less 24 it leaves 480 for the text, 12 clear on
        // each side.
        var text = UiKit.Label(well.Transform, "LinkText", UiTextFit.Shorten(world.TextMeasurer, link, width - 24, UiTheme.BodySize * 0.9f),
            new UiPlacement(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, UiPlacement.Middle, new System.Numerics.Vector2(-24, 0), System.Numerics.Vector2.Zero),
            UiTheme.BodySize * 0.9f);
        // Markup-like characters in a link stay plain text, so the player reads the address as it
        // is.
        text.RichText = false;
        UiKit.Button(card, "CopyButton", "Copy link", UiPlacement.At(UiPlacement.BottomRight, 190, 50, -inset, -24), dialog.Copy,
            UiIcons.Check, ButtonStyle.Primary);
        UiKit.Button(card, "CloseLinkButton", "Close", UiPlacement.At(UiPlacement.BottomLeft, 150, 50, inset, -24), dialog.Close,
            style: ButtonStyle.Ghost);
        UiKit.IconButton(card, "CloseButton", UiIcons.Close, UiPlacement.At(UiPlacement.TopRight, 40, 40, -14, 22), dialog.Close);
        return dialog;
    }
}
