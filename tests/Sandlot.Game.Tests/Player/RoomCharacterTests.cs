/*
 * Checks what one client sees of a character that another client owns, by running two worlds in
 * one in-process room. TwoClientsWithACharacter spawns the character in the owner's world and
 * waits for its copy in the viewer's; the tests then feed input or state to the owner, step the
 * shared harness and read the copy. Nothing moves between assertions unless the harness is
 * stepped, so the length of a step is the time allowed for sending, playback and smoothing.
 * Expected values come from the owner's components where both sides must agree, and from
 * PlayerMyController constants or literals elsewhere.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content;
using Sandlot.Game.Content.Character;
using Sandlot.Game.PlayerCharacter;
using Sandlot.Net;
using Sandlot.Net.Testing;

namespace Sandlot.Game.Tests.Player;

public class RoomCharacterTests
{
    /// <summary>
    /// Returns once the copy exists and has had half a second to settle. The viewer owns no
    /// character yet, so the one PlayerMyController found in its world must be the owner's copy; a
    /// test that spawns a character for the viewer has to do so after this call.
    /// </summary>
    private static (RoomHarness Harness, World Owner, World Viewer, SceneObject Mine, SceneObject Copy) TwoClientsWithACharacter()
    {
        var harness = new RoomHarness();
        // Applied to both worlds before they join: the template is registered in a world's own
        // content, and the viewer needs it as well to build the copy.
        static void Configure(World w)
        {
            PlayerTemplate.Register(w.Content);
            CharacterFixture.AddGround(w);
        }
        var owner = harness.AddClient("Alice", Configure);
        var viewer = harness.AddClient("Bob", Configure);
        harness.JoinRoom("field", null, owner, viewer);
        var mine = harness.Client(owner).Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity)!;
        Assert.True(harness.StepUntil(() => viewer.FindComponent<PlayerMyController>() != null), "the character should reach the other client");
        harness.Step(0.5f);
        var copy = viewer.FindComponent<PlayerMyController>()!.SceneObject;
        return (harness, owner, viewer, mine, copy);
    }

    [Fact]
    public void The_other_client_sees_the_character_walk_crouch_and_look()
    {
        var (harness, owner, _, mine, copy) = TwoClientsWithACharacter();
        owner.Input.GetOrRegisterAxis("Vertical").Update(1f);
        // Sit and Aim are toggles, so one tap leaves the character crouched and aiming for the
        // rest of the test. The taps are stepped apart to give the controller a frame for each.
        owner.Input.GetOrRegisterButton("Sit").Tap();
        harness.Step(0.1f);
        owner.Input.GetOrRegisterButton("Aim").Tap();
        harness.Step(0.1f);
        owner.Input.GetOrRegisterAxis("Mouse Y").Update(-1f);
        harness.Step(0.1f);
        // Centring the mouse axis stops the look angle from changing, so during the next two
        // seconds the last value can reach the copy and be compared to three decimals.
        owner.Input.GetOrRegisterAxis("Mouse Y").Update(0f);
        harness.Step(2f);

        var ownController = mine.GetComponent<PlayerMyController>()!;
        Assert.True(mine.Transform.Position.Z > 1.2f, $"the owner's character should have walked, it is at {mine.Transform.Position}");
        // Played back a few send intervals late: close behind, not far.
        float gap = Vector3.Distance(mine.Transform.Position, copy.Transform.Position);
        Assert.True(gap < 0.4f, $"the copy trails by {gap}");

        var copyController = copy.GetComponent<PlayerMyController>()!;
        // Crouching reaches the copy through the networked flag while its local crouching field
        // stays false. The collider must follow the networked flag, or the copy would keep a
        // standing capsule.
        Assert.True(copyController.IS_CROUCHING_Network);
        Assert.False(copyController.crouching);
        Assert.Equal(PlayerMyController.CrouchedHeight, copy.GetComponent<CapsuleCollider>()!.Height);
        Assert.Equal(PlayerMyController.CrouchedCenter, copy.GetComponent<CapsuleCollider>()!.Center);

        var look = copy.GetComponent<V_LookSync>()!;
        Assert.True(ownController.V_LookAngle > 10f);
        Assert.Equal(ownController.V_LookAngle, look.v_look_angel_network, 3);
        Assert.Equal(1f, look.aimingWeightControl_network);

        var animator = copy.GetComponent<Animator>()!;
        Assert.True(animator.GetBool("crouching"));
        Assert.True(animator.GetBool("aiming"));
        Assert.True(animator.GetFloat("v") > 0.9f);
    }

    // The copy takes stick and body speed from the motion it shows, not from the stream: walking,
    // running, strafing while aiming and crouch walking it must land where the owner's controller put them.
    [Theory]
    [InlineData(new string[0], 0f, 1f, 1f)]
    [InlineData(new[] { "Run" }, 0f, 1f, 0.5f)]
    [InlineData(new[] { "Aim" }, 1f, 0f, 1f)]
    [InlineData(new[] { "Aim" }, 0f, -1f, 1f)]
    [InlineData(new[] { "Sit" }, 0f, 1f, 1f)]
    [InlineData(new[] { "Sit", "Aim" }, -1f, 0f, 1f)]
    public void The_copy_derives_stick_and_body_speed_from_its_motion_as_the_owner_set_them(string[] toggles, float h, float v, float bodySpeed)
    {
        var (harness, owner, _, mine, copy) = TwoClientsWithACharacter();
        foreach (var toggle in toggles)
        {
            owner.Input.GetOrRegisterButton(toggle).Tap();
            harness.Step(0.1f);
        }
        // The toggles come before the stick so that the whole 1.5 seconds are spent in the final
        // stance, long enough for the smoothed animator values to level out.
        owner.Input.GetOrRegisterAxis("Horizontal").Update(h);
        owner.Input.GetOrRegisterAxis("Vertical").Update(v);
        harness.Step(1.5f);

        var own = mine.GetComponent<Animator>()!;
        var seen = copy.GetComponent<Animator>()!;
        // Pins the owner to the expected number first, 0.5 after Run and 1 in the other cases.
        // Without it, an owner and a copy that were wrong in the same way would still agree.
        Assert.Equal(bodySpeed, own.GetFloat("bSpeed"), 0.02f);
        foreach (var name in new[] { "h", "v", "bSpeed" })
            Assert.True(MathF.Abs(own.GetFloat(name) - seen.GetFloat(name)) < 0.1f, $"{name}: the owner has {own.GetFloat(name):F2}, the copy {seen.GetFloat(name):F2}");

        // Let go: both come to rest.
        owner.Input.GetOrRegisterAxis("Horizontal").Update(0f);
        owner.Input.GetOrRegisterAxis("Vertical").Update(0f);
        harness.Step(1.5f);
        foreach (var name in new[] { "h", "v", "bSpeed" })
            Assert.True(MathF.Abs(seen.GetFloat(name)) < 0.05f, $"{name} of the resting copy is {seen.GetFloat(name):F2}");
    }

    /// <summary>
    /// Angles beyond 50 degrees either way are cut to the limit on the receiving side: 160 arrives
    /// as 50 and -300 as -50, while -20 lies within the range and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(160f, 50f)]
    [InlineData(-300f, -50f)]
    [InlineData(-20f, -20f)]
    public void A_look_angle_from_the_wire_is_held_to_the_look_range(float sent, float seen)
    {
        var (harness, owner, _, mine, copy) = TwoClientsWithACharacter();
        // A client built otherwise, or a corrupt one, may stream any finite angle.
        var ownController = mine.GetComponent<PlayerMyController>()!;
        // Widened so that the owner does not limit the angle before sending it. The check that the
        // owner still holds the sent value proves that the limit seen on the copy was applied by
        // the receiver.
        ownController.V_LookAngleThreshold = 360f;
        ownController.V_LookAngle = sent;
        harness.Step(0.5f);

        Assert.Equal(sent, ownController.V_LookAngle);
        Assert.Equal(seen, copy.GetComponent<V_LookSync>()!.v_look_angel_network, 3);
    }

    [Fact]
    public void Standing_up_on_the_owner_restores_the_copy_collider()
    {
        var (harness, owner, _, _, copy) = TwoClientsWithACharacter();
        owner.Input.GetOrRegisterButton("Sit").Tap();
        harness.Step(0.5f);
        // Proves that the copy did crouch. Otherwise the standing size checked at the end could
        // simply be the size it started with.
        Assert.Equal(PlayerMyController.CrouchedHeight, copy.GetComponent<CapsuleCollider>()!.Height);
        owner.Input.GetOrRegisterButton("Sit").Tap();
        harness.Step(0.5f);

        Assert.Equal(PlayerMyController.StandingHeight, copy.GetComponent<CapsuleCollider>()!.Height);
        Assert.Equal(PlayerMyController.StandingCenter, copy.GetComponent<CapsuleCollider>()!.Center);
    }

    [Fact]
    public void The_copy_wears_the_owner_nickname_animates_and_leaves_the_view_to_its_own_character()
    {
        var (harness, owner, viewer, _, copy) = TwoClientsWithACharacter();
        // The viewer's own character brings the viewer's camera.
        var theirs = harness.Client(viewer).Instantiate(PlayerTemplate.Name, new Vector3(4, 0, 0), Quaternion.Identity)!;
        // Walking is needed for the leg checks at the end, since those look for a moving cycle
        // phase and parted legs.
        owner.Input.GetOrRegisterAxis("Vertical").Update(1f);
        harness.Step(1f);

        var tag = copy.Transform.Find(PlayerTemplate.NameTagName)!.SceneObject;
        Assert.True(tag.ActiveInHierarchy);
        Assert.Equal("Alice", tag.GetComponentInChildren<WorldLabel>()!.Text);
        // The copy's body is kinematic because its motion comes from the owner, and its camera rig
        // is off so that it cannot take over the viewer's main camera.
        Assert.True(copy.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(copy.Transform.Find(PlayerTemplate.CameraRigName)!.SceneObject.ActiveSelf);

        var main = Camera.MainOf(viewer)!;
        Assert.Same(theirs.GetComponent<PlayerMyController>()!.camera_orbit!.SceneObject, main.SceneObject);

        // The copy's legs swing through the synchronised parameters.
        var poser = copy.GetComponent<CharacterPoser>()!;
        float before = poser.CyclePhase;
        harness.Step(0.25f);
        Assert.NotEqual(before, poser.CyclePhase);
        Assert.True(Mathx.Angle(poser.legL!.LocalRotation, poser.legR!.LocalRotation) > 5f, "walking legs should not be parallel");
    }

    [Fact]
    public void The_copy_steps_jumps_and_falls_dead_as_the_owner_does()
    {
        var (harness, owner, _, mine, copy) = TwoClientsWithACharacter();
        var poser = copy.GetComponent<CharacterPoser>()!;
        owner.Input.GetOrRegisterAxis("Vertical").Update(1f);
        harness.Step(1.5f);

        // Running: the copy's feet on the ground hold still as its synchronised body runs on.
        var footing = Footing.Watch(poser, _ => 0f, dt => harness.Step(dt), 50, 0.02f);
        // Both halves matter: a low slip proves nothing if the feet were hardly ever planted, so
        // at least 0.4 seconds of contact are required within the 50 steps of 0.02 seconds.
        Assert.True(footing.Planted > 0.4f && footing.Slip < 0.15f, $"the copy's planted feet slid {footing.Slip:F2} units/s over {footing.Planted:F2} s");

        owner.Input.GetOrRegisterAxis("Vertical").Update(0f);
        harness.Step(0.5f);
        owner.Input.GetOrRegisterButton("Jump").Tap();
        float tucked = 0f;
        for (int i = 0; i < 40; i++)
        {
            harness.Step(0.02f);
            // Takes the lower ankle, so both feet must come up, and measures it from the copy's
            // root, so the rise of the whole body in the jump does not count. The highest value
            // over 0.8 seconds is kept because the moment of the tuck on the delayed copy is not
            // known beforehand.
            tucked = MathF.Max(tucked, MathF.Min(poser.ankleL!.Position.Y, poser.ankleR!.Position.Y) - copy.Transform.Position.Y);
        }
        Assert.True(tucked > 0.15f, $"the copy's feet came up at most {tucked:F2} in the jump");

        // What the health component does at death: the flag on the owner's animator.
        harness.Step(1f);
        mine.GetComponent<Animator>()!.SetBool("death", true);
        harness.Step(2f);
        // Sampled two seconds after the flag and again three seconds later: the body must have
        // tipped more than 80 degrees from upright and then lie still, neither falling further nor
        // getting up.
        float tilt = Mathx.Angle(Quaternion.Identity, poser.model!.LocalRotation);
        harness.Step(3f);

        Assert.True(tilt > 80f, $"the copy tilted {tilt:F1} degrees");
        Assert.Equal(tilt, Mathx.Angle(Quaternion.Identity, poser.model.LocalRotation), 1);
    }
}
