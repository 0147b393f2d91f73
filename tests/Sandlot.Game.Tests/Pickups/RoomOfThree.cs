/*
 * Sets up the room that the pickup tests share: three client worlds on one harness, a flat yard
 * with chosen bonus points, and a probe character that records its gifts. The constructor
 * registers the content in each world, joins A and B, loads their scenes one after the other and
 * then brings in C, unless the test wants to call JoinC later. Tests move time on through Step and
 * Require, and the static helpers each read or change a single world.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Game.Content.Maps;
using Sandlot.Game.Lobby;
using Sandlot.Game.Pickups;
using Sandlot.Net;
using Sandlot.Net.Testing;

namespace Sandlot.Game.Tests.Pickups;

/// <summary>A character stand-in that records what bonuses give it.</summary>
internal sealed class ProbeBody : Component, IAddHp, IAddWeapon
{
    public List<float> Hp { get; } = [];
    public List<int> Weapons { get; } = [];

    public void AddHp(float amount) => Hp.Add(amount);

    public void AddWeapon(int number_weapon) => Weapons.Add(number_weapon);

    /// <summary>
    /// Counts calls, not amounts: one health gift of 50 and one weapon make 2.
    /// </summary>
    public int Gifts => Hp.Count + Weapons.Count;
}

/// <summary>
/// Three clients of one room, in the order A (creator, master client), B, C; each loads the same
/// scene and spawns its character. <see cref="Yard"/> is a flat test map whose bonus spawner has
/// the points and the limit the test gives; the real maps can be loaded by name too.
/// </summary>
internal sealed class RoomOfThree
{
    public const string Probe = "ProbeCharacter";
    public const string Yard = "BonusYard";

    /// <summary>
    /// The points and the limit affect only the yard, not a map loaded by name. Without points
    /// there are three, at x = -6, 0 and 6. With joinCLate, C has its content registered but stays
    /// outside the room until JoinC is called.
    /// </summary>
    public RoomOfThree(string scene = Yard, Vector2[]? bonusPoints = null, int maxBonus = 2, bool joinCLate = false,
        Action<World>? configure = null, bool probeSkin = true)
    {
        Scene = scene;
        var points = bonusPoints ?? [new(-6, 0), new(0, 0), new(6, 0)];
        Harness = new RoomHarness();
        void Configure(World w)
        {
            GameContent.Register(w.Content);
            w.Content.RegisterTemplate(Probe, ProbeCharacter);
            w.Content.RegisterScene(Yard, world => BuildYard(world, points, maxBonus));
            if (probeSkin) w.Settings.SetString(SettingsKeys.Skin, Probe);
            // Runs last, so a setting made by the test wins over the skin chosen above.
            configure?.Invoke(w);
        }
        A = Harness.AddClient("A", Configure);
        B = Harness.AddClient("B", Configure);
        C = Harness.AddClient("C", Configure);
        Harness.JoinRoom("room", new RoomOptions(), A, B);
        // Load returns only once the client has its character, so A is fully in the match before B
        // starts loading.
        Load(A);
        Load(B);
        if (!joinCLate) JoinC();
        else Require(() => Characters(A).Count == 2 && Characters(B).Count == 2, "A's and B's characters on both");
    }

    public RoomHarness Harness { get; }
    public World A { get; }
    public World B { get; }
    public World C { get; }
    public string Scene { get; }

    /// <summary>
    /// The filter is evaluated anew on each enumeration, so a condition polled by Require takes in
    /// a client from the moment it joins.
    /// </summary>
    public IEnumerable<World> Joined => new[] { A, B, C }.Where(w => Harness.Client(w).InRoom);

    /// <summary>C joins and, like the room browser, loads the map in the moment it is in, before any object of the room arrives.</summary>
    public void JoinC()
    {
        var client = Harness.Client(C);
        // The callback must be registered before joining, or OnJoinedRoom would pass unheard and C
        // would never load the scene.
        client.AddCallbackTarget(new LoadOnJoin(client, Scene));
        Harness.JoinRoom("room", null, A, C);
        Require(() => C.GetSingleton<GameManager>()?.player != null, "C's character");
        Require(() => Joined.All(w => Characters(w).Count == Joined.Count()), "every character on every client");
    }

    private sealed class LoadOnJoin(NetworkClient client, string scene) : INetworkCallbacks
    {
        public void OnJoinedRoom() => client.LoadLevel(scene);
    }

    public static GameManager Gm(World w) => w.GetSingleton<GameManager>()!;

    public static BonusManager Bonuses(World w) => w.GetSingleton<BonusManager>()!;

    public static SceneObject Me(World w) => Gm(w).player!;

    public static ProbeBody Body(World w) => Me(w).GetComponent<ProbeBody>()!;

    /// <summary>
    /// Returns a new list, so it does not follow later changes. A bonus that is hidden but still
    /// waiting for the master's answer exists and is therefore included.
    /// </summary>
    public static List<Bonus> Standing(World w) => [.. w.FindComponents<Bonus>().Where(b => b.Exists)];

    /// <summary>
    /// Counts the client's own character and its copies of the others; only root objects qualify,
    /// so a tagged child part cannot count as a second character.
    /// </summary>
    public static List<SceneObject> Characters(World w) =>
        [.. w.Objects.Where(o => o.Exists && o.Tag == Tags.Player && o.Transform.Parent == null)];

    /// <summary>Puts the client's own character at a point of the ground (its copies follow by the stream).</summary>
    public static void Place(World w, Vector3 groundPoint) => Me(w).Transform.Position = groundPoint;

    public void Require(Func<bool> condition, string what, float seconds = 10f) =>
        Assert.True(Harness.StepUntil(condition, seconds), $"timed out waiting for {what}");

    public void Step(float seconds) => Harness.Step(seconds);

    /// <summary>
    /// The world is left again even when an assertion in the action throws.
    /// </summary>
    public static void In(World w, Action action)
    {
        using var _ = w.Enter();
        action();
    }

    private void Load(World w)
    {
        Harness.Client(w).LoadLevel(Scene);
        Require(() => w.GetSingleton<GameManager>()?.player != null, $"{w.Name}'s character");
    }

    private static void BuildYard(World world, Vector2[] points, int maxBonus)
    {
        var ground = world.Create("Ground");
        // A box 1 high centred at -0.5 puts the top of the ground at y = 0, the height used for
        // spawns and bonus points.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var spawns = new List<Transform>();
        for (int i = 0; i < 3; i++)
        {
            var s = world.Create("Spawn" + i);
            // Gives x = -20, -17 and -14 at z = -20, at least 20 units from the default bonus
            // points, so no one picks up a bonus just by spawning.
            s.Transform.Position = new Vector3(-20 + i * 3, 0, -20);
            spawns.Add(s.Transform);
        }
        var layout = new MapLayout
        {
            SpawnPoints = spawns,
            OverviewCamera = MapKit.OverviewCamera(world, new Vector3(0, 30, -30), Vector3.Zero),
            PlayArea = Bounds.FromMinMax(new Vector3(-100, -5, -100), new Vector3(100, 50, 100)),
            GroundHeight = (_, _) => 0f,
        };
        var parts = new MatchSceneParts().OnGameManager((go, _) =>
        {
            var root = world.Create("BonusSpawnPoints");
            var manager = go.AddComponent<BonusManager>();
            // Keeps the order of the given points, so a bonus's spawn_point is also the index into
            // the test's array. The second coordinate of each pair becomes z.
            manager.spawn_points = [.. points.Select((p, i) =>
            {
                var t = world.Create("BonusPoint" + i, root.Transform).Transform;
                t.Position = new Vector3(p.X, 0, p.Y);
                return t;
            })];
            manager.max_bonus_count = maxBonus;
        });
        MapScenes.BuildMatch(world, layout, parts);
    }

    private static SceneObject ProbeCharacter(World world)
    {
        var root = world.Create(Probe);
        root.Tag = Tags.Player;
        var body = root.AddComponent<Rigidbody>();
        // A kinematic body is not moved by gravity or collisions, so the character stays exactly
        // where Place puts it.
        body.IsKinematic = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        // Half the height of 1.8, which puts the capsule's bottom at the object's origin and so on
        // the ground.
        capsule.Center = new Vector3(0, 0.9f, 0);
        root.AddComponent<NetworkView>();
        root.AddComponent<TransformSync>();
        root.AddComponent<ProbeBody>();
        return root;
    }
}
