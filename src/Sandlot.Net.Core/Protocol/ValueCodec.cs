using System.Numerics;

namespace Sandlot.Net.Protocol;

/// <summary>
/// Tagged values of remote-call arguments, properties and instantiation data (state entries
/// have their own layout, <see cref="StateCodec"/>).
/// <code>
/// value := tag:byte payload
///   0 Null        -
///   1 False       -
///   2 True        -
///   3 Int         varint (zig-zag)
///   4 Float       f32 (any bit pattern: arguments pass through exactly)
///   5 String      string (never null; null is tag 0)
///   6 Vector3     f32 x, y, z (finite)
///   7 Quaternion  f32 x, y, z, w (finite)
///   8 Byte        u8
///   9 Bytes       varuint length (at most Limits.MaxByteArray), bytes
/// </code>
/// Decoding yields bool, int, float, string, Vector3, Quaternion, byte or byte[] (or null).
/// </summary>
public static class ValueCodec
{
    public const byte Null = 0, False = 1, True = 2, Int = 3, Float = 4, String = 5, Vector3Tag = 6,
        QuaternionTag = 7, Byte = 8, Bytes = 9;

    public static bool IsSupported(object? value) =>
        value is null or bool or int or float or string or Vector3 or Quaternion or byte or byte[];

    /// <summary>Writes a value exactly. Unsupported types throw: that is a programming error on the sending side.</summary>
    public static void Write(WireWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteByte(Null); break;
            case bool b: w.WriteByte(b ? True : False); break;
            case int i: w.WriteByte(Int); w.WriteVarInt(i); break;
            case float f: w.WriteByte(Float); w.WriteFloat(f); break;
            case string s: w.WriteByte(String); w.WriteString(s); break;
            case Vector3 v: w.WriteByte(Vector3Tag); w.WriteVector3(v); break;
            case Quaternion q: w.WriteByte(QuaternionTag); w.WriteQuaternion(q); break;
            case byte b8: w.WriteByte(Byte); w.WriteByte(b8); break;
            case byte[] bytes:
                w.WriteByte(Bytes);
                w.WriteVarUInt((uint)bytes.Length);
                w.WriteBytes(bytes);
                break;
            default: throw new ArgumentException($"unsupported network value type {value.GetType().Name}");
        }
    }

    public static object? Read(ref WireReader r)
    {
        byte tag = r.ReadByte();
        if (!r.Ok) return null;
        switch (tag)
        {
            case Null: return null;
            case False: return false;
            case True: return true;
            case Int: return r.ReadVarInt();
            case Float: return r.ReadRawFloat();
            case String: return r.ReadString(Limits.MaxStringBytes, allowNull: false);
            case Vector3Tag: return r.ReadVector3();
            case QuaternionTag: return r.ReadQuaternion();
            case Byte: return r.ReadByte();
            case Bytes:
                {
                    int n = r.ReadCount(Limits.MaxByteArray);
                    return r.ReadBytes(n).ToArray();
                }
            default:
                r.Fail(DecodeError.BadValue);
                return null;
        }
    }

    /// <summary>Validates and steps over one value without allocating (the server's relay path).</summary>
    public static void Skip(ref WireReader r)
    {
        byte tag = r.ReadByte();
        switch (tag)
        {
            case Null or False or True: break;
            case Int: r.ReadVarUInt(); break;
            case Float: r.ReadBytes(4); break;
            case String: r.SkipString(Limits.MaxStringBytes); break;
            case Vector3Tag: r.ReadVector3(); break;
            case QuaternionTag: r.ReadQuaternion(); break;
            case Byte: r.ReadByte(); break;
            case Bytes: r.ReadBytes(r.ReadCount(Limits.MaxByteArray)); break;
            default: r.Fail(DecodeError.BadValue); break;
        }
    }

    /// <summary><c>count:varuint (at most max) value*</c></summary>
    public static void WriteList(WireWriter w, IReadOnlyList<object?>? values)
    {
        int n = values?.Count ?? 0;
        w.WriteVarUInt((uint)n);
        for (int i = 0; i < n; i++) Write(w, values![i]);
    }

    public static object?[] ReadList(ref WireReader r, int max)
    {
        int n = r.ReadCount(max);
        if (n == 0) return [];
        var list = new object?[n];
        for (int i = 0; i < n && r.Ok; i++) list[i] = Read(ref r);
        return list;
    }

    public static void SkipList(ref WireReader r, int max)
    {
        int n = r.ReadCount(max);
        for (int i = 0; i < n && r.Ok; i++) Skip(ref r);
    }

    /// <summary>
    /// <c>count:varuint (at most Limits.MaxPropertiesPerSet) (key:string value)*</c>; keys are
    /// non-null, at most Limits.MaxPropertyKeyBytes; a null value removes the key when merged.
    /// Only the property types (no byte, no byte[]) are accepted.
    /// </summary>
    public static void WriteProperties(WireWriter w, IReadOnlyDictionary<string, object?>? props)
    {
        w.WriteVarUInt((uint)(props?.Count ?? 0));
        if (props == null) return;
        foreach (var (key, value) in props)
        {
            w.WriteString(key);
            Write(w, value);
        }
    }

    public static PropertyTable ReadProperties(ref WireReader r)
    {
        var table = new PropertyTable();
        int n = r.ReadCount(Limits.MaxPropertiesPerSet);
        for (int i = 0; i < n && r.Ok; i++)
        {
            string key = r.ReadRequiredString(Limits.MaxPropertyKeyBytes);
            object? value = Read(ref r);
            if (!r.Ok) break;
            if (value is byte or byte[])
            {
                r.Fail(DecodeError.BadValue);
                break;
            }
            table[key] = value;
        }
        return table;
    }
}
