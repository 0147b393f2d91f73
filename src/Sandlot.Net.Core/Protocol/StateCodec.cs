using System.Numerics;

namespace Sandlot.Net.Protocol;

/// <summary>
/// One state entry. The server relays entries byte for byte, so client and server messages share
/// this layout:
/// <code>
/// entry := view:varuint head:varuint [mask] kinds payloads
///   view      a player's view (actor below 16): index &lt;&lt; 5 | actor &lt;&lt; 1, where index is the
///             view id % ViewIds.RangeSize and actor the id / ViewIds.RangeSize, so a player's
///             first views cost one byte; any other view: id &lt;&lt; 1 | 1 (as a 64-bit varint)
///   head      count &lt;&lt; 1 | delta          (count at most Limits.MaxStateValues)
///   mask      delta only: varuint (LEB128, up to 64 bits), bit i set when value i is present;
///             no bit at or past count. The values that change most come first in a stream,
///             so a delta of a few of them has a mask of one byte
///   kinds     one nibble per present value (two for ShortBytes: 15, then the length less
///             ShortBytesMin), low nibble first, the last byte's high nibble 0 when unused
///   payloads  per present value, by kind:
///     0 Null  1 False  2 True  13 FloatZero  14 IntZero   -
///     3 Int         varint (zig-zag)
///     4 Float       f32
///     5 String      string (never null)
///     6 Vector3     f32 x, y, z          (outside the quantised range)
///     7 Quaternion  f32 x, y, z, w       (not finite or zero)
///     8 Byte        u8
///     9 Bytes       varuint length (at most Limits.MaxByteArray), bytes
///    10 Vector3Q    3 x int24 at 1/256 unit
///    11 QuaternionQ u32 smallest-three
///    12 FloatSteps  varint k: the float k / 32 exactly (|k| at most 2^24)
///    15 ShortBytes  bytes, as many as the kind's second nibble says (ShortBytesMin to ShortBytesMin + 15)
/// </code>
/// Values are typed by their kind, so a float the owner rounded to 1/32 costs a byte and a zero
/// (of either sign) costs half of one; a value a delta leaves out costs a bit. A short byte array
/// (a pose sample) carries its length in a nibble beside its kind.
/// </summary>
public static class StateCodec
{
    private const byte Null = 0, False = 1, True = 2, Int = 3, Float = 4, String = 5, Vector3Raw = 6, QuaternionRaw = 7,
        Byte = 8, Bytes = 9, Vector3Q = 10, QuaternionQ = 11, FloatSteps = 12, FloatZero = 13, IntZero = 14, ShortBytes = 15;

    /// <summary>
    /// Byte arrays from this length to 15 more travel as <c>ShortBytes</c>. Shorter ones are rare
    /// in a stream (a value that small goes as an int), so the nibble covers the lengths pose samples take.
    /// </summary>
    public const int ShortBytesMin = 3;

    // In memory a kind above 15 is a ShortBytes of length kind - ShortCode + ShortBytesMin.
    private const int ShortCode = 16;

    /// <summary>Floats on this grid travel as a short integer.</summary>
    public const float FloatStep = 1f / 32f;

    private const int MaxSteps = 1 << 24;

    public static void WriteEntry(WireWriter w, StateEntry entry) => WriteEntry(w, entry.ViewId, entry.Values, entry.Delta);

    public static void WriteEntry(WireWriter w, int viewId, IReadOnlyList<object?> values, bool delta = false)
    {
        int count = values.Count;
        WriteViewId(w, viewId);
        w.WriteVarUInt((uint)(count << 1 | (delta ? 1 : 0)));
        if (delta)
        {
            ulong mask = 0;
            for (int i = 0; i < count; i++)
                if (!ReferenceEquals(values[i], StateEntry.Unchanged)) mask |= 1UL << i;
            w.WriteVarULong(mask);
        }
        int nibble = -1;
        for (int i = 0; i < count; i++)
        {
            if (delta && ReferenceEquals(values[i], StateEntry.Unchanged)) continue;
            WriteKind(w, KindOf(values[i]), ref nibble);
        }
        if (nibble >= 0) w.WriteByte((byte)nibble);
        for (int i = 0; i < count; i++)
        {
            if (delta && ReferenceEquals(values[i], StateEntry.Unchanged)) continue;
            WritePayload(w, values[i]);
        }
    }

    /// <summary><c>count:varuint entry*</c></summary>
    public static void WriteEntries(WireWriter w, IReadOnlyList<StateEntry> entries)
    {
        w.WriteVarUInt((uint)entries.Count);
        foreach (var e in entries) WriteEntry(w, e);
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
        int viewId = ReadViewId(ref r);
        ReadHead(ref r, out int count, out bool delta, out ulong present);
        var values = new object?[count];
        Span<byte> kinds = stackalloc byte[Limits.MaxStateValues];
        ReadKinds(ref r, BitOperations.PopCount(present), kinds);
        int k = 0;
        for (int i = 0; i < count && r.Ok; i++)
        {
            if ((present & 1UL << i) == 0)
            {
                values[i] = StateEntry.Unchanged;
                continue;
            }
            values[i] = ReadPayload(ref r, kinds[k++]);
        }
        return new StateEntry(viewId, values, delta);
    }

    /// <summary>Validates one entry without allocating; returns its view id, whether it is a delta, and its bytes' offset and length.</summary>
    public static int ScanEntry(ref WireReader r, out int start, out int length, out bool delta)
    {
        start = r.Position;
        int viewId = ReadViewId(ref r);
        ReadHead(ref r, out _, out delta, out ulong present);
        int n = BitOperations.PopCount(present);
        Span<byte> kinds = stackalloc byte[Limits.MaxStateValues];
        ReadKinds(ref r, n, kinds);
        for (int k = 0; k < n && r.Ok; k++) SkipPayload(ref r, kinds[k]);
        length = r.Position - start;
        return viewId;
    }

    /// <summary>
    /// Writes the keyframe that results from applying <paramref name="delta"/> to
    /// <paramref name="keyframe"/> (both whole, valid entries of one view, as
    /// <see cref="ScanEntry"/> passed them); false when they do not fit together.
    /// </summary>
    public static bool Merge(ReadOnlySpan<byte> keyframe, ReadOnlySpan<byte> delta, WireWriter into)
    {
        Span<int> baseStart = stackalloc int[Limits.MaxStateValues + 1];
        Span<byte> baseKind = stackalloc byte[Limits.MaxStateValues];
        Span<int> newStart = stackalloc int[Limits.MaxStateValues + 1];
        Span<byte> newKind = stackalloc byte[Limits.MaxStateValues];
        var rk = new WireReader(keyframe);
        int viewId = ReadViewId(ref rk);
        int baseCount = Spans(ref rk, baseStart, baseKind, out bool keyDelta, out _);
        var rd = new WireReader(delta);
        ReadViewId(ref rd);
        int count = Spans(ref rd, newStart, newKind, out bool isDelta, out ulong present);
        if (!rk.Ok || !rd.Ok || keyDelta || !isDelta || count != baseCount) return false;
        WriteViewId(into, viewId);
        into.WriteVarUInt((uint)(count << 1));
        int k = 0;
        Span<byte> kinds = stackalloc byte[Limits.MaxStateValues];
        Span<int> from = stackalloc int[Limits.MaxStateValues];
        for (int i = 0; i < count; i++)
        {
            bool fresh = (present & 1UL << i) != 0;
            kinds[i] = fresh ? newKind[k] : baseKind[i];
            from[i] = fresh ? k++ : -1;
        }
        int nibble = -1;
        for (int i = 0; i < count; i++) WriteKind(into, kinds[i], ref nibble);
        if (nibble >= 0) into.WriteByte((byte)nibble);
        k = 0;
        for (int i = 0; i < count; i++)
        {
            if (from[i] >= 0) into.WriteBytes(delta[newStart[from[i]]..newStart[from[i] + 1]]);
            else into.WriteBytes(keyframe[baseStart[i]..baseStart[i + 1]]);
        }
        return true;
    }

    /// <summary>The kinds and payload offsets of an entry's present values (after its view id); returns the count.</summary>
    private static int Spans(ref WireReader r, scoped Span<int> starts, scoped Span<byte> kinds, out bool delta, out ulong present)
    {
        ReadHead(ref r, out int count, out delta, out present);
        int n = BitOperations.PopCount(present);
        ReadKinds(ref r, n, kinds);
        for (int k = 0; k < n && r.Ok; k++)
        {
            starts[k] = r.Position;
            SkipPayload(ref r, kinds[k]);
        }
        starts[n] = r.Position;
        return count;
    }

    /// <summary>The count, delta flag and mask of present values (all of them for a keyframe).</summary>
    private static void ReadHead(ref WireReader r, out int count, out bool delta, out ulong present)
    {
        uint head = r.ReadVarUInt();
        delta = (head & 1) != 0;
        count = (int)Math.Min(head >> 1, int.MaxValue);
        present = 0;
        if (count > Limits.MaxStateValues)
        {
            r.Fail(DecodeError.TooMany);
            count = 0;
            return;
        }
        if (!delta)
        {
            present = count == 64 ? ulong.MaxValue : (1UL << count) - 1;
            return;
        }
        present = r.ReadVarULong();
        if (count < 64 && present >> count != 0) r.Fail(DecodeError.BadValue);
    }

    private const int ShortActors = 16;

    private static void WriteViewId(WireWriter w, int viewId)
    {
        int actor = viewId / ViewIds.RangeSize, index = viewId % ViewIds.RangeSize;
        if (actor is > 0 and < ShortActors && index >= 0) w.WriteVarULong((ulong)index << 5 | (ulong)actor << 1);
        else w.WriteVarULong((ulong)(uint)viewId << 1 | 1);
    }

    private static int ReadViewId(ref WireReader r)
    {
        ulong code = r.ReadVarULong();
        long id;
        if ((code & 1) == 1) id = (long)(code >> 1);
        else
        {
            long actor = (long)(code >> 1 & (ShortActors - 1)), index = (long)(code >> 5);
            // One encoding per id: an actor of 0 is written the long way.
            if (actor == 0 || index >= ViewIds.RangeSize)
            {
                if (r.Ok) r.Fail(DecodeError.BadValue);
                return 0;
            }
            id = actor * ViewIds.RangeSize + index;
        }
        if (r.Ok && (id == 0 || id > int.MaxValue)) r.Fail(DecodeError.BadValue);
        return r.Ok ? (int)id : 0;
    }

    /// <summary>Adds a kind's nibbles (two for a short byte array) to the kinds; <paramref name="nibble"/> holds a low nibble waiting for its byte.</summary>
    private static void WriteKind(WireWriter w, byte kind, ref int nibble)
    {
        if (kind >= ShortCode)
        {
            WriteNibble(w, ShortBytes, ref nibble);
            WriteNibble(w, kind - ShortCode, ref nibble);
        }
        else WriteNibble(w, kind, ref nibble);
    }

    private static void WriteNibble(WireWriter w, int value, ref int nibble)
    {
        if (nibble < 0) nibble = value;
        else
        {
            w.WriteByte((byte)(nibble | value << 4));
            nibble = -1;
        }
    }

    /// <summary>Reads the kinds of <paramref name="n"/> present values; a short byte array's kind comes back as ShortCode plus its length nibble.</summary>
    private static void ReadKinds(ref WireReader r, int n, scoped Span<byte> kinds)
    {
        int held = -1;
        for (int k = 0; k < n && r.Ok; k++)
        {
            int kind = ReadNibble(ref r, ref held);
            if (kind == ShortBytes) kind = ShortCode + ReadNibble(ref r, ref held);
            kinds[k] = (byte)kind;
        }
        // One encoding per entry: an unused high nibble is zero.
        if (held > 0 && r.Ok) r.Fail(DecodeError.BadValue);
    }

    private static int ReadNibble(ref WireReader r, ref int held)
    {
        if (held >= 0)
        {
            int high = held;
            held = -1;
            return high;
        }
        byte b = r.ReadByte();
        held = b >> 4;
        return b & 0x0F;
    }

    private static byte KindOf(object? value) => value switch
    {
        null => Null,
        bool b => b ? True : False,
        0 => IntZero,
        int => Int,
        // Both zeros: -0 as 0 steps of the grid would come back +0 and re-encode as another kind.
        float f when f == 0 => FloatZero,
        float f when OnGrid(f, out _) => FloatSteps,
        float => Float,
        string => String,
        Vector3 v when StateQuantisation.FitsVector3(v) => Vector3Q,
        Vector3 => Vector3Raw,
        Quaternion q when StateQuantisation.FitsQuaternion(q) => QuaternionQ,
        Quaternion => QuaternionRaw,
        byte => Byte,
        byte[] b when b.Length is >= ShortBytesMin and < ShortBytesMin + 16 => (byte)(ShortCode + b.Length - ShortBytesMin),
        byte[] => Bytes,
        _ => throw new ArgumentException($"unsupported state value type {value.GetType().Name}"),
    };

    private static bool OnGrid(float f, out int steps)
    {
        steps = 0;
        if (!float.IsFinite(f) || MathF.Abs(f) > MaxSteps * FloatStep) return false;
        float k = f / FloatStep;
        if (k != MathF.Round(k)) return false;
        steps = (int)k;
        return true;
    }

    private static void WritePayload(WireWriter w, object? value)
    {
        switch (value)
        {
            case null or bool or 0:
                break;
            case int i: w.WriteVarInt(i); break;
            case float f when f == 0: break;
            case float f when OnGrid(f, out int steps): w.WriteVarInt(steps); break;
            case float f: w.WriteFloat(f); break;
            case string s: w.WriteString(s); break;
            case Vector3 v when StateQuantisation.FitsVector3(v): StateQuantisation.WriteVector3(w, v); break;
            case Vector3 v: w.WriteVector3(v); break;
            case Quaternion q when StateQuantisation.FitsQuaternion(q): w.WriteUInt32(StateQuantisation.PackQuaternion(q)); break;
            case Quaternion q: w.WriteQuaternion(q); break;
            case byte b: w.WriteByte(b); break;
            case byte[] bytes:
                if (KindOf(bytes) == Bytes) w.WriteVarUInt((uint)bytes.Length);
                w.WriteBytes(bytes);
                break;
        }
    }

    private static object? ReadPayload(ref WireReader r, byte kind)
    {
        if (kind >= ShortCode) return r.ReadBytes(kind - ShortCode + ShortBytesMin).ToArray();
        switch (kind)
        {
            case Null: return null;
            case False: return false;
            case True: return true;
            case IntZero: return 0;
            case FloatZero: return 0f;
            case Int: return r.ReadVarInt();
            case Float: return r.ReadRawFloat();
            case FloatSteps:
                {
                    int steps = r.ReadVarInt();
                    if (Math.Abs((long)steps) > MaxSteps) r.Fail(DecodeError.BadValue);
                    return steps * FloatStep;
                }
            case String: return r.ReadString(Limits.MaxStringBytes, allowNull: false);
            case Vector3Raw: return r.ReadVector3();
            case QuaternionRaw: return r.ReadQuaternion();
            case Byte: return r.ReadByte();
            case Bytes: return r.ReadBytes(r.ReadCount(Limits.MaxByteArray)).ToArray();
            case Vector3Q: return StateQuantisation.ReadVector3(ref r);
            case QuaternionQ: return StateQuantisation.UnpackQuaternion(r.ReadUInt32());
            default:
                r.Fail(DecodeError.BadValue);
                return null;
        }
    }

    private static void SkipPayload(ref WireReader r, byte kind)
    {
        if (kind >= ShortCode)
        {
            r.ReadBytes(kind - ShortCode + ShortBytesMin);
            return;
        }
        switch (kind)
        {
            case Null or False or True or IntZero or FloatZero: break;
            case Int or FloatSteps:
                ReadPayload(ref r, kind);
                break;
            case Float: r.ReadBytes(4); break;
            case String: r.SkipString(Limits.MaxStringBytes); break;
            case Vector3Raw: r.ReadVector3(); break;
            case QuaternionRaw: r.ReadQuaternion(); break;
            case Byte: r.ReadByte(); break;
            case Bytes: r.ReadBytes(r.ReadCount(Limits.MaxByteArray)); break;
            case Vector3Q: r.ReadBytes(9); break;
            case QuaternionQ: r.ReadBytes(4); break;
            default: r.Fail(DecodeError.BadValue); break;
        }
    }
}
