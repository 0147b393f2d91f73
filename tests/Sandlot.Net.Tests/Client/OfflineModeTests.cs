/*
 * Checks that a NetworkClient built without a transport acts as a room of one: it is the master
 * client, owns what it creates, runs remote calls on itself and merges properties with no server.
 * Each test starts from StartOffline, which returns a fresh world already in its room, with a
 * recorder attached. Remote calls are checked straight after they are made, while removals and
 * recorded moments are checked after a further world step.
 */
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Net.Tests.Client;

public class OfflineModeTests
{
    private static (World World, NetworkClient Client, MomentRecorder Moments) StartOffline()
    {
        var world = new World("offline", new WorldOptions { EchoLog = false });
        TestContent.Register(world);
        var client = new NetworkClient(world) { NickName = "solo" };
        // Added before the client starts, so that the join itself is recorded.
        var moments = MomentRecorder.AddTo(world);
        client.StartOffline("1.0");
        // Asserted before any step: the room must be joined by the time StartOffline returns.
        Assert.True(client.InRoom);
        world.Step(1 / 60f);
        return (world, client, moments);
    }

    [Fact]
    public void StartOffline_JoinsALocalRoomAsMasterClient()
    {
        var (world, client, moments) = StartOffline();

        Assert.True(client.InRoom);
        Assert.True(client.OfflineMode);
        Assert.True(client.IsMasterClient);
        Assert.Equal("solo", client.LocalPlayer!.NickName);
        Assert.Equal([client.LocalPlayer], client.PlayerList);
        Assert.Equal(["joined"], moments.Lines);
        // The recorder noted the current world while the callback ran, so this shows that
        // callbacks run with their own world entered.
        Assert.Same(world, moments.CurrentDuringMoment);
    }

    [Fact]
    public void Offline_InstantiateAndSceneObjects_AreOwnedHere()
    {
        var (world, client, _) = StartOffline();

        var mine = client.Instantiate(TestContent.Thing, new Vector3(1, 2, 3), Quaternion.Identity, 0, [7, "x"])!;
        var scene = client.InstantiateSceneObject(TestContent.Thing, Vector3.Zero, Quaternion.Identity)!;

        var view = mine.GetComponent<NetworkView>()!;
        Assert.True(view.IsMine);
        // The player's first view gets the number just past ViewIdsPerActor.
        Assert.Equal(NetworkClient.ViewIdsPerActor + 1, view.ViewID);
        Assert.Equal([7, "x"], view.InstantiationData!);
        Assert.Equal(new Vector3(1, 2, 3), mine.Transform.Position);
        Assert.True(scene.GetComponent<NetworkView>()!.IsMine);
        Assert.True(scene.GetComponent<NetworkView>()!.IsSceneView);

        client.Destroy(mine);
        world.Step(1 / 60f);
        Assert.False(mine.Exists);
        // The component is still referenced here, so its id can be read after the object has gone.
        Assert.Null(client.FindView(view.ViewID));
    }

    [Theory]
    [InlineData(RpcTarget.All, true)]
    [InlineData(RpcTarget.Others, false)]
    [InlineData(RpcTarget.MasterClient, true)]
    public void Offline_RemoteCalls_RunOnThisClientWhenItIsATarget(RpcTarget target, bool runs)
    {
        var (_, client, _) = StartOffline();
        var obj = client.Instantiate(TestContent.Thing, Vector3.Zero, Quaternion.Identity)!;

        obj.GetComponent<NetworkView>()!.RPC("Hit", target, 5, "me");

        // No step comes between the call and this read, so a local target must run inside RPC
        // itself.
        var calls = obj.GetComponent<CallTarget>()!.Calls;
        Assert.Equal(runs ? ["Hit 5 me from solo"] : [], calls);
    }

    [Fact]
    public void Offline_PropertiesMergeAtOnce()
    {
        var (world, client, moments) = StartOffline();

        client.LocalPlayer!.SetCustomProperties(new PropertyTable { ["Kills"] = 1, ["Deaths"] = 0 });
        // A null value removes its key: Kills 1 and Deaths 0, merged with Kills 2 and Deaths null,
        // leave only Kills 2.
        client.LocalPlayer.SetCustomProperties(new PropertyTable { ["Kills"] = 2, ["Deaths"] = null });
        client.CurrentRoom!.SetCustomProperties(new PropertyTable { ["Map"] = "Sand" });
        world.Step(1 / 60f);

        Assert.Equal(new PropertyTable { ["Kills"] = 2 }, client.LocalPlayer.CustomProperties);
        Assert.Equal("Sand", client.CurrentRoom.CustomProperties["Map"]);
        // The line names the changed keys, so Deaths appears although it has been removed.
        Assert.Contains("props solo Kills,Deaths", moments.Lines);
        Assert.Contains("room props Map", moments.Lines);
    }

    [Fact]
    public void Offline_LeaveRoom_ReturnsToAnEmptyLobbyAndRemovesNetworkedObjects()
    {
        var (world, client, moments) = StartOffline();
        var obj = client.Instantiate(TestContent.Thing, Vector3.Zero, Quaternion.Identity)!;

        client.LeaveRoom();
        // The steps give the moments of leaving and of the lobby time to arrive before their exact
        // order is compared.
        world.Step(1 / 60f);
        world.Step(1 / 60f);

        Assert.False(obj.Exists);
        Assert.True(client.InLobby);
        Assert.Equal(["joined", "left", "lobby", "rooms 0"], moments.Lines);
    }
}
