/*
 * Checks the fallback for links the desktop cannot open: a dialog that shows the address and
 * offers to copy it. Each test replaces the world's LinkOpener singleton with one whose start
 * callback returns a fixed result, so no browser is launched. The dialog must appear only when a
 * valid web link failed to open.
 */
using System.Diagnostics;
using Sandlot.Engine;
using Sandlot.Game.Hud;
using Sandlot.Game.Social;

namespace Sandlot.Game.Tests.Lobby;

public class LinkDialogTests
{
    [Fact]
    public void With_no_opener_a_footer_link_shows_the_link_and_copy_puts_it_on_the_clipboard()
    {
        using var f = new MenuFixture();
        f.World.SetSingleton(new LinkOpener(DesktopKind.Linux, _ => false)); // nothing could be started
        f.OpenMenu();

        f.Button("MoreGames").OnClick.Invoke();
        f.World.Step(MenuFixture.Frame);

        var dialog = f.World.FindComponent<LinkDialog>();
        Assert.NotNull(dialog);
        Assert.Equal(LinkSettings.DefaultStore, dialog.Link);
        // The failure is also logged, so it leaves a trace beyond the dialog.
        Assert.Contains(f.World.Log.Lines, l => l.StartsWith("link not opened", StringComparison.Ordinal));

        f.Button("CopyButton").Click();
        f.World.Step(MenuFixture.Frame);
        Assert.Equal(LinkSettings.DefaultStore, Clipboard.Of(f.World).GetText());
        Assert.Equal("Link copied.", Toast.Current(f.World));

        // Escape closes the dialog, not the game.
        f.World.RawInput.SetKey(Key.Escape, true);
        f.World.Step(MenuFixture.Frame);
        f.World.RawInput.NewFrame();
        f.World.Step(MenuFixture.Frame);
        Assert.Null(f.World.FindComponent<LinkDialog>());
        Assert.False(f.World.QuitRequested);
    }

    /// <summary>
    /// In the second case the callback reports failure, just as in the test above, so it is the
    /// link's scheme that keeps the dialog away.
    /// </summary>
    [Theory]
    [InlineData(true, "https://sandlot.example/community")] // opened: no dialog
    [InlineData(false, "file:///etc/passwd")]               // not a web link: nothing to offer
    public void No_dialog_when_the_browser_opened_or_the_link_is_not_a_web_address(bool opens, string link)
    {
        using var world = new World("links", new WorldOptions { EchoLog = false });
        world.SetSingleton(new LinkOpener(DesktopKind.Linux, _ => opens));

        LinkDialog.OpenOrShow(world, link);
        // A frame passes before the check, so a dialog that needs a step to appear would be
        // noticed.
        world.Step(1f / 60f);

        Assert.Null(world.FindComponent<LinkDialog>());
    }
}
