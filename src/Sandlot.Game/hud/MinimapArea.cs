using Sandlot.Engine;

namespace Sandlot.Game.Hud;

/// <summary>The ground a match map lets its players walk on, for the minimap's outline.</summary>
public sealed class MinimapArea : Component
{
    public Bounds area;
}
