using System.Numerics;

namespace Sandlot.Net.Protocol;

/// <summary>
/// Lossy encodings for state streams. Positions: 24-bit fixed point per axis at 1/256 unit
/// (about 4 mm) for |x| up to about 32767 units. Rotations: smallest-three, 2 bits for the index of the
/// dropped largest component and 10 bits for each other one (about 0.1 degree).
/// </summary>
public static class StateQuantisation
{
    public const float PositionScale = 256f;
    private const int MinFixed = -(1 << 23), MaxFixed = (1 << 23) - 1;
    private const int ComponentBits = 10;
    private const int ComponentMax = (1 << ComponentBits) - 1;
    private const float ComponentRange = 0.70710678f;

    /// <summary>
    /// Whether every axis rounds to a 24-bit step count. Exactly what a reader can get back fits,
    /// so a decoded position re-encodes to the same bytes.
    /// </summary>
    public static bool FitsVector3(Vector3 v) => FitsFixed(v.X) && FitsFixed(v.Y) && FitsFixed(v.Z);

    private static bool FitsFixed(float x)
    {
        float steps = MathF.Round(x * PositionScale);
        return steps >= MinFixed && steps <= MaxFixed;
    }

    public static bool FitsQuaternion(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;

    public static void WriteVector3(WireWriter w, Vector3 v)
    {
        WriteInt24(w, (int)MathF.Round(v.X * PositionScale));
        WriteInt24(w, (int)MathF.Round(v.Y * PositionScale));
        WriteInt24(w, (int)MathF.Round(v.Z * PositionScale));
    }

    public static Vector3 ReadVector3(ref WireReader r) =>
        new(ReadInt24(ref r) / PositionScale, ReadInt24(ref r) / PositionScale, ReadInt24(ref r) / PositionScale);

    private static void WriteInt24(WireWriter w, int value)
    {
        w.WriteByte((byte)value);
        w.WriteByte((byte)(value >> 8));
        w.WriteByte((byte)(value >> 16));
    }

    private static int ReadInt24(ref WireReader r)
    {
        var s = r.ReadBytes(3);
        if (s.Length < 3) return 0;
        int v = s[0] | (s[1] << 8) | (s[2] << 16);
        return (v << 8) >> 8;
    }

    public static uint PackQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int largest = 0;
        for (int i = 1; i < 4; i++)
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        // q and -q are the same rotation; make the dropped component positive so it can be rebuilt.
        float sign = c[largest] < 0 ? -1f : 1f;
        uint packed = (uint)largest;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            float n = (c[i] * sign / ComponentRange + 1f) * 0.5f;
            uint bits = (uint)Math.Clamp((int)MathF.Round(n * ComponentMax), 0, ComponentMax);
            packed = (packed << ComponentBits) | bits;
        }
        return packed;
    }

    public static Quaternion UnpackQuaternion(uint packed)
    {
        Span<float> c = stackalloc float[4];
        int largest = (int)(packed >> (3 * ComponentBits)) & 3;
        float sum = 0;
        int shift = 2 * ComponentBits;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            uint bits = (packed >> shift) & ComponentMax;
            shift -= ComponentBits;
            c[i] = ((float)bits / ComponentMax * 2f - 1f) * ComponentRange;
            sum += c[i] * c[i];
        }
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}
