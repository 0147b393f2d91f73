using System.Numerics;
using Sandlot.Engine;
using Sandlot.Net;

namespace Sandlot.Game.Interactables;

/// <summary>
/// A leaf that swings between two local rotations with an eased animation when its interactable is
/// used. The owner of the door's view decides: its open state travels in the view's stream, and a
/// press on another client asks the owner for the state the presser wants.
/// </summary>
public sealed class Door : Component, IStreamObserver
{
    public float animDuration = 0.5f;

    public EaseCurve easeCurve = EaseCurve.InOut;

    /// <summary>The moving leaf (its hinge).</summary>
    public Transform? doorTransform;

    /// <summary>Local Euler angles (degrees) of the open and the closed leaf.</summary>
    public Vector3 openRot;

    public Vector3 closeRot;

    public InteractableButton? button;

    public bool isOpen;

    public Tween? doorTween;

    protected override void OnCreate()
    {
        // A gate worked from a separate panel has no interactable of its own; the panel calls Use.
        button = GetComponent<InteractableButton>();
        button?.OnClick.AddListener(Use);
    }

    /// <summary>
    /// A player's press. The owner toggles at once; any other client asks the owner for the
    /// opposite of what it shows. Toggling only locally there would be undone by the owner's next
    /// state, so nobody but the owner could ever open a door.
    /// </summary>
    public void Use()
    {
        var view = GetComponent<NetworkView>();
        if (view == null || view.IsMine || view.Client is not { InRoom: true })
        {
            OpenDoor();
            return;
        }
        view.RPC(nameof(SetDoorOpen), RpcTarget.All, !isOpen);
    }

    /// <summary>A request for a state: only the view's owner acts on it, and only when it differs.</summary>
    [RemoteCall]
    public void SetDoorOpen(bool open)
    {
        if (GetComponent<NetworkView>() is { IsMine: true } && open != isOpen) OpenDoor();
    }

    /// <summary>Toggles: a running animation stops where it is and the leaf turns from there to the other end.</summary>
    public void OpenDoor()
    {
        if (doorTween is { IsPlaying: true }) doorTween.Kill();
        isOpen = !isOpen;
        if (doorTransform == null) return;
        doorTween = Tween.LocalRotate(this, doorTransform, isOpen ? openRot : closeRot, animDuration, easeCurve);
    }

    public void OnSerializeView(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(isOpen);
            return;
        }
        if (stream.ReceiveBool() != isOpen) OpenDoor();
    }
}
