using System.Numerics;

namespace Sandlot.Net.Protocol;

/// <summary>
/// Server-to-client messages, notation as in <see cref="ToServer"/>. Clients decode with
/// <see cref="Decode"/>, bounded by <see cref="Limits.MaxServerMessageBytes"/>.
/// </summary>
public static class ToClient
{
    public static DecodeError Decode(ReadOnlySpan<byte> data, out Message? message) =>
        CodecHelpers.Decode(data, Limits.MaxServerMessageBytes, ReadBody, out message);

    private static Message? ReadBody(MessageType type, ref WireReader r) => type switch
    {
        MessageType.Welcome => Welcome.Read(ref r),
        MessageType.Refused => Refused.Read(ref r),
        MessageType.JoinedLobby => JoinedLobby.Read(ref r),
        MessageType.RoomList => RoomList.Read(ref r),
        MessageType.Joined => Joined.Read(ref r),
        MessageType.OperationFailed => OperationFailed.Read(ref r),
        MessageType.LeftRoom => LeftRoom.Read(ref r),
        MessageType.PlayerJoined => PlayerJoined.Read(ref r),
        MessageType.PlayerLeft => PlayerLeft.Read(ref r),
        MessageType.PlayerNickName => PlayerNickName.Read(ref r),
        MessageType.MasterChanged => MasterChanged.Read(ref r),
        MessageType.PlayerProperties => PlayerProperties.Read(ref r),
        MessageType.RoomProperties => RoomProperties.Read(ref r),
        MessageType.Instantiated => Instantiated.Read(ref r),
        MessageType.Destroyed => Destroyed.Read(ref r),
        MessageType.OwnerChanged => OwnerChanged.Read(ref r),
        MessageType.OwnershipRequested => OwnershipRequested.Read(ref r),
        MessageType.RemoteCallFrom => RemoteCallFrom.Read(ref r),
        MessageType.StateFrom => StateFrom.Read(ref r),
        MessageType.Pong => Pong.Read(ref r),
        MessageType.Chunk => Chunk.Read(ref r),
        MessageType.RoomListDelta => RoomListDelta.Read(ref r),
        MessageType.Redirect => Redirect.Read(ref r),
        MessageType.ClusterNodes => ClusterNodes.Read(ref r),
        _ => null,
    };

    /// <summary>
    /// Answer to Hello. The session id names the connection for the server's lifetime (not a room
    /// actor number); server time is milliseconds since the server started. JoinedLobby follows.
    /// <c>[64] sessionId:varint serverTime:u32</c>
    /// </summary>
    public sealed record Welcome(int SessionId, uint ServerTime) : Message
    {
        public override MessageType Type => MessageType.Welcome;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteVarInt(SessionId);
            w.WriteUInt32(ServerTime);
        }

        internal static Welcome Read(ref WireReader r) => new(r.ReadVarInt(), r.ReadUInt32());
    }

    /// <summary>The connection is turned away and closes. <c>[65] reason:u8 text:string</c></summary>
    public sealed record Refused(RefuseReason Reason, string Text) : Message
    {
        public override MessageType Type => MessageType.Refused;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteByte((byte)Reason);
            w.WriteString(Text);
        }

        internal static Refused Read(ref WireReader r)
        {
            byte reason = r.ReadByte();
            if (reason > (byte)RefuseReason.TooManyFromAddress) r.Fail(DecodeError.BadValue);
            return new Refused((RefuseReason)reason, r.ReadRequiredString(Limits.MaxStringBytes));
        }
    }

    /// <summary>The client is in the default lobby (after Welcome and after every LeftRoom). <c>[66]</c></summary>
    public sealed record JoinedLobby : Message
    {
        public override MessageType Type => MessageType.JoinedLobby;

        public override void Write(WireWriter w) => w.WriteByte((byte)Type);

        internal static JoinedLobby Read(ref WireReader r) => new();
    }

    /// <summary>
    /// The lobby's visible rooms, pushed on lobby join and whenever the list changes. A long list
    /// comes in parts: the first part replaces the list, later parts extend it, the last part
    /// completes it (a short list is one part with both flags).
    /// <c>[67] flags:u8(bit0 first, bit1 last) count:varuint (name:string players:u8 max:u8 flags:u8(bit0 open, bit1 visible, bit2 password) lobbyProps)*</c>
    /// </summary>
    public sealed record RoomList(bool First, bool Last, RoomInfo[] Rooms) : Message
    {
        public override MessageType Type => MessageType.RoomList;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteByte((byte)((First ? 1 : 0) | (Last ? 2 : 0)));
            w.WriteVarUInt((uint)Rooms.Length);
            foreach (var room in Rooms) WriteRoom(w, room);
        }

        public static void WriteRoom(WireWriter w, RoomInfo room)
        {
            w.WriteString(room.Name);
            w.WriteByte((byte)Math.Clamp(room.PlayerCount, 0, 255));
            w.WriteByte((byte)Math.Clamp(room.MaxPlayers, 0, 255));
            w.WriteByte((byte)((room.IsOpen ? 1 : 0) | (room.IsVisible ? 2 : 0) | (room.HasPassword ? 4 : 0)));
            ValueCodec.WriteProperties(w, room.CustomProperties);
        }

        internal static RoomList Read(ref WireReader r)
        {
            byte flags = r.ReadByte();
            if (flags > 3) r.Fail(DecodeError.BadValue);
            int n = r.ReadCount(Limits.MaxRoomsPerList);
            var rooms = new RoomInfo[n];
            for (int i = 0; i < n && r.Ok; i++) rooms[i] = ReadRoom(ref r);
            return new RoomList((flags & 1) != 0, (flags & 2) != 0, rooms);
        }

        internal static RoomInfo ReadRoom(ref WireReader r)
        {
            string name = r.ReadRequiredString(Limits.MaxNameBytes);
            byte players = r.ReadByte();
            byte max = r.ReadByte();
            byte roomFlags = r.ReadByte();
            if (roomFlags > 7) r.Fail(DecodeError.BadValue);
            var props = ValueCodec.ReadProperties(ref r);
            return new RoomInfo
            {
                Name = name, PlayerCount = players, MaxPlayers = max, IsOpen = (roomFlags & 1) != 0,
                IsVisible = (roomFlags & 2) != 0, HasPassword = (roomFlags & 4) != 0, CustomProperties = props,
            };
        }
    }

    /// <summary>
    /// Changes to the lobby's list since the client got it: rooms to add or replace (by name) and
    /// rooms gone. Each room comes at most once per message with its latest state.
    /// <c>[85] updated:varuint count, room* removed:varuint count, name:string*</c> (room as in <see cref="RoomList"/>)
    /// </summary>
    public sealed record RoomListDelta(RoomInfo[] Updated, string[] Removed) : Message
    {
        public override MessageType Type => MessageType.RoomListDelta;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteVarUInt((uint)Updated.Length);
            foreach (var room in Updated) RoomList.WriteRoom(w, room);
            w.WriteVarUInt((uint)Removed.Length);
            foreach (var name in Removed) w.WriteString(name);
        }

        internal static RoomListDelta Read(ref WireReader r)
        {
            int n = r.ReadCount(Limits.MaxRoomsPerList);
            var updated = new RoomInfo[n];
            for (int i = 0; i < n && r.Ok; i++) updated[i] = RoomList.ReadRoom(ref r);
            int m = r.ReadCount(Limits.MaxRoomsPerList);
            var removed = new string[m];
            for (int i = 0; i < m && r.Ok; i++) removed[i] = r.ReadRequiredString(Limits.MaxNameBytes);
            return new RoomListDelta(updated, removed);
        }
    }

    /// <summary>
    /// The client is in a room (after CreateRoom or JoinRoom). Then come, in order, one
    /// Instantiated per live object in creation order (with current owners), one StateFrom
    /// (reliable) with the latest state the server holds per view, and from then on live traffic.
    /// <c>[68] name:string max:u8 flags:u8(bit0 open, bit1 visible) roomProps you:varint master:varint players:varuint count, (actor:varint nickname:string props)*</c>
    /// </summary>
    public sealed record Joined(string RoomName, byte MaxPlayers, bool IsOpen, bool IsVisible, PropertyTable RoomProperties,
        int LocalActor, int MasterActor, PlayerEntry[] Players) : Message
    {
        public override MessageType Type => MessageType.Joined;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteString(RoomName);
            w.WriteByte(MaxPlayers);
            w.WriteByte((byte)((IsOpen ? 1 : 0) | (IsVisible ? 2 : 0)));
            ValueCodec.WriteProperties(w, RoomProperties);
            w.WriteVarInt(LocalActor);
            w.WriteVarInt(MasterActor);
            w.WriteVarUInt((uint)Players.Length);
            foreach (var p in Players) p.Write(w);
        }

        internal static Joined Read(ref WireReader r)
        {
            string name = r.ReadRequiredString(Limits.MaxNameBytes);
            byte max = r.ReadByte();
            byte flags = r.ReadByte();
            var props = ValueCodec.ReadProperties(ref r);
            int you = r.ReadVarInt();
            int master = r.ReadVarInt();
            int n = r.ReadCount(Limits.MaxPlayersPerRoom);
            var players = new PlayerEntry[n];
            for (int i = 0; i < n && r.Ok; i++) players[i] = PlayerEntry.Read(ref r);
            return new Joined(name, max, (flags & 1) != 0, (flags & 2) != 0, props, you, master, players);
        }
    }

    /// <summary>
    /// CreateRoom or JoinRoom was refused; the client stays in the lobby. Retry-after is whole
    /// seconds until a join is checked again (a password lockout), otherwise 0.
    /// <c>[69] op:u8 error:u8 text:string retryAfter:varuint</c>
    /// </summary>
    public sealed record OperationFailed(RoomOperation Operation, RoomError Error, string Text, int RetryAfterSeconds = 0) : Message
    {
        public override MessageType Type => MessageType.OperationFailed;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteByte((byte)Operation);
            w.WriteByte((byte)Error);
            w.WriteString(Text);
            w.WriteVarUInt((uint)Math.Max(0, RetryAfterSeconds));
        }

        internal static OperationFailed Read(ref WireReader r)
        {
            byte op = r.ReadByte();
            byte error = r.ReadByte();
            if (op is < 1 or > 2 || error > (byte)RoomError.ServerLimit) r.Fail(DecodeError.BadValue);
            string text = r.ReadRequiredString(Limits.MaxStringBytes);
            uint retry = r.ReadVarUInt();
            if (retry > int.MaxValue) r.Fail(DecodeError.BadValue);
            return new OperationFailed((RoomOperation)op, (RoomError)error, text, (int)retry);
        }

        public RoomFailure ToFailure() => new(Error, Text, RetryAfterSeconds);
    }

    /// <summary>The client has left its room; JoinedLobby and RoomList follow. <c>[70]</c></summary>
    public sealed record LeftRoom : Message
    {
        public override MessageType Type => MessageType.LeftRoom;

        public override void Write(WireWriter w) => w.WriteByte((byte)Type);

        internal static LeftRoom Read(ref WireReader r) => new();
    }

    /// <summary><c>[71] actor:varint nickname:string props</c></summary>
    public sealed record PlayerJoined(PlayerEntry Player) : Message
    {
        public override MessageType Type => MessageType.PlayerJoined;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            Player.Write(w);
        }

        internal static PlayerJoined Read(ref WireReader r) => new(PlayerEntry.Read(ref r));
    }

    /// <summary>
    /// Sent after the Destroyed messages of the leaver's objects and the OwnerChanged messages of
    /// the views that return to the room; MasterChanged follows when the leaver was the master.
    /// <c>[72] actor:varint</c>
    /// </summary>
    public sealed record PlayerLeft(int ActorNumber) : Message
    {
        public override MessageType Type => MessageType.PlayerLeft;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteVarInt(ActorNumber);
        }

        internal static PlayerLeft Read(ref WireReader r) => new(r.ReadVarInt());
    }

    /// <summary><c>[73] actor:varint nickname:string</c></summary>
    public sealed record PlayerNickName(int ActorNumber, string NickName) : Message
    {
        public override MessageType Type => MessageType.PlayerNickName;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteVarInt(ActorNumber);
            w.WriteString(NickName);
        }

        internal static PlayerNickName Read(ref WireReader r) => new(r.ReadVarInt(), r.ReadRequiredString(Limits.MaxNameBytes));
    }

    /// <summary>The earliest remaining player is the master client now. <c>[74] actor:varint</c></summary>
    public sealed record MasterChanged(int ActorNumber) : Message
    {
        public override MessageType Type => MessageType.MasterChanged;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteVarInt(ActorNumber);
        }

        internal static MasterChanged Read(ref WireReader r) => new(r.ReadVarInt());
    }

    /// <summary>Changed keys of a player's properties (null value: removed), to everyone in the room, the setter included. <c>[75] actor:varint props</c></summary>
    public sealed record PlayerProperties(int ActorNumber, PropertyTable Changed) : Message
    {
        public override MessageType Type => MessageType.PlayerProperties;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteVarInt(ActorNumber);
            ValueCodec.WriteProperties(w, Changed);
        }

        internal static PlayerProperties Read(ref WireReader r) => new(r.ReadVarInt(), ValueCodec.ReadProperties(ref r));
    }

    /// <summary>Changed keys of the room's properties, to everyone in the room, the setter included. <c>[76] props</c></summary>
    public sealed record RoomProperties(PropertyTable Changed) : Message
    {
        public override MessageType Type => MessageType.RoomProperties;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            ValueCodec.WriteProperties(w, Changed);
        }

        internal static RoomProperties Read(ref WireReader r) => new(ValueCodec.ReadProperties(ref r));
    }

    /// <summary>
    /// An object to create: to every other client when it is made, and to a late joiner from the
    /// cache. Owner 0 means the room (the master client controls it).
    /// <c>[77] creator:varint template:string views:varuint count, (viewId:varuint option:u8 owner:varint)* pos rot group:u8 sceneObject:bool data:values</c>
    /// </summary>
    public sealed record Instantiated(int Creator, string Template, ViewEntry[] Views, Vector3 Position, Quaternion Rotation,
        byte Group, bool SceneObject, object?[] Data) : Message
    {
        public override MessageType Type => MessageType.Instantiated;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteVarInt(Creator);
            ToServer.Instantiate.WriteBody(w, Template, Views, Position, Rotation, Group, SceneObject, Data, withOwners: true);
        }

        internal static Instantiated Read(ref WireReader r)
        {
            int creator = r.ReadVarInt();
            var o = ToServer.Instantiate.Read(ref r, withOwners: true);
            return new Instantiated(creator, o.Template, o.Views, o.Position, o.Rotation, o.Group, o.SceneObject, o.Data);
        }
    }

    /// <summary>
    /// An object is gone, named by its root view. Also sent back to a sender whose Instantiate was
    /// refused, so that it removes the copy it made. <c>[78] viewId:varuint</c>
    /// </summary>
    public sealed record Destroyed(int ViewId) : Message
    {
        public override MessageType Type => MessageType.Destroyed;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteVarUInt((uint)ViewId);
        }

        internal static Destroyed Read(ref WireReader r) => new(CodecHelpers.ReadViewId(ref r));
    }

    /// <summary>
    /// A view's owner, to everyone in the room (also to a sender whose transfer was refused, to
    /// correct its copy). Owner 0: the room. <c>[79] viewId:varuint owner:varint</c>
    /// </summary>
    public sealed record OwnerChanged(int ViewId, int Owner) : Message
    {
        public override MessageType Type => MessageType.OwnerChanged;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteVarUInt((uint)ViewId);
            w.WriteVarInt(Owner);
        }

        internal static OwnerChanged Read(ref WireReader r) => new(CodecHelpers.ReadViewId(ref r), r.ReadVarInt());
    }

    /// <summary>To the owner of a request view: the requester asks for it; the owner may transfer. <c>[80] viewId:varuint requester:varint</c></summary>
    public sealed record OwnershipRequested(int ViewId, int Requester) : Message
    {
        public override MessageType Type => MessageType.OwnershipRequested;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteVarUInt((uint)ViewId);
            w.WriteVarInt(Requester);
        }

        internal static OwnershipRequested Read(ref WireReader r) => new(CodecHelpers.ReadViewId(ref r), r.ReadVarInt());
    }

    /// <summary>
    /// A remote call with the sender stamped by the server. The part after serverTime is the
    /// client's RemoteCall body unchanged.
    /// <c>[81] sender:varint serverTime:u32 viewId:varuint method:string target:u8 args:values</c>
    /// </summary>
    public sealed record RemoteCallFrom(int Sender, uint ServerTime, int ViewId, string Method, RpcTarget Target, object?[] Args) : Message
    {
        public override MessageType Type => MessageType.RemoteCallFrom;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteVarInt(Sender);
            w.WriteUInt32(ServerTime);
            ToServer.RemoteCall.WriteBody(w, ViewId, Method, Target, Args);
        }

        internal static RemoteCallFrom Read(ref WireReader r)
        {
            int sender = r.ReadVarInt();
            uint time = r.ReadUInt32();
            var call = ToServer.RemoteCall.Read(ref r);
            return new RemoteCallFrom(sender, time, call.ViewId, call.Method, call.Target, call.Args);
        }
    }

    /// <summary>
    /// State updates relayed from their owners, many views per message, unreliable-sequenced
    /// (reliable for the late-join snapshot). Entries as in <see cref="StateCodec"/>.
    /// The stamp is the server time's low 16 bits (<see cref="ServerTimeStamp"/>): a decoded
    /// message holds just those, which the receiver extends from the full time it last saw.
    /// <c>[82] serverTime:u16 count:varuint (viewId:varuint values)*</c>
    /// </summary>
    public sealed record StateFrom(uint ServerTime, StateEntry[] Entries) : Message
    {
        public override MessageType Type => MessageType.StateFrom;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteUInt16(ServerTimeStamp.Low(ServerTime));
            StateCodec.WriteEntries(w, Entries);
        }

        internal static StateFrom Read(ref WireReader r)
        {
            uint time = r.ReadUInt16();
            return new StateFrom(time, StateCodec.ReadEntries(ref r, Limits.MaxStateEntries * 8));
        }
    }

    /// <summary><c>[83] clientTime:u32 serverTime:u32</c></summary>
    public sealed record Pong(uint ClientTime, uint ServerTime) : Message
    {
        public override MessageType Type => MessageType.Pong;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteUInt32(ClientTime);
            w.WriteUInt32(ServerTime);
        }

        internal static Pong Read(ref WireReader r) => new(r.ReadUInt32(), r.ReadUInt32());
    }

    /// <summary>
    /// One piece of a message longer than the transport carries in one (<see cref="Limits.MaxMessageBytes"/>):
    /// the payloads of consecutive chunks, up to the one marked last, are the message's bytes.
    /// Reliable and ordered, so pieces never interleave. <c>[84] flags:u8(bit0 last) length:varuint payload:bytes</c>
    /// </summary>
    public sealed record Chunk(bool Last, byte[] Payload) : Message
    {
        /// <summary>Most bytes before the payload: type, flags and the length of a payload within one message.</summary>
        public const int HeaderBytes = 5;

        public override MessageType Type => MessageType.Chunk;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteByte(Last ? (byte)1 : (byte)0);
            w.WriteVarUInt((uint)Payload.Length);
            w.WriteBytes(Payload);
        }

        internal static Chunk Read(ref WireReader r)
        {
            bool last = r.ReadBool();
            int n = r.ReadCount(Limits.MaxMessageBytes);
            if (r.Ok && n == 0) r.Fail(DecodeError.BadValue);
            return new Chunk(last, r.ReadBytes(n).ToArray());
        }

        /// <summary>Ignores the payload's identity, so tests compare chunks by content.</summary>
        public bool Equals(Chunk? other) => other != null && Last == other.Last && Payload.AsSpan().SequenceEqual(other.Payload);

        public override int GetHashCode() => HashCode.Combine(Last, Payload.Length);
    }

    /// <summary>
    /// Answer to a create or join that another node of a cluster serves: the client connects there and
    /// presents the seat token (valid a few seconds, once). <c>[86] operation:u8 room:string address:string token:string</c>
    /// </summary>
    public sealed record Redirect(RoomOperation Operation, string Room, string Address, string Token) : Message
    {
        public override MessageType Type => MessageType.Redirect;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteByte((byte)Operation);
            w.WriteString(Room);
            w.WriteString(Address);
            w.WriteString(Token);
        }

        internal static Redirect Read(ref WireReader r)
        {
            byte op = r.ReadByte();
            if (op is not ((byte)RoomOperation.Create or (byte)RoomOperation.Join)) r.Fail(DecodeError.BadValue);
            return new Redirect((RoomOperation)op, r.ReadRequiredString(Limits.MaxNameBytes), r.ReadRequiredString(Limits.MaxNameBytes),
                r.ReadRequiredString(Limits.MaxSeatTokenBytes));
        }

        /// <summary>The token is a credential: a logged message must not carry it.</summary>
        public override string ToString() => $"Redirect {{ Operation = {Operation}, Room = {Room}, Address = {Address} }}";
    }

    /// <summary>
    /// The public addresses of every node of the cluster, sent after the welcome and whenever they
    /// change, so a client whose node dies can reach another; the sender's own comes first. <c>[87] count:varint (address:string)*</c>
    /// </summary>
    public sealed record ClusterNodes(string[] Addresses) : Message
    {
        public const int MaxNodes = 256;

        public override MessageType Type => MessageType.ClusterNodes;

        public override void Write(WireWriter w)
        {
            w.WriteByte((byte)Type);
            w.WriteVarUInt((uint)Addresses.Length);
            foreach (var a in Addresses) w.WriteString(a);
        }

        internal static ClusterNodes Read(ref WireReader r)
        {
            int n = r.ReadCount(MaxNodes);
            var addresses = new string[r.Ok ? n : 0];
            for (int i = 0; i < addresses.Length; i++) addresses[i] = r.ReadRequiredString(Limits.MaxNameBytes);
            return new ClusterNodes(addresses);
        }

        public bool Equals(ClusterNodes? other) => other != null && Addresses.AsSpan().SequenceEqual(other.Addresses);

        public override int GetHashCode() => Addresses.Length;

        public override string ToString() => $"ClusterNodes {{ {string.Join(", ", Addresses)} }}";
    }
}
