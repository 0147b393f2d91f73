using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.PlayerCharacter;
using Sandlot.Net;

namespace Sandlot.Game.Tests.Combat;

/// <summary>Stands in for a prop: the hold flags the removal tool reads, and its owner's side of "Remove".</summary>
internal sealed class StandInProp : Component, IProp
{
    public bool held;
    public bool heldElsewhere;
    public bool explosive;
    public int shotAt;

    public bool take => held;
    public bool local_take => heldElsewhere;
    public bool IsExplosive => explosive;

    public void SetKinematic(bool kinematic) { }

    [RemoteCall]
    public void TakeDamageProp() => shotAt++;

    [RemoteCall]
    public void Remove()
    {
        // The call may run on several clients, but only the owner's destroys the object, and that
        // destruction then reaches the whole room.
        if (GetComponent<NetworkView>()!.IsMine) Network.Destroy(SceneObject);
    }
}

/// <summary>Stands in for a placed build piece's root and its owner's side of "RemoveBuildPrefab".</summary>
internal sealed class StandInPiece : Component, IBuildPrefabType
{
    [RemoteCall]
    public void RemoveBuildPrefab()
    {
        if (GetComponent<NetworkView>()!.IsMine) Network.Destroy(SceneObject);
    }
}

public class RemovalToolTests
{
    public const string Prop = "TestProp";
    public const string Piece = "BuildPrefabs/TestPiece";
    private const int PropLayer = 10;
    private const int PieceLayer = 11;

    /// <summary>
    /// Has to run for each client's world, because a networked object is built from its template
    /// name on every client.
    /// </summary>
    internal static void Register(World w)
    {
        w.Content.RegisterTemplate(Prop, world =>
        {
            var root = world.Create(Prop);
            root.Tag = Tags.Prop;
            root.Layer = PropLayer;
            root.AddComponent<BoxCollider>().Size = Vector3.One;
            root.AddComponent<NetworkView>();
            root.AddComponent<StandInProp>();
            return root;
        });
        w.Content.RegisterTemplate(Piece, world =>
        {
            var root = world.Create("TestPiece");
            root.AddComponent<NetworkView>();
            root.AddComponent<StandInPiece>();
            // Tag, layer and collider sit on this child while the view and the component are on
            // the root, so a ray that hits the wall has to be followed up to its parent.
            var wall = world.Create("Wall", root.Transform);
            wall.Tag = Tags.BuildPrefab;
            wall.Layer = PieceLayer;
            wall.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 0.2f);
            return root;
        });
    }

    /// <summary>Ann (master) creates a prop and a piece for the room on Ben's line of sight, at these distances from Ben's view.</summary>
    private static (int Prop, int Piece) Setup(CombatRoom room, World remover, float propAt, float pieceAt, bool held = false, bool heldElsewhere = false)
    {
        room.Place(remover, new Vector3(60f, 0f, 0f));
        // Lets the camera catch up with the moved character; the eye read next fixes where both
        // objects go.
        room.Harness.Step(1f);
        var eye = Camera.MainOf(remover)!.Transform;
        var health = CombatRoom.Health(remover);
        health.propLayer = 1 << PropLayer;
        health.build_prefabsLayer = 1 << PieceLayer;
        SceneObject prop = null!, piece = null!;
        CombatRoom.In(room.Ann, () =>
        {
            prop = Network.InstantiateSceneObject(Prop, eye.Position + eye.Forward * propAt, Quaternion.Identity)!;
            piece = Network.InstantiateSceneObject(Piece, eye.Position + eye.Forward * pieceAt, Mathx.LookRotation(eye.Forward))!;
        });
        int propId = prop.GetComponent<NetworkView>()!.ViewID, pieceId = piece.GetComponent<NetworkView>()!.ViewID;
        // The waiting comes before the flags because the remover's copy must exist before it can
        // be changed.
        room.Require(() => room.All.All(w => room.Harness.Client(w).FindView(propId) != null && room.Harness.Client(w).FindView(pieceId) != null), "the objects everywhere");
        // The hold flags are plain local fields, so they are set on the remover's own copy, the
        // one its tool reads.
        var onRemover = room.Harness.Client(remover).FindView(propId)!.GetComponent<StandInProp>()!;
        onRemover.held = held;
        onRemover.heldElsewhere = heldElsewhere;
        return (propId, pieceId);
    }

    private static bool Gone(CombatRoom room, int viewId) => room.All.All(w => room.Harness.Client(w).FindView(viewId) == null);

    /// <summary>
    /// At 5 and 8 units both go, though the prop is in front. A held prop protects itself and the
    /// piece behind it. At 10.5 and 10.8 both are out of reach, and in the last row a prop at 30
    /// does not save the piece at 6.
    /// </summary>
    [Theory]
    [InlineData(5f, 8f, false, false, true, true)]
    [InlineData(5f, 8f, true, false, false, false)]
    [InlineData(5f, 8f, false, true, false, false)]
    [InlineData(10.5f, 10.8f, false, false, false, false)]
    [InlineData(30f, 6f, false, false, false, true)]
    public void Remove_deletes_the_prop_and_the_piece_in_view_within_reach_unless_the_prop_is_held(
        float propAt, float pieceAt, bool held, bool heldElsewhere, bool propGoes, bool pieceGoes)
    {
        using var room = new CombatRoom();
        var (prop, piece) = Setup(room, room.Ben, propAt, pieceAt, held, heldElsewhere);
        CombatRoom.Tap(room.Ben, "Remove");
        room.Harness.Step(1f);

        Assert.Equal(propGoes, Gone(room, prop));
        Assert.Equal(pieceGoes, Gone(room, piece));
    }

    [Fact]
    public void Remove_takes_a_real_prop_of_the_room_away_for_everyone()
    {
        using var room = new CombatRoom();
        room.Place(room.Ben, new Vector3(60f, 0f, 0f));
        room.Harness.Step(1f);
        var pivot = room.Ben.FindComponent<FreeLookCam>()!.pivot!.Position;
        // Same X as the camera pivot, so only the vertical look angle needs setting.
        var at = new Vector3(pivot.X, 0.7f, 6f);
        SceneObject crate = null!;
        CombatRoom.In(room.Ann, () => crate = Network.InstantiateSceneObject("Crate_Large", at, Quaternion.Identity)!);
        int id = crate.GetComponent<NetworkView>()!.ViewID;
        room.Require(() => room.All.All(w => room.Harness.Client(w).FindView(id) != null), "the crate everywhere");
        room.Harness.Step(1f);
        // Read after a second of physics, since aiming at the spawn point could miss a crate that
        // has dropped or shifted.
        var settled = crate.Transform.Position;
        // Height difference over forward distance, in degrees, with positive angles looking down.
        // A pivot 2 above and 6 behind the crate gives atan2(2, 6), about 18.4.
        CombatRoom.Own(room.Ben)!.GetComponent<PlayerMyController>()!.V_LookAngle =
            MathF.Atan2(pivot.Y - settled.Y, settled.Z - pivot.Z) * Mathx.Rad2Deg;
        room.Harness.Step(0.5f);
        CombatRoom.Tap(room.Ben, "Remove");
        room.Harness.Step(1f);

        Assert.True(Gone(room, id), $"the crate at {settled} should be gone");
    }

    [Fact]
    public void The_owner_removes_its_own_objects_without_asking_anyone()
    {
        using var room = new CombatRoom();
        // Ann creates the objects in Setup and is also the remover, so she owns both.
        var (prop, piece) = Setup(room, room.Ann, 5f, 8f);
        CombatRoom.Tap(room.Ann, "Remove");
        room.Harness.Step(0.05f);
        // Gone at once on the owner, with no round trip.
        Assert.Null(room.Harness.Client(room.Ann).FindView(prop));
        Assert.Null(room.Harness.Client(room.Ann).FindView(piece));
        room.Harness.Step(1f);
        Assert.True(Gone(room, prop) && Gone(room, piece));
    }
}
