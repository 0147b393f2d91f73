namespace Sandlot.Net.Protocol;

/// <summary>A decoded protocol message. <see cref="Write"/> emits the type byte and the fields.</summary>
public abstract record Message
{
    public abstract MessageType Type { get; }

    public abstract void Write(WireWriter w);

    public byte[] ToBytes()
    {
        var w = new WireWriter();
        Write(w);
        return w.ToArray();
    }
}

/// <summary>One network view of an instantiated object. <see cref="Owner"/> travels only from the server.</summary>
public readonly record struct ViewEntry(int ViewId, OwnershipOption Option, int Owner = 0);

/// <summary>A player as a room lists it.</summary>
public sealed record PlayerEntry(int ActorNumber, string NickName, PropertyTable Properties)
{
    /// <summary><c>actor:varint nickname:string properties</c></summary>
    public void Write(WireWriter w)
    {
        w.WriteVarInt(ActorNumber);
        w.WriteString(NickName);
        ValueCodec.WriteProperties(w, Properties);
    }

    public static PlayerEntry Read(ref WireReader r) =>
        new(r.ReadVarInt(), r.ReadRequiredString(Limits.MaxNameBytes), ValueCodec.ReadProperties(ref r));
}

/// <summary>
/// One view's values in a state message. A keyframe carries every value; a delta carries only
/// those the owner changed lately, the others stand as <see cref="Unchanged"/> and keep the value
/// the receiver has.
/// </summary>
public sealed record StateEntry(int ViewId, object?[] Values, bool Delta = false)
{
    public static readonly object Unchanged = new UnchangedValue();

    private sealed class UnchangedValue
    {
        public override string ToString() => "unchanged";
    }
}

/// <summary>Reads the fields of a message whose type byte has been read; null for a type the side does not accept.</summary>
internal delegate Message? MessageBodyReader(MessageType type, ref WireReader r);

internal static class CodecHelpers
{
    /// <summary>The frame both directions share: size bound, type byte, body, and nothing left over.</summary>
    public static DecodeError Decode(ReadOnlySpan<byte> data, int maxBytes, MessageBodyReader readBody, out Message? message)
    {
        message = null;
        if (data.IsEmpty) return DecodeError.Empty;
        if (data.Length > maxBytes) return DecodeError.TooLong;
        var r = new WireReader(data);
        var type = (MessageType)r.ReadByte();
        message = readBody(type, ref r);
        if (message == null) return DecodeError.UnknownType;
        if (!r.End())
        {
            message = null;
            return r.Error;
        }
        return DecodeError.None;
    }

    public static OwnershipOption ReadOption(ref WireReader r)
    {
        byte b = r.ReadByte();
        if (b > (byte)OwnershipOption.Request) r.Fail(DecodeError.BadValue);
        return (OwnershipOption)b;
    }

    public static int ReadViewId(ref WireReader r)
    {
        uint id = r.ReadVarUInt();
        if (r.Ok && (id == 0 || id > int.MaxValue)) r.Fail(DecodeError.BadValue);
        return (int)id;
    }

    public static void WriteViews(WireWriter w, IReadOnlyList<ViewEntry> views, bool withOwner)
    {
        w.WriteVarUInt((uint)views.Count);
        foreach (var v in views)
        {
            w.WriteVarUInt((uint)v.ViewId);
            w.WriteByte((byte)v.Option);
            if (withOwner) w.WriteVarInt(v.Owner);
        }
    }

    public static ViewEntry[] ReadViews(ref WireReader r, bool withOwner)
    {
        int n = r.ReadCount(Limits.MaxViewsPerObject);
        if (r.Ok && n == 0) r.Fail(DecodeError.BadValue);
        var views = new ViewEntry[n];
        for (int i = 0; i < n && r.Ok; i++)
        {
            int id = ReadViewId(ref r);
            var option = ReadOption(ref r);
            int owner = withOwner ? r.ReadVarInt() : 0;
            views[i] = new ViewEntry(id, option, owner);
        }
        return views;
    }
}
