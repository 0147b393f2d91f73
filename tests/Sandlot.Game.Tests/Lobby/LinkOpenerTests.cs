/*
 * Checks which links LinkOpener accepts and how it hands them to the desktop. A callback stands in
 * for starting a process: it records each ProcessStartInfo and reports success, so tests can
 * inspect the exact program and arguments while nothing runs. The later tests go through the link
 * components and menu buttons, which find the opener as a singleton of their world.
 */
using System.Diagnostics;
using Sandlot.Engine;
using Sandlot.Game.Social;

namespace Sandlot.Game.Tests.Lobby;

public class LinkOpenerTests
{
    private static readonly string[] shells = ["sh", "bash", "cmd", "cmd.exe", "powershell", "pwsh", "/bin/sh"];

    /// <summary>
    /// Covers blank input, schemes other than http and https, addresses with no scheme or no host,
    /// and web addresses holding a space, a line break or a quote.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://files.example/x")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("/relative/path")]
    [InlineData("sandlot.example")]
    [InlineData("http://")]
    [InlineData("https://sandlot.example/a b")]
    [InlineData("https://sandlot.example/a\nb")]
    [InlineData("https://sandlot.example/\"; calc")]
    public void NonWebLinks_AreRejected_AndNothingStarts(string? url)
    {
        var started = new List<ProcessStartInfo>();
        // The callback would report success, so a false result can come only from the check of the
        // link, made before anything starts.
        var opener = new LinkOpener(DesktopKind.Linux, i => { started.Add(i); return true; });
        var log = new EngineLog("t", echo: false);
        Assert.False(opener.Open(url, log));
        Assert.Empty(started);
        Assert.Contains(log.Lines, l => l.StartsWith("link not opened", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(DesktopKind.Linux, "xdg-open", new string[0])]
    [InlineData(DesktopKind.MacOS, "open", new string[0])]
    [InlineData(DesktopKind.Windows, "rundll32.exe", new[] { "url.dll,FileProtocolHandler" })]
    public void WebLinks_GoToTheDesktopOpener_AsOneArgument_WithoutAShell(DesktopKind desktop, string program, string[] before)
    {
        // Full of characters a shell would act on, such as & $( ) ` ; and |. They must travel as
        // plain data within one argument.
        const string url = "https://sandlot.example/store?ref=menu&x=$(id)`y`;z|w";
        var started = new List<ProcessStartInfo>();
        var opener = new LinkOpener(desktop, i => { started.Add(i); return true; });

        Assert.True(opener.Open(url, new EngineLog("t", echo: false)));

        var info = Assert.Single(started);
        Assert.Equal(program, info.FileName);
        Assert.DoesNotContain(info.FileName, shells);
        Assert.False(info.UseShellExecute);
        // Arguments stays empty because the link goes through ArgumentList, which keeps each entry
        // a separate argument with no quoting by hand.
        Assert.Equal("", info.Arguments);
        // The link is passed on in the form Uri writes it, with escapes where needed, and not as
        // the raw input. Windows needs its handler argument ahead of it.
        Assert.Equal([.. before, new Uri(url).AbsoluteUri], info.ArgumentList);
    }

    [Fact]
    public void LinkComponents_OpenTheirSetting_AndDropABadOne()
    {
        using var world = new World("links", new WorldOptions { EchoLog = false });
        var started = new List<ProcessStartInfo>();
        world.SetSingleton(new LinkOpener(DesktopKind.Linux, i => { started.Add(i); return true; }));
        var obj = world.Create("Links");
        var social = obj.AddComponent<Url>();
        var store = obj.AddComponent<Url2>();
        var other = obj.AddComponent<Url3>();

        // The social link is left unset, so it must fall back to its default.
        world.Settings.SetString(LinkSettings.StoreKey, "https://shop.example/p/1");
        world.Settings.SetString(LinkSettings.OtherStoreKey, "file:///etc/passwd");
        social.url();
        store.url2();
        other.url3();

        // Two starts for three calls: the bad setting is dropped and logged, and its default is
        // not opened instead. The link is the last argument.
        Assert.Equal([LinkSettings.DefaultSocial, "https://shop.example/p/1"], started.Select(s => s.ArgumentList[^1]));
        Assert.Contains(world.Log.Lines, l => l.Contains("file:///etc/passwd", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Community", LinkSettings.DefaultSocial)]
    [InlineData("MoreGames", LinkSettings.DefaultStore)]
    [InlineData("Builder", LinkSettings.DefaultOtherStore)]
    public void TheMenuFooterButtons_OpenTheirOwnLink(string button, string url)
    {
        using var f = new MenuFixture();
        var started = new List<ProcessStartInfo>();
        // Set before the menu opens, so the buttons cannot reach a real desktop opener.
        f.World.SetSingleton(new LinkOpener(DesktopKind.Linux, i => { started.Add(i); return true; }));
        f.OpenMenu();

        f.Button(button).OnClick.Invoke();

        Assert.Equal(url, Assert.Single(started).ArgumentList.Single());
    }

    [Fact]
    public void ARefusedLink_IsLoggedOnOneLine()
    {
        var log = new EngineLog("t", echo: false);
        // The text after the line break imitates a log entry for a successful open. Written out
        // raw, it would read as a second, false line.
        new LinkOpener(DesktopKind.Linux, _ => true).Open("x\nlink opened: https://evil.example\r", log);

        var line = Assert.Single(log.Lines);
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\r', line);
    }
}
