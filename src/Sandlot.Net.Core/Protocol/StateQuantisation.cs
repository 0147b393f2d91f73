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

    /// <summary>
    /// Rounding can leave two near-equal components each looking the larger once decoded, so a
    /// decoded rotation would re-pack to the other encoding and back. Following the decode and
    /// re-pack round trips until they repeat, and keeping the encoding of that cycle nearest
    /// <paramref name="q"/>, gives one that decodes and re-packs to itself.
    /// </summary>
    public static uint PackQuaternion(Quaternion q)
    {
        Span<uint> seen = stackalloc uint[8];
        uint packed = PackOnce(q);
        for (int n = 0; n < seen.Length; n++)
        {
            int at = seen[..n].IndexOf(packed);
            if (at >= 0) return Nearest(q, seen[at..n]);
            seen[n] = packed;
            packed = PackOnce(UnpackQuaternion(packed));
        }
        return packed;
    }

    private static double Dot(Quaternion a, Quaternion b) =>
        (double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z + (double)a.W * b.W;

    /// <summary>The encoding whose rotation is nearest <paramref name="q"/>, the least on a tie.</summary>
    private static uint Nearest(Quaternion q, ReadOnlySpan<uint> encodings)
    {
        uint best = encodings[0];
        double bestDot = -1;
        foreach (uint p in encodings)
        {
            var e = UnpackQuaternion(p);
            // In double and normalised: the encodings of a cycle are a hair apart.
            double dot = Math.Abs(Dot(q, e)) / Math.Sqrt(Dot(e, e));
            if (dot > bestDot || dot == bestDot && p < best) (best, bestDot) = (p, dot);
        }
        return best;
    }

    private static uint PackOnce(Quaternion q)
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
