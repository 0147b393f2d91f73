using System.Numerics;

namespace Sandlot.Game.Combat;

/// <summary>The local player's combat feedback on the HUD; the HUD installs it as a world singleton.</summary>
public interface IHitFeedback
{
    /// <summary>One of the local player's rays struck another character.</summary>
    void ShowHitMarker();

    /// <summary>The local character lost health to something at <paramref name="from"/> (null when unknown).</summary>
    void ShowDamage(Vector3? from);
}
