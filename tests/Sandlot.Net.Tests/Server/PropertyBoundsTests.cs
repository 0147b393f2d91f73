/*
 * Guards the relation between the default room limits and the largest message a client accepts:
 * Fill builds property tables of a given encoded size, and the test packs them into one full
 * Joined message.
 */
using Sandlot.Net.Protocol;
using Sandlot.Net.Server;

namespace Sandlot.Net.Tests.Server;

public class PropertyBoundsTests
{
    /// <summary>A table of about <paramref name="bytes"/> encoded bytes in values of at most 4 KiB.</summary>
    private static PropertyTable Fill(int bytes)
    {
        // Each round encodes the table to measure it and keeps 16 bytes spare for the next entry's
        // overhead. For 10,000 bytes it adds two values of 4000 characters and one a little under
        // 2000, then stops.
        var table = new PropertyTable();
        for (int i = 0; ; i++)
        {
            var w = new WireWriter();
            ValueCodec.WriteProperties(w, table);
            int left = bytes - w.Length - 16;
            if (left <= 0) return table;
            table[$"k{i}"] = new string('v', Math.Min(left, 4000));
        }
    }

    [Fact]
    public void AFullRoomAtEveryDefaultBound_StillFitsInOneJoinedThatClientsTake()
    {
        var o = new ServerOptions();
        string name = new('n', Limits.MaxNameBytes);
        var players = Enumerable.Range(1, o.MaxPlayersPerRoom)
            .Select(i => new PlayerEntry(i * 1000, name, Fill(o.MaxPlayerPropertyBytes))).ToArray();
        var joined = new ToClient.Joined(name, 255, true, true, Fill(o.MaxRoomPropertyBytes), 255_000, 1_000, players);

        byte[] bytes = joined.ToBytes();
        Assert.True(bytes.Length <= Limits.MaxServerMessageBytes, $"{bytes.Length} bytes");
        Assert.Equal(DecodeError.None, ToClient.Decode(bytes, out _));
    }
}
