using System.Numerics;

namespace Sandlot.Net.Protocol;

/// <summary>
/// Client-to-server messages. Each message type writes and reads itself, side by side under its
/// layout; <see cref="Decode"/> only dispatches on the type byte. Field notation: varint = zig-zag LEB128, varuint = LEB128, string = varuint
/// (0 = null, else byte count + 1) and UTF-8, props = <see cref="ValueCodec.WriteProperties"/>,
/// values = <see cref="ValueCodec.WriteList"/>, pos/rot = full f32 vector/quaternion.
/// </summary>
public static class ToServer
{
    /// <summary>The protocol revision; a client of another revision is refused before anything else.</summary>
    public const ushort ProtocolVersion = 4;

    /// <summary>Decodes one client message; never throws. Unknown or server-side types fail.</summary>
    public static DecodeError Decode(ReadOnlySpan<byte> data, out Message? message) =>
        CodecHelpers.Decode(data, Limits.MaxMessageBytes, ReadBody, out message);

    private static Message? ReadBody(MessageType type, ref WireReader r) => type switch
    {
        MessageType.Hello => Hello.Read(ref r),
        MessageType.SetNickName => SetNickName.Read(ref r),
        MessageType.CreateRoom => CreateRoom.Read(ref r),
        MessageType.JoinRoom => JoinRoom.Read(ref r),
        MessageType.LeaveRoom => LeaveRoom.Read(ref r),
        MessageType.SetPlayerProperties => SetPlayerProperties.Read(ref r),
        MessageType.SetRoomProperties => SetRoomProperties.Read(ref r),
        MessageType.Instantiate => Instantiate.Read(ref r),
        MessageType.Destroy => Destroy.Read(ref r),
        MessageType.TransferOwnership => TransferOwnership.Read(ref r),
        MessageType.RequestOwnership => RequestOwnership.Read(ref r),
        MessageType.RemoteCall => RemoteCall.Read(ref r),
        MessageType.State => State.Read(ref r),
        MessageType.Ping => Ping.Read(ref r),
        MessageType.PlacedViews => PlacedViews.Read(ref r),
        MessageType.SeatToken => SeatToken.Read(ref r),
        _ => null,
    };

    /// <summary>First message after the transport connects. <c>[1] protocol:u16 appVersion:string nickname:string</c></summary>
    public sealed record Hello(string AppVersion, string NickName, ushort Protocol = ProtocolVersion) : Message
    {
        public override MessageType Type => MessageType.Hello;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteUInt16(Protocol);
            w.WriteString(AppVersion);
            w.WriteString(NickName);
        }

        internal static Hello Read(ref WireReader r)
        {
            ushort protocol = r.ReadUInt16();
            return new Hello(r.ReadRequiredString(Limits.MaxVersionBytes), r.ReadRequiredString(Limits.MaxNameBytes), protocol);
        }
    }

    /// <summary>Changes the nickname, in or out of a room. <c>[2] nickname:string</c></summary>
    public sealed record SetNickName(string NickName) : Message
    {
        public override MessageType Type => MessageType.SetNickName;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteString(NickName);
        }

        internal static SetNickName Read(ref WireReader r) => new(r.ReadRequiredString(Limits.MaxNameBytes));
    }

    /// <summary>
    /// Creates a room and joins it (lobby only).
    /// <c>[3] name:string maxPlayers:u8 flags:u8(bit0 open, bit1 visible) props lobbyKeys:varuint count, string* password:string(null = none)</c>
    /// </summary>
    public sealed record CreateRoom(string Name, byte MaxPlayers, bool IsOpen, bool IsVisible, PropertyTable Properties,
        string[] LobbyKeys, string? Password) : Message
    {
        public override MessageType Type => MessageType.CreateRoom;

        public static CreateRoom From(string name, RoomOptions o) =>
            new(name, o.MaxPlayers, o.IsOpen, o.IsVisible, o.CustomRoomProperties, o.CustomRoomPropertiesForLobby,
                string.IsNullOrEmpty(o.Password) ? null : o.Password);

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteString(Name);
            w.WriteByte(MaxPlayers);
            w.WriteByte((byte)((IsOpen ? 1 : 0) | (IsVisible ? 2 : 0)));
            ValueCodec.WriteProperties(w, Properties);
            w.WriteVarUInt((uint)LobbyKeys.Length);
            foreach (var key in LobbyKeys) w.WriteString(key);
            w.WriteString(Password);
        }

        /// <summary>Never shows the password, so a logged message cannot leak it.</summary>
        public override string ToString() => $"CreateRoom {{ Name = {Name}, MaxPlayers = {MaxPlayers}, HasPassword = {Password != null} }}";

        internal static CreateRoom Read(ref WireReader r)
        {
            string name = r.ReadRequiredString(Limits.MaxNameBytes);
            byte max = r.ReadByte();
            byte flags = r.ReadByte();
            if (flags > 3) r.Fail(DecodeError.BadValue);
            var props = ValueCodec.ReadProperties(ref r);
            int n = r.ReadCount(Limits.MaxLobbyKeys);
            var keys = new string[n];
            for (int i = 0; i < n && r.Ok; i++) keys[i] = r.ReadRequiredString(Limits.MaxPropertyKeyBytes);
            string? password = r.ReadString(Limits.MaxPasswordBytes);
            return new CreateRoom(name, max, (flags & 1) != 0, (flags & 2) != 0, props, keys, password);
        }
    }

    /// <summary>Joins a room by name (lobby only). <c>[4] name:string password:string(null = none)</c></summary>
    public sealed record JoinRoom(string Name, string? Password) : Message
    {
        public override MessageType Type => MessageType.JoinRoom;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteString(Name);
            w.WriteString(Password);
        }

        internal static JoinRoom Read(ref WireReader r) => new(r.ReadRequiredString(Limits.MaxNameBytes), r.ReadString(Limits.MaxPasswordBytes));

        /// <summary>Never shows the password, so a logged message cannot leak it.</summary>
        public override string ToString() => $"JoinRoom {{ Name = {Name}, HasPassword = {Password != null} }}";
    }

    /// <summary>Leaves the room; the server answers LeftRoom, then JoinedLobby and the room list. <c>[5]</c></summary>
    public sealed record LeaveRoom : Message
    {
        public override MessageType Type => MessageType.LeaveRoom;

        public override void Write(WireWriter w) => w.WriteByte((byte)Type);

        internal static LeaveRoom Read(ref WireReader r) => new();
    }

    /// <summary>Merges into the sender's own player properties (null removes a key). <c>[6] props</c></summary>
    public sealed record SetPlayerProperties(PropertyTable Properties) : Message
    {
        public override MessageType Type => MessageType.SetPlayerProperties;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            ValueCodec.WriteProperties(w, Properties);
        }

        internal static SetPlayerProperties Read(ref WireReader r) => new(ValueCodec.ReadProperties(ref r));
    }

    /// <summary>Merges into the room's properties (null removes a key). <c>[7] props</c></summary>
    public sealed record SetRoomProperties(PropertyTable Properties) : Message
    {
        public override MessageType Type => MessageType.SetRoomProperties;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            ValueCodec.WriteProperties(w, Properties);
        }

        internal static SetRoomProperties Read(ref WireReader r) => new(ValueCodec.ReadProperties(ref r));
    }

    /// <summary>
    /// Creates an object on every client of the room. The first view is the object's root; the
    /// sender already created its own copy. A scene object belongs to the room (owner 0) and only
    /// the master client may create one.
    /// <c>[8] template:string views:varuint count, (viewId:varuint option:u8)* pos rot group:u8 sceneObject:bool data:values</c>
    /// </summary>
    public sealed record Instantiate(string Template, ViewEntry[] Views, Vector3 Position, Quaternion Rotation, byte Group,
        bool SceneObject, object?[] Data) : Message
    {
        public override MessageType Type => MessageType.Instantiate;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            WriteBody(w, Template, Views, Position, Rotation, Group, SceneObject, Data, withOwners: false);
        }

        /// <summary>
        /// The part after the type byte, shared with <see cref="ToClient.Instantiated"/> (after its
        /// creator), whose views carry their owners as well.
        /// </summary>
        internal static void WriteBody(WireWriter w, string template, ViewEntry[] views, Vector3 position, Quaternion rotation,
            byte group, bool sceneObject, object?[] data, bool withOwners)
        {
            w.WriteString(template);
            CodecHelpers.WriteViews(w, views, withOwners);
            w.WriteVector3(position);
            w.WriteQuaternion(rotation);
            w.WriteByte(group);
            w.WriteBool(sceneObject);
            ValueCodec.WriteList(w, data);
        }

        internal static Instantiate Read(ref WireReader r, bool withOwners = false) => new(
            r.ReadRequiredString(Limits.MaxTemplateBytes), CodecHelpers.ReadViews(ref r, withOwners),
            r.ReadVector3(), r.ReadQuaternion(), r.ReadByte(), r.ReadBool(), ValueCodec.ReadList(ref r, Limits.MaxArgs));
    }

    /// <summary>Destroys the object whose root view this is (its creator, its owner or the master client). <c>[9] viewId:varuint</c></summary>
    public sealed record Destroy(int ViewId) : Message
    {
        public override MessageType Type => MessageType.Destroy;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteVarUInt((uint)ViewId);
        }

        internal static Destroy Read(ref WireReader r) => new(CodecHelpers.ReadViewId(ref r));
    }

    /// <summary>
    /// Hands a view to an actor number, which may name no player. Allowed for the owner (the
    /// master client for room-owned views), for anyone on a takeover view, and for the master
    /// client on any view placed in the map. <see cref="Option"/> is the sender's setting of the
    /// view, for logs only: the options of placed views come from <see cref="PlacedViews"/>.
    /// <c>[10] viewId:varuint newOwner:varint option:u8</c>
    /// </summary>
    public sealed record TransferOwnership(int ViewId, int NewOwner, OwnershipOption Option) : Message
    {
        public override MessageType Type => MessageType.TransferOwnership;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteVarUInt((uint)ViewId);
            w.WriteVarInt(NewOwner);
            w.WriteByte((byte)Option);
        }

        internal static TransferOwnership Read(ref WireReader r) => new(CodecHelpers.ReadViewId(ref r), r.ReadVarInt(), CodecHelpers.ReadOption(ref r));
    }

    /// <summary>
    /// Asks for a view: granted at once on takeover views, passed to the owner on request views,
    /// dropped on fixed views. <c>[11] viewId:varuint option:u8</c>
    /// </summary>
    public sealed record RequestOwnership(int ViewId, OwnershipOption Option) : Message
    {
        public override MessageType Type => MessageType.RequestOwnership;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteVarUInt((uint)ViewId);
            w.WriteByte((byte)Option);
        }

        internal static RequestOwnership Read(ref WireReader r) => new(CodecHelpers.ReadViewId(ref r), CodecHelpers.ReadOption(ref r));
    }

    /// <summary>
    /// A remote call. All and Others reach every other client (the sender runs an All call
    /// itself); MasterClient reaches the current master, even when that is the sender.
    /// <c>[12] viewId:varuint method:string target:u8 args:values</c>
    /// </summary>
    public sealed record RemoteCall(int ViewId, string Method, RpcTarget Target, object?[] Args) : Message
    {
        public override MessageType Type => MessageType.RemoteCall;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            WriteBody(w, ViewId, Method, Target, Args);
        }

        /// <summary>The part after the type byte, shared with <see cref="ToClient.RemoteCallFrom"/>.</summary>
        internal static void WriteBody(WireWriter w, int viewId, string method, RpcTarget target, object?[] args)
        {
            w.WriteVarUInt((uint)viewId);
            w.WriteString(method);
            w.WriteByte((byte)target);
            ValueCodec.WriteList(w, args);
        }

        internal static RemoteCall Read(ref WireReader r)
        {
            int viewId = CodecHelpers.ReadViewId(ref r);
            string method = r.ReadRequiredString(Limits.MaxNameBytes);
            byte target = r.ReadByte();
            if (target > (byte)RpcTarget.MasterClient) r.Fail(DecodeError.BadValue);
            return new RemoteCall(viewId, method, (RpcTarget)target, ValueCodec.ReadList(ref r, Limits.MaxArgs));
        }
    }

    /// <summary>
    /// State updates of views the sender owns, sent unreliable-sequenced, entries as in
    /// <see cref="StateCodec"/>. <c>[13] count:varuint entry*</c>
    /// </summary>
    public sealed record State(StateEntry[] Entries) : Message
    {
        public override MessageType Type => MessageType.State;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            StateCodec.WriteEntries(w, Entries);
        }

        internal static State Read(ref WireReader r) => new(StateCodec.ReadEntries(ref r, Limits.MaxStateEntries));
    }

    /// <summary>
    /// The ownership options of views placed in the map, as the master client's copy of the map
    /// sets them (every client runs the same build, so the master's copy speaks for all). The
    /// server takes them from the master client only, and only for views it has no option for yet;
    /// until then a placed view is fixed. <c>[15] count:varuint (viewId:varuint option:u8)*</c>
    /// </summary>
    public sealed record PlacedViews(ViewEntry[] Views) : Message
    {
        public override MessageType Type => MessageType.PlacedViews;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            CodecHelpers.WriteViews(w, Views, withOwner: false);
        }

        internal static PlacedViews Read(ref WireReader r)
        {
            int n = r.ReadCount(Limits.MaxPlacedViewsPerMessage);
            var views = new ViewEntry[n];
            for (int i = 0; i < n && r.Ok; i++)
            {
                int id = CodecHelpers.ReadViewId(ref r);
                if (r.Ok && !ViewIds.IsScenePlaced(id)) r.Fail(DecodeError.BadValue);
                views[i] = new ViewEntry(id, CodecHelpers.ReadOption(ref r));
            }
            return new PlacedViews(views);
        }
    }

    /// <summary>Round-trip probe; answered by Pong. <c>[14] clientTime:u32</c></summary>
    public sealed record Ping(uint ClientTime) : Message
    {
        public override MessageType Type => MessageType.Ping;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteUInt32(ClientTime);
        }

        internal static Ping Read(ref WireReader r) => new(r.ReadUInt32());
    }

    /// <summary>
    /// Presents the seat another node of a cluster handed out with a <see cref="ToClient.Redirect"/>; the
    /// create or join it names follows. <c>[16] operation:u8 room:string token:string</c>
    /// </summary>
    public sealed record SeatToken(RoomOperation Operation, string Room, string Token) : Message
    {
        public override MessageType Type => MessageType.SeatToken;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteByte((byte)Operation);
            w.WriteString(Room);
            w.WriteString(Token);
        }

        /// <summary>The token is a credential: a logged message must not carry it.</summary>
        public override string ToString() => $"SeatToken {{ Operation = {Operation}, Room = {Room} }}";

        internal static SeatToken Read(ref WireReader r)
        {
            byte op = r.ReadByte();
            if (op is not ((byte)RoomOperation.Create or (byte)RoomOperation.Join)) r.Fail(DecodeError.BadValue);
            return new SeatToken((RoomOperation)op, r.ReadRequiredString(Limits.MaxNameBytes), r.ReadRequiredString(Limits.MaxSeatTokenBytes));
        }
    }
}
