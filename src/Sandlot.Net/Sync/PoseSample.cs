using System.Numerics;
using Sandlot.Net.Protocol;

namespace Sandlot.Net;

/// <summary>
/// One pose of a streamed object with what it takes to carry it forward: the owner's tick,
/// position, velocity and vertical acceleration (a jump's or a fall's arc), and either a heading
/// with its turn rate and the rate's change (an upright object) or a whole rotation. An upright
/// object may also be part-way through a turn towards a heading it wants, which itself drifts
/// at the turn rate: <see cref="TurnLeft"/> degrees behind it, turning at <see cref="TurnSpeed"/>
/// degrees per second until it has caught up. Receivers extrapolate
/// from it, turning the velocity with the heading (except in flight), so a character that runs
/// straight, on a curve, round a turn or through the air needs no new sample until its motion
/// changes.
/// <code>
/// bits, low first: tick:12 posKind:2 rotKind:2 velKind:2 falls:1 [fall:8 at 1/4 unit/s2]
///   grounds:1 [offset:8 at 1/64 unit]     (height above the ground under it, which the path follows)
///   upright only: turns:1 [left:9 degrees, speed:6 at 10 degrees/s] speeds:1 [change:7 at 2 degrees/s2]
///   pos  1: 3 x 20 at 1/64 unit (|x| below 8192)  2: 3 x f32  3: 3 x 16 at 1/64 unit (|x| below 512)
///   vel  1: 3 x 10 at 1/32 unit/s (below 16)      2: 3 x 12 at 1/4 unit/s (below 512)
///   rot  1: heading 10 (1/1024 turn), turn rate 9 at 1 degree/s
///        2: smallest-three 32, turns:1 [rate 9 at 1 degree/s about the vertical]
///   on the ground (an offset sent) position and velocity leave out Y: the relief gives the height
/// </code>
/// </summary>
internal readonly record struct PoseSample(long Tick, Vector3 Position, Vector3 Velocity, bool Upright, float Heading, float TurnRate, Quaternion Rotation,
    float Fall = 0, float TurnLeft = 0, float TurnSpeed = 0, float TurnChange = 0, float? GroundOffset = null)
{
    public const int TickBits = 12;
    public const int TickWrap = 1 << TickBits;

    private const float PositionScale = 64f, PositionLimit = (1 << 19) / PositionScale - 1, NearLimit = (1 << 15) / PositionScale - 1;
    private const float FineVelocity = 32f, FineLimit = (1 << 9) / FineVelocity - 0.1f;
    private const float CoarseVelocity = 4f, CoarseLimit = (1 << 11) / CoarseVelocity - 1f;
    private const float FallScale = 4f, FallLimit = 127 / FallScale;
    private const int HeadingBits = 10, RateBits = 9;
    private const float HeadingSteps = (1 << HeadingBits) / 360f, RateScale = 1f, RateLimit = (1 << (RateBits - 1)) / RateScale - 1f;
    private const float TurnLeftLimit = 255f, TurnSpeedStep = 10f, TurnSpeedLimit = 63 * TurnSpeedStep;

    private const float ChangeStep = 2f, ChangeLimit = 63 * ChangeStep;

    /// <summary>Units: a ground farther below (or above) than this is not the one the object stands on.</summary>
    public const float GroundReach = 127 / PositionScale;

    /// <summary>Seconds for which the turn rate keeps changing in a prediction: longer, and it would run away.</summary>
    private const float ChangeTime = 1.5f;

    /// <summary>Seconds of one step of the integrated path while the rate changes.</summary>
    private const float PathStep = 0.05f;

    /// <summary>Seconds until the turn has caught up with the wanted heading (which drifts at the turn rate).</summary>
    private float TurnTime
    {
        get
        {
            if (TurnSpeed <= 0 || TurnLeft == 0) return 0f;
            float closing = TurnSpeed - MathF.Sign(TurnLeft) * TurnRate;
            return closing > 1f ? MathF.Abs(TurnLeft) / closing : 0f;
        }
    }

    /// <summary>Degrees turned <paramref name="t"/> seconds after the tick.</summary>
    private float Turned(float t, float turnTime)
    {
        float turning = MathF.Min(t, turnTime);
        float a = turning * MathF.Sign(TurnLeft) * TurnSpeed;
        float rest = t - turning;
        if (rest <= 0) return a;
        // The steady rate changes from the tick on (the wanted heading drifted at TurnRate meanwhile), for a while.
        float from = turning, to = MathF.Min(t, MathF.Max(turning, ChangeTime));
        float changing = TurnRate * (to - from) + 0.5f * TurnChange * (to * to - from * from);
        float after = (TurnRate + TurnChange * to) * (t - to);
        return a + changing + after;
    }

    /// <summary>Heading (degrees about +Y) of an upright rotation, or null when it leans or rolls.</summary>
    public static float? HeadingOf(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        if (MathF.Abs(q.X) > 1e-3f || MathF.Abs(q.Z) > 1e-3f) return null;
        return float.RadiansToDegrees(2f * MathF.Atan2(q.Y, q.W));
    }

    /// <summary>
    /// The pose <paramref name="seconds"/> after the sample's tick; a sample that follows the ground
    /// keeps its height above what <paramref name="ground"/> finds under the path (the owner and
    /// the copies ask the same map).
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) At(double seconds, Func<Vector3, float?>? ground = null)
    {
        var (p, q) = Path(seconds);
        if (GroundOffset is { } offset && ground?.Invoke(p) is { } floor) p.Y = floor + offset;
        return (p, q);
    }

    private (Vector3 Position, Quaternion Rotation) Path(double seconds)
    {
        float t = (float)seconds;
        var fall = new Vector3(0, 0.5f * Fall * t * t, 0);
        if (!Upright)
        {
            // A leaning body (a car on a curve) may still turn about the vertical, its velocity with it.
            if (TurnRate == 0 || Fall != 0) return (Position + Velocity * t + fall, Rotation);
            var (arc, _) = Arc(Velocity, TurnRate, t);
            return (Position + arc + fall, Quaternion.Normalize(Yaw(TurnRate * t) * Rotation));
        }
        float turnTime = TurnTime;
        // In flight nothing steers: the body may turn, its path does not.
        if (Fall != 0) return (Position + Velocity * t + fall, Yaw(Heading + Turned(t, turnTime)));
        // The velocity turns with the heading: the path is an arc while the rate holds.
        if (TurnChange == 0)
        {
            float rate = MathF.Sign(TurnLeft) * TurnSpeed, turning = MathF.Min(t, turnTime);
            var (moved, velocity) = Arc(Velocity, rate, turning);
            var (after, _) = Arc(velocity, TurnRate, t - turning);
            return (Position + moved + after + fall, Yaw(Heading + Turned(t, turnTime)));
        }
        // A changing rate: along the path in short steps, each turned to its middle.
        int steps = Math.Max(1, (int)MathF.Ceiling(t / PathStep));
        float h = t / steps;
        var path = Vector3.Zero;
        for (int i = 0; i < steps; i++)
        {
            path += Turn(Velocity, float.DegreesToRadians(Turned((i + 0.5f) * h, turnTime))) * h;
        }
        return (Position + path + fall, Yaw(Heading + Turned(t, turnTime)));
    }

    /// <summary>How far a velocity turning at <paramref name="rate"/> degrees per second carries in <paramref name="t"/>, and where it points then.</summary>
    private static (Vector3 Moved, Vector3 Velocity) Arc(Vector3 v, float rate, float t)
    {
        if (t <= 0) return (Vector3.Zero, v);
        if (rate == 0f) return (v * t, v);
        float w = float.DegreesToRadians(rate);
        float s = MathF.Sin(w * t) / w, c = (1f - MathF.Cos(w * t)) / w;
        var moved = new Vector3(v.X * s + v.Z * c, v.Y * t, -v.X * c + v.Z * s);
        return (moved, Turn(v, w * t));
    }

    /// <summary>A velocity turned <paramref name="radians"/> about the vertical, as a yaw of that angle turns it.</summary>
    private static Vector3 Turn(Vector3 v, float radians)
    {
        float sin = MathF.Sin(radians), cos = MathF.Cos(radians);
        return new Vector3(v.X * cos + v.Z * sin, v.Y, -v.X * sin + v.Z * cos);
    }

    /// <summary>The turn rate as it is sent.</summary>
    private int RateCode => (int)MathF.Round(Math.Clamp(TurnRate, -RateLimit, RateLimit) * RateScale);

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, float.DegreesToRadians(degrees));

    public byte[] Encode(bool position, bool rotation)
    {
        var bits = new BitPacker();
        bits.Write((uint)(Tick & (TickWrap - 1)), TickBits);
        int posKind = !position ? 0 : Fits(Position, NearLimit) ? 3 : Fits(Position, PositionLimit) ? 1 : 2;
        int rotKind = !rotation ? 0 : Upright ? 1 : 2;
        int velKind = !position || Velocity == Vector3.Zero ? 0 : Fits(Velocity, FineLimit) ? 1 : 2;
        bits.Write((uint)posKind, 2);
        bits.Write((uint)rotKind, 2);
        bits.Write((uint)velKind, 2);
        int fall = (int)MathF.Round(Math.Clamp(Fall, -FallLimit, FallLimit) * FallScale);
        bits.Write(fall != 0 && position ? 1u : 0u, 1);
        if (fall != 0 && position) bits.WriteSigned(fall, 8);
        int offset = GroundOffset is { } g && position ? (int)MathF.Round(Math.Clamp(g, -GroundReach, GroundReach) * PositionScale) : int.MinValue;
        bits.Write(offset != int.MinValue ? 1u : 0u, 1);
        if (offset != int.MinValue) bits.WriteSigned(offset, 8);
        if (rotKind == 1)
        {
            int left = (int)MathF.Round(Math.Clamp(TurnLeft, -TurnLeftLimit, TurnLeftLimit));
            int speed = (int)MathF.Round(Math.Clamp(TurnSpeed, 0, TurnSpeedLimit) / TurnSpeedStep);
            bool turns = left != 0 && speed != 0;
            bits.Write(turns ? 1u : 0u, 1);
            if (turns)
            {
                bits.WriteSigned(left, 9);
                bits.Write((uint)speed, 6);
            }
            int change = (int)MathF.Round(Math.Clamp(TurnChange, -ChangeLimit, ChangeLimit) / ChangeStep);
            bits.Write(change != 0 ? 1u : 0u, 1);
            if (change != 0) bits.WriteSigned(change, 7);
        }
        bool flat = offset != int.MinValue;
        if (posKind == 3) bits.WriteScaled(Position, PositionScale, 16, flat);
        else if (posKind == 1) bits.WriteScaled(Position, PositionScale, 20, flat);
        else if (posKind == 2) bits.WriteFloats(Position, flat);
        if (velKind == 1) bits.WriteScaled(Velocity, FineVelocity, 10, flat);
        else if (velKind == 2) bits.WriteScaled(Vector3.Clamp(Velocity, new Vector3(-CoarseLimit), new Vector3(CoarseLimit)), CoarseVelocity, 12, flat);
        if (rotKind == 1)
        {
            bits.Write((uint)(int)MathF.Round(Wrap360(Heading) * HeadingSteps) & ((1u << HeadingBits) - 1), HeadingBits);
            bits.WriteSigned(RateCode, RateBits);
        }
        else if (rotKind == 2)
        {
            bits.Write(StateQuantisation.PackQuaternion(Rotation), 32);
            int yaw = RateCode;
            bits.Write(yaw != 0 ? 1u : 0u, 1);
            if (yaw != 0) bits.WriteSigned(yaw, RateBits);
        }
        return bits.ToArray();
    }

    /// <summary>
    /// Null for a blob that is too short or of an unknown kind. A sample on the ground takes its
    /// height from <paramref name="ground"/> (or, with no relief found, from <paramref name="position"/>).
    /// </summary>
    public static PoseSample? Decode(byte[] data, long tickNear, Vector3 position, Quaternion rotation, Func<Vector3, float?>? ground = null)
    {
        var bits = new BitReader(data);
        uint stamp = bits.Read(TickBits);
        int posKind = (int)bits.Read(2), rotKind = (int)bits.Read(2), velKind = (int)bits.Read(2);
        if (rotKind == 3 || velKind == 3) return null;
        float fall = bits.Read(1) == 1 ? bits.ReadSigned(8) / FallScale : 0;
        float? groundOffset = bits.Read(1) == 1 ? bits.ReadSigned(8) / PositionScale : null;
        float left = 0, speed = 0;
        if (rotKind == 1 && bits.Read(1) == 1)
        {
            left = bits.ReadSigned(9);
            speed = bits.Read(6) * TurnSpeedStep;
        }
        float change = rotKind == 1 && bits.Read(1) == 1 ? bits.ReadSigned(7) * ChangeStep : 0;
        bool flat = groundOffset != null;
        var p = posKind switch
        {
            1 => bits.ReadScaled(PositionScale, 20, flat), 2 => bits.ReadFloats(flat), 3 => bits.ReadScaled(PositionScale, 16, flat), _ => position,
        };
        var v = velKind switch { 1 => bits.ReadScaled(FineVelocity, 10, flat), 2 => bits.ReadScaled(CoarseVelocity, 12, flat), _ => Vector3.Zero };
        if (flat && posKind != 0) p.Y = ground?.Invoke(p) is { } floor ? floor + groundOffset!.Value : position.Y;
        bool upright = false;
        float heading = 0, rate = 0;
        var q = rotation;
        if (rotKind == 1)
        {
            upright = true;
            heading = bits.Read(HeadingBits) / HeadingSteps;
            rate = bits.ReadSigned(RateBits) / RateScale;
            q = Yaw(heading);
        }
        else if (rotKind == 2)
        {
            q = StateQuantisation.UnpackQuaternion(bits.Read(32));
            rate = bits.Read(1) == 1 ? bits.ReadSigned(RateBits) / RateScale : 0;
        }
        if (!bits.Ok || !float.IsFinite(p.X + p.Y + p.Z)) return null;
        // The stamp is the tick modulo the wrap: the nearest tick to the expected one.
        long tick = tickNear + (((stamp - tickNear) % TickWrap + TickWrap + TickWrap / 2) % TickWrap - TickWrap / 2);
        return new PoseSample(tick, p, v, upright, heading, rate, q, fall, left, speed, change, groundOffset);
    }

    /// <summary>The sample as receivers will decode it.</summary>
    public PoseSample Quantised(bool position, bool rotation, Func<Vector3, float?>? ground = null) =>
        Decode(Encode(position, rotation), Tick, Position, Rotation, ground) ?? this;

    private static bool Fits(Vector3 v, float limit) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && MathF.Abs(v.X) < limit && MathF.Abs(v.Y) < limit && MathF.Abs(v.Z) < limit;

    private static float Wrap360(float degrees) => degrees - 360f * MathF.Floor(degrees / 360f);

    private sealed class BitPacker
    {
        private readonly List<byte> bytes = [];
        private ulong pending;
        private int count;

        public void Write(uint value, int bitCount)
        {
            pending |= (ulong)(value & (uint)((1UL << bitCount) - 1)) << count;
            count += bitCount;
            while (count >= 8)
            {
                bytes.Add((byte)pending);
                pending >>= 8;
                count -= 8;
            }
        }

        public void WriteSigned(int value, int bitCount) => Write((uint)value, bitCount);

        public void WriteScaled(Vector3 v, float scale, int bitCount, bool flat = false)
        {
            WriteSigned((int)MathF.Round(v.X * scale), bitCount);
            if (!flat) WriteSigned((int)MathF.Round(v.Y * scale), bitCount);
            WriteSigned((int)MathF.Round(v.Z * scale), bitCount);
        }

        public void WriteFloats(Vector3 v, bool flat = false)
        {
            Write(BitConverter.SingleToUInt32Bits(v.X), 32);
            if (!flat) Write(BitConverter.SingleToUInt32Bits(v.Y), 32);
            Write(BitConverter.SingleToUInt32Bits(v.Z), 32);
        }

        public byte[] ToArray()
        {
            if (count > 0) bytes.Add((byte)pending);
            pending = 0;
            count = 0;
            return [.. bytes];
        }
    }

    private ref struct BitReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int bit;

        public readonly bool Ok => bit <= data.Length * 8;

        public uint Read(int bitCount)
        {
            uint value = 0;
            for (int i = 0; i < bitCount; i++, bit++)
            {
                if (bit >= data.Length * 8)
                {
                    bit = int.MaxValue / 2;
                    return 0;
                }
                if ((data[bit >> 3] & (1 << (bit & 7))) != 0) value |= 1u << i;
            }
            return value;
        }

        public int ReadSigned(int bitCount)
        {
            uint v = Read(bitCount);
            int shift = 32 - bitCount;
            return (int)(v << shift) >> shift;
        }

        public Vector3 ReadScaled(float scale, int bitCount, bool flat = false)
        {
            float x = ReadSigned(bitCount) / scale, y = flat ? 0 : ReadSigned(bitCount) / scale;
            return new(x, y, ReadSigned(bitCount) / scale);
        }

        public Vector3 ReadFloats(bool flat = false)
        {
            float x = BitConverter.UInt32BitsToSingle(Read(32)), y = flat ? 0 : BitConverter.UInt32BitsToSingle(Read(32));
            return new(x, y, BitConverter.UInt32BitsToSingle(Read(32)));
        }
    }
}
