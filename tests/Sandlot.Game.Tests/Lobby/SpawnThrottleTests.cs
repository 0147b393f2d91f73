using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Tests.Match;

namespace Sandlot.Game.Tests.Lobby;

public class SpawnThrottleTests
{
    /// <summary>Asks for a crate on the frames listed, from its own frame moment, as a click on the spawn menu does.</summary>
    private sealed class Clicker : Component
    {
        public int[] frames = [];
        private int frame;

        protected override void OnFrame()
        {
            if (frames.Contains(frame++)) MatchRoom.Gm(World)!.SpawnObject(MatchRoom.Crate, new Vector3(frame, 2f, 0f));
        }
    }

    [Theory]
    [InlineData(20, true)]
    [InlineData(60, true)]
    [InlineData(144, true)]
    [InlineData(60, false)]
    [InlineData(144, false)]
    public void A_request_on_the_first_frame_a_cooldown_after_the_last_accepted_one_is_served_and_a_frame_earlier_is_not(int fps, bool inAFrame)
    {
        using var room = new MatchRoom();
        room.A.Clock.Scale = 1f;
        float dt = 1f / fps;
        // The first frame at or past 0.6 s after the accepted request (at 144 fps, 87 frames: 0.604 s).
        int cooldownFrames = (int)MathF.Ceiling(0.6f * fps - 1e-3f);
        int Crates() => MatchRoom.Named(room.A, MatchRoom.Crate).Count;
        void Request() => MatchRoom.In(room.A, () => MatchRoom.Gm(room.A)!.SpawnObject(MatchRoom.Crate, new Vector3(1f, 2f, 0f)));

        if (inAFrame)
        {
            room.A.Create("Clicker").AddComponent<Clicker>().frames = [0, cooldownFrames - 1, cooldownFrames];
            room.Harness.Step(dt * (cooldownFrames + 1), dt);
            Assert.Equal(2, Crates()); // the first, and the one a cooldown later; not the one a frame before
            return;
        }
        Request();
        room.Harness.Step(dt * (cooldownFrames - 1), dt);
        Request();
        Assert.Equal(1, Crates());
        room.Harness.Step(dt, dt);
        Request();
        Assert.Equal(2, Crates());
    }
}
