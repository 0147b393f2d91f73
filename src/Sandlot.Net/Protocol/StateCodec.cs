namespace Sandlot.Net.Protocol;

/// <summary>
/// One state entry: <c>viewId:varuint values</c>, values quantised (<see cref="ValueCodec.WriteQuantised"/>).
/// The server relays entries byte for byte, so client and server messages share this layout.
/// </summary>
public static class StateCodec
{
    public static void WriteEntry(WireWriter w, int viewId, IReadOnlyList<object?> values)
    {
        w.WriteVarUInt((uint)viewId);
        w.WriteVarUInt((uint)values.Count);
        for (int i = 0; i < values.Count; i++) ValueCodec.WriteQuantised(w, values[i]);
    }

    /// <summary><c>count:varuint entry*</c></summary>
    public static void WriteEntries(WireWriter w, IReadOnlyList<StateEntry> entries)
    {
        w.WriteVarUInt((uint)entries.Count);
        foreach (var e in entries) WriteEntry(w, e.ViewId, e.Values);
    }

    public static StateEntry[] ReadEntries(ref WireReader r, int maxEntries)
    {
        int n = r.ReadCount(maxEntries);
        var entries = new StateEntry[n];
        for (int i = 0; i < n && r.Ok; i++) entries[i] = ReadEntry(ref r);
        return entries;
    }

    public static StateEntry ReadEntry(ref WireReader r)
    {
        int viewId = CodecHelpers.ReadViewId(ref r);
        return new StateEntry(viewId, ValueCodec.ReadList(ref r, Limits.MaxStateValues));
    }

    /// <summary>Validates one entry without allocating; returns its view id and its bytes' offset and length.</summary>
    public static int ScanEntry(ref WireReader r, out int start, out int length)
    {
        start = r.Position;
        int viewId = CodecHelpers.ReadViewId(ref r);
        ValueCodec.SkipList(ref r, Limits.MaxStateValues);
        length = r.Position - start;
        return viewId;
    }
}
