using System.Diagnostics;

namespace Sandlot.Engine.Tests.Window;

/// <summary>
/// A sound server for window tests, so sound can be played and recorded on machines without a sound
/// card: the one named by PULSE_SERVER when it answers (CI starts a null sink and sets it), otherwise
/// a private PulseAudio with one null sink, started as a child process and stopped on dispose.
/// </summary>
public sealed class TestSoundServer : IDisposable
{
    public const int Rate = 48000;

    private readonly Process? server;
    private readonly DirectoryInfo? dir;

    private TestSoundServer(string address, Process? server, DirectoryInfo? dir)
    {
        Address = address;
        this.server = server;
        this.dir = dir;
    }

    /// <summary>The PULSE_SERVER value for child processes.</summary>
    public string Address { get; }

    public static TestSoundServer? Acquire(out string reason)
    {
        reason = "";
        if (FindOnPath("parec") == null || FindOnPath("pacat") == null)
        {
            reason = "parec and pacat are not installed (apt-get install pulseaudio-utils)";
            return null;
        }
        var existing = Environment.GetEnvironmentVariable("PULSE_SERVER");
        if (!string.IsNullOrEmpty(existing) && Answers(existing)) return new TestSoundServer(existing, null, null);

        var pulseaudio = FindOnPath("pulseaudio");
        if (pulseaudio == null)
        {
            reason = "no sound server answers and pulseaudio is not installed (apt-get install pulseaudio)";
            return null;
        }
        var dir = Directory.CreateTempSubdirectory("sandlot-pulse-");
        var socket = Path.Combine(dir.FullName, "native");
        var psi = new ProcessStartInfo(pulseaudio)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no",
            "-L", $"module-null-sink sink_name=nullsink rate={Rate}",
            "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1",
        }) psi.ArgumentList.Add(a);
        // Its own state directories, so it never meets a desktop's sound server.
        psi.Environment["PULSE_RUNTIME_PATH"] = dir.FullName;
        psi.Environment["PULSE_STATE_PATH"] = dir.FullName;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var address = "unix:" + socket;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 15 && !p.HasExited && !(File.Exists(socket) && Answers(address))) Thread.Sleep(100);
        if (p.HasExited || !Answers(address))
        {
            Stop(p);
            dir.Delete(recursive: true);
            lock (errors) reason = $"pulseaudio did not start: {errors.ToString().Trim()}";
            return null;
        }
        return new TestSoundServer(address, p, dir);
    }

    /// <summary>Starts recording what the server's default output plays, as 16-bit mono at <see cref="Rate"/>.</summary>
    public Recording Record() => new(Address);

    private static bool Answers(string address)
    {
        var pactl = FindOnPath("pactl");
        if (pactl == null) return true;
        var psi = new ProcessStartInfo(pactl, "info") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["PULSE_SERVER"] = address;
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(5000))
        {
            p.Kill();
            return false;
        }
        return p.ExitCode == 0;
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (d.Length == 0) continue;
            var f = Path.Combine(d, name);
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
        try { dir?.Delete(recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// A running parec on the default output's monitor, with a stream of silence playing beside it:
    /// a fresh null sink starts mixing a second or two late unless something plays.
    /// <see cref="Stop"/> returns what it heard.
    /// </summary>
    public sealed class Recording : IDisposable
    {
        private readonly Process recorder;
        private readonly Process keepAlive;
        private readonly MemoryStream bytes = new();
        private readonly Task pump;
        private long received;

        internal Recording(string address)
        {
            keepAlive = Start("pacat", address, "--playback", "--raw", "--format=s16le", $"--rate={Rate}", "--channels=1", "/dev/zero");
            recorder = Start("parec", address, "-d", "@DEFAULT_MONITOR@", "--format=s16le", $"--rate={Rate}", "--channels=1", "--latency-msec=20");
            pump = Task.Run(async () =>
            {
                var buffer = new byte[8192];
                var from = recorder.StandardOutput.BaseStream;
                int n;
                while ((n = await from.ReadAsync(buffer)) > 0)
                {
                    lock (bytes) bytes.Write(buffer, 0, n);
                    Interlocked.Add(ref received, n);
                }
            });
        }

        private static Process Start(string tool, string address, params string[] args)
        {
            var psi = new ProcessStartInfo(FindOnPath(tool) ?? tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["PULSE_SERVER"] = address;
            var p = Process.Start(psi)!;
            _ = p.StandardError.ReadToEndAsync();
            return p;
        }

        /// <summary>True once samples flow (the sink is mixing); false if none came within the time.</summary>
        public bool WaitUntilFlowing(TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (Interlocked.Read(ref received) < Rate / 10 && clock.Elapsed < timeout && !recorder.HasExited) Thread.Sleep(20);
            return Interlocked.Read(ref received) >= Rate / 10;
        }

        /// <summary>Samples in [-1, 1].</summary>
        public float[] Stop()
        {
            Kill(recorder);
            Kill(keepAlive);
            pump.Wait(5000);
            byte[] raw;
            lock (bytes) raw = bytes.ToArray();
            var samples = new float[raw.Length / 2];
            for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(raw, i * 2) / 32768f;
            return samples;
        }

        private static void Kill(Process p)
        {
            if (p.HasExited) return;
            p.Kill();
            p.WaitForExit(5000);
        }

        public void Dispose()
        {
            Kill(recorder);
            Kill(keepAlive);
            recorder.Dispose();
            keepAlive.Dispose();
            bytes.Dispose();
        }
    }
}
