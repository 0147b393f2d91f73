/*
 * Adds bots through one client of a multi-client room and checks, largely from the other client's
 * player list, that they join, follow the room's password and leave again. Install ties the bots
 * to one host world, and each bot becomes a further client of the same harness, so stepping the
 * room steps the bots as well. Actions run inside SocialRoom.In for the acting world, and Require
 * then waits until the result shows.
 */
using Sandlot.Engine;
using Sandlot.Game.Bots;
using Sandlot.Game.Lobby;
using Sandlot.Game.Tests.Social;
using Sandlot.Net;

namespace Sandlot.Game.Tests.Bots;

public class LocalBotsTests
{
    /// <summary>Bots for <paramref name="host"/>'s player, as worlds of the room's harness (which steps them).</summary>
    private static LocalBots Install(SocialRoom room, World host) =>
        LocalBots.Install(host, name => new LocalBotWorld(room.Harness.AddClient(name, SocialRoom.Configure), StepsWithHost: false));

    /// <summary>
    /// Names keep the order of this client's PlayerList, so comparing them with a literal list
    /// checks order as well as membership.
    /// </summary>
    private static List<string> Names(SocialRoom room, World w) => [.. room.Harness.Client(w).PlayerList.Select(p => p.NickName)];

    private static void Press(World w, string button)
    {
        // A button name that is not found under the HUD throws here instead of passing quietly.
        var b = Sandlot.Game.Common.FindObject.Find(w.GetSingleton<Sandlot.Game.Hud.GuiManager>()!.SceneObject, button)!.GetComponent<UiButton>()!;
        b.Click();
    }

    [Fact]
    public void The_master_adds_bots_from_the_pause_menu_they_join_its_room_and_play_and_remove_bot_takes_the_newest_out()
    {
        var room = new SocialRoom(["A", "B"]);
        var bots = Install(room, room.A);
        room.A.FindComponent<Sandlot.Game.Social.Pause>()!.isPaused = true;
        room.Step(0.1f);
        // ActiveInHierarchy also needs the row's parents to be active, so this proves the open
        // pause menu really shows it.
        Assert.True(Sandlot.Game.Common.FindObject.Find(room.A.GetSingleton<Sandlot.Game.Hud.GuiManager>()!.SceneObject, "BotRow")!.ActiveInHierarchy);

        SocialRoom.In(room.A, () => Press(room.A, "AddBot"));
        SocialRoom.In(room.A, () => Press(room.A, "AddBot"));
        // All is true for an empty list, so the exact names checked afterwards are what prove that
        // two bots exist.
        room.Require(() => bots.Pilots.All(p => p.Spawned), "both bots in the map", 15f);
        Assert.Equal(["A", "B", "Bot1 [bot]", "Bot2 [bot]"], Names(room, room.B));
        room.Require(() => MatchRoomCharacters(room.B) == 4, "B sees the bots' characters");
        Assert.Equal(2, bots.Count);

        SocialRoom.In(room.A, () => Press(room.A, "RemoveBot"));
        room.Require(() => Names(room, room.B).Count == 3, "one bot gone");
        // Bot2 was added last; the count alone would not tell which of the two had left.
        Assert.Equal(["A", "B", "Bot1 [bot]"], Names(room, room.B));
        Assert.All(bots.Pilots, p => Assert.Equal(0, p.World.Log.ErrorCount));
    }

    [Fact]
    public void Bots_follow_the_player_into_a_locked_room_with_the_password_it_gave()
    {
        var room = new SocialRoom(["A", "B"], password: "s3cret");
        Assert.Equal("s3cret", room.Harness.Client(room.A).CurrentRoom!.Password);
        Assert.Equal("s3cret", room.Harness.Client(room.B).CurrentRoom!.Password);
        var bots = Install(room, room.A);
        SocialRoom.In(room.A, () => bots.Add());
        room.Require(() => Names(room, room.B).Count == 3, "the bot in the locked room", 15f);
        Assert.All(bots.Pilots, p => Assert.Equal(0, p.World.Log.ErrorCount));
    }

    [Fact]
    public void Only_the_master_client_is_offered_bots()
    {
        var room = new SocialRoom(["A", "B"]);
        var onB = Install(room, room.B);
        room.B.FindComponent<Sandlot.Game.Social.Pause>()!.isPaused = true;
        room.Step(0.1f);
        Assert.False(onB.CanAdd);
        // ActiveSelf reads the row's own flag, so a hidden parent cannot make this pass.
        Assert.False(Sandlot.Game.Common.FindObject.Find(room.B.GetSingleton<Sandlot.Game.Hud.GuiManager>()!.SceneObject, "BotRow")!.ActiveSelf);
        Assert.False(onB.Add());
        Assert.Equal(2, room.Harness.Client(room.A).PlayerList.Count);
    }

    [Fact]
    public void Bots_leave_with_the_player_who_added_them()
    {
        var room = new SocialRoom(["A", "B"]);
        var bots = Install(room, room.A);
        SocialRoom.In(room.A, () => bots.Add());
        room.Require(() => Names(room, room.B).Count == 3, "the bot in the room", 15f);

        SocialRoom.In(room.A, () => room.A.GetSingleton<Sandlot.Game.Hud.GuiManager>()!.ExitLobby());
        // Three players drop to one only if the bot goes along with A.
        room.Require(() => Names(room, room.B).Count == 1, "A and its bot gone");
        Assert.Equal(["B"], Names(room, room.B));
        Assert.Equal(0, bots.Count);
        room.Step(3f);
        Assert.Equal(["B"], Names(room, room.B)); // and it does not come back
    }

    /// <summary>
    /// Only root objects count, so a tagged child of a character does not add to the number.
    /// </summary>
    private static int MatchRoomCharacters(World w) =>
        w.Objects.Count(o => o.Exists && o.Tag == Sandlot.Game.Common.Tags.Player && o.Transform.Parent == null);
}
