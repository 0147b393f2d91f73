using System.Numerics;
using Sandlot.Engine;
using Sandlot.Net.Protocol;
using Sandlot.Net.Testing;
using Sandlot.Net.Tests.Client;
using Sandlot.Net.Tests.Server;

namespace Sandlot.Net.Tests.Room;

/// <summary>A harness whose clients carry the test content and a moment recorder.</summary>
public sealed class RoomFixture : IDisposable
{
    private readonly Dictionary<World, MomentRecorder> moments = [];

    public RoomFixture(RoomHarnessOptions? options = null) => Harness = new RoomHarness(options);

    public RoomHarness Harness { get; }

    public void Dispose() => Harness.Dispose();

    public World Add(string name)
    {
        var world = Harness.AddClient(name, w =>
        {
            TestContent.Register(w);
            moments[w] = MomentRecorder.AddTo(w);
        });
        return world;
    }

    /// <summary>Clients named as given, all in one room "R" in that order (the first is the master client).</summary>
    public World[] InRoom(params string[] names)
    {
        var worlds = names.Select(Add).ToArray();
        Harness.JoinRoom("R", null, worlds);
        return worlds;
    }

    public NetworkClient Client(World world) => Harness.Client(world);

    public MomentRecorder Moments(World world) => moments[world];

    public void Step(float seconds = 0.5f) => Harness.Step(seconds);

    public void Until(Func<bool> condition, string what, float timeout = 10f) =>
        Assert.True(Harness.StepUntil(condition, timeout), $"timed out waiting for {what}");

    public static NetworkView View(SceneObject obj) => obj.GetComponent<NetworkView>()!;

    /// <summary>The copy of a view on another client.</summary>
    public NetworkView? ViewOn(World world, int viewId) => Client(world).FindView(viewId);

    /// <summary>
    /// A hand-made client joined to room "R" that has made one view of <paramref name="template"/>
    /// (registered on the watchers by the caller), so a test can stream poses no game client would.
    /// </summary>
    public (FakeClient Owner, int View) FakeOwner(string name, string template)
    {
        var owner = new FakeClient(Harness.Network.CreateClient());
        owner.Transport.Connect();
        Step(0.1f);
        owner.Poll();
        owner.Send(new ToServer.Hello(RoomHarness.DefaultVersion, name));
        owner.Send(new ToServer.JoinRoom("R", null));
        Step(0.1f);
        owner.Poll();
        Assert.True(owner.Got<ToClient.Joined>());
        int view = ViewIds.FirstOf(owner.Actor) + 1;
        owner.Send(new ToServer.Instantiate(template, [new ViewEntry(view, OwnershipOption.Fixed)], Vector3.Zero, Quaternion.Identity, 0, false, []));
        return (owner, view);
    }

    /// <summary>
    /// A watcher in room "R" and a hand-made owner of a bare object there (a view and a transform
    /// sync), whose pose samples a test writes itself.
    /// </summary>
    public (World Watcher, FakeClient Owner, int View) WatchedBox(string template)
    {
        var watcher = Add("watcher");
        watcher.Content.RegisterTemplate(template, w =>
        {
            var o = w.Create(template);
            o.AddComponent<NetworkView>();
            o.AddComponent<TransformSync>();
            return o;
        });
        Harness.JoinRoom("R", null, watcher);
        var (owner, view) = FakeOwner("owner", template);
        Step(0.1f);
        return (watcher, owner, view);
    }
}
