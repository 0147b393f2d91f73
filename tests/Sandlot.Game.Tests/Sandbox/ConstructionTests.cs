/*
 * Exercises saving, loading and undoing constructions, from the JSON file on disk to the objects
 * in each client's world. Tools points a client's ConstructionTools at a temporary folder of the
 * test's own, and Built picks out the placed pieces and props that the assertions count. A typical
 * test acts as one client inside SandboxRoom.In, steps the room or waits with Require until the
 * change has spread, then compares the worlds in room.All. Ann is the master client and Ben is
 * not, which matters wherever ownership or authority decides the outcome.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Hud;
using Sandlot.Game.Lobby;
using Sandlot.Game.Sandbox;

namespace Sandlot.Game.Tests.Sandbox;

public sealed class ConstructionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the Guid gives each case its
    /// own folder and parallel runs cannot see one another's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sandlot-constructions-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that wrote nothing may not have created the folder, and Directory.Delete throws
        // when the folder is missing.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Call this before anything that saves or loads, because it is what redirects the store to the
    /// temporary folder. Each call sets a new store over the same folder but returns the same
    /// component, so files and lastMessage carry over between calls.
    /// </summary>
    private ConstructionTools Tools(World w)
    {
        var tools = w.GetSingleton<GameManager>()!.GetComponent<ConstructionTools>()!;
        tools.store = new ConstructionStore(folder);
        return tools;
    }

    /// <summary>
    /// Only root objects count, so the parts inside a piece do not raise the total. The Preview tag
    /// is left out because the ghost shown in build mode is not a placed piece.
    /// </summary>
    private static List<SceneObject> Built(World w) =>
        [.. w.Roots.Where(o => o.Tag != Common.Tags.Preview && (o.GetComponent<BuildPrefabType>() != null || o.GetComponent<Prop>() != null))];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_saved_construction_loads_back_exactly_for_everyone_through_the_master(bool loadedByMaster)
    {
        var room = new SandboxRoom();
        var site = new Vector3(0f, 0f, 40f);
        room.Place(room.Ann, site);
        room.Step(1f);
        // Taken after the step, once Ann has come to rest. The test relies on saved positions
        // being relative to where she stands when saving, so placing at anchor + offset must move
        // each item by exactly offset.
        var anchor = SandboxRoom.Own(room.Ann)!.Transform.Position;
        room.Create("BuildPrefabs/Foundation_Stone", site + new Vector3(0f, 0f, 6f));
        room.Create("BuildPrefabs/Wall_Plaster", site + new Vector3(0f, 0.6f, 7.5f));
        room.Create("BuildPrefabs/Wall_Plaster", site + new Vector3(1.5f, 0.6f, 6f), rotation: Mathx.Euler(0f, 90f, 0f));
        room.Create("Crate_Small", site + new Vector3(0.3f, 1.0f, 6.2f), frozen: true);
        // Props keep their turn too, whoever asks the master for them.
        room.Create("Crate_Small", site + new Vector3(-1f, 1.6f, 6.2f), frozen: true, rotation: Mathx.Euler(20f, 35f, 10f));
        room.Create("Crate_Small", site + new Vector3(-3f, 0.4f, 6f), rotation: Mathx.Euler(0f, 35f, 0f));
        room.Step(1.5f);
        // Settles is true only for a prop that physics still moves; build pieces have no Prop, so
        // they get false. ToList fixes the snapshot now, as a lazy query would run again later and
        // take in the loaded copies.
        var originals = Built(room.Ann).Select(o => (o.Name, o.Transform.Position, o.Transform.Rotation, Settles: o.GetComponent<Prop>() is { is_kinematic: false })).ToList();

        SandboxRoom.In(room.Ann, () => Tools(room.Ann).Save("small house"));
        Assert.True(File.Exists(Path.Combine(folder, "small house.json")));
        // No temporary file may be left beside the finished one after a save.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        var read = ConstructionFile.Read(File.ReadAllText(Path.Combine(folder, "small house.json")), room.Ann.Content.HasTemplate);
        Assert.True(read.Ok);
        // One foundation, two walls and three crates.
        Assert.Equal(6, read.Items.Count);

        // Loaded 30 units to the side: every item lands exactly where its original stands, moved by that.
        var offset = new Vector3(30f, 0f, 0f);
        var loader = loadedByMaster ? room.Ann : room.Ben;
        Assert.Equal(loadedByMaster, room.Harness.Client(loader).IsMasterClient);
        // Place runs as a coroutine, so the pieces may appear over several frames. It is called
        // directly, not through Load, because the test needs to choose the spot itself.
        SandboxRoom.In(loader, () => Tools(loader).StartRoutine(Tools(loader).Place("small house", read.Items, anchor + offset)));
        // Six originals and six copies make 12, and the wait ends only when each client has them
        // all.
        room.Require(() => room.All.All(w => Built(w).Count == 12), "the copy on every client", 15f);
        foreach (var w in room.All)
        {
            // Exact on the master; a copy follows its props' stream, which rounds positions to 1/32, and
            // a crate resting on the ground settles into it by a hair once simulated.
            foreach (var (name, position, rotation, settles) in originals)
            {
                // Rounding to the nearest 1/32 shifts an axis by up to about 0.016, which fits
                // within 0.02 but is far beyond 1e-4. The strict limit is therefore kept for the
                // master's own pieces and frozen crates.
                float near = w == room.Ann && !settles ? 1e-4f : 0.02f;
                // A quaternion and its negative describe the same turn, hence the absolute value.
                // A dot product above 0.9999 allows a difference of about 1.6 degrees.
                Assert.Contains(Built(w), o => o.Name == name && Vector3.Distance(o.Transform.Position, position + offset) < near
                    && MathF.Abs(Quaternion.Dot(o.Transform.Rotation, rotation)) > 0.9999f);
            }
        }
        Assert.Equal("Placed \"small house\": 6/6", Tools(loader).lastMessage);
        room.Step(2f);
        // The crates were saved hanging in the air (two, now twice), and hang there again; the resting one does not.
        Assert.All(room.All, w => Assert.Equal(4, Built(w).Count(o => o.Name == "Crate_Small" && o.GetComponent<Prop>()!.is_kinematic)));
    }

    /// <summary>
    /// The cases fail at different points: sound JSON with a version too high, JSON cut off in the
    /// middle, and sound JSON whose top level is an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"version\": 2, \"items\": []}", "newer version")]
    [InlineData("{\"version\": 1, \"items\": [", "not a construction file")]
    [InlineData("[1, 2, 3]", "not a construction file")]
    public void A_file_from_a_newer_version_or_malformed_is_refused_with_its_message_and_places_nothing(string text, string says)
    {
        var room = new SandboxRoom();
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "bad.json"), text);
        // One piece stands there beforehand, so the final count of one shows both that nothing was
        // added and that what stood there was kept.
        room.Create("BuildPrefabs/Foundation_Stone", new Vector3(0f, 0f, 46f));
        SandboxRoom.In(room.Ben, () => Tools(room.Ben).Load("bad"));
        room.Step(2f);
        Assert.Contains(says, Tools(room.Ben).lastMessage, StringComparison.Ordinal);
        Assert.All(room.All, w => Assert.Single(Built(w)));
    }

    [Fact]
    public void Unknown_templates_are_named_and_left_out_while_the_rest_is_placed()
    {
        var room = new SandboxRoom();
        var items = new[]
        {
            new ConstructionItem("BuildPrefabs/Pillar_Beam", new Vector3(0f, 0f, 0f), Quaternion.Identity, false),
            new ConstructionItem("BuildPrefabs/Castle_Keep", new Vector3(3f, 0f, 0f), Quaternion.Identity, false),
        };
        Directory.CreateDirectory(folder);
        // Write is given only the items and no template check, so the unknown name does reach the
        // file and the loader has to deal with it.
        File.WriteAllText(Path.Combine(folder, "mixed.json"), ConstructionFile.Write(items));
        SandboxRoom.In(room.Ben, () => Tools(room.Ben).Load("mixed"));
        // Checked before any step, so the unknown template must be reported during Load itself and
        // not while pieces are being placed.
        Assert.Contains(room.Ben.Log.Lines, l => l.Contains("unknown template \"BuildPrefabs/Castle_Keep\"", StringComparison.Ordinal));
        room.Step(2f);
        // The total counts only the items that were kept. Of two in the file one is unknown, which
        // gives 1/1 and 1 left out, not 1/2.
        Assert.Equal("Placed \"mixed\": 1/1, 1 left out", Tools(room.Ben).lastMessage);
        Assert.All(room.All, w => Assert.Equal("Pillar_Beam", Assert.Single(Built(w)).Name));
    }

    [Fact]
    public void The_build_menu_saves_lists_the_saved_ones_and_loads_the_one_clicked()
    {
        var room = new SandboxRoom();
        room.Create("BuildPrefabs/Pillar_Beam", new Vector3(-150f, 0f, -146f));
        var gui = room.Ann.GetSingleton<Sandlot.Game.Hud.GuiManager>()!;
        // Called only for its effect: the menu's buttons must use the temporary folder before the
        // first click.
        Tools(room.Ann);
        // Looks the button up anew at each call, so it can also find one that was added to the
        // menu by an earlier click.
        UiButton Button(string name) => Sandlot.Game.Common.FindObject.Find(gui.build_menu!, name)!.GetComponent<UiButton>()!;
        SandboxRoom.In(room.Ann, () =>
        {
            gui.ActiveBuildMenu();
            Button("SaveConstruction").Click();
        });
        // The menu picks the name of the save itself, so the test learns it from the folder and
        // uses it to find the matching button.
        var saved = Assert.Single(new ConstructionStore(folder).List());
        SandboxRoom.In(room.Ann, () =>
        {
            Button("LoadConstruction").Click();
            // Pressed in the same action as LoadConstruction, so the list of saved constructions
            // has to be filled at once, without waiting for a frame.
            Button("Saved_" + saved).Click();
        });
        room.Require(() => room.All.All(w => Built(w).Count == 2), "the loaded copy");
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData(" padded")]
    public void Names_that_could_leave_the_folder_are_refused(string name)
    {
        var store = new ConstructionStore(folder);
        // Save reports a refusal through a non-null result instead of throwing.
        Assert.NotNull(store.Save(name, "{}"));
        // Holds both when the folder was never created and when it exists but is empty.
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any());
    }

    [Fact]
    public void Undo_removes_the_last_piece_this_player_placed_for_everyone_and_a_non_master_saves_only_its_own()
    {
        var room = new SandboxRoom();
        var site = new Vector3(0f, 0f, 40f);
        room.Place(room.Ben, site);
        room.Step(1f);
        // This foundation is made by the room and not placed by Ben, so his save must leave it out
        // and his undo must not touch it.
        room.Create("BuildPrefabs/Foundation_Stone", site + new Vector3(10f, 0f, 0f));
        var builder = room.Ben.GetSingleton<GameManager>()!.GetComponent<BuildSystem>()!;
        SandboxRoom.In(room.Ben, () => builder.NewBuild("Foundation_Stone"));
        room.Step(0.1f);
        var eye = room.Ben.Create("TestEye").Transform;
        // The builder aims along this transform. It sits 2 above Ben and looks at the ground about
        // 6 ahead of him, clear of the other foundation 10 to the side.
        builder.cam = eye;
        eye.Position = SandboxRoom.Own(room.Ben)!.Transform.Position + new Vector3(0f, 2f, 0f);
        eye.LookAt(site + new Vector3(0f, 0f, 6f));
        room.Step(0.2f);
        Tests.Combat.CombatRoom.Hold(room.Ben, "Fire");
        // Waiting on Ann's world, not Ben's, shows that the piece has passed through the network
        // before Fire is released.
        room.Require(() => Built(room.Ann).Count == 2, "Ben's foundation");
        Tests.Combat.CombatRoom.Release(room.Ben, "Fire");
        room.Step(0.5f);

        SandboxRoom.In(room.Ben, () => Tools(room.Ben).Save("mine"));
        // Accepts any template, so the count is what the file really holds and not what a filter
        // let through.
        var saved = ConstructionFile.Read(File.ReadAllText(Path.Combine(folder, "mine.json")), _ => true);
        Assert.Single(saved.Items);

        SandboxRoom.In(room.Ben, () => Tools(room.Ben).Undo());
        room.Step(1f);
        // The one left is the room's foundation. The message lists what each world holds, so a
        // failure shows which client is out of step.
        Assert.All(room.All, w => Assert.True(Built(w).Count == 1, $"{w.Name}: {string.Join(", ", Built(w).Select(o => o.Name + o.Transform.Position))}"));
        SandboxRoom.In(room.Ben, () => Tools(room.Ben).Undo());
        Assert.Equal("Nothing of yours to undo", Tools(room.Ben).lastMessage);
    }

    /// <summary>
    /// A character that ran back towards the camera faces it; a prop dropped "ahead" of its body
    /// would land on the camera. It lands ahead of the view, as a construction loaded does.
    /// </summary>
    [Fact]
    public void A_prop_and_a_loaded_construction_land_ahead_of_the_view_even_when_the_body_faces_the_camera()
    {
        var room = new SandboxRoom();
        var at = new Vector3(0f, 0f, 40f);
        room.Place(room.Cat, at);
        room.Step(0.3f);
        // Backing away turns the body round towards the camera, which still looks along +Z.
        var stick = room.Cat.Input.GetOrRegisterAxis("Vertical");
        // The axis keeps its value until it is updated again, so Cat walks backwards through the
        // whole step and stops only at the 0 below.
        stick.Update(-1f);
        room.Step(0.8f);
        stick.Update(0f);
        room.Step(0.5f);
        var body = SandboxRoom.Own(room.Cat)!.Transform;
        // Guards the setup: if the body still faced +Z, body and view would agree and the checks
        // below could not tell them apart.
        Assert.True(body.Forward.Z < -0.9f, $"the body faces {body.Forward}");
        // The walk has moved Cat, so distances are measured from where the body stands now.
        at = body.Position;
        SandboxRoom.In(room.Cat, () => room.Cat.GetSingleton<GuiManager>()!.SpawnOject("TrafficCone"));
        room.Require(() => room.Ann.FindComponents<Prop>().Any(), "the cone");
        var cone = room.Ann.FindComponents<Prop>().Single().Transform.Position;
        // The view looks along +Z and the body along -Z, so a drop ahead of the body would give a
        // negative difference here.
        Assert.InRange(cone.Z - at.Z, 3f, 5f);

        var tools = Tools(room.Cat);
        // The only item sits at the construction's own zero point, so the pillar's position is the
        // point where Load put the construction, and its distance can be compared with LoadAhead
        // directly.
        var items = new[] { new ConstructionItem("BuildPrefabs/Pillar_Beam", Vector3.Zero, Quaternion.Identity, false) };
        SandboxRoom.In(room.Cat, () => tools.store.Save("pillar", ConstructionFile.Write(items)));
        SandboxRoom.In(room.Cat, () => tools.Load("pillar"));
        room.Require(() => room.Ann.Objects.Any(o => o.Exists && o.Name == "Pillar_Beam"), "the loaded pillar");
        var pillar = room.Ann.Objects.Single(o => o.Exists && o.Name == "Pillar_Beam").Transform.Position;
        Assert.Equal(ConstructionTools.LoadAhead, pillar.Z - at.Z, 0.5f);
    }
}
