using Sandlot.Engine;

namespace Sandlot.Game.Vehicles;

/// <summary>
/// The helicopter's ground sensor: a trigger under the skids that reports contact while any solid
/// collider other than the helicopter's own stands in it (terrain and map blocks included, which
/// the props' occupancy sensor leaves out).
/// </summary>
public sealed class GroundContact : Component
{
    private readonly HashSet<Collider> touching = [];

    public bool InsideObject
    {
        get
        {
            touching.RemoveWhere(c => !c.Exists || !c.IsActiveAndEnabled);
            return touching.Count > 0;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.IsTrigger && other.Transform.Root != Transform.Root) touching.Add(other);
    }

    protected override void OnTriggerStay(Collider other) => OnTriggerEnter(other);

    protected override void OnTriggerExit(Collider other) => touching.Remove(other);
}
