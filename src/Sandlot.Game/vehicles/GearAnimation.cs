using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Vehicles;

/// <summary>Slides the gear legs up into the hull while the animator's "Landing Gear" flag is off, and back down when it is on.</summary>
public sealed class GearAnimation : Component
{
    public float Travel = 0.9f;
    public float Seconds = 1.5f;
    public List<Transform> Legs = [];

    /// <summary>0 retracted, 1 down.</summary>
    public float Extension { get; private set; } = 1f;

    private readonly List<Vector3> down = [];

    protected override void OnStart()
    {
        foreach (var leg in Legs) down.Add(leg.LocalPosition);
    }

    protected override void OnFrame()
    {
        var animator = GetComponent<Animator>();
        float target = animator == null || animator.GetBool(LandingGear.AnimatorFlag) ? 1f : 0f;
        float step = World.Clock.Delta / Seconds;
        Extension = target > Extension ? MathF.Min(target, Extension + step) : MathF.Max(target, Extension - step);
        for (int i = 0; i < Legs.Count && i < down.Count; i++)
        {
            Legs[i].LocalPosition = down[i] + new Vector3(0f, (1f - Extension) * Travel, 0f);
            Legs[i].LocalScale = new Vector3(1f, MathF.Max(0.05f, Extension), 1f);
        }
    }
}
