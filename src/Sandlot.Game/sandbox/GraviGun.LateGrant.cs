using Sandlot.Engine;
using Sandlot.Net;

namespace Sandlot.Game.Sandbox;

// A grab that gave up may still be granted later (a slow link): the prop goes back to whoever
// had it, so a failed grab leaves it as it was for everyone.
public sealed partial class GraviGun
{
    /// <summary>Seconds after giving up during which a late grant is handed back.</summary>
    public const float LateGrantWindow = 5f;

    private Prop? abandoned;
    private int abandonedOwner;
    private double abandonedUntil;

    private void Abandon(Prop prop, int ownerBefore)
    {
        abandoned = prop;
        abandonedOwner = ownerBefore;
        abandonedUntil = World.Clock.Time + LateGrantWindow;
    }

    private void ReturnLateGrant()
    {
        if (abandoned == null) return;
        if (!abandoned.Exists || World.Clock.Time > abandonedUntil || (take && current_prop == abandoned))
        {
            abandoned = null;
            return;
        }
        var view = abandoned.GetComponent<NetworkView>();
        if (view == null || !view.IsMine || abandoned.local_take) return;
        view.TransferOwnership(abandonedOwner);
        abandoned = null;
    }
}
