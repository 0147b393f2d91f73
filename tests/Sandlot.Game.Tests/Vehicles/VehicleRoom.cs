using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Game.Content.Maps;
using Sandlot.Game.Content.Vehicles;
using Sandlot.Game.Lobby;
using Sandlot.Game.Tests.Combat;
using Sandlot.Game.Vehicles;
using Sandlot.Net;
using Sandlot.Net.Testing;

namespace Sandlot.Game.Tests.Vehicles;

/// <summary>
/// Three clients on a flat yard with the real content: Ann made the room (master client), Ben and
/// Cat joined, each with its "MyPlayer" character parked far away. A hatchback stands at the
/// origin facing +Z, and a crash barrier 30 units ahead of it; a helicopter, a plane and a tall
/// blast wall stand further off. Dan can join later.
/// </summary>
internal sealed class VehicleRoom : IDisposable
{
    public const string Yard = "VehicleYard";
    public const int CarId = VehiclePlacement.FirstViewId;
    public static readonly Vector3 CarAt = new(0f, 0.2f, 0f);
    public static readonly Vector3 BarrierAt = new(0f, 0f, 30f);
    public const int HeliId = CarId + 1;
    public static readonly Vector3 HeliAt = new(40f, 0.3f, 0f);
    public const int PlaneId = CarId + 2;
    /// <summary>The plane stands at the yard's far corner, nose along +Z with 400 units of flat ground ahead.</summary>
    public static readonly Vector3 PlaneAt = new(-150f, 0.05f, -120f);
    /// <summary>A tall blast wall far from the rest, for aircraft to fly into.</summary>
    public static readonly Vector3 WallAt = new(150f, 0f, 150f);

    /// <param name="scene">The yard, or a real map (then the map's own vehicles stand where it keeps them).</param>
    public VehicleRoom(RoomHarnessOptions? options = null, string scene = Yard)
    {
        this.scene = scene;
        Harness = new RoomHarness(options);
        Ann = Harness.AddClient("Ann", Configure);
        Ben = Harness.AddClient("Ben", Configure);
        Cat = Harness.AddClient("Cat", Configure);
        Harness.JoinRoom("cars", new RoomOptions(), Ann, Ben, Cat);
        foreach (var w in All) Harness.Client(w).LoadLevel(scene);
        Require(() => All.All(w => CombatRoom.Own(w) != null && CombatRoom.Characters(w).Count == 3), "three characters on every client");
        Harness.Step(1f);
    }

    private readonly string scene;

    public RoomHarness Harness { get; }
    public World Ann { get; }
    public World Ben { get; }
    public World Cat { get; }
    public World? Dan { get; private set; }
    public World[] All => Dan == null ? [Ann, Ben, Cat] : [Ann, Ben, Cat, Dan];
    public IEnumerable<World> InRoom => All.Where(w => Harness.Client(w).InRoom);

    public void Dispose() => Harness.Dispose();

    public int Actor(World w) => Harness.Client(w).LocalPlayer!.ActorNumber;

    public static SceneObject? Own(World w) => CombatRoom.Own(w);

    public static CarControlCS? Car(World w) => w.Objects.Select(o => o.GetComponent<CarControlCS>()).FirstOrDefault(c => c is { Exists: true });

    /// <summary>The car made from the named template.</summary>
    public static CarControlCS Car(World w, string template) =>
        w.Objects.Select(o => o.GetComponent<CarControlCS>()).First(c => c is { Exists: true } && c.SceneObject.Name.StartsWith(template, StringComparison.Ordinal))!;

    public static Rigidbody Body(World w) => Car(w)!.GetComponent<Rigidbody>()!;

    public static HelicopterController? Heli(World w) =>
        w.Objects.Select(o => o.GetComponent<HelicopterController>()).FirstOrDefault(c => c is { Exists: true });

    public static GetInAndOutPlane? Plane(World w) =>
        w.Objects.Select(o => o.GetComponent<GetInAndOutPlane>()).FirstOrDefault(c => c is { Exists: true });

    public static SceneObject? Hud(World w, string name) => FindObject.InHud(w, name);

    public static bool Shown(World w, string name) => Hud(w, name) is { ActiveSelf: true };

    /// <summary>The value <paramref name="of"/>'s client published for "curVehicleViewId", as <paramref name="viewer"/> sees it.</summary>
    public int VehicleIdOf(World viewer, World of)
    {
        var p = Harness.Client(viewer).PlayerList.Single(x => x.ActorNumber == Actor(of));
        return PlayerProperties.GetInt(p, PropiertiesKeys.CurVehicleViewId);
    }

    /// <summary><paramref name="w"/>'s character beside the car's left door, in its seat volume.</summary>
    public void ToCar(World w, float along = 0f) => ToVehicle(w, Car(w)!, along);

    public void ToVehicle(World w, VehicleSeat vehicle, float along = 0f)
    {
        using var _ = w.Enter();
        var car = vehicle.Transform;
        var at = car.Position + Vector3.Transform(new Vector3(-2f, 0f, along), car.Rotation);
        // On the ground beside it: vehicles sit on the sensor layer, the ground on the default one.
        at.Y = Physics.Raycast(at + Vector3.UnitY * 10f, -Vector3.UnitY, out var ground, 30f, 1, TriggerInteraction.Ignore) ? ground.Point.Y : 0f;
        var c = Own(w)!;
        c.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        c.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
    }

    public static void Click(World w, string button)
    {
        using var _ = w.Enter();
        FindObject.Find<UiButton>(FindObject.Hud(w), button)!.Click();
    }

    /// <summary>Walks <paramref name="w"/> to the car and takes the seat; waits until every client agrees.</summary>
    public void Seat(World w)
    {
        ToCar(w);
        Require(() => Shown(w, "CarKeys"), $"{w.Name}'s enter button");
        Click(w, "CarKeys");
        Require(() => Car(w)!.canDrive && InRoom.All(x => Car(x)!.driverActor == Actor(w)), $"{w.Name} seated everywhere");
    }

    public void SeatHeli(World w)
    {
        ToVehicle(w, Heli(w)!);
        Require(() => Shown(w, "HeliKeys"), $"{w.Name}'s helicopter button");
        Click(w, "HeliKeys");
        Require(() => Heli(w)!.canDrive && InRoom.All(x => Heli(x)!.driverActor == Actor(w)), $"{w.Name} in the helicopter everywhere");
    }

    public void SeatPlane(World w)
    {
        ToVehicle(w, Plane(w)!, along: -1.5f);
        Require(() => Shown(w, "PlaneKeys"), $"{w.Name}'s plane button");
        Click(w, "PlaneKeys");
        Require(() => Plane(w)!.canDrive && InRoom.All(x => Plane(x)!.driverActor == Actor(w)), $"{w.Name} in the plane everywhere");
    }

    public void Axis(World w, string name, float value) => w.Input.GetOrRegisterAxis(name).Update(value);

    public void JoinDan()
    {
        Dan = Harness.AddClient("Dan", Configure);
        var client = Harness.Client(Dan);
        client.AddCallbackTarget(new LoadOnJoin(client, scene));
        Harness.JoinRoom("cars", null, Ann, Dan);
        Require(() => Own(Dan) != null, "Dan's character");
        Harness.Step(1f);
    }

    private sealed class LoadOnJoin(NetworkClient client, string scene) : INetworkCallbacks
    {
        public void OnJoinedRoom() => client.LoadLevel(scene);
    }

    public void Require(Func<bool> condition, string what, float seconds = 10f) =>
        Assert.True(Harness.StepUntil(condition, seconds), $"timed out waiting for {what}");

    public void Step(float seconds) => Harness.Step(seconds);

    public static void In(World w, Action action)
    {
        using var _ = w.Enter();
        action();
    }

    private static void Configure(World w)
    {
        GameContent.Register(w.Content);
        w.Content.RegisterScene(Yard, BuildYard);
        CombatFx.Install(w, new RecordingFx());
    }

    private static void BuildYard(World w)
    {
        var layout = FlatRange.Build(w, 600f);
        var parts = new MatchSceneParts().OnScene((world, _) =>
        {
            var board = world.Create("Scoreboard");
            board.AddComponent<NetworkView>().ViewID = SceneViewIds.ScoreManager;
            board.AddComponent<KillMessageLog>();
            var car = CarTemplates.Build(world, CarTemplates.HatchbackSpec, CarId);
            car.Transform.Position = CarAt;
            HeliTemplate.Build(world, HeliId).Transform.Position = HeliAt;
            PlaneTemplate.Build(world, PlaneId).Transform.Position = PlaneAt;
            var barrier = MapKit.Block(MapKit.Group(world, "Barriers").Transform, "CrashBarrier", BarrierAt.X, 0f, BarrierAt.Z,
                new Vector3(8f, 1.5f, 1f), Color.Hex(0xE0B030));
            barrier.AddComponent<IfHitExplode>();
            var wall = MapKit.Block(MapKit.Group(world, "Walls").Transform, "BlastWall", WallAt.X, 0f, WallAt.Z,
                new Vector3(16f, 8f, 1f), Color.Hex(0xE0B030));
            wall.AddComponent<IfHitExplode>();
        });
        MapScenes.BuildMatch(w, layout, parts);
    }
}
