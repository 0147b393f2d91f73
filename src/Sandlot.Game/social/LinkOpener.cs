using System.Diagnostics;
using Sandlot.Engine;

namespace Sandlot.Game.Social;

public enum DesktopKind { Linux, MacOS, Windows }

/// <summary>
/// Opens web links in the system browser through the desktop's own opener. The URL travels as one
/// argument of a directly started program, never through a shell, and only http and https links
/// are opened, so a link from configuration cannot run a command or open a local file.
/// </summary>
public sealed class LinkOpener
{
    private readonly Func<ProcessStartInfo, bool> start;

    /// <param name="start">Starts the process; the default starts it for real and reports whether it ran.</param>
    public LinkOpener(DesktopKind? desktop = null, Func<ProcessStartInfo, bool>? start = null)
    {
        Desktop = desktop ?? Current();
        this.start = start ?? StartProcess;
    }

    public DesktopKind Desktop { get; }

    /// <summary>The world's opener: the one registered as a singleton (tests), else the real one.</summary>
    public static LinkOpener For(World world)
    {
        var opener = world.GetSingleton<LinkOpener>();
        if (opener == null)
        {
            opener = new LinkOpener();
            world.SetSingleton(opener);
        }
        return opener;
    }

    /// <summary>An absolute http(s) URL without spaces or control characters, normalised; null otherwise.</summary>
    public static Uri? Validate(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        foreach (char c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return null;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri;
    }

    /// <summary>The program and arguments that open <paramref name="uri"/> on a desktop.</summary>
    public static ProcessStartInfo CommandFor(DesktopKind desktop, Uri uri)
    {
        var info = desktop switch
        {
            DesktopKind.MacOS => new ProcessStartInfo("open"),
            // The URL protocol handler opens the default browser without cmd's "start".
            DesktopKind.Windows => new ProcessStartInfo("rundll32.exe") { ArgumentList = { "url.dll,FileProtocolHandler" } },
            _ => new ProcessStartInfo("xdg-open"),
        };
        info.ArgumentList.Add(uri.AbsoluteUri);
        info.UseShellExecute = false;
        info.CreateNoWindow = true;
        return info;
    }

    /// <summary>Opens the link; a link that is not http(s) is logged and dropped.</summary>
    public bool Open(string? url, EngineLog log)
    {
        var uri = Validate(url);
        if (uri == null)
        {
            log.Write($"link not opened: not an http(s) URL: \"{Printable(url)}\"");
            return false;
        }
        var info = CommandFor(Desktop, uri);
        if (start(info)) return true;
        log.Write($"link not opened: {info.FileName} could not be started");
        return false;
    }

    // A link from the settings file goes into the log as one line, whatever it holds.
    private static string Printable(string? text) =>
        string.Concat((text ?? "").Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));

    private static DesktopKind Current() =>
        OperatingSystem.IsWindows() ? DesktopKind.Windows : OperatingSystem.IsMacOS() ? DesktopKind.MacOS : DesktopKind.Linux;

    private static bool StartProcess(ProcessStartInfo info)
    {
        try
        {
            using var process = Process.Start(info);
            return process != null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // no opener installed
        }
    }
}
