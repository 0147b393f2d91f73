using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Character;

/// <summary>Places a two-joint limb (hanging along its joints' −Y) so that its end reaches a point.</summary>
public static class TwoBoneIk
{
    /// <summary>
    /// Turns <paramref name="upper"/> and <paramref name="lower"/> so the limb's end, <paramref name="lowerLength"/>
    /// below <paramref name="lower"/>, reaches <paramref name="target"/>, bending towards <paramref name="pole"/>
    /// (a world direction). An unreachable target gets the straight limb pointing at it.
    /// </summary>
    public static void Solve(Transform upper, Transform lower, float upperLength, float lowerLength, Vector3 target, Vector3 pole)
    {
        var root = upper.Position;
        var toTarget = target - root;
        float distance = toTarget.Length();
        if (distance < 1e-4f) return;
        var along = toTarget / distance;
        float reach = Math.Clamp(distance, MathF.Abs(upperLength - lowerLength) + 1e-3f, upperLength + lowerLength - 1e-3f);

        // Law of cosines: the angle at the root between the limb's line and the upper bone.
        float cosRoot = Math.Clamp((upperLength * upperLength + reach * reach - lowerLength * lowerLength) / (2f * upperLength * reach), -1f, 1f);
        var bend = pole - Vector3.Dot(pole, along) * along;
        bend = bend.LengthSquared() < 1e-8f ? Mathx.AnyPerpendicular(along) : Vector3.Normalize(bend);
        var joint = root + upperLength * (along * cosRoot + bend * MathF.Sqrt(1f - cosRoot * cosRoot));
        var end = root + along * reach;

        upper.Rotation = Hanging(joint - root, bend);
        lower.Rotation = Hanging(end - joint, bend);
    }

    /// <summary>A rotation whose −Y runs along <paramref name="bone"/> and whose +Z leans towards <paramref name="front"/>.</summary>
    private static Quaternion Hanging(Vector3 bone, Vector3 front)
    {
        var up = -Vector3.Normalize(bone);
        var z = front - Vector3.Dot(front, up) * up;
        if (z.LengthSquared() < 1e-8f) z = Mathx.AnyPerpendicular(up);
        return Mathx.LookRotation(Vector3.Normalize(z), up);
    }
}
