using Sandlot.Engine;
using Sandlot.Net;

namespace Sandlot.Game.PlayerCharacter;

/// <summary>Whether this client decides for a character.</summary>
internal static class CharacterOwnership
{
    /// <summary>
    /// True when the nearest network view above the component belongs to this client. An object
    /// without any view is not networked and so is always decided here. A character created as a
    /// room object (a broken or hostile spawn request) is nobody's: the master client, which runs
    /// the room's objects, must not drive it with its own input nor take its camera.
    /// </summary>
    public static bool IsMine(Component component)
    {
        var view = component.SceneObject.GetComponentInParent<NetworkView>();
        return view == null || (view.IsMine && !view.IsSceneView);
    }
}
