using Sandlot.Engine;

namespace Sandlot.Game.Social;

/// <summary>Offers the engine's quality levels; the choice is not stored, so each start shows the engine's level.</summary>
public sealed class GraphicSettings : Component
{
    public UiDropdown? dropDown;

    protected override void OnStart()
    {
        if (dropDown == null) return;
        dropDown.Options.AddRange(World.Quality.Names);
        dropDown.SetValueWithoutNotify(World.Quality.Level);
    }

    public void SetQuality()
    {
        if (dropDown == null) return;
        World.Quality.SetLevel(dropDown.Value);
    }
}
