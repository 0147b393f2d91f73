using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Net;

namespace Sandlot.Game.PlayerCharacter;

// The removal tool: "Remove" deletes the prop and the build piece in line with the view, within reach.
public sealed partial class PlayerManager
{
    /// <summary>Units: how far the removal tool reaches.</summary>
    public const float RemoveReach = 10f;

    public void RemoveObject()
    {
        var eye = look_camera ?? Camera.MainOf(World)?.Transform;
        if (eye == null) return;
        if (Physics.Raycast(eye.Position, eye.Forward, out var propHit, RemoveReach, propLayer) && HitObject(propHit).Tag == Tags.Prop)
        {
            var prop = HitObject(propHit);
            // A prop held by a gravity gun stays, and so does everything behind it.
            if (prop.GetComponent<IProp>() is { } held && (held.take || held.local_take)) return;
            DestroyOrAsk(prop, "Remove");
        }
        if (Physics.Raycast(eye.Position, eye.Forward, out var pieceHit, RemoveReach, build_prefabsLayer) && pieceHit.SceneObject.Tag == Tags.BuildPrefab)
        {
            var root = pieceHit.Transform.Root.SceneObject;
            if (root.GetComponent<IBuildPrefabType>() != null) DestroyOrAsk(root, "RemoveBuildPrefab");
        }
    }

    /// <summary>What a ray struck: the object of the collider's body, or the collider's own when it has none.</summary>
    internal static SceneObject HitObject(RaycastHit hit) => hit.Rigidbody?.SceneObject ?? hit.SceneObject;

    // Only an object's owner destroys it for the room; anyone else asks the owner.
    private static void DestroyOrAsk(SceneObject target, string call)
    {
        var view = target.GetComponent<NetworkView>();
        if (view == null) return;
        if (view.IsMine) Network.Destroy(target);
        else view.RPC(call, RpcTarget.Others);
    }
}
