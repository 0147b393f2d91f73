using Sandlot.Engine;

namespace Sandlot.Game.Combat.Fx;

/// <summary>
/// Keeps a smoke trail on a flying object; when the object is gone or hidden the trail stops
/// emitting, lets its last puffs drift out and removes itself.
/// </summary>
public sealed class FxFollow : Component
{
    public SceneObject? target;
    public ParticleBurst? smoke;

    private bool released;

    protected override void OnAfterFrame()
    {
        if (released) return;
        if (target is { Exists: true } t && t.ActiveInHierarchy && t.GetComponentInChildren<MeshRenderer>() is { } mesh && mesh.SceneObject.ActiveInHierarchy)
        {
            Transform.Position = t.Transform.Position;
            Transform.Rotation = t.Transform.Rotation;
            return;
        }
        released = true;
        if (smoke != null) smoke.Emitting = false;
        World.Destroy(SceneObject, (smoke?.Lifetime ?? 0f) + 0.1f);
    }
}
