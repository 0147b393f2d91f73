using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Common;

/// <summary>Whether the camera sees a world label, and the fade that follows it (no flicker at a wall's edge).</summary>
public static class LabelSight
{
    /// <summary>Something <paramref name="ignore"/> does not pass lies between <paramref name="from"/> and <paramref name="to"/>.</summary>
    public static bool Hidden(Vector3 from, Vector3 to, Func<SceneObject, bool> ignore)
    {
        float distance = Vector3.Distance(from, to);
        if (distance < 0.1f) return false;
        var direction = (to - from) / distance;
        foreach (var hit in Physics.RaycastAll(from, direction, distance - 0.05f, triggers: TriggerInteraction.Ignore))
        {
            if (!ignore(hit.SceneObject)) return true;
        }
        return false;
    }

    /// <summary><paramref name="obj"/> is <paramref name="root"/> or lies under it.</summary>
    public static bool Under(SceneObject obj, Transform root)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            if (t == root) return true;
        }
        return false;
    }

    /// <summary>One frame's step of an alpha toward <paramref name="target"/>.</summary>
    public static float Fade(float alpha, float target, float step) =>
        target > alpha ? MathF.Min(target, alpha + step) : MathF.Max(target, alpha - step);
}
