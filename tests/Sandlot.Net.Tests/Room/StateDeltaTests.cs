using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Net.Tests.Room;

/// <summary>
/// Updates carry only the values that changed lately; whoever missed a change, joined late or
/// follows a new owner must still end with the owner's values.
/// </summary>
public class StateDeltaTests
{
    private const string Triple = "Triple";

    private sealed class TripleStream : Component, IStreamObserver
    {
        public int A, B, C;

        /// <summary>Writes B as a value that makes good its own losses.</summary>
        public bool BOnce;

        protected override void OnCreate() => GetComponent<NetworkView>()!.ObservedComponents.Add(this);

        public void OnSerializeView(StateStream stream, MessageInfo info)
        {
            if (stream.IsWriting)
            {
                stream.SendNext(A);
                if (BOnce) stream.SendNextOnce(B);
                else stream.SendNext(B);
                stream.SendNext(C);
                return;
            }
            (A, B, C) = (stream.ReceiveInt(), stream.ReceiveInt(), stream.ReceiveInt());
        }
    }

    private static void Register(World world) =>
        world.Content.RegisterTemplate(Triple, x =>
        {
            var o = x.Create(Triple);
            o.AddComponent<NetworkView>().OwnershipTransfer = OwnershipOption.Takeover;
            o.AddComponent<TripleStream>();
            return o;
        });

    private static (int, int, int) On(RoomFixture f, World w, int id) =>
        f.ViewOn(w, id)!.GetComponent<TripleStream>() is { } t ? (t.A, t.B, t.C) : default;

    [Fact]
    public void AReceiverThatLostEveryUpdateOfAChange_CatchesUpByTheNextKeyframe()
    {
        using var f = new RoomFixture();
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        Register(a);
        Register(b);
        var obj = f.Client(a).Instantiate(Triple, Vector3.Zero, Quaternion.Identity)!;
        int id = obj.GetComponent<NetworkView>()!.ViewID;
        f.Step(1.5f);

        // The change and its repeat are lost on the way to b; afterwards nothing else changes.
        var link = f.Harness.Transport(b);
        link.Conditions = new Transport.LinkConditions { Loss = 1 };
        obj.GetComponent<TripleStream>()!.B = 7;
        f.Step(0.2f);
        link.Conditions = Transport.LinkConditions.Perfect;
        Assert.Equal((0, 0, 0), On(f, b, id));

        f.Step(1.2f);
        Assert.Equal((0, 7, 0), On(f, b, id));
    }

    /// <summary>The entries a client sent for a view since message <paramref name="from"/>, with the time they left.</summary>
    private static List<Protocol.StateEntry> SentEntries(RoomFixture f, World w, int id, int from) =>
        [.. f.Harness.Traffic(w).Sent.Skip(from)
            .Where(m => m.Length > 0 && m[0] == (byte)Protocol.MessageType.State)
            .SelectMany(m => Protocol.ToServer.Decode(m, out var msg) == Protocol.DecodeError.None ? ((Protocol.ToServer.State)msg!).Entries : [])
            .Where(e => e.ViewId == id)];

    private static bool Carries(Protocol.StateEntry e, int value) => !ReferenceEquals(e.Values[value], Protocol.StateEntry.Unchanged);

    [Theory]
    [InlineData(false, 2)] // the change and its repeat
    [InlineData(true, 1)]  // once: its writer makes good a loss
    // A change goes out in that many updates; a second later the recap carries it once more,
    // as a delta of that value alone, not a whole keyframe.
    public void AChangeRidesItsUpdates_ThenTheRecapCarriesItAlone(bool once, int updates)
    {
        using var f = new RoomFixture(new Testing.RoomHarnessOptions { RecordTraffic = true });
        var (a, b) = f.InRoom("a", "b") is var w ? (w[0], w[1]) : default;
        Register(a);
        Register(b);
        var obj = f.Client(a).Instantiate(Triple, Vector3.Zero, Quaternion.Identity)!;
        int id = obj.GetComponent<NetworkView>()!.ViewID;
        var t = obj.GetComponent<TripleStream>()!;
        t.BOnce = once;
        // At rest the stream is resent at 1 and 3 s, each a keyframe (their gaps double from
        // half a second); the next is not due before 5 s.
        f.Step(3.2f);
        int from = f.Harness.Traffic(a).Sent.Count;
        t.B = 7;
        f.Step(0.5f);
        var soon = SentEntries(f, a, id, from);
        Assert.Equal(updates, soon.Count(e => Carries(e, 1)));
        Assert.All(soon, e => Assert.True(e.Delta));

        from = f.Harness.Traffic(a).Sent.Count;
        f.Step(1f);
        var recap = Assert.Single(SentEntries(f, a, id, from), e => Carries(e, 1));
        Assert.True(recap.Delta);
        Assert.False(Carries(recap, 0) || Carries(recap, 2));
        Assert.Equal((0, 7, 0), On(f, b, id));
    }

    [Fact]
    public void ALateJoinerGetsTheOwnersValues_IncludingThoseOnlyDeltasCarried()
    {
        using var f = new RoomFixture();
        var a = f.InRoom("a")[0];
        Register(a);
        var obj = f.Client(a).Instantiate(Triple, Vector3.Zero, Quaternion.Identity)!;
        int id = obj.GetComponent<NetworkView>()!.ViewID;
        var t = obj.GetComponent<TripleStream>()!;
        t.A = 1;
        f.Step(1.5f);
        // Changed after the last keyframe: only deltas have carried it, and the next keyframe is far.
        t.C = 3;
        f.Step(0.2f);

        var late = f.Add("late");
        Register(late);
        f.Harness.JoinRoom("R", null, a, late);
        Assert.Equal((1, 0, 3), On(f, late, id));
    }

    [Fact]
    public void AfterAnOwnershipChange_EveryoneFollowsTheNewOwnersValues()
    {
        using var f = new RoomFixture();
        var (a, b, c) = f.InRoom("a", "b", "c") is var w ? (w[0], w[1], w[2]) : default;
        foreach (var x in w) Register(x);
        var obj = f.Client(a).Instantiate(Triple, Vector3.Zero, Quaternion.Identity)!;
        int id = obj.GetComponent<NetworkView>()!.ViewID;
        var ta = obj.GetComponent<TripleStream>()!;
        (ta.A, ta.B) = (1, 2);
        f.Step(0.5f);

        f.ViewOn(b, id)!.RequestOwnership();
        f.Step(0.3f);
        // The new owner changes one value; the others stay as it had them from a.
        f.ViewOn(b, id)!.GetComponent<TripleStream>()!.C = 9;
        f.Step(0.3f);

        Assert.Equal((1, 2, 9), On(f, a, id));
        Assert.Equal((1, 2, 9), On(f, c, id));
    }
}
