/*
 * Enabling and disabling this component switches the HUD's build button and the BuildSystem found
 * on GameManager, and only on the client that owns the character.
 */
using Sandlot.Engine;
using Sandlot.Game.Hud;
using Sandlot.Game.Lobby;
using Sandlot.Net;

namespace Sandlot.Game.Sandbox;

/// <summary>The construction weapon: selecting it starts build mode with the floor piece; putting it away ends it.</summary>
public sealed class ConstructionGun : Component
{
    public string floorBuildPrefab = "";

    /// <summary>
    /// A root without a NetworkView counts as local; otherwise remote copies of the gun would
    /// switch this client's HUD and build mode.
    /// </summary>
    private bool Local => Transform.Root.SceneObject.GetComponent<NetworkView>() is not { } v || v.IsMine;

    protected override void OnEnable()
    {
        if (!Local) return;
        var gui = GuiManager.Instance;
        gui?.buildmenu_button?.SetActive(true);
        Builder()?.NewBuild(floorBuildPrefab);
    }

    protected override void OnDisable()
    {
        if (!Local) return;
        var gui = GuiManager.Instance;
        gui?.buildmenu_button?.SetActive(false);
        // Hidden along with its button, so an open menu does not outlast the gun.
        gui?.build_menu?.SetActive(false);
        Builder()?.CancelBuild();
    }

    /// <summary>
    /// Null without a GameManager or a BuildSystem on it; both callers then skip the build step.
    /// </summary>
    private static BuildSystem? Builder() => GameManager.Instance?.GetComponent<BuildSystem>();
}
