using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Character;

// A planted foot is held where it touched down, in the world: turning while walking, or a pace the
// cycle has not caught up with yet, would otherwise drag it over the ground. The stepping cycle
// keeps it close to that spot; once lifted, the foot rejoins the cycle's path within its swing.
public sealed partial class CharacterPoser
{
    /// <summary>Farthest a held foot may lag behind the cycle's spot for it, units; beyond, it is drawn along.</summary>
    private const float MaxPlantedLag = 0.18f;

    /// <summary>Rate at which a lifted foot closes the gap to the cycle's path, units per second.</summary>
    private const float RejoinRate = 1.8f;

    private readonly Vector3?[] plantedAt = new Vector3?[2];
    private readonly Vector3[] lag = new Vector3[2];

    /// <summary>The spot (in the model's space) a foot goes to: held where it was set down while planted.</summary>
    private Vector3 HoldPlanted(int side, Vector3 spot, bool planted)
    {
        if (model == null) return spot;
        var wanted = model.TransformPoint(spot);
        if (planted && airBlend <= 0f && deathBlend <= 0f)
        {
            // Past the greatest lag the foot is drawn along rather than set down anew, which would pop.
            var held = plantedAt[side] is { } at ? wanted + Mathx.ClampMagnitude(at - wanted, MaxPlantedLag) : wanted;
            plantedAt[side] = held;
            lag[side] = held - wanted;
            return model.InverseTransformPoint(held);
        }
        plantedAt[side] = null;
        lag[side] = Mathx.MoveTowards(lag[side], Vector3.Zero, RejoinRate * Time.Delta);
        return model.InverseTransformPoint(wanted + lag[side]);
    }
}
