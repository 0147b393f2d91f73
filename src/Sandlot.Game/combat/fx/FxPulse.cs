using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Combat.Fx;

/// <summary>A bright shape that swells from <see cref="from"/> to <see cref="to"/> times its scale and is gone after <see cref="life"/> seconds.</summary>
public sealed class FxPulse : Component
{
    public float life = 0.06f;
    public float from = 1f;
    public float to = 1f;
    public Vector3 baseScale = Vector3.One;

    private float age;

    protected override void OnStart() => World.Destroy(SceneObject, life);

    protected override void OnFrame()
    {
        age += World.Clock.Delta;
        float k = from + (to - from) * Math.Clamp(age / life, 0f, 1f);
        Transform.LocalScale = baseScale * k;
    }
}
