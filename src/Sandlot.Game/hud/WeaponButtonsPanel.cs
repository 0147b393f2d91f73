using Sandlot.Engine;

namespace Sandlot.Game.Hud;

/// <summary>The weapon-slot buttons' panel, toggled as a whole.</summary>
public sealed class WeaponButtonsPanel
{
    public SceneObject? panel;
}
