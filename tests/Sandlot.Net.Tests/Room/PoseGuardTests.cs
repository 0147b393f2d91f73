using System.Numerics;
using Sandlot.Engine;
using Sandlot.Net.Protocol;
using Sandlot.Net.Testing;
using Sandlot.Net.Tests.Server;

namespace Sandlot.Net.Tests.Room;

/// <summary>A hand-made client streams poses that pass the finite-number check but no receiver may apply.</summary>
public class PoseGuardTests
{
    private const string Box = "PoseBox";

    public static TheoryData<string, Vector3, Quaternion> BadPoses => new()
    {
        { "zero quaternion", new Vector3(1, 1, 1), default },
        { "huge quaternion", new Vector3(1, 1, 1), new Quaternion(1e30f, 0, 0, 1e30f) },
        { "half-length quaternion", new Vector3(1, 1, 1), new Quaternion(0, 0, 0, 0.5f) },
        { "position near the float range", new Vector3(3e38f, 0, 0), Quaternion.Identity },
        { "position far outside the world", new Vector3(0, -2e5f, 0), Quaternion.Identity },
    };

    [Theory]
    [MemberData(nameof(BadPoses))]
    public void ABadPose_IsDroppedByTheReceiver_AndTheNextGoodOneApplies(string what, Vector3 position, Quaternion rotation)
    {
        var f = new RoomFixture();
        var watcher = f.Add("watcher");
        watcher.Content.RegisterTemplate(Box, w =>
        {
            var o = w.Create(Box);
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>();
            o.AddComponent<NetworkView>();
            o.AddComponent<TransformSync>().kinematicWhenRemote = false;
            return o;
        });
        f.Harness.JoinRoom("R", null, watcher);
        var evil = new FakeClient(f.Harness.Network.CreateClient());
        evil.Transport.Connect();
        f.Step(0.1f);
        evil.Poll();
        evil.Send(new ToServer.Hello(RoomHarness.DefaultVersion, "evil"));
        evil.Send(new ToServer.JoinRoom("R", null));
        f.Step(0.1f);
        evil.Poll();
        Assert.True(evil.Got<ToClient.Joined>());
        int view = ViewIds.FirstOf(evil.Actor) + 1;
        evil.Send(new ToServer.Instantiate(Box, [new ViewEntry(view, OwnershipOption.Fixed)], Vector3.Zero, Quaternion.Identity, 0, false, []));
        int stamp = 0;
        void Stream(Vector3 p, Quaternion q, float seconds)
        {
            for (float t = 0; t < seconds; t += 0.05f)
            {
                evil.SendRaw(RawState(view, ++stamp % 64, p, q), reliable: false);
                f.Step(0.05f);
                evil.Poll();
            }
        }
        Stream(new Vector3(0, 5, 0), Quaternion.Identity, 0.5f);

        Stream(position, rotation, 0.5f);
        var copy = f.ViewOn(watcher, view)!;
        var body = copy.GetComponent<Rigidbody>()!;
        Assert.True(IsSane(copy.Transform), $"{what}: {copy.Transform.Position} {copy.Transform.Rotation}");
        Assert.Contains(watcher.Log.Lines, l => l.Contains("dropped a pose out of bounds", StringComparison.Ordinal));

        var good = new Vector3(2, 3, 4);
        Stream(good, Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), 0.6f);
        Assert.InRange(Vector3.Distance(good, copy.Transform.Position), 0f, 0.05f);
        Assert.True(float.IsFinite(body.Velocity.X) && float.IsFinite(body.Position.X), $"{body.Velocity} {body.Position}");
    }

    /// <summary>A state message with full floats, as a hand-made client may write it (the quantised form would normalise the rotation).</summary>
    private static byte[] RawState(int view, int stamp, Vector3 p, Quaternion q)
    {
        var w = new WireWriter();
        w.WriteByte((byte)MessageType.State);
        w.WriteVarUInt(1);
        w.WriteVarUInt((uint)view);
        w.WriteVarUInt(3);
        ValueCodec.Write(w, stamp);
        ValueCodec.Write(w, p);
        ValueCodec.Write(w, q);
        return w.ToArray();
    }

    private static bool IsSane(Transform t) =>
        PoseBounds.IsPosition(t.Position) && PoseBounds.IsRotation(t.Rotation);
}
