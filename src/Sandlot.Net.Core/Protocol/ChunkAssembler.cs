namespace Sandlot.Net.Protocol;

/// <summary>
/// Joins the pieces of a chunked server message (<see cref="ToClient.Chunk"/>) on the client,
/// within <see cref="Limits.MaxServerMessageBytes"/>; one per connection.
/// </summary>
public sealed class ChunkAssembler
{
    private readonly WireWriter pending = new(Limits.MaxMessageBytes * 2);
    private bool overflowed;

    /// <summary>
    /// Adds a piece. Returns the whole message once the last piece is in (null before), and sets
    /// <paramref name="error"/> for a message that grew past the bound or holds chunks itself.
    /// </summary>
    public byte[]? Add(ToClient.Chunk chunk, out string? error)
    {
        error = null;
        if (!overflowed && pending.Length + chunk.Payload.Length > Limits.MaxServerMessageBytes) overflowed = true;
        if (!overflowed) pending.WriteBytes(chunk.Payload);
        if (!chunk.Last) return null;
        byte[]? whole = overflowed ? null : pending.ToArray();
        if (overflowed) error = $"a chunked message grew past {Limits.MaxServerMessageBytes} bytes";
        else if (whole![0] == (byte)MessageType.Chunk) (error, whole) = ("a chunked message holds chunks", null);
        pending.Clear();
        overflowed = false;
        return whole;
    }

    public void Reset()
    {
        pending.Clear();
        overflowed = false;
    }

    /// <summary>The pieces of a message longer than <see cref="Limits.MaxMessageBytes"/>, each within it.</summary>
    public static IEnumerable<byte[]> Split(ReadOnlyMemory<byte> message)
    {
        const int Piece = Limits.MaxMessageBytes - ToClient.Chunk.HeaderBytes;
        for (int at = 0; at < message.Length; at += Piece)
        {
            int n = Math.Min(Piece, message.Length - at);
            yield return new ToClient.Chunk(at + n >= message.Length, message.Slice(at, n).ToArray()).ToBytes();
        }
    }
}
