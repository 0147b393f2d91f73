/*
 * Drives the gravity gun through a room of networked clients and checks the outcome on each
 * client's copy of a prop, not just on the one that fired. A scenario hangs a crate in a player's
 * view, taps a button, steps simulated time, then reads the gun, the prop and its network owner.
 * Taking a prop means taking ownership from Ann, who creates it, so a grab completes some time
 * after the tap and has to be waited for. The two assert helpers describe the end states shared by
 * several scenarios: held by one player, or back with Ann and unmoved.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.Hud;
using Sandlot.Game.Sandbox;
using Sandlot.Game.Tests.Combat;
using Sandlot.Net;
using Sandlot.Net.Testing;
using Sandlot.Net.Transport;

namespace Sandlot.Game.Tests.Sandbox;

public class GravityGunTests
{
    /// <summary>
    /// Place faces a character along +Z, so from here a crate 5 units ahead of the view is further
    /// along Z, and forward motion can be read from Z alone.
    /// </summary>
    private static readonly Vector3 yard = new(0f, 0f, 40f);

    /// <summary>
    /// Looks the gun up by slot number, whether or not it is the weapon in hand; a missing
    /// component shows up as a null reference in the caller.
    /// </summary>
    public static GraviGun Gun(World w) => CombatRoom.Weapons(w).weapons[WeaponManager.GravityGunSlot].GetComponent<GraviGun>()!;

    private static GraviGunBeam Beam(World w) => Gun(w).GetComponent<GraviGunBeam>()!;

    /// <summary><paramref name="holder"/> at the yard, and a frozen crate straight ahead of its view at 5 units.</summary>
    private static int CrateInView(SandboxRoom room, World holder, Vector3? at = null, string template = "Crate_Small")
    {
        // The order matters: the character is moved, a second lets the camera settle, and then the
        // eye is read. Reading it sooner could put the crate on the old line of sight.
        room.Place(holder, at ?? yard);
        room.Step(1f);
        var eye = SandboxRoom.Eye(holder);
        // Frozen, because a loose crate would fall from eye height before the gun could be fired
        // at it.
        return room.Create(template, eye.Position + eye.Forward * 5f, frozen: true);
    }

    /// <summary>
    /// The holder's own copy is marked by local_take and the copies on other clients by take, so
    /// the flag to check depends on whose world is being read. Ownership must name the holder in
    /// all of them.
    /// </summary>
    private static void AssertHeldBy(SandboxRoom room, World holder, int crate)
    {
        Assert.True(Gun(holder).take);
        foreach (var w in room.All)
        {
            var view = room.Find(w, crate)!.GetComponent<NetworkView>()!;
            Assert.Equal(room.Actor(holder), view.Owner!.ActorNumber);
            var prop = view.GetComponent<Prop>()!;
            Assert.True(w == holder ? prop.local_take : prop.take, $"held as seen on {w.Name}");
        }
    }

    /// <summary>
    /// The opposite end state: neither a grab nor a pending request on the gun, both hold flags
    /// clear, Ann as owner, and the crate within 0.05 of where it was, on each client.
    /// </summary>
    private static void AssertUntouched(SandboxRoom room, World grabber, int crate, Vector3 where)
    {
        Assert.False(Gun(grabber).take);
        Assert.False(Gun(grabber).take_process);
        foreach (var w in room.All)
        {
            var copy = room.Find(w, crate)!;
            Assert.Equal(room.Actor(room.Ann), copy.GetComponent<NetworkView>()!.Owner!.ActorNumber);
            var prop = copy.GetComponent<Prop>()!;
            Assert.False(prop.take || prop.local_take, $"not held on {w.Name}");
            Assert.True(Vector3.Distance(copy.Transform.Position, where) < 0.05f, $"unmoved on {w.Name}");
        }
    }

    [Fact]
    public void A_granted_grab_holds_the_prop_for_everyone_carries_it_at_the_distance_and_the_distance_changes_with_plus_and_minus()
    {
        var room = new SandboxRoom();
        int crate = CrateInView(room, room.Ben);
        CombatRoom.Tap(room.Ben, "Fire");
        // The grab needs an answer over the network, so this polls for up to 10 seconds, the
        // default of Require, and fails with the given text on a timeout.
        room.Require(() => Gun(room.Ben).take, "the grab");
        room.Step(0.5f);
        AssertHeldBy(room, room.Ben, crate);
        Assert.True(room.Ben.GetSingleton<GuiManager>()!.gravity_buttons.All(b => b.ActiveSelf));
        Assert.True(Beam(room.Ben).beam!.SceneObject.ActiveSelf);
        // The ray met the crate's near face, 0.4 before its centre.
        Assert.Equal(4.6f, Gun(room.Ben).distance, 0.05f);

        CombatRoom.Hold(room.Ben, "Plus");
        // A sixth of a second adds 1 unit, from 4.6 to 5.6, which makes the rate 6 units a second.
        room.Harness.Step(10f / 60f);
        CombatRoom.Release(room.Ben, "Plus");
        Assert.Equal(5.6f, Gun(room.Ben).distance, 0.05f);
        CombatRoom.Hold(room.Ben, "Minus");
        // At that same rate 5.6 units are used up in under a second; the remaining time shows that
        // the distance stops at 0 and does not go negative.
        room.Step(3f);
        CombatRoom.Release(room.Ben, "Minus");
        Assert.Equal(0f, Gun(room.Ben).distance);
        // A step far past the limit must land on max_distance exactly, so the upper end is clamped
        // too.
        SandboxRoom.In(room.Ben, () => Gun(room.Ben).DistancePlus(100f));
        Assert.Equal(Gun(room.Ben).max_distance, Gun(room.Ben).distance);
        SandboxRoom.In(room.Ben, () =>
        {
            // Going down by 100 clamps to 0, so adding 3 gives exactly 3 whatever max_distance
            // was.
            Gun(room.Ben).DistancePlus(-100f);
            Gun(room.Ben).DistancePlus(3f);
        });

        // Carried: the character walks off, and the crate hangs 3 units ahead of its view on every client.
        room.Place(room.Ben, yard + new Vector3(6f, 0f, 0f));
        // The crate trails the view instead of jumping to it, so it gets time to catch up, and the
        // check below allows 0.6 units.
        room.Step(3f);
        var eye = SandboxRoom.Eye(room.Ben);
        var target = eye.Position + eye.Forward * 3f;
        Assert.All(room.All, w => Assert.True(Vector3.Distance(room.Find(w, crate)!.Transform.Position, target) < 0.6f,
            $"{w.Name} sees the crate at {room.Find(w, crate)!.Transform.Position}, not near {target}"));
    }

    [Fact]
    public void The_held_prop_turns_freezes_in_mid_air_is_grabbed_again_unfrozen_and_drops_to_the_ground()
    {
        var room = new SandboxRoom();
        int crate = CrateInView(room, room.Ben);
        CombatRoom.Tap(room.Ben, "Fire");
        room.Require(() => Gun(room.Ben).take, "the grab");
        room.Step(1f);
        var before = room.Find(room.Ben, crate)!.Transform.Rotation;
        SandboxRoom.In(room.Ben, () =>
        {
            // The turn is fed in as six small inputs, as a moving mouse would give it, and called
            // directly on the gun.
            for (int i = 0; i < 6; i++) Gun(room.Ben).RotaionObject(new Vector2(3f, 0f));
        });
        room.Step(0.5f);
        // For unit quaternions the dot is the cosine of half the angle between them, so a size
        // below 0.9 means a turn of more than about 52 degrees. MathF.Abs is needed because q and
        // -q are the same rotation.
        float turned = Quaternion.Dot(before, room.Find(room.Ben, crate)!.Transform.Rotation);
        Assert.True(MathF.Abs(turned) < 0.9f, "the crate turned");

        CombatRoom.Tap(room.Ben, "Freeze");
        room.Step(0.5f);
        var hanging = room.Find(room.Ben, crate)!.Transform.Position;
        // A small crate lying on the ground has its centre at 0.4, so a height above 1 proves it
        // is still in the air.
        Assert.True(hanging.Y > 1f);
        // Long enough for a loose crate to fall; staying within 0.05 of the spot afterwards shows
        // that the freeze holds on each client.
        room.Step(2f);
        foreach (var w in room.All)
        {
            Assert.True(room.PropOn(w, crate).is_kinematic, $"frozen on {w.Name}");
            Assert.True(Vector3.Distance(room.Find(w, crate)!.Transform.Position, hanging) < 0.05f, $"hanging on {w.Name}");
        }
        Assert.False(Gun(room.Ben).take);
        Assert.DoesNotContain(room.Ben.GetSingleton<GuiManager>()!.gravity_buttons, b => b.ActiveSelf);
        Assert.False(Beam(room.Ben).beam!.SceneObject.ActiveSelf);

        CombatRoom.Tap(room.Ben, "Fire");
        room.Require(() => Gun(room.Ben).take, "the second grab");
        room.Step(0.3f);
        // Grabbing a frozen prop clears its kinematic state; otherwise the release below would
        // leave it hanging.
        Assert.False(room.PropOn(room.Ben, crate).is_kinematic);
        // Fire toggles: with a prop in hand the same button lets it go, and the crate then comes
        // to rest with its centre at 0.4.
        CombatRoom.Tap(room.Ben, "Fire");
        room.Step(3f);
        Assert.All(room.All, w => Assert.Equal(0.4f, room.Find(w, crate)!.Transform.Position.Y, 0.1f));
        Assert.All(room.All, w => Assert.False(room.PropOn(w, crate).take || room.PropOn(w, crate).is_kinematic));
    }

    [Fact]
    public void A_thrown_prop_flies_off_along_the_view()
    {
        var room = new SandboxRoom();
        int crate = CrateInView(room, room.Ben);
        CombatRoom.Tap(room.Ben, "Fire");
        room.Require(() => Gun(room.Ben).take, "the grab");
        room.Step(1f);
        var from = room.Find(room.Ben, crate)!.Transform.Position;
        // Aim throws only while something is held, which is why the grab is waited for first.
        CombatRoom.Tap(room.Ben, "Aim");
        room.Step(0.5f);
        Assert.False(Gun(room.Ben).take);
        // More than 3 units in half a second is over 6 units a second on average, too much for a
        // crate that was merely dropped.
        Assert.True(room.Find(room.Ben, crate)!.Transform.Position.Z - from.Z > 3f, "it flew forward");
    }

    [Theory]
    [InlineData("Fire", GraviGunSounds.Drop)]
    [InlineData("Aim", GraviGunSounds.Throw)]
    [InlineData("Freeze", GraviGunSounds.Drop)]
    public void Every_client_sees_the_beam_and_hears_the_hum_while_held_and_the_release_after(string button, string releaseSound)
    {
        var room = new SandboxRoom();
        CrateInView(room, room.Ben);
        CombatRoom.Tap(room.Ben, "Fire");
        room.Require(() => Gun(room.Ben).take, "the grab");
        room.Step(0.6f);
        // Collects Ben's own beam and the copies of it that Ann and Cat see. ToList fixes the set,
        // so the very same objects are checked again after the release.
        var looks = new[] { Beam(room.Ben) }
            .Concat(new[] { room.Ann, room.Cat }.Select(w => room.CopyOf(w, room.Ben).GetComponentInChildren<GraviGunBeam>()!)).ToList();
        foreach (var l in looks)
        {
            Assert.True(l.beam!.SceneObject.ActiveSelf, $"beam on {l.World.Name}");
            Assert.True(l.hum!.IsPlaying, $"hum on {l.World.Name}");
            Assert.Equal(GraviGunSounds.Hum, l.hum.Clip!.Name);
        }
        // Only the holder's own copy holds; Ann's copy of Cat's gun stays dark.
        Assert.False(room.CopyOf(room.Ann, room.Cat).GetComponentInChildren<GraviGunBeam>()!.beam!.SceneObject.ActiveSelf);

        CombatRoom.Tap(room.Ben, button);
        room.Step(0.6f);
        foreach (var l in looks)
        {
            Assert.False(l.beam!.SceneObject.ActiveSelf, $"beam off on {l.World.Name}");
            Assert.False(l.hum!.IsPlaying, $"hum off on {l.World.Name}");
            // Played keeps the clips in order, so its last entry is the release sound: a throw for
            // Aim, a drop for Fire and Freeze.
            Assert.Equal(releaseSound, l.hum.Played[^1]);
        }
    }

    [Fact]
    public void A_refused_grab_gives_up_after_a_second_and_leaves_the_prop_as_it_was()
    {
        var room = new SandboxRoom();
        int crate = CrateInView(room, room.Ben);
        var where = room.Find(room.Ann, crate)!.Transform.Position;
        // The room's copy will not change hands: the request is refused outright.
        foreach (var w in room.All) room.Find(w, crate)!.GetComponent<NetworkView>()!.OwnershipTransfer = OwnershipOption.Fixed;
        CombatRoom.Tap(room.Ben, "Fire");
        // The two steps bracket the one-second limit: at 0.5 s the request is still pending, at
        // 1.5 s it has been given up.
        room.Step(0.5f);
        Assert.True(Gun(room.Ben).take_process);
        room.Step(1f);
        AssertUntouched(room, room.Ben, crate, where);
    }

    [Fact]
    public void A_grab_over_a_slow_link_times_out_and_the_late_grant_is_handed_back()
    {
        // Only Ben's link is slow. With 0.7 s out and 0.7 s back, the grant needs about 1.4 s and
        // arrives after the gun has stopped waiting.
        var room = new SandboxRoom(new RoomHarnessOptions
        {
            ConditionsFor = name => name.Contains("Ben", StringComparison.Ordinal) ? new LinkConditions { Delay = 0.7 } : null,
        });
        int crate = CrateInView(room, room.Ben);
        room.Step(2f);
        var where = room.Find(room.Ann, crate)!.Transform.Position;
        CombatRoom.Tap(room.Ben, "Fire");
        room.Step(1.2f);
        Assert.False(Gun(room.Ben).take);
        // Leaves room for the late grant to reach Ben and for the ownership to travel back over
        // the same slow link; ending with Ann as owner proves the return.
        room.Step(5f);
        AssertUntouched(room, room.Ben, crate, where);
    }

    [Fact]
    public void Two_guns_grabbing_one_prop_at_once_end_with_one_holder_for_everyone()
    {
        var room = new SandboxRoom();
        int crate = CrateInView(room, room.Ben);
        // Cat stands on Ben's spot with the same facing, so both views meet the same crate.
        room.Place(room.Cat, yard);
        room.Step(1f);
        CombatRoom.Tap(room.Ben, "Fire");
        CombatRoom.Tap(room.Cat, "Fire");
        room.Step(3f);
        var holders = new[] { room.Ben, room.Cat }.Where(w => Gun(w).take).ToList();
        // Fails for no holder as well as for two, so a tie in which both guns give up does not
        // pass either.
        var holder = Assert.Single(holders);
        AssertHeldBy(room, holder, crate);
    }

    [Fact]
    public void Putting_the_gun_away_drops_the_prop_and_a_held_prop_that_explodes_is_let_go()
    {
        var room = new SandboxRoom();
        int crate = CrateInView(room, room.Ben);
        CombatRoom.Tap(room.Ben, "Fire");
        room.Require(() => Gun(room.Ben).take, "the grab");
        // Changing weapon while holding must release the prop without any button press; the crate
        // then falls to its resting height.
        SandboxRoom.In(room.Ben, () => CombatRoom.Weapons(room.Ben).ChangeWeapon(1));
        room.Step(3f);
        Assert.False(Gun(room.Ben).take);
        Assert.All(room.All, w => Assert.Equal(0.4f, room.Find(w, crate)!.Transform.Position.Y, 0.1f));

        var eye = SandboxRoom.Eye(room.Ben);
        int barrel = room.Create("GasCanister", eye.Position + eye.Forward * 4f, frozen: true);
        SandboxRoom.In(room.Ben, () => CombatRoom.Weapons(room.Ben).ChangeWeapon(WeaponManager.GravityGunSlot));
        room.Step(0.3f);
        CombatRoom.Tap(room.Ben, "Fire");
        room.Require(() => Gun(room.Ben).take, "the canister held");
        // Cat damages the canister by a direct call to all clients, so it blows up in Ben's grip
        // with no shot fired. The gun has to cope with a held object that no longer exists.
        SandboxRoom.In(room.Cat, () => room.Find(room.Cat, barrel)!.GetComponent<NetworkView>()!.RPC("TakeDamageProp", RpcTarget.All));
        room.Require(() => room.GoneEverywhere(barrel), "the canister gone");
        room.Step(0.1f);
        Assert.False(Gun(room.Ben).take);
        Assert.DoesNotContain(room.Ben.GetSingleton<GuiManager>()!.gravity_buttons, b => b.ActiveSelf);
    }

    [Fact]
    public void When_the_holder_leaves_the_master_takes_the_prop_over_where_it_is_and_anyone_can_grab_it()
    {
        var room = new SandboxRoom();
        int crate = CrateInView(room, room.Ben);
        CombatRoom.Tap(room.Ben, "Fire");
        room.Require(() => Gun(room.Ben).take, "the grab");
        room.Step(1f);
        // Ben stays in room.All after leaving, so the checks below ask Ann and Cat by name instead
        // of looping over the room.
        room.Harness.Client(room.Ben).LeaveRoom();
        room.Step(3f);
        var annCopy = room.PropOn(room.Ann, crate);
        Assert.True(annCopy.GetComponent<NetworkView>()!.IsMine);
        Assert.False(room.PropOn(room.Cat, crate).take);
        Assert.Equal(0.4f, annCopy.Transform.Position.Y, 0.1f);

        // Ann, its owner now, hangs it in front of Cat.
        room.Place(room.Cat, yard + new Vector3(-20f, 0f, 0f));
        room.Step(1f);
        var eye = SandboxRoom.Eye(room.Cat);
        // Done in Ann's world because she owns the crate now; the second that follows lets the new
        // position reach Cat before she fires.
        SandboxRoom.In(room.Ann, () =>
        {
            annCopy.SetKinematic(true);
            annCopy.Transform.Position = eye.Position + eye.Forward * 5f;
        });
        room.Step(1f);
        CombatRoom.Tap(room.Cat, "Fire");
        room.Require(() => Gun(room.Cat).take, "Cat's grab");
    }

    [Fact]
    public void The_copies_of_a_gun_on_other_clients_never_grab()
    {
        var room = new SandboxRoom();
        int crate = CrateInView(room, room.Ben);
        // This is Ben's gun as it exists in Cat's world. Cat's own Fire press happens in that same
        // world, so a copy that listened to local input would react to it.
        var copy = room.CopyOf(room.Cat, room.Ben).GetComponentInChildren<GraviGun>()!;
        CombatRoom.Tap(room.Cat, "Fire");
        room.Step(1.5f);
        Assert.False(copy.take || copy.take_process);
        Assert.Null(copy.point);
        Assert.Equal(room.Actor(room.Ann), room.Find(room.Cat, crate)!.GetComponent<NetworkView>()!.Owner!.ActorNumber);
    }
}
