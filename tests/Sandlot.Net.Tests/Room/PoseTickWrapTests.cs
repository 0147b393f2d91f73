using System.Numerics;
using Sandlot.Net.Protocol;
using Sandlot.Net.Tests.Server;

namespace Sandlot.Net.Tests.Room;

/// <summary>
/// A pose carries its tick modulo <see cref="PoseSample.TickWrap"/> (204.8 s at 20 Hz). An owner
/// that sends nothing for a long while (a parked car) and then moves again must be followed, not
/// taken for a resend of something old.
/// </summary>
public class PoseTickWrapTests
{
    private const string Box = "WrapBox";

    [Theory]
    [InlineData(10)]
    [InlineData(110)]
    [InlineData(250)]
    public void AfterASilence_TheCopyFollowsTheOwnerAgain(int silentSeconds)
    {
        using var f = new RoomFixture();
        var (watcher, owner, view) = f.WatchedBox(Box);

        void Stream(int firstTick, Vector3 from, int ticks)
        {
            var velocity = new Vector3(10, 0, 0);
            for (int i = 0; i < ticks; i++)
            {
                var pose = new PoseSample(firstTick + i, from + velocity * (i * 0.05f), velocity, false, 0, 0, Quaternion.Identity)
                    .Encode(position: true, rotation: true);
                owner.Send(new ToServer.State([new StateEntry(view, [pose])]), reliable: false);
                f.Step(0.05f);
                owner.Poll();
            }
        }

        Stream(1, Vector3.Zero, 20);
        f.Step(silentSeconds);
        var again = new Vector3(0, 0, 50);
        Stream(21 + silentSeconds * 20, again, 40);

        // On the new path (z = 50) and near its end (x = 19.5), a little behind or ahead as copies play.
        var shown = f.ViewOn(watcher, view)!.SceneObject.Transform.Position;
        Assert.True(MathF.Abs(shown.Z - 50) < 0.1f && shown.X > 17 && shown.X < 22, $"the copy is at {shown}, the owner at (19.5, 0, 50)");
    }
}
