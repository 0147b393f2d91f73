using System.Numerics;
using Sandlot.Net.Protocol;

namespace Sandlot.Net.Tests.Wire;

public class StateCodecTests
{
    private static readonly object u = StateEntry.Unchanged;

    // An entry of one value under view 5: view id, head and kind byte, then the value's payload.
    public static TheoryData<object?, int> Values => new()
    {
        { null, 0 }, { true, 0 }, { false, 0 }, { 0, 0 }, { 0f, 0 },
        { 5, 1 }, { -300, 2 },
        { 0.5f, 1 }, { -1.75f, 1 }, { 1f, 1 }, { 40.03125f, 2 }, // on the 1/32 grid
        { 3.3f, 4 }, { float.NaN, 4 }, { -0f, 0 },
        { "ab", 3 },
        { new Vector3(1, 2, 3.5f), 9 }, { new Vector3(40000, 0, 0), 12 },
        { new Quaternion(0, 0.6f, 0, 0.8f), 4 },
        { (byte)7, 1 },
        // From three bytes to eighteen the length rides in the kind byte; outside that range it takes its own.
        { new byte[] { 1, 2, 3 }, 3 }, { new byte[18], 18 }, { new byte[19], 20 }, { new byte[2], 3 }, { Array.Empty<byte>(), 1 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EachValueComesBackAsItsTypeAndCostsItsPayload(object? value, int payload)
    {
        var w = new WireWriter();
        // A player's early view id in a byte, the head and the kind nibble.
        StateCodec.WriteEntry(w, 300002, [value]);
        Assert.Equal(3 + payload, w.Length);

        var r = new WireReader(w.WrittenSpan);
        var back = StateCodec.ReadEntry(ref r);
        Assert.True(r.End());
        Assert.False(back.Delta);
        var got = Assert.Single(back.Values);
        if (value is Quaternion q) Assert.True(MathF.Abs(Quaternion.Dot(q, (Quaternion)got!)) > 0.9999f);
        else if (value is Vector3 v) Assert.True(Vector3.Distance(v, (Vector3)got!) < 0.01f);
        else if (value is byte[] bytes) Assert.Equal(bytes, (byte[])got!);
        else if (value is float f && f == 0) Assert.Equal(0f, got);
        else Assert.Equal(value, got);
    }

    // Base keyframe, delta (u = left out), and what a receiver holding the base makes of it.
    public static TheoryData<object?[], object?[], object?[]> Deltas => new()
    {
        { [1, 2f, "a"], [u, 3f, u], [1, 3f, "a"] },
        { [true, 0, 0.5f], [false, u, u], [false, 0, 0.5f] },
        { [1, 2, 3, 4, 5, 6, 7, 8, 9], [u, u, u, u, u, u, u, u, 10], [1, 2, 3, 4, 5, 6, 7, 8, 10] }, // a mask of two bytes
        { [1, 2], [u, u], [1, 2] },
        { [null, new byte[] { 9 }], [new byte[] { 1, 2 }, u], [new byte[] { 1, 2 }, new byte[] { 9 }] },
    };

    [Theory]
    [MemberData(nameof(Deltas))]
    public void ADeltaCarriesOnlyItsValues_AndMergesIntoTheKeyframeTheServerKeeps(object?[] keyframe, object?[] delta, object?[] merged)
    {
        var wk = new WireWriter();
        StateCodec.WriteEntry(wk, 100001, keyframe);
        var wd = new WireWriter();
        StateCodec.WriteEntry(wd, 100001, delta, delta: true);

        // The server's scan takes the delta as one whole entry and knows it for one.
        var scan = new WireReader(wd.WrittenSpan);
        Assert.Equal(100001, StateCodec.ScanEntry(ref scan, out int start, out int length, out bool isDelta));
        Assert.True(scan.End());
        Assert.True(isDelta);
        Assert.Equal((0, wd.Length), (start, length));

        var read = new WireReader(wd.WrittenSpan);
        var back = StateCodec.ReadEntry(ref read);
        Assert.True(back.Delta);
        Assert.Equal(delta.Select(v => ReferenceEquals(v, u)), back.Values.Select(v => ReferenceEquals(v, u)));

        var into = new WireWriter();
        Assert.True(StateCodec.Merge(wk.WrittenSpan, wd.WrittenSpan, into));
        var r = new WireReader(into.WrittenSpan);
        var whole = StateCodec.ReadEntry(ref r);
        Assert.True(r.End());
        Assert.False(whole.Delta);
        Assert.Equal(merged, whole.Values);
    }

    [Fact]
    public void AMergeRefusesEntriesThatDoNotFitTogether()
    {
        byte[] Entry(object?[] values, bool delta)
        {
            var w = new WireWriter();
            StateCodec.WriteEntry(w, 7, values, delta);
            return w.ToArray();
        }
        var into = new WireWriter();
        Assert.False(StateCodec.Merge(Entry([1, 2], false), Entry([u, 3, 4], true), into)); // another count
        Assert.False(StateCodec.Merge(Entry([1, 2], true), Entry([u, 3], true), into));     // no keyframe to merge into
        Assert.False(StateCodec.Merge(Entry([1, 2], false), Entry([5, 3], false), into));   // not a delta
    }

    public static TheoryData<string, byte[]> Hostile => new()
    {
        { "more values than a stream has", [5, 0x82, 0x01] },        // count 65
        { "a short byte array cut short", [5, 2, 0x0F, 1, 2] },      // three bytes said, two given
        { "an unused kind nibble that is not zero", [5, 2, 0x21] },
        { "a mask cut short", [5, 19] },                             // delta of 9 values, no mask
        { "a payload cut short", [5, 2, 0x04, 1, 2] },               // a float of two bytes
        { "bytes longer than allowed", [5, 2, 0x09, 0xFF, 0xFF, 0x03] },
        { "a mask bit past the count", [5, 5, 0x04, 0x01] },          // delta of 2 values, value 2 present
        { "a mask longer than 64 bits", [5, 0x81, 0x01, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x02] },
        { "a short view id without an actor", [0x20, 2, 0x01] },      // actor 0 is written the long way only
        { "view id zero", [1, 2, 0x01] },
    };

    // View ids and the bytes they take: a player's first views (actors below 16) one byte.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(99_999, 3)]
    [InlineData(100_001, 1)]
    [InlineData(100_003, 1)]
    [InlineData(100_004, 2)]
    [InlineData(1_500_002, 1)]
    [InlineData(1_600_001, 4)]   // actor 16: the long way
    [InlineData(int.MaxValue, 5)]
    public void AViewIdComesBackAndCostsItsBytes(int viewId, int bytes)
    {
        var w = new WireWriter();
        StateCodec.WriteEntry(w, viewId, [true]);
        Assert.Equal(bytes + 2, w.Length);
        var r = new WireReader(w.WrittenSpan);
        Assert.Equal(viewId, StateCodec.ScanEntry(ref r, out _, out _, out _));
        Assert.True(r.End());
    }

    [Fact]
    public void ADeltaOfTheFirstSevenValuesHasAMaskOfOneByte()
    {
        var values = Enumerable.Repeat<object?>(u, 21).ToArray();
        values[6] = new byte[] { 1, 2, 3 };
        var w = new WireWriter();
        StateCodec.WriteEntry(w, 200_001, values, delta: true);
        // view, head, mask, kind with the length beside it, three bytes
        Assert.Equal(7, w.Length);
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void AMalformedEntryFailsTheScanWithoutThrowing(string why, byte[] bytes)
    {
        var r = new WireReader(bytes);
        StateCodec.ScanEntry(ref r, out _, out _, out _);
        Assert.False(r.Ok && r.End(), why);
    }
}
