using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.Content.Props;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Game.Content.Maps;
using Sandlot.Game.Lobby;
using Sandlot.Game.PlayerCharacter;
using Sandlot.Game.Sandbox;
using Sandlot.Game.Tests.Combat;
using Sandlot.Net;
using Sandlot.Net.Testing;

namespace Sandlot.Game.Tests.Sandbox;

/// <summary>
/// Three clients on a flat yard with the real content: Ann made the room (master client), Ben and
/// Cat joined, each with its "MyPlayer" character parked far from the middle. A fourth, Dan, can
/// join later. Props and pieces are made through the game's own paths or by Ann for the room.
/// </summary>
internal sealed class SandboxRoom
{
    public const string Yard = "SandboxYard";

    /// <param name="scene">The map the room plays; the flat yard unless a real map is named.</param>
    public SandboxRoom(RoomHarnessOptions? options = null, string scene = Yard)
    {
        Scene = scene;
        Harness = new RoomHarness(options);
        Ann = Harness.AddClient("Ann", Configure);
        Ben = Harness.AddClient("Ben", Configure);
        Cat = Harness.AddClient("Cat", Configure);
        Harness.JoinRoom("sandbox", new RoomOptions(), Ann, Ben, Cat);
        foreach (var w in All) Harness.Client(w).LoadLevel(Scene);
        Require(() => All.All(w => Own(w) != null && CombatRoom.Characters(w).Count == 3), "three characters on every client");
        Harness.Step(0.5f);
    }

    public string Scene { get; }
    public RoomHarness Harness { get; }
    public World Ann { get; }
    public World Ben { get; }
    public World Cat { get; }
    public World? Dan { get; private set; }
    public World[] All => Dan == null ? [Ann, Ben, Cat] : [Ann, Ben, Cat, Dan];

    public static SceneObject? Own(World w) => CombatRoom.Own(w);

    /// <summary>On <paramref name="viewer"/>: the copy of the character that <paramref name="owner"/> plays.</summary>
    public SceneObject CopyOf(World viewer, World owner) =>
        CombatRoom.Characters(viewer).Single(c => c.GetComponent<NetworkView>()!.OwnerActorNr == Actor(owner));

    public int Actor(World w) => Harness.Client(w).LocalPlayer!.ActorNumber;

    public void JoinDan()
    {
        Dan = Harness.AddClient("Dan", Configure);
        var client = Harness.Client(Dan);
        // As the room browser does: the map loads in the moment the room is joined, before its objects arrive.
        client.AddCallbackTarget(new LoadOnJoin(client, Scene));
        Harness.JoinRoom("sandbox", null, Ann, Dan);
        Require(() => Own(Dan) != null, "Dan's character");
        Harness.Step(1f);
    }

    private sealed class LoadOnJoin(NetworkClient client, string scene) : INetworkCallbacks
    {
        public void OnJoinedRoom() => client.LoadLevel(scene);
    }

    /// <summary>The copy of view <paramref name="viewId"/> on <paramref name="w"/>, or null once it is gone there.</summary>
    public SceneObject? Find(World w, int viewId) => Harness.Client(w).FindView(viewId)?.SceneObject;

    public Prop PropOn(World w, int viewId) => Find(w, viewId)!.GetComponent<Prop>()!;

    public bool GoneEverywhere(int viewId) => All.All(w => Find(w, viewId) == null);

    /// <summary>Ann creates <paramref name="template"/> for the room at <paramref name="at"/>; frozen in place when asked.</summary>
    public int Create(string template, Vector3 at, bool frozen = false, Quaternion? rotation = null)
    {
        SceneObject obj = null!;
        In(Ann, () => obj = Network.InstantiateSceneObject(template, at, rotation ?? Quaternion.Identity)!);
        if (frozen) obj.GetComponent<Prop>()!.SetKinematic(true);
        int id = obj.GetComponent<NetworkView>()!.ViewID;
        Require(() => All.All(w => Find(w, id) != null), $"{template} on every client");
        return id;
    }

    /// <summary><paramref name="owner"/>'s character at <paramref name="position"/>, facing +Z, at rest.</summary>
    public void Place(World owner, Vector3 position, float pitch = 0f)
    {
        var c = Own(owner)!;
        c.Transform.SetPositionAndRotation(position, Quaternion.Identity);
        c.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        var rig = owner.FindComponent<FreeLookCam>()!;
        rig.lookAngle = 0f;
        rig.Transform.Position = position;
        c.GetComponent<PlayerMyController>()!.V_LookAngle = pitch;
    }

    /// <summary>The view camera of <paramref name="w"/>'s own character.</summary>
    public static Transform Eye(World w) => Camera.MainOf(w)!.Transform;

    public static PlayerManager Health(World w) => Own(w)!.GetComponent<PlayerManager>()!;

    public void Require(Func<bool> condition, string what, float seconds = 10f) =>
        Assert.True(Harness.StepUntil(condition, seconds), $"timed out waiting for {what}");

    public void Step(float seconds) => Harness.Step(seconds);

    public static void In(World w, Action action)
    {
        using var _ = w.Enter();
        action();
    }

    public static T In<T>(World w, Func<T> func)
    {
        using var _ = w.Enter();
        return func();
    }

    private static void Configure(World w)
    {
        GameContent.Register(w.Content);
        w.Content.RegisterScene(Yard, BuildYard);
        CombatFx.Install(w, new RecordingFx());
    }

    private static void BuildYard(World w)
    {
        var layout = FlatRange.Build(w);
        var parts = new MatchSceneParts().OnScene((world, _) =>
        {
            var board = world.Create("Scoreboard");
            board.AddComponent<NetworkView>().ViewID = SceneViewIds.ScoreManager;
            board.AddComponent<KillMessageLog>();
        });
        SandboxContent.AddToMatch(parts);
        MapScenes.BuildMatch(w, layout, parts);
    }
}
