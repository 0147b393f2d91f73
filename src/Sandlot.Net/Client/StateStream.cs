using System.Numerics;

namespace Sandlot.Net;

/// <summary>
/// One state update of a network view: the owner writes values in a fixed order, every other
/// client reads them back in the same order.
/// </summary>
public sealed class StateStream
{
    private readonly List<object?> values;
    private int readIndex;

    internal StateStream(bool writing, List<object?>? values = null)
    {
        IsWriting = writing;
        this.values = values ?? [];
    }

    public bool IsWriting { get; }
    public bool IsReading => !IsWriting;
    internal List<object?> Values => values;

    /// <summary>Bits of the values written with <see cref="SendNextOnce"/>.</summary>
    internal ulong Once { get; private set; }
    public int Count => values.Count;

    public void SendNext(object? value)
    {
        if (!IsWriting) throw new InvalidOperationException("the stream is being read");
        if (!Protocol.ValueCodec.IsSupported(value)) throw new ArgumentException($"unsupported stream value {value?.GetType().Name}");
        values.Add(value);
    }

    /// <summary>
    /// Writes a value whose change goes out in one update, not repeated in the next as other
    /// changes are: for a value whose writer makes good a lost update itself (a pose re-sent
    /// when a copy that missed the last one would stray too far).
    /// </summary>
    public void SendNextOnce(object? value)
    {
        if (values.Count < 64) Once |= 1UL << values.Count;
        SendNext(value);
    }

    /// <summary>
    /// Writes a float rounded to the stream's grid of 1/32, on which it travels in a byte or two
    /// instead of four (and a zero in none): for values whose last bits nobody sees.
    /// </summary>
    public void SendNextRounded(float value) =>
        SendNext(float.IsFinite(value) ? MathF.Round(value / Protocol.StateCodec.FloatStep) * Protocol.StateCodec.FloatStep : value);

    /// <summary>The next value; null past the end (a short update is read as defaults).</summary>
    public object? ReceiveNext() => readIndex < values.Count ? values[readIndex++] : null;

    public bool ReceiveBool() => ReceiveNext() is bool b && b;
    public int ReceiveInt() => ReceiveNext() is int i ? i : 0;
    public float ReceiveFloat() => ReceiveNext() is float f ? f : 0f;
    public string? ReceiveString() => ReceiveNext() as string;
    public Vector3 ReceiveVector3() => ReceiveNext() is Vector3 v ? v : Vector3.Zero;
    public Quaternion ReceiveQuaternion() => ReceiveNext() is Quaternion q ? q : Quaternion.Identity;
}

/// <summary>A component whose state travels in its view's stream.</summary>
public interface IStreamObserver
{
    void OnSerializeView(StateStream stream, MessageInfo info);
}
