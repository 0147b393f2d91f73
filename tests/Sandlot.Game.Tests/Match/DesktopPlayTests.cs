/*
 * Plays the game character through raw keyboard and mouse input and checks what comes out:
 * distance walked and the turn of the main camera. Each test starts a match room with the real
 * skin, sets input on the first client's RawInput and steps the harness so that input, movement
 * and camera all run.
 */
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Tests.Match;

public class DesktopPlayTests
{
    [Fact]
    public void Keys_walk_the_game_character_and_the_captured_mouse_turns_its_camera()
    {
        using var room = new MatchRoom(realSkin: true);
        var gm = MatchRoom.Gm(room.A)!;
        var raw = room.A.RawInput;
        room.Harness.Step(1f); // land on the ground
        var start = gm.player!.Transform.Position;

        raw.SetKey(Key.W, true);
        room.Harness.Step(1f);
        raw.SetKey(Key.W, false);
        room.Harness.Step(0.2f);
        var walked = gm.player.Transform.Position - start;

        // Height is left out here and bounded below, so a fall can't pass for walking.
        Assert.True(new Vector2(walked.X, walked.Z).Length() > 1f, $"walked {walked}");
        Assert.True(MathF.Abs(walked.Y) < 1f, $"walked {walked}");

        // Nothing starts a new raw frame here, so the one mouse move repeats every frame: a steady turn right.
        var before = Camera.MainOf(room.A)!.Transform.Forward;
        raw.WantCursorCaptured = raw.CursorCaptured = true;
        raw.MoveMouse(new Vector2(640f, 360f), new Vector2(10f, 0f));
        room.Harness.Step(0.5f);
        var after = Camera.MainOf(room.A)!.Transform.Forward;

        // The signed angle about the vertical axis: turning from +Z towards +X gives a positive Y
        // in the cross product, so a turn to the left would come out negative and fail.
        float turned = MathF.Atan2(Vector3.Cross(before, after).Y, Vector3.Dot(before, after)) * 180f / MathF.PI;
        Assert.True(turned > 5f, $"turned {turned} degrees");
    }

    [Fact]
    public void A_re_created_character_keeps_the_captured_mouse_and_looks_with_it_at_once()
    {
        using var room = new MatchRoom(realSkin: true);
        var gm = MatchRoom.Gm(room.A)!;
        var raw = room.A.RawInput;
        raw.WantCursorCaptured = raw.CursorCaptured = true;
        var old = gm.player!;

        MatchRoom.In(room.A, () => gm.Respawn(0f)); // as leaving a vehicle re-creates it
        // Both halves matter: while the old character exists, the checks could still read its
        // camera.
        room.Require(() => !old.Exists && gm.player is { Exists: true }, "the new character");
        room.Harness.Step(0.1f);
        Assert.True(raw.WantCursorCaptured, "the new camera rig let go of the cursor");

        var before = Camera.MainOf(room.A)!.Transform.Forward;
        raw.MoveMouse(new Vector2(640f, 360f), new Vector2(10f, 0f));
        room.Harness.Step(0.5f);
        var after = Camera.MainOf(room.A)!.Transform.Forward;
        float turned = MathF.Atan2(Vector3.Cross(before, after).Y, Vector3.Dot(before, after)) * 180f / MathF.PI;
        Assert.True(turned > 5f, $"turned {turned} degrees");
    }
}
