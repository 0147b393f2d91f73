using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.PlayerCharacter;

namespace Sandlot.Game.Content.Character;

/// <summary>
/// Poses the primitive humanoid from the animator's parameters, so every copy of a character
/// animates alike: the owner's from its own controller, remote ones from the synchronised
/// parameters. "h", "v" and "bSpeed" drive a stepping cycle whose planted feet stay put at the
/// speeds the controller moves at; "crouching" lowers it into a crouch walk, "aiming" shoulders the
/// weapon along the look angle, "death" lays the body down for good. Jumps, falls and landings
/// are read from the copy's own motion above the ground, which every copy sees alike.
/// </summary>
public sealed partial class CharacterPoser : Component
{
    public Transform? model;
    public Transform? hips;
    public Transform? spine;
    public Transform? neck;
    public Transform? shoulderL;
    public Transform? elbowL;
    public Transform? shoulderR;
    public Transform? elbowR;
    public Transform? legL;
    public Transform? kneeL;
    public Transform? ankleL;
    public Transform? legR;
    public Transform? kneeR;
    public Transform? ankleR;

    /// <summary>The held weapon's mount, see <see cref="CharacterModel.WeaponGripName"/>.</summary>
    public Transform? weaponGrip;

    /// <summary>Where the other hand holds, see <see cref="CharacterModel.SupportGripName"/>.</summary>
    public Transform? supportGrip;

    /// <summary>Where weapon models hang, in their own frame, see <see cref="CharacterModel.WeaponSeatName"/>.</summary>
    public Transform? weaponSeat;

    /// <summary>Share of the look angle taken by the spine; the head and the shouldered weapon take the rest.</summary>
    public float spineLookShare = 0.5f;

    private Animator? animator;
    private PlayerMyController? controller;
    private V_LookSync? lookSync;

    // Cycles of the gait, 0 to 1: the left foot lands at 0, the right at 0.5.
    private float phase;
    private float crouchBlend;
    private float aimBlend;
    private float deathBlend;

    /// <summary>The cycle's current angle in radians (exposed for tests of the cycle's speed).</summary>
    public float CyclePhase => phase * MathF.Tau;

    protected override void OnCreate()
    {
        animator = GetComponent<Animator>();
        controller = GetComponent<PlayerMyController>();
        lookSync = GetComponent<V_LookSync>();
    }

    protected override void OnAfterFrame()
    {
        if (animator == null) return;
        if (!animator.Playing) return;
        float dt = Time.Delta * animator.Speed;
        float h = Math.Clamp(Finite(animator.GetFloat("h")), -1f, 1f);
        float v = Math.Clamp(Finite(animator.GetFloat("v")), -1f, 1f);
        float bodySpeed = Math.Clamp(Finite(animator.GetFloat("bSpeed")), 0f, 1f);
        bool crouched = animator.GetBool("crouching");
        bool aimed = animator.GetBool("aiming");
        bool dead = animator.GetBool("death");

        // A dead body keeps the crouch and aim it died in and no longer steps, whatever the
        // owner's stick still writes.
        if (!dead)
        {
            crouchBlend = Mathx.MoveTowards(crouchBlend, crouched ? 1f : 0f, 5f * dt);
            aimBlend = Mathx.MoveTowards(aimBlend, aimed ? 1f : 0f, 6f * dt);
        }
        deathBlend = Mathx.MoveTowards(deathBlend, dead ? 1f : 0f, 2.5f * dt);
        UpdateMotion(Time.Delta);
        UpdateAirState(dt, dead);

        // Walking fades in over the first half of "bSpeed", running over the second; both only as
        // far as the body makes the way they promise (pressed against a wall it stands).
        float expected = ExpectedSpeed(bodySpeed, crouched, aimed);
        float speed = dead ? 0f : StepSpeed(expected);
        float moving = dead ? 0f : Mathx.Clamp01(bodySpeed / 0.5f) * Mathx.Clamp01(speed / expected);
        float running = Mathx.Clamp01((bodySpeed - 0.5f) / 0.5f) * (1f - crouchBlend) * (1f - aimBlend) * moving;
        var gait = Gait.For(speed, running, crouchBlend);
        // The cycle runs at the full cadence whenever the stick is held: the stride, not the cadence's
        // share, shrinks with the speed, or the feet would slide where the body falls short of the table.
        if (bodySpeed > 0f && !dead) phase = (phase + gait.Cadence * dt) % 1f;

        // Aiming strafes: the feet step the way the stick points; otherwise the body faces its way.
        var stick = new Vector3(h, 0, v);
        var direction = StepDirection(aimed && stick.LengthSquared() > 0.01f ? Vector3.Normalize(stick) : Vector3.UnitZ);

        UpdateStance(dt, moving);
        PoseLegs(gait, direction, running);
        PoseUpperBody(Finite(LookAngle()) * (1f - deathBlend), moving, running);
        PoseModel();
    }

    /// <summary>Remote parameters arrive from the wire: a broken value poses as rest rather than tearing the model apart.</summary>
    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;

    /// <summary>The controller's speed for these parameters, units per second.</summary>
    private static float ExpectedSpeed(float bodySpeed, bool crouched, bool aimed)
    {
        if (crouched) return aimed ? 0.9f : 1.1f;
        if (aimed) return 1.3f;
        return bodySpeed <= 0.5f ? 2.5f : 2.5f + (bodySpeed - 0.5f) * 3.8f;
    }

    private float LookAngle()
    {
        if (controller != null && CharacterOwnership.IsMine(this)) return controller.V_LookAngle;
        return lookSync?.v_look_angel_network ?? 0f;
    }

    private void PoseModel()
    {
        if (model == null) return;
        // Falls backwards about the heels and comes to rest on the back.
        float eased = deathBlend * deathBlend * (3f - 2f * deathBlend);
        model.LocalRotation = Mathx.AngleAxis(-84f * eased, Vector3.UnitX);
        model.LocalPosition = new Vector3(0, 0.13f * eased, 0);
    }
}
