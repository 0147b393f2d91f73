using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Sandlot.Bench;

/// <summary>
/// Load against real dedicated room servers: starts two server processes (the default transport,
/// and LiteNetLib's own threads as the server ran before, on the next port), then N simulated
/// players in several worker processes (<see cref="LoadWorker"/>), each on its own UDP socket
/// replaying a recording of real characters' state streams. Prints every second the server's CPU
/// (from /proc), the messages it counts, the datagrams and bytes each player sent and received
/// (from the players' sockets) and how long the server held relayed state and calls; stops by
/// itself. Phases: rooms of 10 with the game's timed sends, the same on the threaded server, the
/// same with players blocking on their sockets, the same with sends spread as they fall (how
/// clients sent before), and rooms of 100 on each server and on one that relays big rooms' calls at
/// once (how it did before they waited for the tick).
/// <code>load [--players 100] [--processes 4] [--seconds 8] [--port 28210]</code>
/// </summary>
internal static partial class LoadTool
{
    public static int Run(string[] args)
    {
        var a = Options(args);
        int players = int.Parse(a.GetValueOrDefault("players", "100"));
        int processes = int.Parse(a.GetValueOrDefault("processes", "4"));
        double seconds = double.Parse(a.GetValueOrDefault("seconds", "8"), CultureInfo.InvariantCulture);
        int port = int.Parse(a.GetValueOrDefault("port", "28210"));
        string root = RepositoryRoot();
        string recording = Path.Combine(Path.GetTempPath(), $"sandlot-load-{Environment.ProcessId}.txt");

        Console.WriteLine($"Load: {players} players from {processes} processes against a dedicated server on port {port}, {seconds:0} s per phase");
        Console.WriteLine("  recording the game's character stream (4 characters running and turning, 20 s)...");
        LoadRecording.Record(recording);
        Console.WriteLine("  building the dedicated server...");
        if (RunToEnd("dotnet", $"build -c Release \"{Path.Combine(root, "src", "Sandlot.RoomServer")}\" -v q -nologo") != 0) return 1;
        string serverDll = Path.Combine(root, "src", "Sandlot.RoomServer", "bin", "Release", "net10.0", "Sandlot.RoomServer.dll");

        // The big rooms are rooms of 100, as many as the players fill, against rooms of 10 of the same players.
        int bigRoom = Math.Min(players, 100);
        int bigRooms = (players + bigRoom - 1) / bigRoom;
        string big = bigRooms == 1 ? $"one room of {bigRoom}" : $"{bigRooms} rooms of {bigRoom}";
        var results = new Dictionary<string, Phase>();
        try
        {
            // One server per transport for all phases, as a server runs: its code is compiled by the
            // time a phase is measured. The threaded server is how the server ran before.
            using var server = Server.Start(serverDll, port, "manual");
            using var threaded = Server.Start(serverDll, port + 1, "threaded");
            // Big rooms' calls relayed at once, as before they waited for the tick.
            using var eager = Server.Start(serverDll, port + 2, "manual", "--hold-calls-above 255");
            // The machine's other work shifts a phase's CPU: what is compared runs in neighbouring
            // phases, and the big rooms and rooms of 10 twice, alternating.
            var phases = new[]
            {
                new Spec("rooms of 10, timed sends", server, 10),
                new Spec(big, server, bigRoom),
                new Spec("the same against the threaded transport (LiteNetLib's own threads, as before)", threaded, 10),
                new Spec($"{big} against the threaded transport", threaded, bigRoom),
                new Spec("rooms of 10, players blocking on their sockets as the game client does", server, 10, Blocking: true),
                new Spec("rooms of 10, sends as they fall", server, 10, Aligned: false),
                new Spec($"{big}, calls relayed at once (as before they waited for the tick)", eager, bigRoom),
                new Spec("rooms of 10, timed sends, again", server, 10),
                new Spec($"{big}, again", server, bigRoom),
            };
            // Long enough for the runtime to have compiled the hot paths to their last tier, which
            // otherwise shows as CPU of the first phase; the manual server's right before its phases.
            Console.WriteLine("  warming the servers up (not measured)");
            RunPhase(new Spec("warm-up", threaded, 10), players, processes, 10, recording, quiet: true);
            RunPhase(new Spec("warm-up", eager, bigRoom), players, processes, 8, recording, quiet: true);
            RunPhase(new Spec("warm-up", server, 10), players, processes, 14, recording, quiet: true);
            foreach (var spec in phases) results[spec.Name] = RunPhase(spec, players, processes, seconds, recording);
        }
        finally
        {
            File.Delete(recording);
        }

        var all = results.Values.ToList();
        var (rooms, one, before, oneBefore, blocking, spread, oneEager, roomsAgain, oneAgain) =
            (all[0], all[1], all[2], all[3], all[4], all[5], all[6], all[7], all[8]);
        // The players' datagrams in and out, all of which pass the server's socket.
        double Datagrams(Phase p) => p.DatagramsIn + p.DatagramsOut;
        double PerDatagram(Phase p) => p.Cpu / Math.Max(1e-9, Datagrams(p));
        Console.WriteLine($"BENCH load_players {players} players");
        Console.WriteLine($"BENCH server_cpu_rooms_of_10 {rooms.Cpu * 100:0.00} %");
        Console.WriteLine($"BENCH players_per_core {players / Math.Max(rooms.Cpu, 1e-6):0} players");
        Console.WriteLine($"BENCH players_per_core_threaded_transport {players / Math.Max(before.Cpu, 1e-6):0} players");
        Console.WriteLine($"BENCH players_per_core_vs_threaded_transport {before.Cpu / Math.Max(rooms.Cpu, 1e-6):0.00} x");
        Console.WriteLine($"BENCH players_per_core_blocking_receivers {players / Math.Max(blocking.Cpu, 1e-6):0} players");
        Console.WriteLine($"BENCH players_per_core_sends_as_they_fall {players / Math.Max(spread.Cpu, 1e-6):0} players");
        Console.WriteLine($"  big rooms against rooms of 10, first pair {one.Cpu / Math.Max(rooms.Cpu, 1e-6):0.00}x, second pair {oneAgain.Cpu / Math.Max(roomsAgain.Cpu, 1e-6):0.00}x");
        Console.WriteLine($"BENCH one_room_vs_rooms_of_10_cpu {(one.Cpu + oneAgain.Cpu) / Math.Max(rooms.Cpu + roomsAgain.Cpu, 1e-6):0.00} x");
        Console.WriteLine($"BENCH one_room_vs_rooms_of_10_cpu_threaded_transport {oneBefore.Cpu / Math.Max(before.Cpu, 1e-6):0.00} x");
        Console.WriteLine($"BENCH one_room_vs_rooms_of_10_cpu_calls_at_once {oneEager.Cpu / Math.Max((rooms.Cpu + roomsAgain.Cpu) / 2, 1e-6):0.00} x");
        // Like the CPU, from both pairs of phases.
        Console.WriteLine($"BENCH one_room_vs_rooms_of_10_datagrams {(Datagrams(one) + Datagrams(oneAgain)) / Math.Max(1e-9, Datagrams(rooms) + Datagrams(roomsAgain)):0.00} x");
        Console.WriteLine($"BENCH one_room_vs_rooms_of_10_datagrams_calls_at_once {Datagrams(oneEager) / Math.Max(1e-9, Datagrams(rooms)):0.00} x");
        Console.WriteLine($"BENCH one_room_vs_rooms_of_10_cpu_per_datagram {(PerDatagram(one) + PerDatagram(oneAgain)) / Math.Max(1e-12, PerDatagram(rooms) + PerDatagram(roomsAgain)):0.00} x");
        Console.WriteLine($"BENCH state_hold_p50 {rooms.StateP50:0.0} ms");
        Console.WriteLine($"BENCH state_hold_p95 {rooms.StateP95:0.0} ms");
        Console.WriteLine($"BENCH state_hold_p50_threaded_transport {before.StateP50:0.0} ms");
        Console.WriteLine($"BENCH state_hold_p95_threaded_transport {before.StateP95:0.0} ms");
        Console.WriteLine($"BENCH state_hold_p50_sends_as_they_fall {spread.StateP50:0.0} ms");
        Console.WriteLine($"BENCH state_hold_p95_sends_as_they_fall {spread.StateP95:0.0} ms");
        Console.WriteLine($"BENCH call_hold_p50 {rooms.CallP50:0.0} ms");
        Console.WriteLine($"BENCH call_hold_p95 {rooms.CallP95:0.0} ms");
        Console.WriteLine($"BENCH call_hold_p50_threaded_transport {before.CallP50:0.0} ms");
        Console.WriteLine($"BENCH call_hold_p95_threaded_transport {before.CallP95:0.0} ms");
        Console.WriteLine($"BENCH call_hold_p50_one_room {one.CallP50:0.0} ms");
        Console.WriteLine($"BENCH call_hold_p95_one_room {one.CallP95:0.0} ms");
        Console.WriteLine($"BENCH call_hold_p50_one_room_calls_at_once {oneEager.CallP50:0.0} ms");
        Console.WriteLine($"BENCH call_hold_p95_one_room_calls_at_once {oneEager.CallP95:0.0} ms");
        Console.WriteLine($"BENCH datagrams_to_each_player {rooms.DatagramsIn:0.0} /s");
        Console.WriteLine($"BENCH datagrams_to_each_player_one_room {one.DatagramsIn:0.0} /s");
        Console.WriteLine($"BENCH datagrams_to_each_player_one_room_calls_at_once {oneEager.DatagramsIn:0.0} /s");
        Console.WriteLine($"BENCH datagrams_to_each_player_threaded_transport {before.DatagramsIn:0.0} /s");
        Console.WriteLine($"BENCH datagrams_to_each_player_sends_as_they_fall {spread.DatagramsIn:0.0} /s");
        Console.WriteLine($"BENCH datagrams_from_each_player {rooms.DatagramsOut:0.0} /s");
        Console.WriteLine($"BENCH bytes_to_each_player {rooms.BytesIn:0} B/s");
        return 0;
    }

    /// <param name="Blocking">The players block a thread each on their sockets (as the game client does) instead of being polled.</param>
    private sealed record Spec(string Name, Server Server, int RoomSize, bool Aligned = true, bool Blocking = false);

    private sealed record Phase(double Cpu, double StateP50, double StateP95, double CallP50, double CallP95, double DatagramsIn, double DatagramsOut, double BytesIn);

    private static Phase RunPhase(Spec spec, int players, int processes, double seconds, string recording, bool quiet = false)
    {
        var (name, server, roomSize, aligned, blocking) = spec;
        if (!quiet) Console.WriteLine($"  phase: {name}");
        const double Setup = 4;
        var workers = new List<Process>();
        var latest = new Dictionary<int, long[]>();
        int per = (players + processes - 1) / processes;
        for (int w = 0, first = 0; first < players; w++, first += per)
        {
            int count = Math.Min(per, players - first);
            var psi = new ProcessStartInfo("dotnet",
                $"\"{typeof(LoadTool).Assembly.Location}\" load-worker --port {server.Port} --first {first} --count {count} --room-size {roomSize} " +
                $"--seconds {Setup + seconds + 1} --recording \"{recording}\"{(aligned ? "" : " --unaligned")}{(blocking ? " --blocking" : "")}")
            { RedirectStandardOutput = true, UseShellExecute = false };
            var p = Process.Start(psi)!;
            int id = w;
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not { } line || !line.StartsWith("W ", StringComparison.Ordinal)) return;
                lock (latest) latest[id] = [.. line.Split(' ').Skip(1).Select(long.Parse)];
            };
            p.BeginOutputReadLine();
            workers.Add(p);
        }
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < Setup) Thread.Sleep(50);
        long[] Sum()
        {
            lock (latest) return Enumerable.Range(0, 7).Select(k => latest.Values.Sum(v => v.Length > k ? v[k] : 0)).ToArray();
        }
        var before = Sum();
        var start = before;
        var threadsBefore = server.ThreadSeconds();
        double cpuBefore = server.CpuSeconds(), cpuStart = cpuBefore;
        var seconds0 = clock.Elapsed.TotalSeconds;
        var cpus = new List<double>();
        var holds = new List<(double, double, double, double)>();
        for (int s = 1; s <= seconds; s++)
        {
            while (clock.Elapsed.TotalSeconds < seconds0 + s) Thread.Sleep(20);
            double cpu = server.CpuSeconds();
            var now = Sum();
            double share = (cpu - cpuBefore) / 1.0;
            cpus.Add(share);
            var status = server.LastStatus;
            holds.Add(status.Holds);
            int streaming = (int)Math.Max(1, now[1]);
            if (!quiet) Console.WriteLine($"    {s,2} s: server CPU {share * 100,5:0.0} % | server messages in {status.In,6:0}/s out {status.Out,6:0}/s | per player: " +
                              $"datagrams in {(now[3] - before[3]) / (double)streaming,5:0.0}/s out {(now[2] - before[2]) / (double)streaming,5:0.0}/s, " +
                              $"bytes in {(now[5] - before[5]) / (double)streaming,6:0}/s out {(now[4] - before[4]) / (double)streaming,5:0}/s | " +
                              $"held state p50 {status.Holds.Item1:0.0} p95 {status.Holds.Item2:0.0} ms, calls p50 {status.Holds.Item3:0.0} p95 {status.Holds.Item4:0.0} ms | streaming {now[1]}");
            before = now;
            cpuBefore = cpu;
        }
        var end = Sum();
        double cpuShare = (server.CpuSeconds() - cpuStart) / seconds;
        var threads = server.ThreadSeconds();
        if (!quiet) Console.WriteLine("    server CPU by thread: " + string.Join(", ", threads
            .Select(t => (t.Key, Share: (t.Value - threadsBefore.GetValueOrDefault(t.Key)) / seconds))
            .Where(t => t.Share >= 0.001).OrderByDescending(t => t.Share).Select(t => $"{t.Key} {t.Share * 100:0.0} %")));
        foreach (var p in workers)
        {
            if (!p.WaitForExit(10_000)) p.Kill();
            p.Dispose();
        }
        // The first second may still hold a join or two; the figures are the medians of the others.
        var settled = holds.Skip(1).ToList();
        double Median(Func<(double, double, double, double), double> f) => settled.Select(f).Order().ElementAt(settled.Count / 2);
        double PerPlayer(int k) => (end[k] - start[k]) / (double)players / seconds;
        return new Phase(cpuShare, Median(h => h.Item1), Median(h => h.Item2), Median(h => h.Item3),
            Median(h => h.Item4), PerPlayer(3), PerPlayer(2), PerPlayer(5));
    }

    /// <summary>The dedicated server process: its CPU time from /proc and its latest status line.</summary>
    private sealed partial class Server : IDisposable
    {
        private readonly Process process;
        public (double In, double Out, (double, double, double, double) Holds) LastStatus { get; private set; }

        private Server(Process process, int port)
        {
            this.process = process;
            Port = port;
        }

        public int Port { get; }

        public static Server Start(string dll, int port, string transport, string extra = "")
        {
            var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --port {port} --status-seconds 1 --transport {transport} {extra}")
            { RedirectStandardOutput = true, UseShellExecute = false };
            var server = new Server(Process.Start(psi)!, port);
            var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            server.process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not { } line) return;
                if (line.Contains("listening", StringComparison.Ordinal)) ready.TrySetResult();
                var m = StatusLine().Match(line);
                if (!m.Success) return;
                double D(string g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
                server.LastStatus = (D("in"), D("out"), (D("s50"), D("s95"), D("c50"), D("c95")));
            };
            server.process.BeginOutputReadLine();
            if (!ready.Task.Wait(20_000))
            {
                server.Dispose();
                throw new TimeoutException("the dedicated server did not start");
            }
            return server;
        }

        public double CpuSeconds()
        {
            var fields = File.ReadAllText($"/proc/{process.Id}/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // utime and stime, the 14th and 15th fields, in clock ticks of 1/100 s.
            return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
        }

        /// <summary>CPU seconds per thread name (threads of one name added up), from /proc.</summary>
        public Dictionary<string, double> ThreadSeconds()
        {
            var byName = new Dictionary<string, double>();
            foreach (var dir in Directory.GetDirectories($"/proc/{process.Id}/task"))
            {
                string stat;
                try
                {
                    stat = File.ReadAllText(Path.Combine(dir, "stat"));
                }
                catch (IOException)
                {
                    continue; // the thread ended meanwhile
                }
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                string name = stat[(open + 1)..close];
                var fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                byName[name] = byName.GetValueOrDefault(name) + (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
            }
            return byName;
        }

        public void Dispose()
        {
            process.Kill();
            process.WaitForExit();
            process.Dispose();
        }

        [GeneratedRegex(@"messages in (?<in>[\d.]+)/s out (?<out>[\d.]+)/s.*held state p50 (?<s50>[\d.]+) p95 (?<s95>[\d.]+) ms, calls p50 (?<c50>[\d.]+) p95 (?<c95>[\d.]+) ms")]
        private static partial Regex StatusLine();
    }

    private static int RunToEnd(string file, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { UseShellExecute = false })!;
        p.WaitForExit();
        return p.ExitCode;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Sandlot.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the load tool runs from inside the repository (Sandlot.slnx not found above it)");
    }

    public static Dictionary<string, string> Options(IEnumerable<string> args)
    {
        var options = new Dictionary<string, string>();
        string? key = null;
        foreach (var arg in args)
        {
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                key = arg[2..];
                options[key] = "";
            }
            else if (key != null)
            {
                options[key] = arg;
                key = null;
            }
        }
        return options;
    }
}
