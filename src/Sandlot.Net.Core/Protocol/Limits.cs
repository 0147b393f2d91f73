namespace Sandlot.Net.Protocol;

/// <summary>Bounds that every decoder enforces. A message beyond one of them is dropped, never partly applied.</summary>
public static class Limits
{
    /// <summary>Largest message a client may send. Also the transport's reassembly bound.</summary>
    public const int MaxMessageBytes = 16 * 1024;

    /// <summary>Largest message the server sends (a room with many players' properties); clients bound their decoding by it.</summary>
    public const int MaxServerMessageBytes = 256 * 1024;

    public const int MaxStringBytes = 4096;
    public const int MaxNameBytes = 64;
    public const int MaxTemplateBytes = 128;
    public const int MaxPasswordBytes = 128;
    public const int MaxSeatTokenBytes = 512;
    public const int MaxVersionBytes = 64;
    public const int MaxPropertyKeyBytes = 64;
    public const int MaxArgs = 32;
    public const int MaxPropertiesPerSet = 64;
    public const int MaxLobbyKeys = 16;
    public const int MaxViewsPerObject = 32;

    /// <summary>Entries of one PlacedViews message; a map with more views sends several.</summary>
    public const int MaxPlacedViewsPerMessage = 512;
    public const int MaxByteArray = 8192;
    public const int MaxStateEntries = 512;
    public const int MaxStateValues = 64;
    public const int MaxRoomsPerList = 1024;
    public const int MaxPlayersPerRoom = 255;

    /// <summary>State batches the server sends are split at this size so each fits one unfragmented datagram (of 1,232 bytes).</summary>
    public const int StateBatchBytes = 1200;
}
