using Sandlot.Engine;

namespace Sandlot.Game.Hud;

/// <summary>What a minimap icon stands for; each kind has its own look.</summary>
public enum MinimapIcon { Vehicle, Pickup }

/// <summary>
/// Puts its object on the minimap as an icon of its kind. Characters need none: the map shows
/// every character by itself. Vehicles and pickups add one to their template.
/// </summary>
public sealed class MinimapMarker : Component
{
    public MinimapIcon icon = MinimapIcon.Vehicle;
}
