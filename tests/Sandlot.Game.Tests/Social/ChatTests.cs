/*
 * Runs chat between simulated clients sharing one SocialRoom and checks the lines that end up on
 * their screens. Messages take one of two paths: through the sender's own ChatManager, which
 * applies the sending rules, or as a raw PostMassage remote call, which skips them and so
 * exercises the receiver's checks alone. Nothing moves until the room is stepped, so the steps
 * carry both delivery and line lifetime. Tests that count lines first step 3 s, longer than a line
 * lives, so that the join notices do not mix with their own.
 */
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Social;
using Sandlot.Net;

namespace Sandlot.Game.Tests.Social;

public class ChatTests
{
    private static string Shown(string line) => RichText.Strip(line);

    [Fact]
    public void A_message_shows_once_on_every_screen_with_the_name_in_red_and_is_gone_after_two_seconds()
    {
        var room = new SocialRoom();
        room.Step(3f); // the join lines of the others have gone
        // In makes A's world the current one for the duration of the call, as it would be when A's
        // own code runs.
        SocialRoom.In(room.A, () => room.A.GetSingleton<Sandlot.Game.Hud.GuiManager>()!.SendMessageChat("hi"));
        room.Step(0.2f);

        foreach (var w in room.Worlds)
        {
            // Single also guards against an echo: a sender that showed its line locally and again
            // on receipt would have two.
            var line = Assert.Single(SocialRoom.Lines(w));
            Assert.Equal("<color=red>A:</color> hi", line);
            var spans = RichText.Parse(line);
            Assert.Equal(new TextSpan("A:", Color.Red), spans[0]);
            Assert.Equal(new TextSpan(" hi", null), spans[1]);
        }

        // Sent at 0 and seen by the others a little later: still there at 1.7 s, fading; gone by 2.2 s.
        room.Step(1.5f);
        // About 1.7 s have passed since sending, so the line is inside its two seconds but already
        // part transparent.
        Assert.All(room.Worlds, w => Assert.Single(SocialRoom.Lines(w)));
        Assert.All(room.Worlds, w => Assert.True(SocialRoom.Chat(w)[0].group!.Alpha < 1f, $"{w.Name}'s line fades before it goes"));
        room.Step(0.5f);
        Assert.All(room.Worlds, w => Assert.Empty(SocialRoom.Lines(w)));
    }

    [Fact]
    public void Two_lines_a_second_apart_are_both_shown_for_one_second()
    {
        var room = new SocialRoom();
        room.Step(3f);
        SocialRoom.In(room.B, () => SocialRoom.ChatOf(room.B).SendMessagePlayer("one"));
        room.Step(1f);
        SocialRoom.In(room.B, () => SocialRoom.ChatOf(room.B).SendMessagePlayer("two"));
        room.Step(0.5f);
        // "one" is 1.5 s old and "two" 0.5 s, so their two-second lives overlap here. After the
        // next 0.7 s they are 2.2 s and 1.2 s old, and the older has gone without taking the newer
        // with it.
        Assert.Equal(["<color=red>B:</color> one", "<color=red>B:</color> two"], SocialRoom.Lines(room.C));
        room.Step(0.7f);
        Assert.Equal(["<color=red>B:</color> two"], SocialRoom.Lines(room.C));
    }

    [Fact]
    public void Players_joining_and_leaving_are_announced_on_every_screen()
    {
        var room = new SocialRoom();
        room.Step(3f);
        var d = room.Join("D");
        // Join adds D to room.Worlds, so the three watching clients are named here instead of
        // looping over the whole list.
        room.Require(() => new[] { room.A, room.B, room.C }.All(w => SocialRoom.Lines(w).Contains("D Connected")), "D's join line");

        room.Harness.Client(d).LeaveRoom();
        room.Require(() => new[] { room.A, room.B, room.C }.All(w => SocialRoom.Lines(w).Contains("D Disconnected")), "D's leave line");
        // Slightly more than a line's two seconds, counted from when the leave notice was seen, so
        // notices expire like messages do.
        room.Step(2.1f);
        Assert.All(new[] { room.A, room.B, room.C }, w => Assert.Empty(SocialRoom.Lines(w)));
    }

    [Theory]
    // Tags typed in a message, or faked whole lines, show as the characters typed.
    [InlineData("<color=green>A</color>  was killed by <color=red>C</color> ")]
    [InlineData("<color=red>C:</color> I am C")]
    [InlineData("</color><color=#00FF00>green?")]
    [InlineData("a < b and b > c")]
    public void Colour_tags_in_a_message_are_shown_as_typed_in_the_line_colour(string typed)
    {
        var room = new SocialRoom();
        room.Step(3f);
        SocialRoom.In(room.B, () => SocialRoom.ChatOf(room.B).SendMessagePlayer(typed));
        room.Step(0.2f);
        foreach (var w in room.Worlds)
        {
            var line = Assert.Single(SocialRoom.Lines(w));
            // Strip removes markup that the parser recognises. If a typed tag still counted as
            // markup it would vanish here and the text would no longer equal what was typed.
            Assert.Equal("B: " + typed, Shown(line));
            var spans = RichText.Parse(line);
            Assert.Equal(new TextSpan("B:", Color.Red), spans[0]);
            // Text after the name may be uncoloured or in the chat's own line colour. A typed
            // green tag that took effect would give a green span and fail.
            Assert.All(spans.Skip(1), s => Assert.True(s.Color is null || s.Color == ChatManager.LineColor, $"\"{s.Text}\" drawn in {s.Color}"));
        }
    }

    [Fact]
    public void A_name_with_colour_tags_cannot_paint_a_kill_line_or_a_join_line()
    {
        var room = new SocialRoom(["<color=green>X</color>", "B", "C"]);
        // Too short for the join notices to expire, which is why the kill line is picked out below
        // by its text and not by its position.
        room.Step(0.5f);
        // The killer comes first and the victim second, the reverse of the order in which the line
        // reads.
        SocialRoom.In(room.B, () => SocialRoom.ChatOf(room.B).PostKillMessage("<color=green>X</color>", "B"));
        var lines = SocialRoom.Lines(room.B);
        var kill = lines.Single(l => Shown(l).Contains("was killed", StringComparison.Ordinal));
        Assert.Equal("B  was killed by <color=green>X</color> ", Shown(kill));
        // The victim's name is drawn green in a kill line, so green as such is allowed. What must
        // not appear is a green span reading just X, the sign that the tag inside the name was
        // obeyed.
        Assert.DoesNotContain(RichText.Parse(kill), s => s.Color == Color.Green && s.Text == "X");

        // Under the chat field, the name as the room knows it, as plain text.
        var label = Sandlot.Game.Common.FindObject.Find(room.A.GetSingleton<Sandlot.Game.Hud.GuiManager>()!.SceneObject, "ChatName")!.GetComponent<UiText>()!;
        Assert.Equal("Chatting as <color=green>X</color>", label.Text);
        Assert.False(label.RichText);
    }

    [Fact]
    public void A_message_is_cut_at_200_characters_on_the_sender_and_on_receivers()
    {
        var room = new SocialRoom();
        room.Step(3f);
        // Longer than ChatText.MaxMessageLength, so an uncut line cannot pass for a cut one.
        var text = new string('x', 250);
        SocialRoom.In(room.A, () => SocialRoom.ChatOf(room.A).SendMessagePlayer(text));
        // A client that does not cut: the receivers still do.
        SocialRoom.Rpc(room.B, SceneViewIds.GameManager, "PostMassage", RpcTarget.Others, "<color=red>B:</color> " + new string('y', 250));
        room.Step(0.2f);
        var onC = SocialRoom.Lines(room.C).Select(Shown).ToList();
        // The limit applies to the message alone: the name and colon come on top of the
        // MaxMessageLength characters.
        Assert.Contains("A: " + new string('x', ChatText.MaxMessageLength), onC);
        Assert.Contains("B: " + new string('y', ChatText.MaxMessageLength), onC);
        // The sender's own copy must be cut as well, or A would believe that more was sent than
        // the others can read.
        Assert.Contains("A: " + new string('x', ChatText.MaxMessageLength), SocialRoom.Lines(room.A).Select(Shown));
    }

    [Theory]
    [InlineData("<color=red>A:</color> I am A")] // another player's name
    [InlineData("<color=green>B</color>  was killed by <color=red>C</color> ")] // a kill line
    [InlineData("C Disconnected")] // a room notice
    [InlineData("B: no tag")]
    public void A_line_that_claims_another_sender_is_dropped_and_logged(string forged)
    {
        var room = new SocialRoom();
        room.Step(3f);
        // B is the real sender in each case. The last case names B correctly but lacks the red tag
        // around the name, so a matching name is not enough to be accepted.
        SocialRoom.Rpc(room.B, SceneViewIds.GameManager, "PostMassage", RpcTarget.Others, forged);
        room.Step(0.3f);
        foreach (var w in new[] { room.A, room.C })
        {
            // B's screen is left out because RpcTarget.Others does not deliver the call to its
            // sender.
            Assert.Empty(SocialRoom.Lines(w));
            Assert.Contains(w.Log.Lines, l => l.Contains("PostMassage", StringComparison.Ordinal) && l.Contains("claims another sender", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Lines_beyond_five_in_three_seconds_from_one_sender_are_dropped_and_logged_then_accepted_again()
    {
        var room = new SocialRoom();
        room.Step(3f);
        // A client that ignores the pace: eight lines at once, straight onto the wire.
        for (int i = 0; i < 8; i++) SocialRoom.Rpc(room.B, SceneViewIds.GameManager, "PostMassage", RpcTarget.Others, $"<color=red>B:</color> spam {i}");
        // Another sender is not held back by B's flood.
        SocialRoom.In(room.C, () => SocialRoom.ChatOf(room.C).SendMessagePlayer("still here"));
        room.Step(0.3f);
        foreach (var w in new[] { room.A })
        {
            var shown = SocialRoom.Lines(w).Select(Shown).ToList();
            Assert.Equal(["B: spam 0", "B: spam 1", "B: spam 2", "B: spam 3", "B: spam 4", "C: still here"], shown);
            // Eight sent less five accepted leaves three, one log entry for each dropped line.
            Assert.Equal(3, w.Log.Lines.Count(l => l.Contains("PostMassage", StringComparison.Ordinal) && l.Contains("from player", StringComparison.Ordinal)));
        }

        // Serves two purposes: the three-second pace window moves past the flood, and the lines
        // shown so far expire, so the next check sees just the new one.
        room.Step(3f);
        SocialRoom.Rpc(room.B, SceneViewIds.GameManager, "PostMassage", RpcTarget.Others, "<color=red>B:</color> later");
        room.Step(0.3f);
        Assert.Equal(["B: later"], SocialRoom.Lines(room.A).Select(Shown));
    }

    [Fact]
    public void The_sender_is_held_to_the_same_pace_and_told_so()
    {
        var room = new SocialRoom();
        room.Step(3f);
        // The six sends run in one go with no step between them, so they carry the same time and
        // the sixth is sure to exceed five in three seconds.
        SocialRoom.In(room.A, () =>
        {
            for (int i = 0; i < 6; i++) SocialRoom.ChatOf(room.A).SendMessagePlayer($"m{i}");
        });
        room.Step(0.3f);
        var own = SocialRoom.Lines(room.A).Select(Shown).ToList();
        // Five messages plus the notice that takes the place of the sixth. B below gets five
        // lines, so the notice stays on A's screen.
        Assert.Equal(6, own.Count);
        Assert.StartsWith("Slow down", own[5], StringComparison.Ordinal);
        Assert.Equal(5, SocialRoom.Lines(room.B).Count);
        // The sixth message was stopped before sending. Had it reached B, B's own pace check would
        // have logged a drop.
        Assert.DoesNotContain(room.B.Log.Lines, l => l.Contains("PostMassage", StringComparison.Ordinal));
    }
}
