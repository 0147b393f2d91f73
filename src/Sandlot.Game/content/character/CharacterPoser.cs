using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.PlayerCharacter;

namespace Sandlot.Game.Content.Character;

/// <summary>
/// Poses the primitive humanoid from the animator's parameters, so every copy of a character
/// animates alike: the owner's from its own controller, remote ones from the synchronised
/// parameters. Walk and run cycles follow "h", "v" and "bSpeed", "crouching" folds the legs,
/// "aiming" shoulders the rifle, "death" lays the body down; the look angle pitches the upper body.
/// </summary>
public sealed class CharacterPoser : Component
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
    public Transform? legR;
    public Transform? kneeR;
    public Transform? rifle;

    /// <summary>Share of the look angle taken by the spine; the head and the shouldered rifle take the rest.</summary>
    public float spineLookShare = 0.5f;

    private Animator? animator;
    private PlayerMyController? controller;
    private V_LookSync? lookSync;
    private float phase;
    private float crouchBlend;
    private float aimBlend;
    private float deathBlend;

    // Hand holds on the rifle, in its local space.
    private static readonly Vector3 rearGrip = new(0, -0.075f, -0.08f);
    private static readonly Vector3 frontGrip = new(0, -0.04f, 0.2f);

    // Rifle placements in the spine's local space.
    private static readonly Vector3 readyPosition = new(0.09f, 0.2f, 0.28f);
    private static readonly Quaternion readyRotation = Mathx.Euler(32f, -18f, 0f);
    private static readonly Vector3 aimPosition = new(0.1f, 0.42f, 0.24f);

    /// <summary>The cycle's current angle in radians (exposed for tests of the cycle's speed).</summary>
    public float CyclePhase => phase;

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

        crouchBlend = Mathx.MoveTowards(crouchBlend, crouched ? 1f : 0f, 5f * dt);
        aimBlend = Mathx.MoveTowards(aimBlend, aimed ? 1f : 0f, 6f * dt);
        deathBlend = Mathx.MoveTowards(deathBlend, dead ? 1f : 0f, 2.5f * dt);

        // Walking fades in over the first half of "bSpeed", running over the second.
        float moving = Mathx.Clamp01(bodySpeed / 0.5f);
        float running = Mathx.Clamp01((bodySpeed - 0.5f) / 0.5f) * (1f - crouchBlend) * (1f - aimBlend);
        float speed = ExpectedSpeed(bodySpeed, crouched, aimed) * moving;

        float swing = (24f + 18f * running) * moving * (1f - 0.45f * crouchBlend) * Mathx.Deg2Rad;
        // A full cycle is two steps; a step covers about the ground the swing spans.
        float cycleLength = MathF.Max(0.4f, 4f * CharacterModel.HipHeight * MathF.Sin(MathF.Max(swing, 12f * Mathx.Deg2Rad)));
        phase = (phase + speed / cycleLength * MathF.Tau * dt) % MathF.Tau;

        // Strafing while aiming: the legs swing the way the stick points; otherwise straight ahead.
        var direction = new Vector3(h, 0, v);
        direction = aimed && direction.LengthSquared() > 0.01f ? Vector3.Normalize(direction) : Vector3.UnitZ;
        if (aimed && v < -0.3f) direction = -direction; // walking backwards: the cycle runs in reverse instead
        float reverse = aimed && v < -0.3f ? -1f : 1f;

        PoseLegs(direction, swing, reverse, moving, running);
        PoseUpperBody(Finite(LookAngle()), running, dt);
        PoseModel();
    }

    /// <summary>Remote parameters arrive from the wire: a broken value poses as rest rather than tearing the model apart.</summary>
    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;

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

    private void PoseLegs(Vector3 direction, float swing, float reverse, float moving, float running)
    {
        if (hips == null || legL == null || legR == null || kneeL == null || kneeR == null) return;
        var axis = Vector3.Cross(Vector3.UnitY, direction);
        float crouchThigh = 80f * crouchBlend;
        float crouchKnee = 125f * crouchBlend;
        float kneeSwing = (35f + 35f * running) * moving;

        float s = MathF.Sin(phase * reverse);
        float c = MathF.Cos(phase * reverse);
        // Positive "forward" lifts the thigh ahead; the knee bends most in the middle of the swing.
        float forwardL = swing * Mathx.Rad2Deg * s + crouchThigh;
        float forwardR = -swing * Mathx.Rad2Deg * s + crouchThigh;
        float bendL = 4f + crouchKnee + kneeSwing * MathF.Max(0f, c);
        float bendR = 4f + crouchKnee + kneeSwing * MathF.Max(0f, -c);

        // Crouching lifts the thighs ahead; the walking swing then runs along the direction of travel.
        var crouchLift = Mathx.AngleAxis(-crouchThigh, Vector3.UnitX);
        legL.LocalRotation = Mathx.AngleAxis(-(forwardL - crouchThigh), axis) * crouchLift;
        legR.LocalRotation = Mathx.AngleAxis(-(forwardR - crouchThigh), axis) * crouchLift;
        // Knees are hinges: they bend backwards whichever way the thigh swings.
        kneeL.LocalRotation = Mathx.AngleAxis(bendL, Vector3.Transform(Vector3.UnitX, Quaternion.Inverse(legL.LocalRotation)));
        kneeR.LocalRotation = Mathx.AngleAxis(bendR, Vector3.Transform(Vector3.UnitX, Quaternion.Inverse(legR.LocalRotation)));

        // The lower foot stands on the ground.
        float heightL = LegHeight(forwardL, bendL);
        float heightR = LegHeight(forwardR, bendR);
        hips.LocalPosition = new Vector3(0, MathF.Max(heightL, heightR), 0);
    }

    /// <summary>Height of the hip joint above the sole for a thigh lifted by <paramref name="forward"/> and a knee bent by <paramref name="knee"/> degrees.</summary>
    private static float LegHeight(float forward, float knee) =>
        CharacterModel.ThighLength * MathF.Cos(forward * Mathx.Deg2Rad)
        + CharacterModel.ShinLength * MathF.Cos((forward - knee) * Mathx.Deg2Rad);

    private void PoseUpperBody(float look, float running, float dt)
    {
        if (spine == null) return;
        float breathe = MathF.Sin((float)(Time.Now * 1.6)) * 1.2f;
        float lean = 9f * running + 22f * crouchBlend;
        float spineLook = look * spineLookShare;
        spine.LocalRotation = Mathx.AngleAxis(spineLook + lean + breathe, Vector3.UnitX);
        if (neck != null) neck.LocalRotation = Mathx.AngleAxis(look - spineLook - lean * 0.7f, Vector3.UnitX);

        if (rifle == null) return;
        // Shouldered, the rifle takes the rest of the look angle so it points where the view does.
        var aimRotation = Mathx.AngleAxis(look - spineLook - lean, Vector3.UnitX);
        rifle.LocalPosition = Vector3.Lerp(readyPosition, aimPosition, aimBlend);
        rifle.LocalRotation = Quaternion.Slerp(readyRotation, aimRotation, aimBlend);

        var side = Transform.Right;
        var down = -Vector3.UnitY;
        if (shoulderR != null && elbowR != null)
        {
            TwoBoneIk.Solve(shoulderR, elbowR, CharacterModel.UpperArmLength, CharacterModel.ForearmLength,
                rifle.TransformPoint(rearGrip), side + down - Transform.Forward * 0.3f);
        }
        if (shoulderL != null && elbowL != null)
        {
            TwoBoneIk.Solve(shoulderL, elbowL, CharacterModel.UpperArmLength, CharacterModel.ForearmLength,
                rifle.TransformPoint(frontGrip), -side + down * 1.5f);
        }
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
