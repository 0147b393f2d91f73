/*
 * Covers the life of props in a networked room: spawning, template setup, explosions, removal and
 * what a late joiner sees. Scenarios act from one client, often by sending a network call from its
 * copy, and then compare the copies on the others. Objects are matched across clients by view id,
 * and blasts are counted through the recording effects installed in each world. Time moves only
 * when the room is stepped, so each delayed result is either stepped past or waited for with a
 * limit.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.Common;
using Sandlot.Game.Lobby;
using Sandlot.Game.Sandbox;
using Sandlot.Game.Tests.Combat;
using Sandlot.Net;

namespace Sandlot.Game.Tests.Sandbox;

public class PropRoomTests
{
    private static readonly Vector3 yard = new(0f, 0f, 40f);

    /// <summary>
    /// Ann is the master and Ben is not, so the two rows cover a request made on the master itself
    /// and one that has to reach it.
    /// </summary>
    [Theory]
    [InlineData("Ann")]
    [InlineData("Ben")]
    public void A_spawn_menu_request_makes_the_prop_for_everyone_owned_by_the_master(string requester)
    {
        var room = new SandboxRoom();
        var w = requester == "Ann" ? room.Ann : room.Ben;
        room.Place(w, yard);
        room.Step(0.5f);
        SandboxRoom.In(w, () => GameManager.Instance!.SpawnOjectGui("Crate_Small"));
        room.Require(() => room.All.All(c => c.FindComponents<Prop>().Any()), "the crate on every client");
        room.Step(0.2f);

        foreach (var c in room.All)
        {
            // Single also proves that one request made exactly one prop on each client.
            var crate = c.FindComponents<Prop>().Single();
            Assert.Equal("Crate_Small", crate.SceneObject.Name);
            var view = crate.GetComponent<NetworkView>()!;
            Assert.True(view.IsSceneView);
            // Ownership follows the master, not the requester: even when Ben asks, the crate is
            // Ann's.
            Assert.Equal(c == room.Ann, view.IsMine);
            // 2 up and 4 ahead of the character; it starts falling from there.
            Assert.InRange(crate.Transform.Position.Z, yard.Z + 3.5f, yard.Z + 4.5f);
        }
    }

    [Fact]
    public void Every_prop_template_is_a_tagged_networked_body_whose_solid_parts_are_props()
    {
        var room = new SandboxRoom();
        foreach (var (name, _) in Content.Props.PropTemplates.All)
        {
            // A local instance in Ann's world is enough to inspect the template, and it is
            // destroyed at once so that bodies do not pile up on one spot.
            var obj = SandboxRoom.In(room.Ann, () => room.Ann.Instantiate(name)!);
            Assert.Equal(Tags.Prop, obj.Tag);
            Assert.Equal(SandboxLayers.Prop, obj.Layer);
            Assert.NotNull(obj.GetComponent<NetworkView>());
            var body = obj.GetComponent<Rigidbody>()!;
            Assert.InRange(body.Mass, 1f, 100f);
            // Includes colliders on child objects, since each solid part needs the tag and layer,
            // not just the root.
            var solids = obj.GetComponentsInChildren<Collider>().ToList();
            Assert.NotEmpty(solids);
            Assert.All(solids, c => Assert.True(c.SceneObject.Tag == Tags.Prop && c.SceneObject.Layer == SandboxLayers.Prop, $"{name}: {c.SceneObject.Name}"));
            room.Ann.DestroyImmediate(obj);
        }
        // The loop would pass on an empty list, so the count guards against templates going
        // missing.
        Assert.True(Content.Props.PropTemplates.All.Count >= 14);
    }

    [Fact]
    public void A_shot_barrel_blows_up_after_its_delay_hurts_and_pushes_the_near_sets_off_its_neighbour_and_goes_everywhere()
    {
        var room = new SandboxRoom();
        room.Place(room.Ben, yard);
        room.Place(room.Cat, yard + new Vector3(0f, 0f, 14f));
        room.Step(1f);
        var eye = SandboxRoom.Eye(room.Ben);
        var aim = eye.Position + eye.Forward * 10f;
        int first = room.Create("ExplosiveBarrel", aim, frozen: true);
        // The neighbour stands by Cat, within the first blast, and Cat within its own.
        var catAt = SandboxRoom.Own(room.Cat)!.Transform.Position;
        int second = room.Create("ExplosiveBarrel", new Vector3(aim.X + 1.5f, catAt.Y + 0.45f, catAt.Z - 2f), frozen: true);
        // Left loose, unlike the barrels, so that the blast can move it; 0.4 is its resting
        // height, so it does not drop first and blur the comparison.
        int crate = room.Create("Crate_Small", new Vector3(aim.X - 2f, 0.4f, aim.Z));
        room.Step(1f);
        float catHp = SandboxRoom.Health(room.Cat).current_hp;
        var crateBefore = room.Find(room.Ann, crate)!.Transform.Position;

        SandboxRoom.In(room.Ben, () => CombatRoom.Weapons(room.Ben).ChangeWeapon(1));
        room.Step(0.3f);
        CombatRoom.Hold(room.Ben, "Fire");
        // The pattern rejects only a barrel that is present and not yet lit. A missing barrel
        // gives null, which also counts, so the wait cannot hang on a client where it is already
        // gone.
        room.Require(() => room.All.All(w => room.Find(w, first)?.GetComponent<Prop>() is not { explode_setup.explode: false }), "the first barrel lit");
        CombatRoom.Release(room.Ben, "Fire");
        // Lit, but nothing has gone off yet.
        Assert.All(room.All, w => Assert.Equal(0, ((RecordingFx)CombatFx.Of(w)).Count("Explosion")));
        // Long enough for the first barrel's delay to run out, while the neighbour, lit by that
        // blast, is still waiting on its own.
        room.Step(0.6f);
        Assert.True(room.All.All(w => ((RecordingFx)CombatFx.Of(w)).Count("Explosion") >= 1));
        Assert.NotNull(room.Find(room.Ann, second));

        room.Require(() => room.GoneEverywhere(first) && room.GoneEverywhere(second), "both barrels gone everywhere", 4f);
        room.Step(0.5f);
        // Exactly two on each client: a blast that was played twice, or missed somewhere, would
        // show here.
        Assert.All(room.All, w => Assert.Equal(2, ((RecordingFx)CombatFx.Of(w)).Count("Explosion")));
        Assert.True(SandboxRoom.Health(room.Cat).current_hp < catHp, "Cat was hurt by the second blast");
        Assert.True(Vector3.Distance(room.Find(room.Ann, crate)!.Transform.Position, crateBefore) > 0.3f, "the crate was pushed");
        Assert.NotNull(room.Find(room.Cat, crate));
    }

    /// <summary>
    /// The rows fit 120 divided by the distance, with distances under 1 counted as 1: 120 / 4 = 30
    /// at 4 units, and 120 at both 0.5 and 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 120f)]
    [InlineData(1f, 120f)]
    [InlineData(4f, 30f)]
    public void Blast_damage_is_full_within_one_unit_and_falls_with_the_distance(float distance, float expected)
    {
        var room = new SandboxRoom();
        room.Place(room.Cat, yard);
        room.Step(1f);
        var at = SandboxRoom.Own(room.Cat)!.Transform.Position + new Vector3(distance, 0f, 0f);
        int barrel = room.Create("ExplosiveBarrel", at, frozen: true);
        // Enough hit points to read the whole blast.
        SandboxRoom.Health(room.Cat).current_hp = 1000f;
        SandboxRoom.In(room.Ben, () => room.Find(room.Ben, barrel)!.GetComponent<NetworkView>()!.RPC("TakeDamageProp", RpcTarget.All));
        room.Require(() => room.GoneEverywhere(barrel), "the barrel gone");
        // For the row at 4 units this expects 1000 - 30 = 970, with half a point of slack.
        Assert.Equal(1000f - expected, SandboxRoom.Health(room.Cat).current_hp, 0.5f);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Without_chain_reaction_a_neighbour_barrel_is_only_pushed(bool chain, bool neighbourGoes)
    {
        var room = new SandboxRoom();
        int first = room.Create("ExplosiveBarrel", yard + new Vector3(0f, 0.45f, 0f));
        int second = room.Create("ExplosiveBarrel", yard + new Vector3(2f, 0.45f, 0f));
        room.Step(1f);
        // Set on Ann's copy alone; she owns both barrels, and her copy's setting decides what the
        // blast does to the neighbour.
        room.PropOn(room.Ann, first).explode_setup.chain_reaction = chain;
        var before = room.Find(room.Ann, second)!.Transform.Position;
        // Two hits in one moment give one blast.
        SandboxRoom.In(room.Cat, () =>
        {
            var view = room.Find(room.Cat, first)!.GetComponent<NetworkView>()!;
            view.RPC("TakeDamageProp", RpcTarget.All);
            view.RPC("TakeDamageProp", RpcTarget.All);
        });
        room.Require(() => room.GoneEverywhere(first), "the first barrel gone");
        // Gives a lit neighbour time to go off, so finding it still there means that it was never
        // set off.
        room.Step(1.5f);
        Assert.Equal(neighbourGoes, room.GoneEverywhere(second));
        // Two hits were sent, so a count of 1 without the chain shows that the second hit added no
        // blast; with the chain the neighbour makes it 2.
        Assert.Equal(neighbourGoes ? 2 : 1, ((RecordingFx)CombatFx.Of(room.Cat)).Count("Explosion"));
        if (!neighbourGoes) Assert.True(Vector3.Distance(room.Find(room.Ann, second)!.Transform.Position, before) > 0.3f, "pushed");
    }

    [Fact]
    public void Remove_deletes_a_real_prop_for_everyone_and_means_nothing_to_a_character()
    {
        var room = new SandboxRoom();
        room.Place(room.Ben, yard);
        room.Step(1f);
        var eye = SandboxRoom.Eye(room.Ben);
        int crate = room.Create("Crate_Small", eye.Position + eye.Forward * 5f, frozen: true);
        CombatRoom.Health(room.Ben).propLayer = SandboxLayers.PropMask;

        // The crate was made by Ann, so this also shows that a player can remove a prop he does
        // not own.
        CombatRoom.Tap(room.Ben, "Remove");
        room.Require(() => room.GoneEverywhere(crate), "the crate gone");

        // A forged "Remove" at Cat's character reaches no component that honours it.
        int cat = SandboxRoom.Own(room.Cat)!.GetComponent<NetworkView>()!.ViewID;
        // Others leaves out Ben, the sender, so the call lands on Ann and on Cat, whose character
        // it names. All three must still have that character a second later.
        SandboxRoom.In(room.Ben, () => room.Find(room.Ben, cat)!.GetComponent<NetworkView>()!.RPC("Remove", RpcTarget.Others));
        room.Step(1f);
        Assert.All(room.All, w => Assert.NotNull(room.Find(w, cat)));
    }

    [Fact]
    public void A_late_joiner_sees_every_prop_where_it_rests_and_frozen_ones_stay_frozen()
    {
        var room = new SandboxRoom();
        int resting = room.Create("Crate_Large", yard + new Vector3(0f, 3f, 0f));
        int hanging = room.Create("Ball", yard + new Vector3(3f, 4f, 0f), frozen: true);
        // The large crate needs this time to fall from 3 and settle, so that Dan joins a room at
        // rest.
        room.Step(3f);
        // From here on room.All has four worlds, and Dan has seen none of the earlier movement or
        // freezing as it happened.
        room.JoinDan();
        room.Step(1f);
        foreach (var id in new[] { resting, hanging })
        {
            var there = room.Find(room.Ann, id)!.Transform.Position;
            var seen = room.Find(room.Dan!, id)!.Transform.Position;
            Assert.True(Vector3.Distance(seen, there) < 0.05f, $"view {id}: {seen} on Dan, {there} on Ann");
        }
        // Yard.Y is 0, so this is the centre height of a large crate lying on the ground.
        Assert.Equal(0.7f, room.Find(room.Ann, resting)!.Transform.Position.Y - yard.Y, 0.1f);
        // The ball was frozen before Dan joined, so the state has to reach him with the object;
        // without it his copy would fall from 4.
        Assert.True(room.PropOn(room.Dan!, hanging).is_kinematic);
        Assert.Equal(4f, room.Find(room.Dan!, hanging)!.Transform.Position.Y, 0.05f);
    }
}
