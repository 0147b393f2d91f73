using Sandlot.Engine;
using Sandlot.Net;

namespace Sandlot.Game.PlayerCharacter;

/// <summary>Streams the owner's vertical look angle and aim weight to the other copies of the character.</summary>
public sealed class V_LookSync : Component, IStreamObserver
{
    public PlayerMyController? player_controller;

    private const float DefaultLookLimit = 50f;

    /// <summary>Degrees, as last received.</summary>
    public float v_look_angel_network;

    /// <summary>0 to 1, as last received.</summary>
    public float aimingWeightControl_network;

    protected override void OnCreate() => player_controller ??= GetComponent<PlayerMyController>();

    /// <summary>Stream layout: look angle (float), then aim weight (float).</summary>
    public void OnSerializeView(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNextRounded(player_controller?.V_LookAngle ?? 0f);
            stream.SendNextRounded(player_controller?.aimingWeightControl ?? 0f);
            return;
        }
        float look = stream.ReceiveFloat();
        float weight = stream.ReceiveFloat();
        if (!float.IsFinite(look) || !float.IsFinite(weight))
        {
            World.Log.Write($"V_LookSync: dropped a non-finite look update from {info.Sender?.ToString() ?? "an unknown sender"}");
            return;
        }
        // Finite but past the look range (another build, a corrupt update) would bend the copy's spine backwards.
        float limit = Math.Abs(player_controller?.V_LookAngleThreshold ?? DefaultLookLimit);
        v_look_angel_network = Math.Clamp(look, -limit, limit);
        aimingWeightControl_network = Math.Clamp(weight, 0f, 1f);
    }
}
