using System.Numerics;

namespace Sandlot.Net.Tests.Client;

public class PoseSampleTests
{
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, float.DegreesToRadians(degrees));

    // The sample, and how many units its pose may move on the wire.
    private static readonly Dictionary<string, (PoseSample Sample, float Slack)> samples = new()
    {
        ["an upright runner turning"] = (new PoseSample(17, new Vector3(120.3f, 4.2f, -80.9f), new Vector3(3, 0, 4), true, 37f, -45f, Yaw(37f)), 0.01f),
        ["a tumbling prop"] = (new PoseSample(5, new Vector3(1, 2, 3), new Vector3(0, -2, 0), false, 0, 0, Quaternion.Normalize(new Quaternion(0.3f, 0.2f, 0.1f, 0.9f)), Fall: -9.75f), 0.01f),
        ["a plane far out and fast"] = (new PoseSample(4000, new Vector3(9000.5f, 300, -12000.25f), new Vector3(80, 5, -60), true, 200f, 10f, Yaw(200f)), 0.26f),
        ["at rest"] = (new PoseSample(1, new Vector3(-3, 0.5f, 7), Vector3.Zero, true, 0, 0, Quaternion.Identity), 0.01f),
        ["a runner turning to the stick while the look swings"] = (new PoseSample(40, new Vector3(10, 1, 10), new Vector3(0, 0, 4), true, 0, 20f, Yaw(0),
            TurnLeft: 120, TurnSpeed: 300, TurnChange: -14), 0.01f),
        ["a car leaning round a curve"] = (new PoseSample(9, new Vector3(300, 2, -40), new Vector3(20, 0, 20), false, 0, 35f,
            Quaternion.Normalize(new Quaternion(0.05f, 0.38f, 0.02f, 0.92f))), 0.02f),
    };

    [Theory]
    [InlineData("an upright runner turning")]
    [InlineData("a tumbling prop")]
    [InlineData("a plane far out and fast")]
    [InlineData("at rest")]
    [InlineData("a runner turning to the stick while the look swings")]
    [InlineData("a car leaning round a curve")]
    public void ASampleDecodesAsTheOwnerPredictsFromIt(string what)
    {
        var (sample, slack) = samples[what];
        var back = PoseSample.Decode(sample.Encode(position: true, rotation: true), sample.Tick, Vector3.Zero, Quaternion.Identity);
        Assert.True(back.HasValue, what);
        // The owner predicts from the quantised sample, so the copies' motion must be exactly it.
        Assert.Equal(sample.Quantised(true, true), back!.Value);
        foreach (double t in new[] { 0, 0.25, 1 })
        {
            var (p, q) = back.Value.At(t);
            var (truth, turn) = sample.At(t);
            Assert.True(Vector3.Distance(p, truth) <= slack + 0.02f * (float)t * sample.Velocity.Length(), $"{what} at {t} s: {p} against {truth}");
            Assert.True(MathF.Abs(Quaternion.Dot(q, turn)) > 0.9995f, $"{what} at {t} s: {q} against {turn}");
        }
    }

    [Fact]
    public void ARunnerOnASteadyCurve_IsPredictedOnItsCircle()
    {
        // 5 units/s along the heading, turning 90 degrees a second: a circle of radius 5 / (pi / 2).
        const float Speed = 5f, Turn = 90f;
        float radius = Speed / float.DegreesToRadians(Turn);
        var forward = Vector3.Transform(Vector3.UnitZ, Yaw(0));
        var sample = new PoseSample(0, Vector3.Zero, forward * Speed, true, 0, Turn, Yaw(0));
        for (double t = 0.25; t <= 4; t += 0.25)
        {
            var (p, q) = sample.At(t);
            // The centre lies a radius to the side the turn goes: +X for a positive turn about +Y here.
            var centre = new Vector3(radius, 0, 0);
            Assert.Equal(radius, Vector3.Distance(p, centre), 0.001f);
            var heading = PoseSample.HeadingOf(q)!.Value;
            Assert.Equal(0f, MathF.Abs(((heading - Turn * (float)t) % 360 + 540) % 360 - 180), 0.01f);
        }
    }

    [Theory]
    // Turn speed 300 degrees/s towards a heading 90 degrees round that itself drifts at the turn rate.
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-30f)]
    public void ATurnTowardsTheWantedHeading_EndsOnItAndThenFollowsItsDrift(float drift)
    {
        const float Speed = 4f;
        var sample = new PoseSample(0, Vector3.Zero, new Vector3(0, 0, Speed), true, 0, drift, Yaw(0), TurnLeft: 90, TurnSpeed: 300);
        float caughtUp = 90f / (300f - drift);
        foreach (float t in new[] { caughtUp * 0.5f, caughtUp, caughtUp + 0.5f, 2f })
        {
            var (p, q) = sample.At(t);
            float wanted = Math.Min(300f * t, 90f + drift * t);
            if (t >= caughtUp) wanted = 90f + drift * t;
            Assert.Equal(0f, Difference(PoseSample.HeadingOf(q)!.Value, wanted), 0.05f);
            // The runner runs the way it faces, at its speed.
            var (ahead, _) = sample.At(t + 0.001);
            var moved = (ahead - p) / 0.001f;
            Assert.Equal(Speed, moved.Length(), 0.02f);
            Assert.Equal(0f, Difference(float.RadiansToDegrees(MathF.Atan2(moved.X, moved.Z)), wanted), 0.5f);
        }
    }

    [Fact]
    public void InFlight_ThePathStaysABallisticArcWhileTheBodyTurns()
    {
        var v = new Vector3(3, 4.4f, 2);
        var sample = new PoseSample(0, new Vector3(1, 1, 1), v, true, 10, 0, Yaw(10), Fall: -9.75f, TurnLeft: 60, TurnSpeed: 300);
        foreach (float t in new[] { 0.1f, 0.4f, 0.8f })
        {
            var (p, q) = sample.At(t);
            Assert.Equal(new Vector3(1, 1, 1) + v * t + new Vector3(0, -0.5f * 9.75f * t * t, 0), p);
            Assert.Equal(0f, Difference(PoseSample.HeadingOf(q)!.Value, 10 + Math.Min(60f, 300f * t)), 0.05f);
        }
    }

    [Fact]
    public void OnTheGround_ThePathKeepsItsHeightAboveTheRelief_AndTheHeightTravelsAsThatOffset()
    {
        // A slope rising one unit in two along +X; the runner's origin 0.9 above it.
        static float? Slope(Vector3 p) => 0.5f * p.X;
        var sample = new PoseSample(3, new Vector3(2, 1.9f, 0), new Vector3(4, 0, 0), true, 90, 0, Yaw(90), GroundOffset: 0.9f);
        var bytes = sample.Encode(true, true);
        Assert.True(bytes.Length < new PoseSample(3, new Vector3(2, 1.9f, 0), new Vector3(4, 2, 0), true, 90, 0, Yaw(90)).Encode(true, true).Length);

        var back = PoseSample.Decode(bytes, 3, new Vector3(0, 50, 0), Quaternion.Identity, Slope)!.Value;
        Assert.Equal(sample.Quantised(true, true, Slope), back);
        Assert.Equal(1.9f, back.Position.Y, 0.01f);
        foreach (double t in new[] { 0.25, 1, 3 })
        {
            var (p, _) = back.At(t, Slope);
            Assert.Equal(0.5f * p.X + 0.9f, p.Y, 0.01f);
            Assert.Equal(2f + 4f * (float)t, p.X, 0.01f);
        }
        // No relief found under it (another map, a hole): the copy keeps its own height.
        var lost = PoseSample.Decode(bytes, 3, new Vector3(0, 50, 0), Quaternion.Identity, _ => null)!.Value;
        Assert.Equal(50f, lost.Position.Y);
    }

    [Fact]
    public void ALeaningBodyTurningAboutTheVertical_IsPredictedOnItsCircle()
    {
        const float Speed = 30f, Turn = 20f;
        float radius = Speed / float.DegreesToRadians(Turn);
        var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f);
        var sample = new PoseSample(0, Vector3.Zero, new Vector3(0, 0, Speed), false, 0, Turn, lean);
        for (double t = 0.5; t <= 3; t += 0.5)
        {
            var (p, q) = sample.At(t);
            Assert.Equal(radius, Vector3.Distance(p, new Vector3(radius, 0, 0)), 0.01f);
            // The lean is kept; the body has turned about the vertical with its path.
            var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, float.DegreesToRadians(Turn * (float)t)) * lean;
            Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.9999f, $"at {t} s: {q} against {expected}");
        }
    }

    private static float Difference(float a, float b) => MathF.Abs(((a - b) % 360 + 540) % 360 - 180);

    [Theory]
    [InlineData(10, 12)]
    [InlineData(4090, 4100)]       // across a wrap of the 12-bit stamp
    [InlineData(8200, 8190)]       // a little back, across the wrap
    [InlineData(100_000, 101_500)] // far on, within half a wrap
    public void TheStampUnwrapsToTheTickNearestTheExpectedOne(long near, long tick)
    {
        var sample = new PoseSample(tick, Vector3.One, Vector3.Zero, true, 0, 0, Quaternion.Identity);
        var back = PoseSample.Decode(sample.Encode(true, true), near, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(tick, back!.Value.Tick);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0xFF, 0xFF })]         // kinds of value 3: none such
    [InlineData(new byte[] { 0x01, 0x10, 0x00 })]   // a position promised, not there
    public void AnUnreadablePoseIsRefused(byte[] bytes) =>
        Assert.Null(PoseSample.Decode(bytes, 0, Vector3.Zero, Quaternion.Identity));
}
