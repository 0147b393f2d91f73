using Sandlot.Net.Protocol;

namespace Sandlot.Net.Server;

/// <summary>
/// A big room's relayed remote calls waiting for the next state tick, encoded once as they will
/// go out. Each call sent at once would be a datagram of its own, and an acknowledgement back,
/// to every other player; held, they ride in the tick's datagram with the state.
/// </summary>
internal sealed class HeldCalls
{
    private readonly WireWriter bytes = new(512);
    private readonly List<Call> calls = [];

    /// <param name="ReceivedAt">Socket arrival, for the relay's timing.</param>
    public readonly record struct Call(ServerConnection From, int Start, int Length, bool ToMaster, long ReceivedAt);

    public int Count => calls.Count;

    public IReadOnlyList<Call> Calls => calls;

    public ReadOnlySpan<byte> Bytes(Call call) => bytes.WrittenSpan.Slice(call.Start, call.Length);

    public void Add(ServerConnection from, ReadOnlySpan<byte> message, bool toMaster, long receivedAt)
    {
        calls.Add(new Call(from, bytes.Length, message.Length, toMaster, receivedAt));
        bytes.WriteBytes(message);
    }

    public void Clear()
    {
        calls.Clear();
        bytes.Clear();
    }
}
