using System.Numerics;
using Sandlot.Engine;
using Sandlot.Net.Tests.Client;

namespace Sandlot.Net.Tests.Room;

public class StreamTests
{
    private const float Speed = 3f, Frame = 1 / 60f;

    /// <summary>
    /// Moves the crate along x at <see cref="Speed"/> frame by frame; returns how far the copy moved
    /// in each frame after the first <paramref name="warmUp"/>.
    /// </summary>
    private static List<float> Drive(RoomFixture f, SceneObject crate, SceneObject copy, int frames, int warmUp = 0)
    {
        var steps = new List<float>();
        float last = copy.Transform.Position.X;
        for (int i = 0; i < frames; i++)
        {
            crate.Transform.Position += new Vector3(Speed * Frame, 0, 0);
            f.Harness.Step(Frame);
            float x = copy.Transform.Position.X;
            if (i >= warmUp) steps.Add(x - last);
            last = x;
        }
        return steps;
    }

    [Fact]
    public void StateStream_FlowsFromTheOwnerOnly_AndFollowsAnOwnershipChange()
    {
        using var f = new RoomFixture();
        var (a, b, c) = f.InRoom("a", "b", "c") is var w ? (w[0], w[1], w[2]) : default;
        var obj = f.Client(a).Instantiate(TestContent.Thing, Vector3.Zero, Quaternion.Identity)!;
        int id = RoomFixture.View(obj).ViewID;
        f.Step();
        CounterStream On(World world) => f.ViewOn(world, id)!.GetComponent<CounterStream>()!;

        On(a).Value = 7;
        On(b).Value = 99; // a non-owner's value goes nowhere
        f.Step();
        Assert.Equal(7, On(b).Value);
        Assert.Equal(7, On(c).Value);
        Assert.Equal(7, On(a).Value);
        Assert.Equal("a", On(c).LastSender?.NickName);

        RoomFixture.View(obj).TransferOwnership(f.Client(b).LocalPlayer!);
        f.Step();
        On(b).Value = 42;
        f.Step();
        Assert.Equal(42, On(a).Value);
        Assert.Equal(42, On(c).Value);
    }

    [Fact]
    public void StateStream_RunsAtTheSerializationRate_AndAnUnchangedStreamIsNotResent()
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        var obj = f.Client(a).Instantiate(TestContent.Thing, Vector3.Zero, Quaternion.Identity)!;
        var counter = obj.GetComponent<CounterStream>()!;
        f.Step();
        var remote = f.ViewOn(b, RoomFixture.View(obj).ViewID)!.GetComponent<CounterStream>()!;

        int before = remote.Reads;
        for (int i = 0; i < 60; i++)
        {
            counter.Value++;
            f.Harness.Step(1 / 60f);
        }
        int moving = remote.Reads - before;
        Assert.InRange(moving, 18, 21); // 20 per second

        before = remote.Reads;
        f.Step(2f);
        Assert.InRange(remote.Reads - before, 2, 4); // the last values once more, then a keyframe after a second

        before = remote.Reads;
        f.Step(8f);
        Assert.InRange(remote.Reads - before, 2, 3); // at rest the keyframes come two, then four seconds apart
    }

    [Theory]
    [InlineData(20, 20)]
    [InlineData(60, 20)]
    [InlineData(30, 10)]
    // Updates are unreliable: the final values of a change go out twice before the stream falls
    // back to keyframes, also when several serialisations share one send.
    public void StateStream_AfterAChange_TheFinalValuesAreSentTwice(int serializationRate, int sendRate)
    {
        using var f = new RoomFixture(new Testing.RoomHarnessOptions
        {
            ConfigureSettings = s => (s.SerializationRate, s.SendRate) = (serializationRate, sendRate),
        });
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        var obj = f.Client(a).Instantiate(TestContent.Thing, Vector3.Zero, Quaternion.Identity)!;
        var counter = obj.GetComponent<CounterStream>()!;
        f.Step(2f);
        var remote = f.ViewOn(b, RoomFixture.View(obj).ViewID)!.GetComponent<CounterStream>()!;

        int before = remote.Reads;
        counter.Value = 5;
        f.Step(0.6f);

        Assert.Equal(5, remote.Value);
        Assert.Equal(2, remote.Reads - before);
    }

    [Fact]
    public void TransformSync_ReceiversInterpolateBehind_AndSnapOnATeleport()
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        var crate = f.Client(a).Instantiate(TestContent.Crate, Vector3.Zero, Quaternion.Identity)!;
        f.Step();
        var copy = f.ViewOn(b, RoomFixture.View(crate).ViewID)!.SceneObject;

        // Moving at 3 units per second along x: the copy trails by the link alone (at most 0.1 s) and never jumps.
        float lastX = copy.Transform.Position.X;
        float largestStep = 0;
        for (int i = 0; i < 120; i++)
        {
            crate.Transform.Position += new Vector3(3f / 60f, 0, 0);
            crate.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.01f);
            f.Harness.Step(1 / 60f);
            float x = copy.Transform.Position.X;
            if (i > 30) largestStep = Math.Max(largestStep, Math.Abs(x - lastX));
            lastX = x;
        }
        float lag = crate.Transform.Position.X - copy.Transform.Position.X;
        Assert.InRange(lag, 0f, 0.3f);
        Assert.True(largestStep < 0.1f, $"step of {largestStep}");
        Assert.True(Quaternion.Dot(crate.Transform.Rotation, copy.Transform.Rotation) > 0.99f);

        crate.Transform.Position = new Vector3(100, 0, 0);
        f.Step(0.1f);
        Assert.Equal(100f, copy.Transform.Position.X, 0.01f);

        f.Step(1f);
        Assert.True(Vector3.Distance(crate.Transform.Position, copy.Transform.Position) < 0.01f);
    }

    [Fact]
    // Clients that time their state to the server's ticks are relayed at once: the copy trails by
    // the trip and a frame or two, not by the wait for a tick on top.
    public void TransformSync_WithStateTimedToTheServersTicks_TheCopyTrailsByLessThanATick()
    {
        using var f = new RoomFixture(new Testing.RoomHarnessOptions { TimedState = true });
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        var crate = f.Client(a).Instantiate(TestContent.Crate, Vector3.Zero, Quaternion.Identity)!;
        var theirs = f.Client(b).Instantiate(TestContent.Crate, Vector3.Zero, Quaternion.Identity)!;
        f.Step();
        var copy = f.ViewOn(b, RoomFixture.View(crate).ViewID)!.SceneObject;

        var lags = new List<float>();
        for (int i = 0; i < 180; i++)
        {
            crate.Transform.Position += new Vector3(Speed * Frame, 0, 0);
            theirs.Transform.Position += new Vector3(0, 0, Speed * Frame); // so that b's link hears the server's ticks
            f.Harness.Step(Frame);
            if (i >= 90) lags.Add((crate.Transform.Position.X - copy.Transform.Position.X) / Speed);
        }

        Assert.True(f.Client(b).IsConnected);
        Assert.InRange(lags.Average(), 0f, 0.04f);
    }

    [Fact]
    // An error of a few centimetres shows on a copy seen close by, not on one 60 units off.
    public void TransformSync_SendsFewerSamples_WhenEveryOtherPlayersObjectIsFar()
    {
        long SamplesWith(float otherAt)
        {
            using var f = new RoomFixture();
            var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
            var crate = f.Client(a).Instantiate(TestContent.Crate, Vector3.Zero, Quaternion.Identity)!;
            f.Client(b).Instantiate(TestContent.Crate, new Vector3(otherAt, 0, 0), Quaternion.Identity);
            f.Step();
            var sync = crate.GetComponent<TransformSync>()!;
            long before = sync.SamplesWritten;
            for (int i = 0; i < 240; i++)
            {
                // A weave of 8 cm either way across a steady walk: more than the near tolerance, within the far one.
                crate.Transform.Position = new Vector3(i * Frame * Speed, 0, 0.08f * MathF.Sin(i * Frame * 6f));
                f.Harness.Step(Frame);
            }
            return sync.SamplesWritten - before;
        }

        long near = SamplesWith(2f), far = SamplesWith(60f);
        // Four times the tolerance; each sample's guard against its loss costs alike near and far.
        Assert.True(far * 3 < near * 2, $"{far} samples with the other player far, {near} with it near");
    }

    [Theory]
    [InlineData(87)]
    [InlineData(90)]
    [InlineData(93)]
    [InlineData(96)]
    // b loses the updates of one send tick (three frames) at or just after the turn.
    public void TransformSync_ACopyThatLostTheSampleOfATurn_IsPutRightByTheOwnersNextOne(int lostFrom)
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        var crate = f.Client(a).Instantiate(TestContent.Crate, Vector3.Zero, Quaternion.Identity)!;
        f.Step();
        var copy = f.ViewOn(b, RoomFixture.View(crate).ViewID)!.SceneObject;
        var link = f.Harness.Transport(b);
        var heading = Vector3.UnitX;
        for (int i = 0; i < 150; i++)
        {
            // Off along x, then a right angle.
            if (i == 90) heading = Vector3.UnitZ;
            link.Conditions = i >= lostFrom && i < lostFrom + 3 ? new Transport.LinkConditions { Loss = 1 } : Transport.LinkConditions.Perfect;
            crate.Transform.Position += heading * Speed * Frame;
            f.Harness.Step(Frame);
        }
        // The sample of the turn predicts the owner's path exactly, so no later one is due on its
        // account; one comes because a copy holding only the sample before would stray.
        Assert.True(Vector3.Distance(copy.Transform.Position, crate.Transform.Position) < 0.25f,
            $"the copy at {copy.Transform.Position}, its owner at {crate.Transform.Position}");
    }

    [Theory]
    [InlineData(0.02, 0.0)]
    [InlineData(0.05, 0.04)]
    [InlineData(0.15, 0.05)]
    // Jitter here is per direction; the playback delay of three intervals (0.15 s) covers both.
    public void TransformSync_UnderDelayAndJitter_TheCopyMovesForwardSmoothly(double delay, double jitter)
    {
        using var f = new RoomFixture(new Testing.RoomHarnessOptions { Conditions = new Transport.LinkConditions { Delay = delay, Jitter = jitter } });
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        var crate = f.Client(a).Instantiate(TestContent.Crate, Vector3.Zero, Quaternion.Identity)!;
        f.Step();
        var copy = f.ViewOn(b, RoomFixture.View(crate).ViewID)!.SceneObject;

        var steps = Drive(f, crate, copy, frames: 240, warmUp: 61);

        Assert.All(steps, s => Assert.InRange(s, -0.001f, Speed * Frame * 2.5f));
        Assert.InRange(steps.Average(), Speed * Frame * 0.9f, Speed * Frame * 1.1f);
    }

    [Theory]
    [InlineData(60, 20)]
    [InlineData(60, 60)]
    [InlineData(30, 10)]
    [InlineData(10, 10)]
    // Updates reach the copy at the send rate (and the relay's batching), not at the serialisation
    // rate: the playback delay must cover the longer of the two intervals.
    public void TransformSync_AtUnusualRates_TheCopyMovesForwardSmoothly(int serializationRate, int sendRate)
    {
        using var f = new RoomFixture(new Testing.RoomHarnessOptions
        {
            ConfigureSettings = s => (s.SerializationRate, s.SendRate) = (serializationRate, sendRate),
        });
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        var crate = f.Client(a).Instantiate(TestContent.Crate, Vector3.Zero, Quaternion.Identity)!;
        f.Step();
        var copy = f.ViewOn(b, RoomFixture.View(crate).ViewID)!.SceneObject;

        var steps = Drive(f, crate, copy, frames: 240, warmUp: 61);

        Assert.All(steps, s => Assert.InRange(s, Speed * Frame * 0.3f, Speed * Frame * 2.5f));
        Assert.InRange(steps.Average(), Speed * Frame * 0.9f, Speed * Frame * 1.1f);
    }

    [Theory]
    [InlineData(0.1, 1)]
    [InlineData(0.1, 2)]
    [InlineData(0.1, 3)]
    // Lost updates of a moving object leave gaps in its ticks; the copy interpolates across them
    // instead of standing still as if the object had rested, then leaping.
    public void TransformSync_UnderLoss_TheCopyKeepsMoving(double loss, int seed)
    {
        using var f = new RoomFixture(new Testing.RoomHarnessOptions { Seed = seed, Conditions = new Transport.LinkConditions { Delay = 0.03, Loss = loss } });
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        var crate = f.Client(a).Instantiate(TestContent.Crate, Vector3.Zero, Quaternion.Identity)!;
        f.Step();
        var copy = f.ViewOn(b, RoomFixture.View(crate).ViewID)!.SceneObject;

        var steps = Drive(f, crate, copy, frames: 600, warmUp: 61);

        Assert.All(steps, s => Assert.True(s > -0.001f, $"a step back of {s}"));
        // Only a run of losses longer than the playback delay may still hold the copy for a moment.
        int stalled = steps.Count(s => s < 0.001f);
        Assert.True(stalled <= steps.Count / 100, $"the copy stood still in {stalled} of {steps.Count} frames");
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(7f)]   // longer than the stamp's wrap of 3.2 s
    [InlineData(30f)]
    public void TransformSync_AfterARest_FollowsTheNextMoveAtOnceAndSmoothly(float rest)
    {
        using var f = new RoomFixture(new Testing.RoomHarnessOptions { Conditions = new Transport.LinkConditions { Delay = 0.03, Jitter = 0.02 } });
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        var crate = f.Client(a).Instantiate(TestContent.Crate, Vector3.Zero, Quaternion.Identity)!;
        f.Step();
        var copy = f.ViewOn(b, RoomFixture.View(crate).ViewID)!.SceneObject;
        Drive(f, crate, copy, frames: 60);
        f.Step(rest);
        Assert.Equal(crate.Transform.Position.X, copy.Transform.Position.X, 0.01f);
        var steps = Drive(f, crate, copy, frames: 60);

        Assert.All(steps, s => Assert.InRange(s, -0.001f, Speed * Frame * 2.5f));
        // Behind by the playback delay plus the link and the relay's batching, about 0.3 s, as before the rest.
        Assert.InRange(crate.Transform.Position.X - copy.Transform.Position.X, 0.3f, 1f);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.2f)]
    [InlineData(2.5f)]
    [InlineData(6f)]
    // A late joiner's first update of a resting object is the relay's copy of its last change,
    // stamped long before it arrives; the next move must still play back smoothly.
    public void TransformSync_ALateJoinerFollowsTheFirstMoveOfARestingObjectSmoothly(float afterJoin)
    {
        // The rest before the join sets how far the stamp of the last change is from the arrival's.
        for (float rest = 10f; rest < 13f; rest += 0.4f)
        {
            using var f = new RoomFixture(new Testing.RoomHarnessOptions { Conditions = new Transport.LinkConditions { Delay = 0.03, Jitter = 0.02 } });
            var a = f.InRoom("a")[0];
            var crate = f.Client(a).Instantiate(TestContent.Crate, Vector3.Zero, Quaternion.Identity)!;
            crate.Transform.Position = new Vector3(1, 0, 0);
            f.Step(rest);
            var late = f.Add("late");
            f.Harness.JoinRoom("R", null, a, late);
            f.Step(afterJoin);
            var copy = f.ViewOn(late, RoomFixture.View(crate).ViewID)!.SceneObject;
            Assert.Equal(1f, copy.Transform.Position.X, 0.01f);

            var steps = Drive(f, crate, copy, frames: 180, warmUp: 31);

            Assert.True(steps.All(s => s is > -0.001f and < Speed * Frame * 2.5f), $"rest {rest}: steps {string.Join(" ", steps.Select(s => s.ToString("0.###")))}");
            Assert.InRange(crate.Transform.Position.X - copy.Transform.Position.X, 0.3f, 1f);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    // Uneven frames move serialisations off the send grid, so two in a row may fall in the same
    // rounded tick; a move written by the second must still reach the copy and stay there at rest.
    public void TransformSync_UnevenFrames_TheCopyAlwaysSettlesOnTheFinalPose(int seed)
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        var crate = f.Client(a).Instantiate(TestContent.Crate, Vector3.Zero, Quaternion.Identity)!;
        f.Step();
        var copy = f.ViewOn(b, RoomFixture.View(crate).ViewID)!.SceneObject;
        var random = new Random(seed);

        for (int run = 0; run < 20; run++)
        {
            int frames = random.Next(5, 40);
            for (int i = 0; i < frames; i++)
            {
                crate.Transform.Position += new Vector3(0.05f, 0, 0);
                float dt = 0.002f + (float)random.NextDouble() * 0.04f;
                f.Harness.Step(dt, dt);
            }
            f.Step(1.5f);
            Assert.True(Math.Abs(crate.Transform.Position.X - copy.Transform.Position.X) < 0.01f,
                $"rest {run}: the copy stayed at {copy.Transform.Position.X}, the crate is at {crate.Transform.Position.X}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    // The stamp wraps every 64 ticks (3.2 s): a single move after a rest of about that length, or
    // after a hitch that long, carries the stamp of the last change again and must not be taken
    // for a repeat of it.
    public void TransformSync_AMoveAfterAWholeStampWrap_StillReachesTheCopy(bool hitch)
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        var crate = f.Client(a).Instantiate(TestContent.Crate, Vector3.Zero, Quaternion.Identity)!;
        f.Step();
        var copy = f.ViewOn(b, RoomFixture.View(crate).ViewID)!.SceneObject;

        for (int restFrames = 184; restFrames <= 200; restFrames++)
        {
            if (hitch) f.Harness.Step(restFrames / 60f - 0.5f, restFrames / 60f - 0.5f);
            crate.Transform.Position += new Vector3(0.5f, 0, 0);
            f.Harness.Step(hitch ? 0.5f : restFrames / 60f);
            Assert.True(Math.Abs(crate.Transform.Position.X - copy.Transform.Position.X) < 0.01f,
                $"rest of {restFrames} frames: the copy stayed at {copy.Transform.Position.X}, the crate is at {crate.Transform.Position.X}");
        }
    }

    [Fact]
    public void TransformSync_MakesAFollowingCopysBodyKinematic_AndGivesItBackToTheNewOwner()
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        foreach (var world in new[] { a, b })
        {
            world.Content.RegisterTemplate("Car", x =>
            {
                var o = x.Create("Car");
                o.AddComponent<NetworkView>().OwnershipTransfer = OwnershipOption.Takeover;
                o.AddComponent<Rigidbody>();
                o.AddComponent<TransformSync>();
                return o;
            });
        }
        var car = f.Client(a).InstantiateSceneObject("Car", Vector3.Zero, Quaternion.Identity)!;
        f.Step();
        var copy = f.ViewOn(b, RoomFixture.View(car).ViewID)!;

        Assert.False(car.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(copy.GetComponent<Rigidbody>()!.IsKinematic);

        copy.RequestOwnership();
        f.Step();
        Assert.False(copy.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(car.GetComponent<Rigidbody>()!.IsKinematic);
    }

    private static void RegisterDancer(World world) =>
        world.Content.RegisterTemplate("Dancer", x =>
        {
            var o = x.Create("Dancer");
            o.AddComponent<NetworkView>().OwnershipTransfer = OwnershipOption.Takeover;
            var model = x.Create("Model", o.Transform);
            model.AddComponent<Animator>();
            var sync = o.AddComponent<AnimatorSync>();
            sync.floatParameters.AddRange(["Forward", "Turn"]);
            sync.boolParameters.AddRange(["Crouch", "death"]);
            sync.triggerParameters.Add("Damaged");
            return o;
        });

    [Fact]
    public void AnimatorSync_CopiesListedParameters_AndFiresTriggersOncePerSet()
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        foreach (var world in new[] { a, b }) RegisterDancer(world);
        var dancer = f.Client(a).Instantiate("Dancer", Vector3.Zero, Quaternion.Identity)!;
        f.Step();
        var anim = dancer.GetComponentInChildren<Animator>()!;
        var remote = f.ViewOn(b, RoomFixture.View(dancer).ViewID)!.SceneObject.GetComponentInChildren<Animator>()!;

        anim.SetFloat("Forward", 0.75f);
        anim.SetFloat("Unlisted", 5f);
        anim.SetBool("death", true);
        anim.SetTrigger("Damaged");
        anim.ConsumeTrigger("Damaged"); // the pose took it in the same frame: still sent
        f.Step();

        Assert.Equal(0.75f, remote.GetFloat("Forward"));
        Assert.Equal(0f, remote.GetFloat("Unlisted"));
        Assert.True(remote.GetBool("death"));
        Assert.False(remote.GetBool("Crouch"));
        Assert.True(remote.ConsumeTrigger("Damaged"));
        f.Step(1.5f); // keyframes repeat the counter: no second firing
        Assert.False(remote.ConsumeTrigger("Damaged"));
    }

    [Fact]
    public void AnimatorSync_ADampedFloat_IsDampedOnTheCopyTowardsTheOwnersTarget_AndASetOneIsSetAgain()
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        foreach (var world in new[] { a, b }) RegisterDancer(world);
        var dancer = f.Client(a).Instantiate("Dancer", Vector3.Zero, Quaternion.Identity)!;
        f.Step();
        var anim = dancer.GetComponentInChildren<Animator>()!;
        var remote = f.ViewOn(b, RoomFixture.View(dancer).ViewID)!.SceneObject.GetComponentInChildren<Animator>()!;

        var seen = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            anim.SetFloat("Forward", 1f, 0.2f, Frame);
            f.Harness.Step(Frame);
            seen.Add(remote.GetFloat("Forward"));
        }
        // Rising frame by frame, not in steps of the updates, and close behind the owner.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), "the copy's value fell back");
        Assert.True(seen.Zip(seen.Skip(1)).Count(p => p.Second > p.First) > 40, "the copy's value moved in steps");
        Assert.InRange(anim.GetFloat("Forward") - remote.GetFloat("Forward"), -0.01f, 0.15f);

        anim.SetFloat("Forward", 0.25f);
        f.Step();
        Assert.Equal(0.25f, remote.GetFloat("Forward"));
    }

    [Fact]
    public void AnimatorSync_AfterAnOwnershipChange_FiresNoTriggerThatWasNotSet()
    {
        using var f = new RoomFixture();
        var (a, c) = f.InRoom("a", "c") is var w ? (w[0], w[1]) : default;
        foreach (var world in new[] { a, c }) RegisterDancer(world);
        var dancer = f.Client(a).Instantiate("Dancer", Vector3.Zero, Quaternion.Identity)!;
        int id = RoomFixture.View(dancer).ViewID;
        f.Step();
        dancer.GetComponentInChildren<Animator>()!.SetTrigger("Damaged");
        dancer.GetComponentInChildren<Animator>()!.ConsumeTrigger("Damaged");
        f.Step();
        var onC = f.ViewOn(c, id)!.SceneObject.GetComponentInChildren<Animator>()!;
        Assert.True(onC.ConsumeTrigger("Damaged"));

        // A late joiner takes the dancer over: it never saw the trigger fire, only its count.
        var late = f.Add("late");
        RegisterDancer(late);
        f.Harness.JoinRoom("R", null, a, c, late);
        f.Step();
        f.ViewOn(late, id)!.RequestOwnership();
        f.Step(2f);

        Assert.Equal(late.Name, f.ViewOn(c, id)!.Owner?.NickName);
        Assert.False(onC.ConsumeTrigger("Damaged"));
        Assert.False(dancer.GetComponentInChildren<Animator>()!.ConsumeTrigger("Damaged"));

        // The new owner's own triggers still reach the others once each.
        f.ViewOn(late, id)!.SceneObject.GetComponentInChildren<Animator>()!.SetTrigger("Damaged");
        f.Step();
        Assert.True(onC.ConsumeTrigger("Damaged"));
        Assert.True(dancer.GetComponentInChildren<Animator>()!.ConsumeTrigger("Damaged"));
    }
}
