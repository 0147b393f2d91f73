using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Character;

// Spine, head, the weapon mount and the arms. The mount is placed first and the hands are put
// on it, so a weapon hung on the mount is held in every pose.
public sealed partial class CharacterPoser
{
    // Mount placements in the spine's space: low ready, carried in one hand at a run, shouldered.
    // Each within reach of both hands: the shoulders and the mount share the spine's space, so what
    // is reachable here stays reachable through every lean, twist and fall.
    private static readonly Vector3 readyPosition = new(0.1f, 0.17f, 0.17f);
    private static readonly Quaternion readyRotation = Mathx.Euler(20f, -30f, 0f);
    private static readonly Vector3 sprintPosition = new(0.21f, 0.1f, 0.15f);
    private static readonly Quaternion sprintRotation = Mathx.Euler(48f, -22f, 0f);
    private static readonly Vector3 aimPosition = new(0.12f, 0.45f, 0.17f);
    // Dead, the weapon lies across the chest, sights up, instead of pointing at the sky.
    private static readonly Vector3 fallenPosition = new(0.12f, 0.12f, 0.2f);
    private static readonly Quaternion fallenRotation = Mathx.LookRotation(Vector3.Normalize(new Vector3(-0.55f, 0.8f, 0.05f)), Vector3.UnitZ);

    /// <summary>Greatest swing of the free arm at a run and twist of the shoulders at a walk, degrees.</summary>
    private const float ArmSwing = 42f;
    private const float ShoulderTwist = 6f;

    private void PoseUpperBody(float look, float moving, float running)
    {
        if (spine == null) return;
        float cycle = MathF.Cos(MathF.Tau * phase);
        float breathe = MathF.Sin((float)(Time.Now * 1.6)) * 1.2f * (1f - deathBlend);
        float lean = 9f * running + 22f * crouchBlend + AirLean;
        // The shoulders turn against the legs: the right one forward as the left foot lands.
        float twist = -ShoulderTwist * moving * (1f - aimBlend) * cycle;
        spine.LocalRotation = Mathx.AngleAxis(twist, Vector3.UnitY) * Mathx.AngleAxis(look * spineLookShare + lean + breathe, Vector3.UnitX);
        // The head looks the whole look angle, level and ahead whatever the spine does.
        var view = Mathx.AngleAxis(look, Vector3.UnitX);
        if (neck != null) neck.LocalRotation = Quaternion.Inverse(spine.LocalRotation) * view;

        if (weaponGrip == null) return;
        float sprint = running * (1f - aimBlend) * (1f - deathBlend);
        float bob = 0.012f * moving * MathF.Cos(2f * MathF.Tau * phase);
        var position = Vector3.Lerp(Vector3.Lerp(readyPosition, sprintPosition, sprint), aimPosition, aimBlend) + Vector3.UnitY * bob;
        weaponGrip.LocalPosition = Vector3.Lerp(position, fallenPosition, deathBlend);
        // Shouldered, the weapon points along the view.
        var aimRotation = Quaternion.Inverse(spine.LocalRotation) * view;
        var rotation = Quaternion.Slerp(Quaternion.Slerp(readyRotation, sprintRotation, sprint), aimRotation, aimBlend);
        weaponGrip.LocalRotation = Quaternion.Slerp(rotation, fallenRotation, deathBlend);

        PoseArms(sprint, running);
    }

    private void PoseArms(float sprint, float running)
    {
        if (model == null || weaponGrip == null) return;
        var side = model.Right;
        var down = -model.Up;
        var forward = model.Forward;
        if (shoulderR != null && elbowR != null)
        {
            TwoBoneIk.Solve(shoulderR, elbowR, CharacterModel.UpperArmLength, CharacterModel.ForearmLength,
                weaponGrip.Position, side + down - forward * 0.3f);
        }
        if (shoulderL == null || elbowL == null) return;
        var support = supportGrip?.Position ?? weaponGrip.Position;
        TwoBoneIk.Solve(shoulderL, elbowL, CharacterModel.UpperArmLength, CharacterModel.ForearmLength, support, -side + down * 1.5f);
        if (sprint <= 0f) return;

        // At a run the free arm swings against the left leg: back as the left foot lands.
        float swing = -ArmSwing * running * MathF.Cos(MathF.Tau * phase);
        var freeShoulder = Mathx.AngleAxis(-swing, Vector3.UnitX) * Mathx.AngleAxis(-10f, Vector3.UnitZ);
        var freeElbow = Mathx.AngleAxis(-(55f + 25f * running), Vector3.UnitX);
        shoulderL.LocalRotation = Quaternion.Slerp(shoulderL.LocalRotation, freeShoulder, sprint);
        elbowL.LocalRotation = Quaternion.Slerp(elbowL.LocalRotation, freeElbow, sprint);
    }
}
