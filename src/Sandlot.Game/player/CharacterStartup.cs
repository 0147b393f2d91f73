using Sandlot.Engine;
using Sandlot.Net;

namespace Sandlot.Game.PlayerCharacter;

/// <summary>
/// Brings a character to life on each client: on the owner's copy the camera rig leaves the
/// character (keeping its placement) and becomes the view; on every other copy the body turns
/// kinematic, because synchronisation moves it, and the name tag shows the owner's nickname.
/// These are the health component's duties; while the character has one, this stands aside.
/// </summary>
public sealed class CharacterStartup : Component
{
    /// <summary>The inactive "Free Look Camera Rig" child.</summary>
    public SceneObject? camera;

    /// <summary>The inactive name tag child, with a label among its descendants.</summary>
    public SceneObject? nick_name;

    private bool startedRig;

    protected override void OnStart()
    {
        if (GetComponent<ICharacterHealth>() != null) return;
        if (CharacterOwnership.IsMine(this)) StartOwnRig();
        else StartRemoteCopy();
    }

    // The rig lives outside the character once started, so it goes when the character does.
    protected override void OnDisable()
    {
        if (startedRig && camera != null) World.Destroy(camera);
    }

    internal void StartOwnRig()
    {
        if (camera == null) return;
        camera.Transform.SetParent(null, keepWorldPose: true);
        camera.SetActive(true);
        startedRig = true;
    }

    internal void StartRemoteCopy()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = true;
        if (nick_name == null) return;
        nick_name.SetActive(true);
        var label = nick_name.GetComponentInChildren<WorldLabel>();
        var owner = GetComponent<NetworkView>()?.Owner;
        if (label != null && owner != null) label.Text = owner.NickName;
    }
}
