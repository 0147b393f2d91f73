using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Sandlot.Net.Protocol;

/// <summary>
/// Bounds-checked reader over one message. A failed read sets <see cref="Error"/> (the first error
/// sticks), returns a default value and leaves the position at the end, so a decoder reads all its
/// fields and checks <see cref="Ok"/> once.
/// </summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> data;
    private int position;

    public WireReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
        Error = DecodeError.None;
    }

    public DecodeError Error { get; private set; }
    public readonly bool Ok => Error == DecodeError.None;
    public readonly int Position => position;
    public readonly int Remaining => data.Length - position;
    public readonly ReadOnlySpan<byte> Data => data;

    public void Fail(DecodeError error)
    {
        if (Error == DecodeError.None) Error = error;
        position = data.Length;
    }

    /// <summary>Fails with <see cref="DecodeError.TrailingBytes"/> if anything is left; returns <see cref="Ok"/>.</summary>
    public bool End()
    {
        if (Ok && position != data.Length) Fail(DecodeError.TrailingBytes);
        return Ok;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || data.Length - position < count)
        {
            Fail(DecodeError.Truncated);
            return default;
        }
        var span = data.Slice(position, count);
        position += count;
        return span;
    }

    public byte ReadByte()
    {
        var s = Take(1);
        return s.IsEmpty ? (byte)0 : s[0];
    }

    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1) Fail(DecodeError.BadValue);
        return b == 1;
    }

    public ushort ReadUInt16()
    {
        var s = Take(2);
        return s.IsEmpty ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(s);
    }

    public uint ReadUInt32()
    {
        var s = Take(4);
        return s.IsEmpty ? 0u : BinaryPrimitives.ReadUInt32LittleEndian(s);
    }

    public int ReadInt32()
    {
        var s = Take(4);
        return s.IsEmpty ? 0 : BinaryPrimitives.ReadInt32LittleEndian(s);
    }

    /// <summary>Any float, NaN and infinities included (raw argument values).</summary>
    public float ReadRawFloat()
    {
        var s = Take(4);
        return s.IsEmpty ? 0f : BinaryPrimitives.ReadSingleLittleEndian(s);
    }

    /// <summary>A finite float; NaN or infinity fails with <see cref="DecodeError.BadValue"/>.</summary>
    public float ReadFloat()
    {
        float f = ReadRawFloat();
        if (!float.IsFinite(f))
        {
            Fail(DecodeError.BadValue);
            return 0f;
        }
        return f;
    }

    public double ReadDouble()
    {
        var s = Take(8);
        double d = s.IsEmpty ? 0 : BinaryPrimitives.ReadDoubleLittleEndian(s);
        if (!double.IsFinite(d))
        {
            Fail(DecodeError.BadValue);
            return 0;
        }
        return d;
    }

    public uint ReadVarUInt()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (position >= data.Length)
            {
                Fail(DecodeError.Truncated);
                return 0;
            }
            byte b = data[position++];
            if (shift == 28 && b > 0x0F)
            {
                Fail(DecodeError.BadValue);
                return 0;
            }
            result |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        Fail(DecodeError.BadValue);
        return 0;
    }

    /// <summary>LEB128 of up to 64 bits; more, or a tenth byte above 1, is refused.</summary>
    public ulong ReadVarULong()
    {
        ulong result = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (position >= data.Length)
            {
                Fail(DecodeError.Truncated);
                return 0;
            }
            byte b = data[position++];
            if (shift == 63 && b > 1)
            {
                Fail(DecodeError.BadValue);
                return 0;
            }
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        Fail(DecodeError.BadValue);
        return 0;
    }

    public int ReadVarInt()
    {
        uint u = ReadVarUInt();
        return (int)(u >> 1) ^ -(int)(u & 1);
    }

    /// <summary>A count prefix bounded by <paramref name="max"/> (and by the bytes left, one per entry at least).</summary>
    public int ReadCount(int max)
    {
        uint n = ReadVarUInt();
        if (!Ok) return 0;
        if (n > max)
        {
            Fail(DecodeError.TooMany);
            return 0;
        }
        if (n > Remaining)
        {
            Fail(DecodeError.Truncated);
            return 0;
        }
        return (int)n;
    }

    /// <summary>A string of at most <paramref name="maxBytes"/> UTF-8 bytes; null is allowed only when <paramref name="allowNull"/>.</summary>
    public string? ReadString(int maxBytes, bool allowNull = true)
    {
        uint prefix = ReadVarUInt();
        if (!Ok) return null;
        if (prefix == 0)
        {
            if (!allowNull) Fail(DecodeError.BadValue);
            return null;
        }
        uint count = prefix - 1;
        if (count > maxBytes)
        {
            Fail(DecodeError.TooLong);
            return null;
        }
        var bytes = Take((int)count);
        if (!Ok || !IsText(bytes)) return null;
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Fails with <see cref="DecodeError.InvalidText"/> unless the bytes are strict UTF-8.</summary>
    private bool IsText(ReadOnlySpan<byte> bytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return true;
        Fail(DecodeError.InvalidText);
        return false;
    }

    /// <summary>A string that must be present.</summary>
    public string ReadRequiredString(int maxBytes) => ReadString(maxBytes, allowNull: false) ?? "";

    /// <summary>Skips a string without decoding it; same bounds and well-formedness check as <see cref="ReadString"/>.</summary>
    public void SkipString(int maxBytes)
    {
        uint prefix = ReadVarUInt();
        if (!Ok || prefix == 0) return;
        if (prefix - 1 > maxBytes)
        {
            Fail(DecodeError.TooLong);
            return;
        }
        var bytes = Take((int)(prefix - 1));
        if (Ok) IsText(bytes);
    }

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public ReadOnlySpan<byte> ReadBytes(int count) => Take(count);
}
