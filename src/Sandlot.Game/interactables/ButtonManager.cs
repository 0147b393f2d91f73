using Sandlot.Engine;
using Sandlot.Game.Common;

namespace Sandlot.Game.Interactables;

/// <summary>Three actions for interface buttons: load a scene by build index, show a panel, hide a panel.</summary>
public sealed class ButtonManager : Component
{
    public void LoadLevel(int numSense)
    {
        if (SceneNames.ByBuildIndex(numSense) is { } name) World.LoadScene(name);
        else World.Log.Write($"ButtonManager: no scene with build index {numSense}");
    }

    public void ShowPanel(SceneObject? obj) => obj?.SetActive(true);

    public void HidePanel(SceneObject? obj) => obj?.SetActive(false);
}
