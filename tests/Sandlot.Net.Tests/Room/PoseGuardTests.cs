/*
 * Checks that a receiving client refuses streamed positions beyond PoseBounds and still follows
 * the stream afterwards. A watcher holds the copy of a box, and a hand-driven owner sends its
 * poses in three phases: good, bad, good. The copy is inspected after the bad phase and again
 * after the last one, so the phases depend on their order.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Net.Protocol;
using Sandlot.Net.Testing;
using Sandlot.Net.Tests.Server;

namespace Sandlot.Net.Tests.Room;

/// <summary>
/// A hand-made client streams poses that pass the finite-number check but no receiver may apply.
/// (Rotations travel packed as unit quaternions, so only positions can be out of bounds on the wire.)
/// </summary>
public class PoseGuardTests
{
    private const string Box = "PoseBox";

    /// <summary>
    /// 3e38 is still a finite float (the limit is about 3.4e38), so a finiteness check alone lets
    /// it through.
    /// </summary>
    public static TheoryData<string, Vector3> BadPoses => new()
    {
        { "near the float range", new Vector3(3e38f, 0, 0) },
        { "far outside the world", new Vector3(0, -2e5f, 0) },
        { "just past the bound", new Vector3(0, 0, PoseBounds.MaxCoordinate + 1) },
    };

    [Theory]
    [MemberData(nameof(BadPoses))]
    public void ABadPose_IsDroppedByTheReceiver_AndTheNextGoodOneApplies(string what, Vector3 position)
    {
        using var f = new RoomFixture();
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
        // The template has to be registered before this, as FakeOwner then instantiates it by name
        // for the watcher to copy.
        f.Harness.JoinRoom("R", null, watcher);
        var (evil, view) = f.FakeOwner("evil", Box);
        int stamp = 0;
        // Sends one pose per 0.05 s step. The stamp lives outside the function, so ticks keep
        // rising across the phases and a later phase is not mistaken for old samples.
        void Stream(Vector3 p, Quaternion q, float seconds)
        {
            for (float t = 0; t < seconds; t += 0.05f)
            {
                var pose = new PoseSample(++stamp, p, Vector3.Zero, false, 0, 0, q).Encode(position: true, rotation: true);
                evil.Send(new ToServer.State([new StateEntry(view, [pose])]), reliable: false);
                f.Step(0.05f);
                evil.Poll();
            }
        }
        // Gives the copy a valid pose first, so the bad ones have something to disturb.
        Stream(new Vector3(0, 5, 0), Quaternion.Identity, 0.5f);

        Stream(position, Quaternion.Identity, 0.5f);
        var copy = f.ViewOn(watcher, view)!;
        var body = copy.GetComponent<Rigidbody>()!;
        Assert.True(IsSane(copy.Transform), $"{what}: {copy.Transform.Position} {copy.Transform.Rotation}");
        Assert.Contains(watcher.Log.Lines, l => l.Contains("dropped a pose out of bounds", StringComparison.Ordinal));

        var good = new Vector3(2, 3, 4);
        Stream(good, Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), 0.6f);
        Assert.InRange(Vector3.Distance(good, copy.Transform.Position), 0f, 0.05f);
        Assert.True(float.IsFinite(body.Velocity.X) && float.IsFinite(body.Position.X), $"{body.Velocity} {body.Position}");
    }

    private static bool IsSane(Transform t) =>
        PoseBounds.IsPosition(t.Position) && PoseBounds.IsRotation(t.Rotation);
}
