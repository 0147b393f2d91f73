using System.Diagnostics;

namespace Sandlot.Engine.Tests.Window;

/// <summary>
/// An X display for window tests: the session's own when DISPLAY is set, otherwise a private Xvfb
/// that picks a free display number itself (-displayfd) and is stopped on dispose.
/// </summary>
public sealed class TestDisplay : IDisposable
{
    private readonly Process? server;

    private TestDisplay(string name, Process? server)
    {
        Name = name;
        this.server = server;
    }

    /// <summary>The DISPLAY value for child processes, e.g. ":93".</summary>
    public string Name { get; }

    public static TestDisplay? Acquire(out string reason)
    {
        reason = "";
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing) && LooksAlive(existing)) return new TestDisplay(existing, null);
        if (!OperatingSystem.IsLinux())
        {
            reason = "DISPLAY is unset and Xvfb is only started on Linux";
            return null;
        }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            reason = "DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)";
            return null;
        }

        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        // Xvfb writes the display number it chose once it accepts connections.
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int number))
        {
            Stop(p);
            lock (errors) reason = $"Xvfb did not start: {errors.ToString().Trim()}";
            return null;
        }
        return new TestDisplay($":{number}", p);
    }

    /// <summary>A local display (":N") must have its socket; a stale DISPLAY would crash the child.</summary>
    private static bool LooksAlive(string display)
    {
        if (!display.StartsWith(':')) return true;
        var number = display[1..].Split('.')[0];
        return !OperatingSystem.IsLinux() || File.Exists($"/tmp/.X11-unix/X{number}") || Directory.Exists($"/tmp/.X11-unix/X{number}");
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (dir.Length == 0) continue;
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    private static void Stop(Process p)
    {
        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        p.Dispose();
    }

    public void Dispose()
    {
        if (server != null) Stop(server);
    }
}
