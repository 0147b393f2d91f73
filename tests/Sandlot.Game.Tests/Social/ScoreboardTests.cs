/*
 * Checks how scores are sorted, shown in the table and credited for kills. The sort is tested on
 * plain tuples, the rest in a SocialRoom where a score is a property of a network player: its
 * owner sets it, and the other clients see it after some steps. Tests therefore write through the
 * owner's world and read through another client's view. The table is a snapshot taken when the
 * Score button opens it, and kills arrive through the KillMessage remote call, which is accepted
 * from the victim.
 */
using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.Common;
using Sandlot.Game.Hud;
using Sandlot.Game.Lobby;
using Sandlot.Net;
using Sandlot.Net.Transport;

namespace Sandlot.Game.Tests.Social;

public class ScoreboardTests
{
    [Theory]
    // name:kills:deaths in the room's order -> expected order
    [InlineData("A:3:1 B:3:0 C:5:4", "C B A")]
    [InlineData("A:0:0 B:0:0 C:0:0", "A B C")]
    [InlineData("A:1:2 B:1:2 C:1:1", "C A B")]
    [InlineData("A:0:5 B:2:9 C:0:0", "B C A")]
    public void The_table_sorts_by_kills_then_fewest_deaths_keeping_the_room_order_for_ties(string players, string expected)
    {
        var rows = players.Split(' ').Select(p => p.Split(':')).Select(p => (Name: p[0], Kills: int.Parse(p[1]), Deaths: int.Parse(p[2])));
        // For "A:1:2 B:1:2 C:1:1" the kills are level, so C's single death puts it first, and A
        // and B, equal in both, stay in the order given: "C A B".
        var sorted = ScoreOrder.Sort(rows, r => r.Kills, r => r.Deaths);
        Assert.Equal(expected, string.Join(' ', sorted.Select(r => r.Name)));
    }

    /// <summary>
    /// Sets the score on the client that owns it. Other clients still hold the old numbers until
    /// the room has been stepped.
    /// </summary>
    private static void SetScore(SocialRoom room, World w, int kills, int deaths) => SocialRoom.In(w, () =>
    {
        PlayerProperties.SetKills(room.Local(w), kills);
        PlayerProperties.SetDeaths(room.Local(w), deaths);
    });

    /// <summary>
    /// The cell texts of the rows that still exist, top to bottom: name, kills, deaths, round trip
    /// time. Destroyed rows are skipped, as the list may still hold them.
    /// </summary>
    private static List<string[]> Table(World w) =>
        [.. SocialRoom.ScoreOf(w).players_button_list.Where(r => r.Exists).Select(r => r.GetComponent<ScoreRow>()!.Texts().Select(t => t.Text).ToArray())];

    /// <summary>
    /// Toggles the table. The short step after the tap gives the game frames in which to notice the
    /// button, so callers can check the result at once.
    /// </summary>
    private static void PressScore(SocialRoom room, World w)
    {
        w.Input.GetOrRegisterButton("Score").Tap();
        room.Step(0.05f);
    }

    [Fact]
    public void Score_opens_the_table_in_score_order_with_the_local_row_highlighted_and_shows_old_numbers_until_reopened()
    {
        var room = new SocialRoom();
        SetScore(room, room.A, 3, 1);
        SetScore(room, room.B, 3, 0);
        SetScore(room, room.C, 5, 4);
        // B knows its own score at once but those of A and C come over the network. Opening the
        // table earlier could capture zeros.
        room.Require(() => PlayerProperties.GetKills(room.Seen(room.B, room.C)) == 5 && PlayerProperties.GetDeaths(room.Seen(room.B, room.A)) == 1, "the scores on B");

        PressScore(room, room.B);
        Assert.True(room.B.GetSingleton<GuiManager>()!.players_list!.ActiveSelf);
        var table = Table(room.B);
        // C leads with 5 kills. B and A both have 3, and B goes first with 0 deaths against 1.
        Assert.Equal(["C", "B", "A"], table.Select(r => r[0]));
        Assert.Equal(["5", "3", "3"], table.Select(r => r[1]));
        Assert.Equal(["4", "0", "1"], table.Select(r => r[2]));
        var rows = SocialRoom.ScoreOf(room.B).players_button_list.Select(r => r.GetComponent<ScoreRow>()!).ToList();
        // The second row is B's, and B is the client looking at the table.
        Assert.Equal([false, true, false], rows.Select(r => r.Highlighted));
        Assert.NotEqual(rows[0].button!.NormalColor, rows[1].button!.NormalColor);

        // A kill while the table is open changes nothing on it until it is opened again.
        SetScore(room, room.A, 9, 1);
        room.Step(0.5f);
        Assert.Equal(["C", "B", "A"], Table(room.B).Select(r => r[0]));
        // This press closes the table and the next opens it again, which is when A's 9 kills take
        // it to the top.
        PressScore(room, room.B);
        Assert.False(room.B.GetSingleton<GuiManager>()!.players_list!.ActiveSelf);
        PressScore(room, room.B);
        Assert.Equal(["A", "C", "B"], Table(room.B).Select(r => r[0]));
        // Reopening must replace the old rows. If it added to them there would be six.
        Assert.Equal(3, SocialRoom.ScoreOf(room.B).players_button_list.Count(r => r.Exists));
    }

    [Fact]
    public void The_table_shows_each_players_round_trip_time()
    {
        var room = new SocialRoom(options: new Sandlot.Net.Testing.RoomHarnessOptions { Conditions = new LinkConditions { Delay = 0.04 } });
        // Each client pings every 2 s and publishes what it measured: 40 ms each way, plus the wait for the next send.
        room.Require(() => room.Worlds.All(w => PlayerProperties.GetInt(room.Seen(room.A, w), ScoreManager.RoundTripKey) > 0), "every round trip on A", 10f);
        PressScore(room, room.A);
        foreach (var row in Table(room.A))
        {
            Assert.EndsWith(" ms", row[3], StringComparison.Ordinal);
            // Cuts the three characters of " ms" to leave the number.
            int ms = int.Parse(row[3][..^3]);
            // Twice the 40 ms delay gives the lower bound. The other 60 ms leave room for waiting
            // on the next send.
            Assert.InRange(ms, 80, 140);
        }
    }

    [Fact]
    public void A_name_with_colour_tags_shows_in_the_table_as_typed()
    {
        var room = new SocialRoom(["<color=red>X</color>", "B", "C"]);
        PressScore(room, room.B);
        // Nobody has scored, so the tie rule keeps the room's order and the first player is in row
        // 0.
        var name = SocialRoom.ScoreOf(room.B).players_button_list[0].GetComponent<ScoreRow>()!.Texts()[0];
        Assert.Equal("<color=red>X</color>", name.Text);
        // The label has markup switched off, so its text can hold the tags unescaped.
        Assert.False(name.RichText);
    }

    [Fact]
    public void A_kill_is_posted_in_every_chat_with_the_exact_line_and_credited_only_on_the_killers_client()
    {
        var room = new SocialRoom();
        room.Step(3f);
        // The arguments are killer, then killed. C is the victim and also the sender, which is
        // what makes the message acceptable.
        SocialRoom.Rpc(room.C, SceneViewIds.ScoreManager, "KillMessage", RpcTarget.All, "A", "C");
        room.Step(0.3f);
        foreach (var w in room.Worlds) Assert.Equal(["<color=green>C</color>  was killed by <color=red>A</color> "], SocialRoom.Lines(w));
        room.Require(() => room.Worlds.All(w => PlayerProperties.GetKills(room.Seen(w, room.A)) == 1), "A's kill everywhere");
        // Neither the victim C nor the bystander B may gain a kill, whichever client is asked.
        Assert.All(room.Worlds, w => Assert.Equal(0, PlayerProperties.GetKills(room.Seen(w, room.B)) + PlayerProperties.GetKills(room.Seen(w, room.C))));
    }

    [Fact]
    public void A_self_kill_posts_the_line_and_credits_no_kill()
    {
        var room = new SocialRoom();
        room.Step(3f);
        SocialRoom.Rpc(room.C, SceneViewIds.ScoreManager, "KillMessage", RpcTarget.All, "C", "C");
        room.Step(0.5f);
        foreach (var w in room.Worlds)
        {
            Assert.Equal(["<color=green>C</color>  was killed by <color=red>C</color> "], SocialRoom.Lines(w));
            Assert.Equal(0, PlayerProperties.GetKills(room.Seen(w, room.C)));
        }
    }

    [Theory]
    [InlineData("B", "C")] // B claims to have killed C
    [InlineData("A", "C")] // B frames A for C's death
    [InlineData("C", "A")]
    public void A_kill_message_not_sent_by_its_victim_is_dropped_everywhere(string killer, string killed)
    {
        var room = new SocialRoom();
        room.Step(3f);
        // B sends in all three cases and is never the one named as killed, so sender and victim do
        // not match, even in the cases that do not name B at all.
        SocialRoom.Rpc(room.B, SceneViewIds.ScoreManager, "KillMessage", RpcTarget.All, killer, killed);
        room.Step(0.5f);
        foreach (var w in room.Worlds)
        {
            Assert.Empty(SocialRoom.Lines(w));
            // Compares every player as seen by every client, so a kill credited on just one of
            // them would show up.
            Assert.All(room.Worlds, p => Assert.Equal(0, PlayerProperties.GetKills(room.Seen(w, p))));
            Assert.Contains(w.Log.Lines, l => l.StartsWith("KillMessage:", StringComparison.Ordinal) && l.Contains("dropped", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Entering_the_map_starts_the_local_score_afresh()
    {
        var room = new SocialRoom();
        // Starts from a score other than zero, or the zeros at the end would prove nothing.
        SetScore(room, room.B, 4, 2);
        room.Step(0.3f);
        room.Harness.Client(room.B).LoadLevel(SceneNames.Green);
        room.Require(() => room.B.ActiveScene == SceneNames.Green && SocialRoom.ScoreOf(room.B) != null, "B on the new map");
        room.Step(0.5f);
        // Read on A, not on B, to show that the reset was also published to the room.
        Assert.Equal(0, PlayerProperties.GetKills(room.Seen(room.A, room.B)));
        Assert.Equal(0, PlayerProperties.GetDeaths(room.Seen(room.A, room.B)));
    }
}
