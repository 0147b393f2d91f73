/*
 * Exercises building in a networked sandbox room: choosing a piece, moving its preview, snapping
 * it, and placing or removing it for everyone. Ben does most of the building, while Ann's world is
 * the master that spawns the requested pieces, so placements are counted there first and then in
 * the other worlds. A typical test puts Ben at the site, creates any pieces to build on, calls
 * Start, then Aim, and steps the room so the preview can react before its state is read. The eye
 * set by Aim replaces the build camera until it is aimed again; tests that skip Aim use the
 * character's own camera. Calls into game code run through SandboxRoom.In, which names the world
 * they act in.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Build;
using Sandlot.Game.Content.Props;
using Sandlot.Game.Hud;
using Sandlot.Game.Lobby;
using Sandlot.Game.PlayerCharacter;
using Sandlot.Game.Sandbox;
using Sandlot.Game.Tests.Combat;
using Sandlot.Net;

namespace Sandlot.Game.Tests.Sandbox;

public class BuildRoomTests
{
    /// <summary>
    /// Ben's position in most tests. Targets are given as offsets from here, and he faces +Z, so a
    /// positive Z offset lies ahead of him.
    /// </summary>
    private static readonly Vector3 site = new(0f, 0f, 40f);

    /// <summary>
    /// Each world has its own build system on its GameManager, so the world passed in decides whose
    /// preview and building state are read.
    /// </summary>
    public static BuildSystem Builder(World w) => w.GetSingleton<GameManager>()!.GetComponent<BuildSystem>()!;

    /// <summary>
    /// Ben at the site with a stand-in eye that the test aims exactly (the build rays start from the
    /// build system's camera), looking at <paramref name="target"/> from 2 units above the character.
    /// </summary>
    private static Transform Aim(SandboxRoom room, World w, Vector3 target, Vector3? from = null)
    {
        var b = Builder(w);
        // The eye is created once per world and reused by later calls. It does not follow the
        // character: its default position is worked out from where the character stands now, so a
        // test that walks has to call this again.
        if (b.cam == null || b.cam.Name != "TestEye") b.cam = w.Create("TestEye").Transform;
        b.cam.Position = from ?? SandboxRoom.Own(w)!.Transform.Position + new Vector3(0f, 2f, 0f);
        b.cam.LookAt(target);
        return b.cam;
    }

    /// <summary>
    /// The second of stepping lets the character come to rest at the site before positions are read
    /// from it.
    /// </summary>
    private static SandboxRoom RoomWithBenAtSite()
    {
        var room = new SandboxRoom();
        room.Place(room.Ben, site);
        room.Step(1f);
        return room;
    }

    /// <summary>
    /// Gives the new preview a moment to appear. Starting another piece replaces the preview, so a
    /// previewScript fetched before this call must be fetched again.
    /// </summary>
    private static void Start(SandboxRoom room, World w, string piece)
    {
        SandboxRoom.In(w, () => Builder(w).NewBuild(piece));
        room.Step(0.1f);
    }

    /// <summary>
    /// Counts root objects that carry BuildPrefabType and match the name exactly, which leaves out
    /// children of other objects and destroyed pieces.
    /// </summary>
    private static List<SceneObject> Pieces(World w, string name) =>
        [.. w.Objects.Where(o => o.Exists && o.Transform.Parent == null && o.Name == name && o.GetComponent<BuildPrefabType>() != null)];

    /// <summary>
    /// Matches whole lines over the world's entire log, so the count includes what was written
    /// earlier in the test.
    /// </summary>
    private static int Count(World w, string line) => w.Log.Lines.Count(l => l == line);

    /// <summary>
    /// Holds the key for one frame of 1/60 second and releases it in the next. NewFrame comes
    /// before each change so that the press and the release fall in different input frames, and
    /// once more at the end so that the release is not seen again by later steps.
    /// </summary>
    private static void PressKey(World w, Key key, SandboxRoom room)
    {
        w.RawInput.NewFrame();
        w.RawInput.SetKey(key, true);
        room.Harness.Step(1f / 60f);
        w.RawInput.NewFrame();
        w.RawInput.SetKey(key, false);
        room.Harness.Step(1f / 60f);
        w.RawInput.NewFrame();
    }

    /// <summary>Holds "Fire" on <paramref name="w"/> until one piece more stands there, then lets go.</summary>
    private static void PlaceOne(SandboxRoom room, World w, string name)
    {
        // Counted in Ann's world because the master does the spawning. The preview must already be
        // snapped, or no piece appears and Require fails. The last half second lets the other
        // clients receive the piece before a test looks at them.
        int before = Pieces(room.Ann, name).Count;
        CombatRoom.Hold(w, "Fire");
        room.Require(() => Pieces(room.Ann, name).Count > before, $"a {name} placed");
        CombatRoom.Release(w, "Fire");
        room.Step(0.5f);
    }

    [Fact]
    public void The_construction_tool_opens_build_mode_with_a_ground_piece_and_putting_it_away_ends_it()
    {
        var room = RoomWithBenAtSite();
        var gui = room.Ben.GetSingleton<GuiManager>()!;
        // Slot 7 holds the construction tool. Equipping it is enough to start building with a
        // foundation; NewBuild is not called until later in this test.
        SandboxRoom.In(room.Ben, () => CombatRoom.Weapons(room.Ben).ChangeWeapon(7));
        room.Step(0.3f);
        Assert.True(gui.buildmenu_button!.ActiveSelf);
        Assert.True(Builder(room.Ben).isBuilding);
        var preview = Assert.Single(room.Ben.Objects, o => o.Exists && o.Tag == Tags.Preview);
        Assert.True(preview.GetComponent<Preview>()!.isFoundation);
        // Nobody else builds: the tool of a remote copy does nothing.
        Assert.False(Builder(room.Ann).isBuilding);
        Assert.DoesNotContain(room.Ann.Objects, o => o.Exists && o.Tag == Tags.Preview);

        // Choosing another piece must replace the current preview, not add a second one beside it.
        SandboxRoom.In(room.Ben, () => Builder(room.Ben).NewBuild("Wall_Plaster"));
        Assert.Single(room.Ben.Objects, o => o.Exists && o.Tag == Tags.Preview);
        // Called before the weapon change so that the check on build_menu below covers a menu that
        // was in use when the tool was put away.
        SandboxRoom.In(room.Ben, gui.ActiveBuildMenu);
        SandboxRoom.In(room.Ben, () => CombatRoom.Weapons(room.Ben).ChangeWeapon(1));
        room.Step(0.3f);
        Assert.False(gui.buildmenu_button.ActiveSelf);
        Assert.False(gui.build_menu!.ActiveSelf);
        Assert.False(Builder(room.Ben).isBuilding);
        Assert.DoesNotContain(room.Ben.Objects, o => o.Exists && o.Tag == Tags.Preview);
    }

    [Fact]
    public void A_foundation_snaps_to_the_ground_goes_red_too_far_away_and_fire_places_it_for_the_room_through_the_master()
    {
        var room = RoomWithBenAtSite();
        Start(room, room.Ben, "Foundation_Stone");
        var ground = site + new Vector3(0f, 0f, 6f);
        Aim(room, room.Ben, ground);
        room.Step(0.2f);
        var preview = Builder(room.Ben).previewScript!;
        Assert.True(preview.isSnapped);
        Assert.Equal(preview.goodMat, preview.tinted[0].Color);
        Assert.True(Vector3.Distance(preview.Transform.Position, ground) < 0.05f);

        PlaceOne(room, room.Ben, "Foundation_Stone");
        foreach (var w in room.All)
        {
            var piece = Assert.Single(Pieces(w, "Foundation_Stone"));
            Assert.True(Vector3.Distance(piece.Transform.Position, ground) < 0.05f);
            // Ben asked for the piece but Ann's actor number owns it, in every world. This shows
            // that the request went through the master instead of being spawned by the builder.
            Assert.Equal(room.Actor(room.Ann), piece.GetComponent<NetworkView>()!.Owner!.ActorNumber);
        }
        Assert.Equal(1, Count(room.Ann, "Spawn Build Prefab"));

        // Aimed 20 units off the ground spot lies beyond the preview's reach from the character.
        Aim(room, room.Ben, site + new Vector3(0f, 0f, 20f));
        room.Step(0.2f);
        // The same preview object is still in use after the placement, so one build session can
        // place several pieces without a new Start.
        Assert.False(preview.isSnapped);
        Assert.Equal(preview.badMat, preview.tinted[0].Color);
        Assert.True(Count(room.Ben, "preview distance to much") > 0);
        // Firing with a red preview must be refused. The log line shows that the press was
        // noticed, and the count on the master shows that no second foundation came of it.
        CombatRoom.Hold(room.Ben, "Fire");
        room.Step(0.3f);
        CombatRoom.Release(room.Ben, "Fire");
        Assert.True(Count(room.Ben, "Not Snapped") > 0);
        room.Step(0.5f);
        Assert.Single(Pieces(room.Ann, "Foundation_Stone"));
    }

    [Fact]
    public void A_foundation_aimed_past_the_builder_s_own_body_lands_on_the_ground_beyond_it()
    {
        var room = RoomWithBenAtSite();
        Start(room, room.Ben, "Foundation_Stone");
        // The eye is 1 unit up and 4 behind, and the target 3 ahead, so the ray passes the
        // character at about 0.43 units of height (3/7 of the way up). If the body stopped it, the
        // preview would land near the feet, far outside the 0.3 tolerance.
        var feet = SandboxRoom.Own(room.Ben)!.Transform.Position;
        var ground = feet + new Vector3(0f, 0f, 3f);
        // From behind and low, as the third-person camera looks down: the ray crosses the character.
        Aim(room, room.Ben, ground, feet + new Vector3(0f, 1f, -4f));
        room.Step(0.2f);
        var preview = Builder(room.Ben).previewScript!;
        Assert.True(preview.isSnapped);
        Assert.True(Vector3.Distance(preview.Transform.Position, ground) < 0.3f, $"at {preview.Transform.Position}");
    }

    /// <summary>
    /// The limit over bare ground is inclusive: 0.3 passes and 0.31 fails. Over a placed wall even
    /// 2.5 units are accepted.
    /// </summary>
    [Theory]
    [InlineData(0.3f, false, true)]
    [InlineData(0.31f, false, false)]
    [InlineData(2.5f, true, true)]
    public void A_foundation_may_float_a_little_over_the_ground_and_any_height_over_a_piece(float height, bool overPiece, bool allowed)
    {
        var room = RoomWithBenAtSite();
        var spot = site + new Vector3(8f, 0f, 8f);
        if (overPiece) room.Create("BuildPrefabs/Wall_Plaster", spot + new Vector3(0f, 0f, 0f), rotation: Quaternion.Identity);
        Start(room, room.Ben, "Foundation_Stone");
        var preview = Builder(room.Ben).previewScript!;
        // Position and verdict are set in one call with no step between, because a step would let
        // the build system move the preview back to where the camera aims.
        SandboxRoom.In(room.Ben, () =>
        {
            // Stand the wall's top under the preview when asked: it is off the default layer.
            preview.Transform.Position = spot + new Vector3(overPiece ? 0f : 3f, (overPiece ? BuildPieces.Storey : 0f) + height, 0f);
            preview.ChangeColor();
        });
        Assert.Equal(allowed, preview.isSnapped);
    }

    [Fact]
    public void A_foundation_overlapping_a_placed_foundation_is_blocked_even_on_good_ground()
    {
        var room = RoomWithBenAtSite();
        var spot = site + new Vector3(8f, 0f, 8f);
        room.Create("BuildPrefabs/Foundation_Stone", spot);
        Start(room, room.Ben, "Foundation_Stone");
        var preview = Builder(room.Ben).previewScript!;
        SandboxRoom.In(room.Ben, () =>
        {
            // Foundations are 3 units wide, so a shift of 1 leaves 2 units of overlap and must be
            // blocked, while the later shift by a full Grid only makes the edges touch.
            preview.Transform.Position = spot + new Vector3(1f, 0f, 0f);
            preview.ChangeColor();
        });
        Assert.False(preview.isSnapped);
        SandboxRoom.In(room.Ben, () =>
        {
            // Edge to edge is no overlap.
            preview.Transform.Position = spot + new Vector3(BuildPieces.Grid, 0f, 0f);
            preview.ChangeColor();
        });
        Assert.True(preview.isSnapped);
    }

    [Fact]
    public void Walls_snap_to_a_foundation_edge_once_per_kind_and_a_fence_shares_the_socket()
    {
        var room = RoomWithBenAtSite();
        var spot = site + new Vector3(0f, 0f, 6f);
        room.Create("BuildPrefabs/Foundation_Stone", spot);
        Start(room, room.Ben, "Wall_Plaster");
        // The foundation's far edge, where a wall socket sits.
        var socket = spot + new Vector3(0f, BuildPieces.FoundationHeight, BuildPieces.Grid / 2f);
        Aim(room, room.Ben, socket);
        room.Step(0.2f);
        var preview = Builder(room.Ben).previewScript!;
        Assert.True(preview.isSnapped);
        // While a preview sits on a socket the build system holds it there, which pauseBuilding
        // shows. The position is then the socket's own and not the ray's hit point, hence the very
        // small tolerance.
        Assert.True(Builder(room.Ben).pauseBuilding);
        Assert.True(Vector3.Distance(preview.Transform.Position, socket) < 1e-4f);

        PlaceOne(room, room.Ben, "Wall_Plaster");
        // The placed wall must exist once in each world, including those of the players who did
        // not build.
        Assert.All(room.All, w => Assert.Single(Pieces(w, "Wall_Plaster")));
        room.Step(0.2f);
        // The placed wall takes the socket; a second wall there shows blocked.
        Assert.False(preview.isSnapped);
        Assert.Equal(preview.badMat, preview.tinted[0].Color);

        // A socket is taken per kind of piece: the wall blocks a second wall, yet a fence may
        // still snap to the same point.
        Start(room, room.Ben, "Fence_Wood");
        Aim(room, room.Ben, socket);
        room.Step(0.2f);
        Assert.True(Builder(room.Ben).previewScript!.isSnapped);
    }

    /// <summary>
    /// Aimed anywhere on the spot a piece would cover, not just at its socket's point, the preview
    /// takes that socket: a foundation across the neighbouring cell, a wall along the edge. The
    /// placed foundation's far neighbour cell and its far edge lie at (0, 0, 3) and (0, 0.6, 1.5).
    /// </summary>
    [Theory]
    [InlineData("Foundation_Stone", 0f, BuildPieces.Grid, 0f, 0f)]
    [InlineData("Foundation_Stone", 0f, BuildPieces.Grid, 1.2f, 0f)]
    [InlineData("Foundation_Stone", 0f, BuildPieces.Grid, -1.2f, 1.2f)]
    [InlineData("Foundation_Stone", 0f, BuildPieces.Grid, 1f, -1.2f)]
    [InlineData("Wall_Plaster", BuildPieces.FoundationHeight, BuildPieces.Grid / 2f, 1.1f, 0f)]
    [InlineData("Wall_Plaster", BuildPieces.FoundationHeight, BuildPieces.Grid / 2f, -1.1f, 0f)]
    public void A_preview_aimed_across_the_spot_a_piece_covers_snaps_to_its_socket(string piece, float socketY, float socketZ, float aimX, float aimZ)
    {
        var room = RoomWithBenAtSite();
        var spot = site + new Vector3(0f, 0f, 5f);
        room.Create("BuildPrefabs/Foundation_Stone", spot);
        Start(room, room.Ben, piece);
        var socket = spot + new Vector3(0f, socketY, socketZ);
        // The aim is moved off the socket but the expected position is not. In the third case the
        // ray goes to (-1.2, 0, 4.2) from the foundation and the preview must still stand at (0,
        // 0, 3).
        Aim(room, room.Ben, socket + new Vector3(aimX, 0f, aimZ));
        room.Step(0.2f);
        var preview = Builder(room.Ben).previewScript!;
        Assert.True(preview.isSnapped);
        Assert.True(Vector3.Distance(preview.Transform.Position, socket) < 1e-3f, $"at {preview.Transform.Position}, socket {socket}");
    }

    [Fact]
    public void A_foundation_held_on_a_socket_goes_back_to_open_ground_once_the_player_walks()
    {
        var room = RoomWithBenAtSite();
        var spot = site + new Vector3(0f, 0f, 5f);
        room.Create("BuildPrefabs/Foundation_Stone", spot);
        Start(room, room.Ben, "Foundation_Stone");
        Aim(room, room.Ben, spot + new Vector3(0f, 0f, BuildPieces.Grid));
        room.Step(0.2f);
        Assert.True(Builder(room.Ben).pauseBuilding);
        // Aimed at open ground to the side, the hold keeps the piece on its socket until the player moves.
        var open = site + new Vector3(-4f, 0f, 3f);
        Aim(room, room.Ben, open);
        room.Step(0.2f);
        Assert.True(Vector3.Distance(Builder(room.Ben).preview!.Transform.Position, spot + new Vector3(0f, 0f, BuildPieces.Grid)) < 1e-3f);
        // A brief push of the stick is what releases the hold; aiming elsewhere did not. The stick
        // is centred again before the eye is placed, so that the eye starts from where the
        // character ended up.
        var stick = room.Ben.Input.GetOrRegisterAxis("Vertical");
        stick.Update(1f);
        room.Step(0.05f);
        stick.Update(0f);
        Aim(room, room.Ben, open);
        room.Step(0.2f);
        // Off the socket, the foundation counts as snapped again because open ground is a valid
        // place for it. The tolerance is looser here since the position comes from a ray hit.
        var preview = Builder(room.Ben).previewScript!;
        Assert.False(Builder(room.Ben).pauseBuilding);
        Assert.True(preview.isSnapped);
        Assert.True(Vector3.Distance(preview.Transform.Position, open) < 0.1f, $"at {preview.Transform.Position}");
    }

    [Fact]
    public void Floors_snap_onto_walls_and_roofs_onto_wall_tops()
    {
        var room = RoomWithBenAtSite();
        var spot = site + new Vector3(0f, 0f, 5f);
        room.Create("BuildPrefabs/Wall_Plaster", spot);
        var top = spot + new Vector3(0f, BuildPieces.Storey, 0f);
        var cases = new (string Piece, Vector3 Target, Vector3 Expected)[]
        {
            // The floor on the near side of the wall, its edge on the wall's top.
            ("Floor_Wood", top + new Vector3(0f, 0f, -BuildPieces.Grid / 2f), top + new Vector3(0f, 0f, -BuildPieces.Grid / 2f)),
            ("Roof_Tiles", top, top + new Vector3(0f, 0f, -0.25f)),
        };
        // Neither piece is placed, so the wall's sockets stay free and one wall serves both cases.
        // The eye is raised to 4 units to reach the wall's top.
        foreach (var (piece, target, expected) in cases)
        {
            Start(room, room.Ben, piece);
            Aim(room, room.Ben, target, SandboxRoom.Own(room.Ben)!.Transform.Position + new Vector3(0f, 4f, 0f));
            room.Step(0.2f);
            var preview = Builder(room.Ben).previewScript!;
            Assert.True(preview.isSnapped, piece);
            Assert.True(Vector3.Distance(preview.Transform.Position, expected) < 1e-3f, $"{piece} at {preview.Transform.Position}");
        }
    }

    /// <summary>
    /// A roof aimed at a wall that closes a foundation slopes up over the foundation, from outside
    /// the wall or from within the room; aimed from within, the nearer socket would tip it outwards.
    /// </summary>
    [Theory]
    [InlineData(-3f)]
    [InlineData(6f)]
    public void A_roof_on_a_wall_slopes_over_the_room_the_wall_closes_from_either_side(float eyeZ)
    {
        // The wall stands at +1.5 from the foundation's middle, and eyeZ is measured from the
        // wall: -3 puts the eye on the room's side and 6 puts it outside. Both look from 1.5 units
        // above the wall's top.
        var room = RoomWithBenAtSite();
        var spot = site + new Vector3(0f, 0f, 5f);
        room.Create("BuildPrefabs/Foundation_Stone", spot);
        var edge = spot + new Vector3(0f, BuildPieces.FoundationHeight, BuildPieces.Grid / 2f);
        room.Create("BuildPrefabs/Wall_Plaster", edge);
        var top = edge + new Vector3(0f, BuildPieces.Storey, 0f);
        Start(room, room.Ben, "Roof_Tiles");
        Aim(room, room.Ben, top, new Vector3(spot.X, top.Y + 1.5f, edge.Z + eyeZ));
        room.Step(0.2f);
        var preview = Builder(room.Ben).previewScript!;
        Assert.True(preview.isSnapped);
        // The roof's middle lies over the foundation's middle, not outside the wall.
        var middle = preview.Transform.TransformPoint(new Vector3(0f, 0f, BuildPieces.Grid / 2f));
        Assert.True(MathF.Abs(middle.Z - spot.Z) < 0.5f, $"the roof's middle is at {middle}, the foundation's at {spot}");
    }

    [Fact]
    public void A_piece_aimed_at_nothing_floats_ahead_red_and_r_turns_and_g_cancels()
    {
        var room = RoomWithBenAtSite();
        Start(room, room.Ben, "Wall_Plaster");
        // Eye and target are at the same height, so the ray is level and never meets the flat
        // ground.
        var eye = Aim(room, room.Ben, SandboxRoom.Own(room.Ben)!.Transform.Position + new Vector3(0f, 2f, 10f));
        room.Step(0.2f);
        var preview = Builder(room.Ben).previewScript!;
        Assert.False(preview.isSnapped);
        Assert.True(Count(room.Ben, "no hit") > 0);
        // With no hit the preview floats distanceFromPlayer along the view and one unit lower.
        var expected = eye.Position + eye.Forward * Builder(room.Ben).distanceFromPlayer - Vector3.UnitY;
        Assert.True(Vector3.Distance(preview.Transform.Position, expected) < 1e-3f);

        // A foundation held on the ground turns a quarter about its vertical with R.
        Start(room, room.Ben, "Foundation_Stone");
        Aim(room, room.Ben, site + new Vector3(0f, 0f, 6f));
        room.Step(0.2f);
        var foundation = Builder(room.Ben).previewScript!;
        var before = foundation.Transform.Rotation;
        PressKey(room.Ben, Key.R, room);
        // The angle between two rotations is twice the arc cosine of their dot product; a quarter
        // turn gives a dot of about 0.707. The absolute value is needed because q and -q are the
        // same rotation, and the clamp because rounding above 1 would make Acos return NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, foundation.Transform.Rotation)), 0f, 1f)) * Mathx.Rad2Deg;
        Assert.Equal(90f, angle, 0.5f);

        PressKey(room.Ben, Key.G, room);
        Assert.False(Builder(room.Ben).isBuilding);
        room.Step(0.1f);
        Assert.DoesNotContain(room.Ben.Objects, o => o.Exists && o.Tag == Tags.Preview);
    }

    /// <summary>
    /// Through the character's own camera, behind its shoulder: an unsnapped preview stands on the
    /// ground where the aim meets it, or floats ahead of the character when the aim meets nothing
    /// within reach; never on the character itself.
    /// </summary>
    [Theory]
    [InlineData("Wall_Plaster", 20f, true)]
    [InlineData("Wall_Plaster", 0f, false)]
    [InlineData("Foundation_Stone", 0f, false)]
    public void An_unsnapped_preview_stands_where_the_player_aims_and_not_on_the_character(string piece, float pitch, bool onGround)
    {
        var room = RoomWithBenAtSite();
        // Placed again to set the pitch. Aim is not called in this test, so the build rays come
        // from the character's own camera: 20 degrees down meets the ground within reach, a level
        // view does not.
        room.Place(room.Ben, site, pitch);
        room.Step(0.5f);
        Start(room, room.Ben, piece);
        room.Step(0.3f);
        var preview = Builder(room.Ben).previewScript!;
        var feet = SandboxRoom.Own(room.Ben)!.Transform.Position;
        var at = preview.Transform.Position;
        Assert.False(preview.isSnapped);
        Assert.Equal(preview.badMat, preview.tinted[0].Color);
        // Facing +Z: straight ahead of the character, well clear of its body and within reach.
        Assert.Equal(feet.X, at.X, 0.6f);
        // The lower bound catches a preview that stuck to the character's body, and the upper one
        // keeps it within the reach the build system allows. Sideways, 0.6 units are tolerated
        // because the camera looks past the shoulder.
        Assert.InRange(at.Z - feet.Z, Builder(room.Ben).distanceFromPlayer - 0.5f, BuildSystem.MaxPreviewDistance);
        if (onGround) Assert.Equal(0f, at.Y, 0.05f);
        else Assert.InRange(at.Y, 0.3f, 1.5f);
    }

    [Fact]
    public void A_piece_turned_with_r_stays_turned_for_the_next_placement()
    {
        var room = RoomWithBenAtSite();
        Start(room, room.Ben, "Foundation_Stone");
        Aim(room, room.Ben, site + new Vector3(0f, 0f, 6f));
        room.Step(0.2f);
        PressKey(room.Ben, Key.R, room);
        PlaceOne(room, room.Ben, "Foundation_Stone");
        var square = Mathx.Euler(0f, -90f, 0f);
        // Returns an unsigned angle, so the two checks show that the piece is a quarter turn away
        // from a yaw of -90 degrees, but not in which direction.
        static float Degrees(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * Mathx.Rad2Deg;
        Assert.Equal(90f, Degrees(square, Assert.Single(Pieces(room.Ann, "Foundation_Stone")).Transform.Rotation), 0.5f);
        // Aimed off the placed piece, the preview floats again, still turned as the player left it.
        Aim(room, room.Ben, site + new Vector3(0f, 0f, 40f));
        room.Step(0.2f);
        Assert.Equal(90f, Degrees(square, Builder(room.Ben).preview!.Transform.Rotation), 0.5f);
    }

    [Fact]
    public void Holding_fire_with_the_construction_tool_keeps_the_view_still_and_places_one_piece()
    {
        var room = RoomWithBenAtSite();
        room.Place(room.Ben, site, 25f);
        SandboxRoom.In(room.Ben, () => CombatRoom.Weapons(room.Ben).ChangeWeapon(7));
        room.Step(0.5f);
        Assert.True(Builder(room.Ben).previewScript!.isSnapped);
        // This is the character's real camera, since its movement is what is being tested. Aim
        // would have put a fixed eye in its place and hidden any swing.
        var eye = SandboxRoom.Eye(room.Ben);
        var before = eye.Position;
        // Raised to the shoulder, the view would swing the build rays onto the next socket mid-press.
        CombatRoom.Hold(room.Ben, "Fire");
        // Held well beyond a single click. The character must not start aiming, the view must stay
        // put, and the room must end up with one foundation, not a row of them.
        room.Step(0.6f);
        Assert.False(SandboxRoom.Own(room.Ben)!.GetComponent<PlayerMyController>()!.aiming);
        Assert.True(Vector3.Distance(before, eye.Position) < 0.05f, $"the view moved from {before} to {eye.Position}");
        CombatRoom.Release(room.Ben, "Fire");
        room.Step(0.5f);
        Assert.All(room.All, w => Assert.Single(Pieces(w, "Foundation_Stone")));
    }

    /// <summary>
    /// On the real construction yard, from where each player spawns and through the character's own
    /// camera: looking a little down, the foundation stands green on the yard's ground and a click
    /// places it. (The yard is flat, so a level view meets no ground within reach at all.)
    /// </summary>
    [Fact]
    public void On_the_construction_yard_a_foundation_aimed_at_the_ground_by_a_spawned_player_is_placed()
    {
        var room = new SandboxRoom(scene: SceneNames.Construct);
        // The players take turns in the same room, so Cat starts with Ben's foundation already
        // standing. For that reason the count is taken afresh for each and must rise by exactly
        // one.
        foreach (var w in new[] { room.Ben, room.Cat })
        {
            var controller = SandboxRoom.Own(w)!.GetComponent<PlayerMyController>()!;
            // The look angle is set directly on the controller, which leaves the spawn position
            // and heading as the scene gave them.
            controller.V_LookAngle = 20f;
            SandboxRoom.In(w, () => CombatRoom.Weapons(w).ChangeWeapon(SandboxContent.ConstructionSlot));
            room.Step(0.5f);
            var preview = Builder(w).previewScript!;
            Assert.True(preview.isSnapped, $"{w.Name}: red at {preview.Transform.Position}");
            Assert.Equal(preview.goodMat, preview.tinted[0].Color);
            int before = Pieces(room.Ann, "Foundation_Stone").Count;
            CombatRoom.Hold(w, "Fire");
            room.Require(() => Pieces(room.Ann, "Foundation_Stone").Count == before + 1, "the foundation placed");
            CombatRoom.Release(w, "Fire");
            room.Step(0.3f);
        }
    }

    [Fact]
    public void Holding_fire_places_at_most_one_piece_per_cooldown_each_after_the_preview_snaps_again()
    {
        var room = RoomWithBenAtSite();
        Start(room, room.Ben, "Pillar_Beam");
        room.Create("BuildPrefabs/Foundation_Stone", site + new Vector3(0f, 0f, 6f));
        // The pillar socket at a corner: each placement takes it, so holding fire places one.
        Aim(room, room.Ben, site + new Vector3(BuildPieces.Grid / 2f, BuildPieces.FoundationHeight, 6f + BuildPieces.Grid / 2f));
        room.Step(0.2f);
        CombatRoom.Hold(room.Ben, "Fire");
        room.Step(1f);
        CombatRoom.Release(room.Ben, "Fire");
        room.Step(0.5f);
        Assert.All(room.All, w => Assert.Single(Pieces(w, "Pillar_Beam")));
    }

    [Fact]
    public void A_piece_every_0_15_s_for_a_minute_is_served_in_full()
    {
        var room = RoomWithBenAtSite();
        const int count = 400;
        var view = room.Ben.GetSingleton<GameManager>()!.GetComponent<NetworkView>()!;
        // Calls the master's RPC directly, without preview, sockets or fire button, to load the
        // spawning itself: 400 requests at 0.15 seconds take 60 seconds. The pillars stand in rows
        // of 20, half a unit apart, so request 25 lands in column 5 of row 1, at (2.5, 0, 10.5)
        // from the site.
        for (int i = 0; i < count; i++)
        {
            var at = site + new Vector3(i % 20 * 0.5f, 0f, 10f + i / 20 * 0.5f);
            SandboxRoom.In(room.Ben, () => view.RPC("SpawnBuildObjectMaster", RpcTarget.MasterClient, "BuildPrefabs/Pillar_Beam", at, Quaternion.Identity));
            room.Harness.Step(0.15f);
        }
        room.Step(1f);
        // The exact count in each world shows that no request was dropped by a rate limit or lost
        // on its way to another client.
        Assert.All(room.All, w => Assert.Equal(count, Pieces(w, "Pillar_Beam").Count));
    }

    [Fact]
    public void A_placed_piece_is_removed_by_request_and_removal_calls_mean_nothing_to_props_and_characters()
    {
        var room = RoomWithBenAtSite();
        var eye = SandboxRoom.Eye(room.Ben);
        // The wall is set 6 units along the view but with its foot on the ground, so that Remove,
        // which works on what the player looks at, finds it.
        var wallAt = eye.Position + eye.Forward * 6f;
        int wall = room.Create("BuildPrefabs/Wall_Plaster", new Vector3(wallAt.X, 0f, wallAt.Z));
        CombatRoom.Tap(room.Ben, "Remove");
        room.Require(() => room.GoneEverywhere(wall), "the wall removed everywhere");

        int crate = room.Create("Crate_Small", site + new Vector3(5f, 0.4f, 0f));
        int cat = SandboxRoom.Own(room.Cat)!.GetComponent<NetworkView>()!.ViewID;
        // Sends the removal call to the views of a crate and of Cat's character, neither of which
        // is a build piece. The other clients receive it and must ignore it; the second that
        // follows gives a wrong removal time to show in each world.
        SandboxRoom.In(room.Ben, () =>
        {
            room.Find(room.Ben, crate)!.GetComponent<NetworkView>()!.RPC("RemoveBuildPrefab", RpcTarget.Others);
            room.Find(room.Ben, cat)!.GetComponent<NetworkView>()!.RPC("RemoveBuildPrefab", RpcTarget.Others);
        });
        room.Step(1f);
        Assert.All(room.All, w => Assert.NotNull(room.Find(w, crate)));
        Assert.All(room.All, w => Assert.NotNull(room.Find(w, cat)));
    }

    [Fact]
    public void A_late_joiner_sees_every_piece_where_it_was_placed()
    {
        var room = RoomWithBenAtSite();
        var spot = site + new Vector3(0f, 0f, 6f);
        int foundation = room.Create("BuildPrefabs/Foundation_Stone", spot);
        int wall = room.Create("BuildPrefabs/Wall_Plaster", spot + new Vector3(1.5f, 0.6f, 0f), rotation: Mathx.Euler(0f, 90f, 0f));
        // Dan joins after both pieces exist, so he can know them only from what the room hands to
        // a newcomer. Room.Dan is null before this call.
        room.JoinDan();
        foreach (var id in new[] { foundation, wall })
        {
            var there = room.Find(room.Ann, id)!.Transform;
            var seen = room.Find(room.Dan!, id)!.Transform;
            Assert.True(Vector3.Distance(there.Position, seen.Position) < 1e-3f);
            // A dot product above 0.9999 means the rotations differ by less than about 1.6
            // degrees. The wall is turned by 90 degrees so that a lost rotation would fail here.
            Assert.True(MathF.Abs(Quaternion.Dot(there.Rotation, seen.Rotation)) > 0.9999f);
        }
    }
}
