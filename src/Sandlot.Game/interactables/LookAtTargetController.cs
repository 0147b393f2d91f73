using Sandlot.Engine;

namespace Sandlot.Game.Interactables;

/// <summary>
/// Turns its object to face <see cref="Target"/> after every frame's updates, damped or at once.
/// The checkpoint arrow is one; camera rigs of vehicles can use it the same way.
/// </summary>
public sealed class LookAtTargetController : Component
{
    public Transform? Target;

    public bool smooth = true;

    /// <summary>Share of the remaining turn made per second (times the frame time).</summary>
    public float damping = 6f;

    protected override void OnAfterFrame()
    {
        if (Target == null || !Target.SceneObject.Exists) return;
        var to = Target.Position - Transform.Position;
        if (to.LengthSquared() < 1e-8f) return;
        var look = Mathx.LookRotation(to);
        Transform.Rotation = smooth ? System.Numerics.Quaternion.Slerp(Transform.Rotation, look, Mathx.Clamp01(damping * Time.Delta)) : look;
    }
}
