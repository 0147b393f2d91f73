using Sandlot.Engine;

namespace Sandlot.Game.PlayerCharacter;

/// <summary>A following camera built as root, pivot and camera: the camera is the first one below the root.</summary>
public abstract class CameraRigBase : CameraFollowBase
{
    public Transform? cam;
    public Transform? pivot;

    protected override void OnCreate()
    {
        cam = SceneObject.GetComponentInChildren<Camera>()?.Transform;
        pivot = cam?.Parent;
    }
}
