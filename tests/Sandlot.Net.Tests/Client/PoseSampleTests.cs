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
    };

    [Theory]
    [InlineData("an upright runner turning")]
    [InlineData("a tumbling prop")]
    [InlineData("a plane far out and fast")]
    [InlineData("at rest")]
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
