/*
 * Exercises the match rules that need more than one client: spawning and respawning, object
 * requests run by the master with their throttles, player counters, and leaving or losing the
 * room. The MatchRoom fixture joins both clients and waits until each sees two characters, so a
 * test body begins in a running match. A test then acts inside one client's world through In,
 * moves time on with Harness.Step or Require, and reads the effect on either side. What one client
 * does is checked on the other after such a step, not before.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Game.Lobby;
using Sandlot.Net;
using Sandlot.Net.Testing;

namespace Sandlot.Game.Tests.Match;

/// <summary>
/// Two clients in one room on the map "Sand": A made the room (master client), B joined; both
/// loaded the map through the service's level loading and have their characters.
/// </summary>
internal sealed class MatchRoom : IDisposable
{
    public const string Skin = "TestSkin";
    public const string Crate = "TestCrate";
    /// <summary>
    /// The template name has a folder prefix, but the object built from it is called just
    /// "TestPiece", so tests look pieces up by the short name.
    /// </summary>
    public const string Piece = "BuildPrefabs/TestPiece";

    /// <param name="realSkin">Spawn the game's own character template instead of a bare stand-in.</param>
    /// <param name="storedSkin">A "Skin" setting to store instead (with <paramref name="realSkin"/>).</param>
    public MatchRoom(bool realSkin = false, string? storedSkin = null)
    {
        // Configure is handed over as each client is added, ahead of the level load, because the
        // map start needs the templates and the Skin setting. A comes first in JoinRoom, and the
        // tests count on it being the master.
        Harness = new RoomHarness();
        A = Harness.AddClient("A", w => Configure(w, realSkin, storedSkin));
        B = Harness.AddClient("B", w => Configure(w, realSkin, storedSkin));
        Harness.JoinRoom("match", new RoomOptions(), A, B);
        Harness.Client(A).LoadLevel(SceneNames.Sand);
        Harness.Client(B).LoadLevel(SceneNames.Sand);
        Require(() => Gm(A)?.player != null && Gm(B)?.player != null, "both local characters");
        // The first wait covers the character each client makes for itself, this one the copies
        // that have to travel to the other side. Without it a test could start counting with one
        // missing.
        Require(() => Characters(A).Count == 2 && Characters(B).Count == 2, "both characters on both clients");
    }

    public RoomHarness Harness { get; }

    public void Dispose() => Harness.Dispose();
    public World A { get; }
    public World B { get; }

    /// <summary>
    /// Looks in the given world, not through the static Instance, so the world need not be entered.
    /// Gives null where the scene has no manager, as in the main menu.
    /// </summary>
    public static GameManager? Gm(World w) => w.GetSingleton<GameManager>();

    /// <summary>
    /// Counts root objects alone, so a tagged child cannot make one character look like two.
    /// Ownership is not checked: a character that belongs to the room is counted too.
    /// </summary>
    public static List<SceneObject> Characters(World w) =>
        [.. w.Objects.Where(o => o.Exists && o.Tag == Tags.Player && o.Transform.Parent == null)];

    public static List<SceneObject> Named(World w, string name) => [.. w.Objects.Where(o => o.Exists && o.Name == name)];

    /// <summary>
    /// The remote player as w sees it. Its properties are w's copy, so a write made on the other
    /// client shows up here after a delay. First is enough because the room holds two players.
    /// </summary>
    public Sandlot.Net.Player Other(World w) => Harness.Client(w).PlayerList.First(p => !p.IsLocal);

    /// <summary>
    /// Steps the harness until the condition holds and fails with the given text if that takes
    /// longer than the limit. The condition is evaluated outside any In scope, so it should look
    /// things up through an explicit world.
    /// </summary>
    public void Require(Func<bool> condition, string what, float seconds = 10f) =>
        Assert.True(Harness.StepUntil(condition, seconds), $"timed out waiting for {what}");

    /// <summary>Runs <paramref name="action"/> with <paramref name="w"/> as the current world, as its own moments would.</summary>
    public static void In(World w, Action action)
    {
        using var _ = w.Enter();
        action();
    }

    private static void Configure(World w, bool realSkin, string? storedSkin)
    {
        GameContent.Register(w.Content);
        w.Content.RegisterTemplate(Skin, world => Networked(world, Skin, Tags.Player));
        w.Content.RegisterTemplate(Crate, world => Networked(world, Crate, Tags.Prop));
        w.Content.RegisterTemplate(Piece, world => Networked(world, "TestPiece", Tags.BuildPrefab));
        // Without realSkin the bare template is used and storedSkin is ignored. With realSkin and
        // no storedSkin the setting stays absent, which is the case where the game falls back to
        // its own character.
        if (!realSkin) w.Settings.SetString(SettingsKeys.Skin, Skin);
        else if (storedSkin != null) w.Settings.SetString(SettingsKeys.Skin, storedSkin);
        w.Clock.Scale = 0.25f; // left slow by whatever ran before the map
    }

    /// <summary>
    /// Builds a root with a view and an audio source and nothing that moves it, so a spawned object
    /// stays where the request put it and positions can be compared closely.
    /// </summary>
    private static SceneObject Networked(World world, string name, string tag)
    {
        var root = world.Create(name);
        root.Tag = tag;
        root.AddComponent<NetworkView>();
        root.AddComponent<AudioSource>();
        return root;
    }
}

public class MatchRoomTests
{
    [Fact]
    public void The_map_start_creates_both_characters_at_spawn_points_with_one_HUD_and_no_overview_camera()
    {
        using var room = new MatchRoom();

        foreach (var w in new[] { room.A, room.B })
        {
            var gm = MatchRoom.Gm(w)!;
            var spawnPoints = gm.spawn_points.Select(p => (p.Position, p.Rotation)).ToList();
            var characters = MatchRoom.Characters(w);
            // Exact equality works because the bare skin has no component that would move it after
            // the spawn.
            Assert.All(characters, c => Assert.Contains((c.Transform.Position, c.Transform.Rotation), spawnPoints));
            Assert.Single(characters, c => c.GetComponent<NetworkView>()!.IsMine);
            Assert.Same(gm.player, characters.Single(c => c.GetComponent<NetworkView>()!.IsMine));
            Assert.Single(w.Objects, o => o.Exists && o.Tag == Tags.PlayerCanvas);
            Assert.False(gm.scene_camera!.ActiveSelf);
            // Configure left the clock at 0.25, so 1 here shows that the map start reset it.
            Assert.Equal(1f, w.Clock.Scale);
            var local = room.Harness.Client(w).LocalPlayer!;
            Assert.Equal(0, local.CustomProperties[PropiertiesKeys.CurVehicleViewId]);
        }
        // The value has to travel to A, so its arrival is awaited before it is read. Waiting for
        // the key also proves that 0 is really sent and not just implied by a missing entry.
        room.Require(() => room.Other(room.A).CustomProperties.ContainsKey(PropiertiesKeys.CurVehicleViewId), "B's vehicle key on A");
        Assert.Equal(0, room.Other(room.A).CustomProperties[PropiertiesKeys.CurVehicleViewId]);
    }

    [Fact]
    public void With_no_Skin_setting_both_clients_spawn_the_game_character_MyPlayer()
    {
        using var room = new MatchRoom(realSkin: true);
        // Gives the real character's components half a second to run, so that errors they log
        // would show up in the count.
        room.Harness.Step(0.5f);

        foreach (var w in new[] { room.A, room.B })
        {
            Assert.Equal(2, MatchRoom.Characters(w).Count(c => c.Name.StartsWith("MyPlayer", StringComparison.Ordinal)));
            Assert.Equal(0, w.Log.ErrorCount);
        }
        // A spawn from the menu sounds on the game's own character.
        var gui = room.B.GetSingleton<Sandlot.Game.Hud.GuiManager>()!;
        MatchRoom.In(room.B, () => gui.SpawnOject(MatchRoom.Crate));
        // The list must hold this one entry: a missing, repeated or different sound fails.
        Assert.Equal([gui.buildSound!.Name], MatchRoom.Gm(room.B)!.player!.GetComponent<AudioSource>()!.Played);
    }

    [Theory]
    [InlineData("NoSuchSkin")]   // a hand-edited file, or a skin of another version
    [InlineData("MyPlayer ")]
    public void A_Skin_setting_naming_no_template_still_spawns_the_game_character(string stored)
    {
        using var room = new MatchRoom(realSkin: true, storedSkin: stored);

        foreach (var w in new[] { room.A, room.B })
        {
            Assert.Equal(2, MatchRoom.Characters(w).Count(c => c.Name.StartsWith("MyPlayer", StringComparison.Ordinal)));
            Assert.False(MatchRoom.Gm(w)!.scene_camera!.ActiveSelf); // the overview retired: the character's camera shows
            // Expected once per client, quoting the stored text unchanged. The trailing space in
            // "MyPlayer " makes it a different name, so it is reported as well.
            Assert.Equal(1, w.Log.Count($"GameManager: no character template \"{stored}\"; spawning \"MyPlayer\""));
        }
    }

    [Fact]
    public void Respawn_replaces_the_character_for_everyone_and_keeps_the_same_HUD()
    {
        using var room = new MatchRoom();
        var gm = MatchRoom.Gm(room.B)!;
        var old = gm.player!;
        // Saved while the view still exists. A holds its own copy of the object, so the ID, not
        // the reference, identifies the old character there.
        var oldId = old.GetComponent<NetworkView>()!.ViewID;
        var hud = room.B.Objects.Single(o => o.Tag == Tags.PlayerCanvas);
        var gui = hud.GetComponent<Sandlot.Game.Hud.GuiManager>()!;
        MatchRoom.In(room.B, gui.RespawnPanelActive);
        room.Harness.Step(2.05f);

        MatchRoom.In(room.B, gui.respawn_button!.Click);
        room.Require(() => !old.Exists && gm.player is { Exists: true }, "B's new character");
        // A count of two is not enough, since A also has two before the swap reaches it; the old
        // ID must be gone as well.
        room.Require(() => MatchRoom.Characters(room.A).Count == 2 && MatchRoom.Characters(room.A).All(c => c.GetComponent<NetworkView>()!.ViewID != oldId),
            "A sees the old character gone and the new one");

        Assert.NotSame(old, gm.player);
        Assert.Same(hud, room.B.Objects.Single(o => o.Exists && o.Tag == Tags.PlayerCanvas));
        Assert.True(gui.mobile_panel!.ActiveSelf);
        Assert.False(gui.respawn_panel!.ActiveSelf);
    }

    [Fact]
    public void Spawn_requests_of_a_client_reach_the_master_at_most_once_per_0_6_seconds()
    {
        using var room = new MatchRoom();
        var gmB = MatchRoom.Gm(room.B)!;
        var t = gmB.player!.Transform;
        // Two units up and four ahead of the character: from (1, 0, 1) with Forward (0, 0, 1) this
        // gives (1, 2, 5). Worked out before the request, from the pose the character has at that
        // moment.
        var expected = t.Position + Vector3.UnitY * 2f + t.Forward * 4f;

        MatchRoom.In(room.B, () => gmB.SpawnOjectGui(MatchRoom.Crate));
        room.Harness.Step(0.5f);
        MatchRoom.In(room.B, () => gmB.SpawnOjectGui(MatchRoom.Crate)); // still cooling down: dropped
        room.Harness.Step(0.5f);

        Assert.Single(MatchRoom.Named(room.A, MatchRoom.Crate));
        Assert.Single(MatchRoom.Named(room.B, MatchRoom.Crate));
        var crate = MatchRoom.Named(room.B, MatchRoom.Crate)[0];
        Assert.True(Vector3.Distance(expected, crate.Transform.Position) < 1e-3f);
        Assert.Equal(Quaternion.Identity, crate.Transform.Rotation);
        Assert.True(MatchRoom.Named(room.A, MatchRoom.Crate)[0].GetComponent<NetworkView>()!.IsMine); // the room's, run by the master

        // This comes only 0.5 s after the dropped request, so its success also shows that a
        // dropped request does not restart the cooldown.
        MatchRoom.In(room.B, () => gmB.SpawnOjectGui(MatchRoom.Crate)); // 1 s after the first: accepted
        room.Require(() => MatchRoom.Named(room.B, MatchRoom.Crate).Count == 2, "the second crate on B");
        Assert.Equal(2, MatchRoom.Named(room.A, MatchRoom.Crate).Count);
    }

    [Fact]
    public void The_master_serves_its_own_spawn_request_at_once_and_throttles_it_the_same_way()
    {
        using var room = new MatchRoom();
        var gmA = MatchRoom.Gm(room.A)!;

        MatchRoom.In(room.A, () => gmA.SpawnObject(MatchRoom.Crate, new Vector3(3f, 2f, 1f)));
        Assert.Single(MatchRoom.Named(room.A, MatchRoom.Crate)); // no round trip
        Assert.True(gmA.spawn_process);
        MatchRoom.In(room.A, () => gmA.SpawnObject(MatchRoom.Crate, new Vector3(5f, 2f, 1f)));
        room.Harness.Step(0.3f);

        Assert.Single(MatchRoom.Named(room.A, MatchRoom.Crate));
        Assert.Single(MatchRoom.Named(room.B, MatchRoom.Crate));
        // 0.3 s and 0.35 s make 0.65 s, just past the 0.6 s cooldown, so the flag must have
        // cleared without a further call.
        room.Harness.Step(0.35f);
        Assert.False(gmA.spawn_process);
    }

    [Fact]
    public void Build_pieces_are_created_by_the_master_with_their_rotation_and_bad_requests_are_dropped()
    {
        using var room = new MatchRoom();
        // Calling the RPCs through the view goes around SpawnOjectGui and its cooldown on the
        // client, so several requests can be sent in one go.
        var view = MatchRoom.Gm(room.B)!.GetComponent<NetworkView>()!;
        var rotation = Mathx.Euler(0f, 90f, 0f);

        MatchRoom.In(room.B, () =>
        {
            view.RPC("SpawnBuildObjectMaster", RpcTarget.MasterClient, MatchRoom.Piece, new Vector3(1f, 0f, 2f), rotation);
            view.RPC("SpawnBuildObjectMaster", RpcTarget.MasterClient, "NoSuchPiece", new Vector3(1f, 0f, 2f), rotation);
            view.RPC("SpawnObjectMaster", RpcTarget.MasterClient, SceneNames.PlayerCanvas, Vector3.Zero);
            // No log line is asserted for this request; the absence of a crate on A is what shows
            // that it had no effect.
            view.RPC("SpawnObjectMaster", RpcTarget.MasterClient, MatchRoom.Crate, new Vector3(float.NaN, 0f, 0f));
            // A quaternion of length zero describes no rotation and cannot be normalised, so the
            // position being fine must not save the request.
            view.RPC("SpawnObjectMaster", RpcTarget.MasterClient, MatchRoom.Crate, new Vector3(1f, 0f, 2f), new Quaternion(0f, 0f, 0f, 0f), false);
        });
        room.Require(() => MatchRoom.Named(room.B, "TestPiece").Count == 1, "the piece on B");
        // The valid piece was sent first, so its arrival says nothing about the later requests.
        // The extra time lets them be handled before the checks that nothing came of them.
        room.Harness.Step(0.5f);

        var piece = MatchRoom.Named(room.A, "TestPiece").Single();
        // The dot product of two equal unit quaternions is 1. If the 90 degree turn were ignored,
        // comparing it with the identity would give about 0.71 and fail.
        Assert.True(Quaternion.Dot(rotation, piece.Transform.Rotation) > 0.9999f);
        Assert.Equal(1, room.A.Log.Count("Spawn Build Prefab"));
        Assert.Empty(MatchRoom.Named(room.A, MatchRoom.Crate));
        // A already has its own HUD, so one is the right count and a second would mean the request
        // went through.
        Assert.Single(room.A.Objects, o => o.Exists && o.Tag == Tags.PlayerCanvas);
        Assert.True(room.A.Log.Contains("SpawnBuildObjectMaster: unknown template \"NoSuchPiece\"; dropped"));
        Assert.True(room.A.Log.Contains("SpawnObjectMaster: \"PlayerCanvas\" is not a room object; dropped"));
        Assert.True(room.A.Log.Contains($"SpawnObjectMaster: bad rotation for \"{MatchRoom.Crate}\"; dropped"));

        // A request the wire would refuse to carry is still refused by the master itself.
        MatchRoom.In(room.A, () => MatchRoom.Gm(room.A)!.SpawnObjectMaster(MatchRoom.Crate, new Vector3(0f, float.PositiveInfinity, 0f)));
        Assert.True(room.A.Log.Contains($"SpawnObjectMaster: bad position for \"{MatchRoom.Crate}\"; dropped"));
        Assert.Empty(MatchRoom.Named(room.A, MatchRoom.Crate));
    }

    /// <summary>
    /// Burst is how many requests pass at once from a full bucket, refill the seconds until one
    /// more is allowed. The two calls have separate figures.
    /// </summary>
    [Theory]
    [InlineData("SpawnObjectMaster", MatchRoom.Crate, "TestCrate", 3, 0.6f)]
    [InlineData("SpawnBuildObjectMaster", MatchRoom.Piece, "TestPiece", 20, 0.09f)]
    public void A_client_flooding_the_master_past_its_throttle_gets_only_a_small_burst_through(
        string call, string template, string objectName, int burst, float refill)
    {
        using var room = new MatchRoom();
        var view = MatchRoom.Gm(room.B)!.GetComponent<NetworkView>()!;
        // Sends through the view, past the cooldown on the client, so that the master's throttle
        // alone decides. The index goes into X, which gives each request its own position.
        void Send(int count) => MatchRoom.In(room.B, () =>
        {
            for (int i = 0; i < count; i++)
            {
                var at = new Vector3(i, 1f, 3f);
                if (call == "SpawnObjectMaster") view.RPC(call, RpcTarget.MasterClient, template, at);
                else view.RPC(call, RpcTarget.MasterClient, template, at, Quaternion.Identity);
            }
        });

        // 30 is more than either burst, so both rows run into the limit: 3 pass in the first and
        // 20 in the second.
        Send(30);
        room.Harness.Step(0.1f);
        Assert.Equal(burst, MatchRoom.Named(room.A, objectName).Count);
        Assert.True(room.A.Log.Contains($"{call}: too many requests from player {room.Other(room.A).ActorNumber}; dropped"));

        // The bucket refills at its pace: one more request per interval that has passed.
        room.Harness.Step(refill);
        Send(3);
        room.Harness.Step(0.1f);
        // Counts whole refill intervals in the time stepped since the burst: 0.7 / 0.6 gives 1 and
        // 0.19 / 0.09 gives 2, for totals of 4 and 22. The 3 requests just sent exceed both, so
        // the bucket and not the demand sets the result.
        int refilled = (int)((refill + 0.1f) / refill);
        Assert.Equal(burst + refilled, MatchRoom.Named(room.A, objectName).Count);
        // Refused requests are logged, but must not count as errors.
        Assert.Equal(0, room.A.Log.ErrorCount);
    }

    [Fact]
    public void A_character_requested_as_a_room_object_is_nobodys_and_leaves_the_master_its_view_and_input()
    {
        using var room = new MatchRoom(realSkin: true);
        var gmA = MatchRoom.Gm(room.A)!;
        // Taken before the stray arrives, so the check at the end can tell if its camera took over
        // as the main one.
        var ownRig = Camera.MainOf(room.A)!.SceneObject;
        var view = MatchRoom.Gm(room.B)!.GetComponent<NetworkView>()!;

        // Asks for the game's own character, since the bare skin has neither the controller nor
        // the camera that this test is about.
        MatchRoom.In(room.B, () => view.RPC("SpawnObjectMaster", RpcTarget.MasterClient, SettingsKeys.DefaultSkin, new Vector3(6f, 1f, 6f)));
        room.Require(() => MatchRoom.Characters(room.A).Count == 3, "the stray character on the master");
        room.A.Input.GetOrRegisterButton("Sit").Tap();
        room.Harness.Step(0.5f);

        // Room objects also report IsMine on the master, as the crate test shows, so IsSceneView
        // is what tells the stray from A's own character. A controller that checked IsMine alone
        // would crouch here too.
        var stray = MatchRoom.Characters(room.A).Single(c => c.GetComponent<NetworkView>()!.IsSceneView);
        Assert.False(stray.GetComponent<Sandlot.Game.PlayerCharacter.PlayerMyController>()!.crouching);
        Assert.True(gmA.player!.GetComponent<Sandlot.Game.PlayerCharacter.PlayerMyController>()!.crouching);
        Assert.Same(ownRig, Camera.MainOf(room.A)!.SceneObject);
        Assert.Equal(0, room.A.Log.ErrorCount);
    }

    [Fact]
    public void Kills_and_deaths_read_0_until_written_and_each_write_is_seen_at_once_here_and_soon_everywhere()
    {
        using var room = new MatchRoom();
        var localA = room.Harness.Client(room.A).LocalPlayer!;

        Assert.Equal(0, PlayerProperties.GetKills(room.Other(room.A)));
        Assert.Equal(0, PlayerProperties.GetDeaths(localA));

        // Set and add build on each other without a step between them: 2 + 1 + 1 = 4. Each add
        // must therefore read the value written just before it.
        PlayerProperties.SetKills(localA, 2);
        PlayerProperties.AddKills(localA, 1);
        PlayerProperties.AddKills(localA, 1);
        PlayerProperties.AddDeaths(localA, 1);
        Assert.Equal(4, PlayerProperties.GetKills(localA));
        Assert.Equal(1, PlayerProperties.GetDeaths(localA));

        room.Require(() => PlayerProperties.GetKills(room.Other(room.B)) == 4, "A's kills on B");
        // Read without a wait of its own: kills and deaths were both written before any step, so
        // the test expects them on B together.
        Assert.Equal(1, PlayerProperties.GetDeaths(room.Other(room.B)));
        PlayerProperties.SetDeaths(localA, 0);
        // B holds 1 at this point, so reading 0 takes a real update and cannot come from a missing
        // key.
        room.Require(() => PlayerProperties.GetDeaths(room.Other(room.B)) == 0, "A's reset on B");
    }

    [Fact]
    public void A_lost_connection_returns_to_the_main_menu()
    {
        using var room = new MatchRoom();

        // Cuts the link without any leave call, so B has to find out by itself and clean up; the
        // wait below allows 15 s instead of the usual 10.
        room.Harness.Transport(room.B).Cut();

        room.Require(() => room.B.ActiveScene == SceneNames.MainMenu, "B back in the main menu", 15f);
        Assert.Null(MatchRoom.Gm(room.B));
        // The two tags form one pattern, so Exists applies to both of them.
        Assert.DoesNotContain(room.B.Objects, o => o.Exists && o.Tag is Tags.PlayerCanvas or Tags.Player);
    }

    [Fact]
    public void Leaving_the_room_from_the_HUD_loads_the_main_menu_and_the_others_lose_the_character()
    {
        using var room = new MatchRoom();
        var hud = room.B.Objects.Single(o => o.Tag == Tags.PlayerCanvas);

        // The button is looked up before B's world is entered; just the click handlers run inside
        // it.
        MatchRoom.In(room.B, FindObject.Find<UiButton>(hud, "LeaveButton")!.OnClick.Invoke);
        room.Harness.Step(0.1f);

        // The menu is expected within 0.1 s, before the return to the lobby, which is awaited
        // separately below.
        Assert.Equal(SceneNames.MainMenu, room.B.ActiveScene);
        room.Require(() => room.Harness.Client(room.B).InLobby, "B back in the lobby");
        room.Require(() => MatchRoom.Characters(room.A).Count == 1, "B's character gone on A");
        // Leaving gives up the room but keeps the connection, unlike the cut link in the test
        // above.
        Assert.True(room.Harness.Client(room.B).IsConnected);
    }
}
