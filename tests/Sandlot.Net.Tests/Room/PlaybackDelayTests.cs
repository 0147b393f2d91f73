using System.Numerics;
using Sandlot.Engine;
using Sandlot.Net.Protocol;
using Sandlot.Net.Testing;
using Sandlot.Net.Tests.Server;

namespace Sandlot.Net.Tests.Room;

/// <summary>
/// A hand-made owner streams a moving pose every 50 ms and holds one sample in five back a tick,
/// as a link that is late now and then does; the copy's playback delay must cover those late ones,
/// or each of them pulls a fast copy along its path when it comes.
/// </summary>
public class PlaybackDelayTests
{
    private const string Box = "DelayBox";

    [Fact]
    public void OneArrivalInFiveATickLate_IsCoveredByTheDelay()
    {
        using var f = new RoomFixture();
        var (watcher, owner, view) = f.WatchedBox(Box);

        var velocity = new Vector3(30, 0, 0);
        byte[]? held = null;
        for (int tick = 1; tick <= 120; tick++)
        {
            var pose = new PoseSample(tick, velocity * (tick * 0.05f), velocity, false, 0, 0, Quaternion.Identity).Encode(position: true, rotation: true);
            var entries = new List<StateEntry>();
            if (held != null) entries.Add(new StateEntry(view, [held]));
            held = null;
            if (tick % 5 == 0) held = pose;
            else entries.Add(new StateEntry(view, [pose]));
            if (entries.Count > 0) owner.Send(new ToServer.State([.. entries]), reliable: false);
            f.Step(0.05f);
            owner.Poll();
        }

        var sync = f.ViewOn(watcher, view)!.GetComponent<TransformSync>()!;
        Assert.InRange(sync.PlaybackDelay, 0.04, 0.1);
    }
}
