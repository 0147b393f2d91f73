using Sandlot.Net.Protocol;
using Sandlot.Net.Transport;

namespace Sandlot.Bench;

/// <summary>
/// The state messages real characters sent (the game's template, controller and streams, run by
/// the stream bench's runners), with their times, for the load tool's players to replay. Each
/// entry is kept without its view id, which every player puts its own in front of.
/// </summary>
internal static class LoadRecording
{
    public sealed record Update(double Time, List<byte[]> Entries);

    public static void Record(string path, int characters = 4, double seconds = 20)
    {
        var updates = Record(characters, seconds);
        using var file = new StreamWriter(path);
        for (int i = 0; i < updates.Count; i++)
            foreach (var u in updates[i])
                file.WriteLine($"{i} {u.Time:R} {string.Join(' ', u.Entries.Select(Convert.ToHexString))}");
    }

    public static List<List<Update>> Record(int characters, double seconds)
    {
        var (harness, worlds) = StreamBench.Room(characters, LinkConditions.Perfect);
        using var owned = harness;
        var sent0 = worlds.Select(w => harness.Traffic(w).Sent.Count).ToArray();
        var updates = worlds.Select(_ => new List<Update>()).ToArray();
        double start = harness.Now;
        while (harness.Now - start < seconds)
        {
            harness.Step(1f / 60f);
            for (int i = 0; i < worlds.Count; i++)
            {
                var sent = harness.Traffic(worlds[i]).Sent;
                for (; sent0[i] < sent.Count; sent0[i]++)
                {
                    var m = sent[sent0[i]];
                    if (m.Length == 0 || m[0] != (byte)MessageType.State) continue;
                    updates[i].Add(new Update(harness.Now - start, Bodies(m)));
                }
            }
        }
        return [.. updates];
    }

    public static List<List<Update>> Read(string path)
    {
        var byCharacter = new SortedDictionary<int, List<Update>>();
        foreach (var line in File.ReadLines(path))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int who = int.Parse(parts[0]);
            if (!byCharacter.TryGetValue(who, out var list)) byCharacter[who] = list = [];
            list.Add(new Update(double.Parse(parts[1]), [.. parts.Skip(2).Select(Convert.FromHexString)]));
        }
        return [.. byCharacter.Values];
    }

    /// <summary>The entries of a state message, each without its view id.</summary>
    private static List<byte[]> Bodies(byte[] message)
    {
        var r = new WireReader(message);
        r.ReadByte();
        int n = r.ReadCount(Limits.MaxStateEntries);
        var bodies = new List<byte[]>();
        for (int i = 0; i < n && r.Ok; i++)
        {
            StateCodec.ScanEntry(ref r, out int start, out int length, out _);
            var entry = new WireReader(message.AsSpan(start, length));
            entry.ReadVarUInt();
            bodies.Add(message.AsSpan(start + entry.Position, length - entry.Position).ToArray());
        }
        return bodies;
    }
}
