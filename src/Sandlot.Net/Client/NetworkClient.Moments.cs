using Sandlot.Engine;

namespace Sandlot.Net;

public sealed partial class NetworkClient
{
    private readonly List<INetworkCallbacks> extraTargets = [];

    /// <summary>
    /// Calls a moment on every enabled component of the world that takes network moments, inside
    /// the world; a receiver that throws is logged and the others still get the moment.
    /// </summary>
    private void Deliver(Action<INetworkCallbacks> moment)
    {
        using var scope = World.Enter();
        foreach (var receiver in World.FindComponents<INetworkCallbacks>().ToArray())
        {
            // An earlier receiver may have disabled or destroyed this one.
            if (receiver is Component { IsActiveAndEnabled: false }) continue;
            Invoke(receiver, moment);
        }
        foreach (var receiver in extraTargets.ToArray()) Invoke(receiver, moment);
    }

    private void Invoke(INetworkCallbacks receiver, Action<INetworkCallbacks> moment)
    {
        try
        {
            moment(receiver);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            string where = receiver is Component c && c.Exists ? $" on \"{c.Name}\"" : "";
            World.Log.Error($"{receiver.GetType().Name}{where}: {e}");
        }
    }
}
