/*
 * Covers changes made to a world while it is running its own moments: spawning, destroying,
 * reactivating, loading scenes and walking finders. Most tests attach Probe components that log to
 * a shared journal, let a hook make the change at a chosen moment, step the world, and then
 * compare the journal or the surviving objects. The order of journal entries is the evidence, so
 * probes in one test share a list and are told apart by tag. Scene and template tests register
 * their builders in a ContentRegistry, which the world is given when created.
 */
namespace Sandlot.Engine.Tests.Core;

/// <summary>Lifecycle moments when game code changes the scene from inside a moment.</summary>
public class LifecycleEdgeTests
{
    /// <summary>Logs its moments into a shared journal as "name:moment"; each moment may run a hook.</summary>
    private sealed class Probe : Component
    {
        public List<string> Journal = [];
        public string Tag = "";
        public Action<Probe>? WhenCreated, WhenStarted, WhenFrame, WhenFixedStep, WhenDisabled;

        private void Log(string moment) => Journal.Add($"{Tag}:{moment}");
        protected override void OnCreate() { Log("create"); WhenCreated?.Invoke(this); }
        protected override void OnEnable() => Log("enable");
        protected override void OnStart() { Log("start"); WhenStarted?.Invoke(this); }
        protected override void OnFixedStep() { Log("fixed"); WhenFixedStep?.Invoke(this); }
        protected override void OnFrame() { Log("frame"); WhenFrame?.Invoke(this); }
        protected override void OnAfterFrame() => Log("after");
        protected override void OnDisable() { Log("disable"); WhenDisabled?.Invoke(this); }
        protected override void OnDestroy() => Log("destroy");
    }

    /// <summary>
    /// Adds a ready-made Probe instead of using AddComponent&lt;Probe&gt;(), because on a live
    /// object create and enable run inside AddComponent, and by then the journal and tag must
    /// already be set.
    /// </summary>
    private static Probe Attach(SceneObject o, List<string> journal, string tag) =>
        (Probe)o.AddComponent(new Probe { Journal = journal, Tag = tag });

    /// <summary>
    /// Keeps the journal's order and strips the tag, so "child:start" becomes "start". Matching on
    /// the tag with its colon keeps a tag from also catching longer ones that begin the same way.
    /// </summary>
    private static List<string> Moments(List<string> journal, string tag) =>
        [.. journal.Where(e => e.StartsWith(tag + ":", StringComparison.Ordinal)).Select(e => e[(tag.Length + 1)..])];

    public static TheoryData<string> SpawnMoments => ["frame", "fixed"];

    [Theory]
    [MemberData(nameof(SpawnMoments))]
    public void A_component_made_inside_a_moment_starts_before_any_moment_of_its_own(string moment)
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        var spawner = Attach(world.Create("spawner"), journal, "spawner");
        bool spawned = false;
        Action<Probe> spawn = p =>
        {
            // The hook runs again at each later frame or fixed step; without the flag it would
            // make more children under the same tag and blur their moments together.
            if (spawned) return;
            spawned = true;
            Attach(world.Create("child"), journal, "child");
        };
        if (moment == "frame") spawner.WhenFrame = spawn;
        else spawner.WhenFixedStep = spawn;

        // Three fixed steps in one frame, so a fixed-step spawn meets the following steps.
        world.Step(0.06f);
        // A second frame gives a child spawned late in the first one time to start and run.
        world.Step(0.02f);

        var child = Moments(journal, "child");
        // No fixed step or frame may come among the first three entries, and the count below shows
        // that start is not run again by the later steps.
        Assert.Equal(["create", "enable", "start"], child.Take(3));
        Assert.Equal(1, child.Count(m => m == "start"));
    }

    [Fact]
    public void A_component_added_in_the_creation_moment_of_another_gets_each_moment_once()
    {
        var content = new ContentRegistry();
        var journal = new List<string>();
        content.RegisterTemplate("Thing", w =>
        {
            var root = w.Create("Thing");
            // Setting the hook after Attach works only because creation moments wait until the
            // template is built whole. On a live object, create would already have run.
            Attach(root, journal, "first").WhenCreated = p => Attach(p.SceneObject, journal, "added");
            Attach(root, journal, "second");
            return root;
        });
        using var world = TestWorld.Create(content);

        var obj = world.Instantiate("Thing")!;
        world.Step(0.02f);

        // Two parts come from the template and one from the creation hook, which adds to the
        // component list while the object is being woken.
        Assert.Equal(3, obj.Components.Count);
        foreach (var tag in new[] { "first", "added", "second" })
        {
            // The exact sequence rules out both a skipped moment and a doubled one, which the part
            // added midway would be the likeliest to get.
            Assert.Equal(["create", "enable", "start", "fixed", "frame", "after"], Moments(journal, tag));
        }
    }

    // The root goes live before its child, so with a child doing it the root's part has already woken.
    [Theory]
    [InlineData(false, new string[0])]
    [InlineData(true, new[] { "create", "enable", "disable", "destroy" })]
    public void An_object_destroyed_at_once_in_a_creation_moment_wakes_none_of_its_later_parts(bool fromChild, string[] sibling)
    {
        var content = new ContentRegistry();
        var journal = new List<string>();
        content.RegisterTemplate("Dud", w =>
        {
            var root = w.Create("Dud");
            var child = w.Create("Part", root.Transform);
            // The root is destroyed from within the first probe's create. If that probe sits on
            // the root, its sibling has not woken and logs nothing; if it sits on the child, the
            // sibling is already enabled and must be taken down with disable and destroy.
            Attach(fromChild ? child : root, journal, "first").WhenCreated = p => p.World.DestroyImmediate(root);
            Attach(root, journal, "sibling");
            Attach(child, journal, "child");
            root.AddComponent<BoxCollider>();
            return root;
        });
        using var world = TestWorld.Create(content);

        var obj = world.Instantiate("Dud")!;
        world.Step(0.02f);

        Assert.False(obj.Exists);
        // The probe was destroyed inside its own create, so enable never came; there is no disable
        // either, only the destroy that pairs with create.
        Assert.Equal(["create", "destroy"], Moments(journal, "first"));
        Assert.Equal(sibling, Moments(journal, "sibling"));
        Assert.Empty(Moments(journal, "child"));
        Assert.Empty(world.FindComponents<Component>(includeInactive: true));
        // The mask ~0 covers all layers and triggers are included, so the box collider would be
        // found here if it had reached the physics world and stayed.
        Assert.False(world.Physics.CheckSphere(System.Numerics.Vector3.Zero, 1f, ~0, TriggerInteraction.Collide));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_a_parent_and_its_child_in_one_frame_destroys_each_once_child_first(bool parentFirst)
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        var parent = world.Create("parent");
        var child = world.Create("child", parent.Transform);
        Attach(parent, journal, "parent");
        Attach(child, journal, "child");
        world.Step(0.02f);
        // Drops the moments of the first frame, so what follows belongs to the destruction alone.
        journal.Clear();

        if (parentFirst) { world.Destroy(parent); world.Destroy(child); }
        else { world.Destroy(child); world.Destroy(parent); }
        world.Step(0.02f);

        // Only the last two entries are compared, since destruction waits for the end of the frame
        // and the parent may still log its ordinary moments before it.
        Assert.Equal(["disable", "destroy"], Moments(journal, "parent")[^2..]);
        // The child is due twice, by its own request and through its parent, yet may be destroyed
        // once only, whichever request came first.
        Assert.Equal(1, journal.Count(e => e == "child:destroy"));
        Assert.True(journal.IndexOf("child:destroy") < journal.IndexOf("parent:destroy"));
        Assert.False(parent.Exists || child.Exists);
        Assert.Empty(world.Objects);
    }

    [Theory]
    [InlineData("in a destroy moment")]
    [InlineData("after the destroy")]
    public void A_part_added_to_a_dying_or_dead_object_never_outlives_it(string when)
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        var obj = world.Create("doomed");
        var first = Attach(obj, journal, "first");
        // The hook hangs on disable, which runs just before destroy, so the new part arrives while
        // its object is already being taken down.
        if (when == "in a destroy moment") first.WhenDisabled = p => Attach(p.SceneObject, journal, "late");
        world.Step(0.02f);

        world.Destroy(obj);
        world.Step(0.02f);
        if (when == "after the destroy") Attach(obj, journal, "late");
        world.Step(0.02f);

        var late = Moments(journal, "late");
        Assert.DoesNotContain("frame", late);
        // Two outcomes are accepted: the late part never woke at all, or it got both create and
        // destroy. A create left without its destroy fails.
        Assert.Equal(late.Contains("create"), late.Contains("destroy"));
        Assert.Empty(world.FindComponents<Component>(includeInactive: true));
    }

    [Fact]
    public void A_template_that_fails_halfway_leaves_nothing_behind()
    {
        var content = new ContentRegistry();
        using var world = TestWorld.Create(content);
        var holder = world.Create("holder");
        content.RegisterTemplate("Broken", w =>
        {
            var root = w.Create("Broken");
            w.Create("Part", root.Transform).AddComponent<BoxCollider>();
            // Hung under an object that existed before the template ran, so removing the
            // template's own root would not reach it; the child count of holder checks for it
            // below.
            w.Create("Hung", holder.Transform);
            throw new InvalidOperationException("template fault");
        });

        Assert.Throws<InvalidOperationException>(() => world.Instantiate("Broken"));
        // Creating another object after the failure shows that the world has left template
        // building and works normally again.
        var next = world.Create("next");
        world.Step(0.02f);

        Assert.Equal(["holder", "next"], world.Objects.Select(o => o.Name));
        Assert.Equal(0, holder.Transform.ChildCount);
        Assert.Empty(world.FindComponents<BoxCollider>(includeInactive: true));
        Assert.True(next.Exists);
    }

    [Fact]
    public void Reactivating_an_object_inside_its_disable_moment_leaves_it_active_and_enabled()
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        var obj = world.Create("stubborn");
        var first = Attach(obj, journal, "a");
        var second = Attach(obj, journal, "b");
        // Switches the object back on from inside the SetActive(false) call, while its parts are
        // still being disabled and b may not have had its turn.
        first.WhenDisabled = p => p.SceneObject.SetActive(true);

        obj.SetActive(false);

        Assert.True(obj.ActiveSelf);
        Assert.True(first.IsActiveAndEnabled && second.IsActiveAndEnabled);
        // Enables must lead disables by exactly one for a part that ends enabled, for example
        // enable, disable, enable. The rule holds however often the parts were toggled.
        Assert.Equal(Moments(journal, "a").Count(m => m == "enable"), Moments(journal, "a").Count(m => m == "disable") + 1);
    }

    [Fact]
    public void Loading_twice_in_one_frame_builds_only_the_last_scene()
    {
        var builds = new List<string>();
        var content = new ContentRegistry();
        content.RegisterScene("A", w => builds.Add("A"));
        content.RegisterScene("B", w => builds.Add("B"));
        using var world = TestWorld.Create(content);
        var loaded = new List<string>();
        world.SceneLoaded += loaded.Add;
        world.Create("loader").AddComponent<Probe>().WhenFrame = p =>
        {
            // Nothing has been built in the first frame, so both loads are requested; after a
            // build the hook does nothing.
            if (builds.Count > 0) return;
            p.World.LoadScene("A");
            p.World.LoadScene("B");
        };

        world.Step(0.02f);

        // A load asked for inside a frame waits, and the later request takes the place of the
        // earlier one, so A's builder is never called and no SceneLoaded is raised for it.
        Assert.Equal(["B"], builds);
        Assert.Equal(["B"], loaded);
        Assert.Equal("B", world.ActiveScene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_that_loads_another_as_it_starts_finishes_its_own_load_first(bool stepping)
    {
        var content = new ContentRegistry();
        using var world = TestWorld.Create(content);
        content.RegisterScene("Boot", w => w.Create("boot").AddComponent<Probe>().WhenStarted = p => p.World.LoadScene("Menu"));
        content.RegisterScene("Menu", w => w.Create("menu"));
        var loaded = new List<string>();
        // Notes the active scene at the time of the event, so "Boot in Boot" proves that Boot was
        // announced before Menu took over.
        world.SceneLoaded += name => loaded.Add($"{name} in {world.ActiveScene}");

        if (stepping)
        {
            // Here the first load is requested from within a frame; the guard keeps the trigger
            // from asking again once a scene has loaded.
            world.Create("trigger").AddComponent<Probe>().WhenFrame = p => { if (loaded.Count == 0) p.World.LoadScene("Boot"); };
            world.Run(0.1f);
        }
        else
        {
            // No step follows this call, so Boot, its start moment and the Menu load it asks for
            // must all be done when the call returns.
            world.LoadScene("Boot");
        }

        Assert.Equal(["Boot in Boot", "Menu in Menu"], loaded);
        Assert.Equal("Menu", world.ActiveScene);
        Assert.NotNull(world.FindByName("menu"));
        Assert.Null(world.FindByName("boot"));
    }

    [Fact]
    public void Timed_destroys_of_objects_a_scene_load_removed_are_dropped_and_others_still_run()
    {
        var content = new ContentRegistry();
        content.RegisterScene("A", w => w.Create("a"));
        content.RegisterScene("B", w => w.Create("b"));
        using var world = TestWorld.Create(content);
        world.LoadScene("A");
        var doomed = world.FindByName("a")!;
        var keeper = world.Create("keeper");
        keeper.KeepOnLoad = true;
        var keptPart = keeper.AddComponent<Probe>();
        // Both timers are set for 0.5 s, but the load of B removes this object first. Its timer
        // must then lapse without an error in the log, while the one for the kept object's part
        // still fires.
        world.Destroy(doomed, 0.5f);
        world.Destroy(keptPart, 0.5f);

        world.LoadScene("B");
        world.Run(1f);

        Assert.False(doomed.Exists);
        // The timed destroy named only the component, so its object stays.
        Assert.True(keeper.Exists);
        Assert.False(keptPart.Exists);
        Assert.NotNull(world.FindByName("b"));
        Assert.Equal(0, world.Log.ErrorCount);
    }

    public static TheoryData<string, string> WalkChanges => new()
    {
        { "components", "create" },
        { "components", "destroy now" },
        { "tags", "create" },
        { "tags", "destroy now" },
    };

    [Theory]
    [MemberData(nameof(WalkChanges))]
    public void Finders_let_the_caller_create_and_destroy_while_walking(string finder, string change)
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        var spawns = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var o = world.Create($"spawn {i}");
            o.Tag = "Spawn";
            Attach(o, journal, $"p{i}");
            spawns.Add(o);
        }
        // Select is lazy, so components are drawn from the finder's result while the loop body
        // changes the world, not gathered beforehand.
        IEnumerable<SceneObject> walk = finder == "tags"
            ? world.FindAllWithTag("Spawn")
            : world.FindComponents<Probe>().Select(p => p.SceneObject);

        var visited = new List<string>();
        foreach (var o in walk)
        {
            visited.Add(o.Name);
            if (change == "create")
            {
                // The new object has the tag and a Probe, so it matches both finders. If it joined
                // the walk under way, each visit would add another and the loop would not end.
                var made = world.Create("made");
                made.Tag = "Spawn";
                Attach(made, journal, "made");
            }
            else if (o == spawns[0])
            {
                // Destroyed during the visit to spawn 0, so the walk has to pass over spawn 1
                // instead of handing out a dead object.
                world.DestroyImmediate(spawns[1]);
            }
        }

        string[] expected = change == "create" ? ["spawn 0", "spawn 1", "spawn 2"] : ["spawn 0", "spawn 2"];
        Assert.Equal(expected, visited);
    }
}
