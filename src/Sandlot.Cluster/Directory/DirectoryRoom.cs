using System.Collections.Immutable;

namespace Sandlot.Cluster.Directory;

/// <summary>
/// A room as the directory lists it, with the node that hosts it. Never carries a password, only
/// whether the room has one; its listed properties travel in the room service's own encoding.
/// </summary>
[GenerateSerializer, Immutable, Alias("Sandlot.DirectoryRoom")]
public sealed record DirectoryRoom(
    [property: Id(0)] string Name,
    [property: Id(1)] int PlayerCount,
    [property: Id(2)] int MaxPlayers,
    [property: Id(3)] bool IsOpen,
    [property: Id(4)] bool HasPassword,
    [property: Id(5)] ImmutableArray<byte> Properties);

/// <summary>One node's rooms of one version as it last reported them.</summary>
[GenerateSerializer, Immutable, Alias("Sandlot.NodeRooms")]
public sealed record NodeRooms(
    [property: Id(0)] string Node,
    [property: Id(1)] string Address,
    [property: Id(2)] ImmutableArray<DirectoryRoom> Rooms);

/// <summary>A node's load, what placement of new rooms weighs, and the versions it hosts rooms of.</summary>
[GenerateSerializer, Immutable, Alias("Sandlot.NodeLoad")]
public sealed record NodeLoad(
    [property: Id(0)] string Node,
    [property: Id(1)] string Address,
    [property: Id(2)] int Rooms,
    [property: Id(3)] int Players,
    [property: Id(4)] ImmutableArray<string> Versions);
