/*
 * Carries remote calls out of and into this client. SendRpc checks room, view, name and arguments,
 * then hands the call to the link, runs it here, or both; HandleRemoteCall finds the view and
 * sender of an arriving call. Both paths meet in RunRemoteCall, which matches methods by name and
 * then by arguments. A call refused on the way out is logged and dropped, neither thrown back nor
 * queued.
 */
using System.Reflection;
using Sandlot.Engine;
using Sandlot.Net.Protocol;

namespace Sandlot.Net;

public sealed partial class NetworkClient
{
    internal void SendRpc(NetworkView view, string method, RpcTarget target, object?[] args)
    {
        args ??= [null]; // RPC(name, target, null) passes a null array for one null argument
        if (!InRoom || LocalPlayer == null)
        {
            World.Log.Write($"RPC \"{method}\" dropped: not in a room");
            return;
        }
        if (!view.IsRegistered)
        {
            World.Log.Write($"RPC \"{method}\" dropped: \"{view.Name}\" has no registered view id");
            return;
        }
        if ((WireCheck.Text(method, Protocol.Limits.MaxNameBytes, "the method name") ?? WireCheck.Values(args, Protocol.Limits.MaxArgs, "arguments")) is { } why)
        {
            World.Log.Write($"RPC \"{method}\" dropped: {why}");
            return;
        }
        Trace($"RPC \"{method}\" to {target} on view {view.ViewID}");
        // The local run is stamped with this client's RealTime, whereas an arriving call carries
        // the server's milliseconds divided by 1000, so 2500 becomes 2.5.
        var info = new MessageInfo(LocalPlayer, World.Clock.RealTime, view);
        // All runs here and is sent; MasterClient on the master itself runs here only; every other
        // case is only sent.
        bool runHere = target == RpcTarget.All || (target == RpcTarget.MasterClient && IsMasterClient);
        bool send = !(target == RpcTarget.MasterClient && IsMasterClient);
        // The link gets its own array, so a local method that writes to its arguments cannot alter
        // the outgoing ones.
        if (send) link.RemoteCall(view.ViewID, method, target, [.. args]);
        if (runHere) RunRemoteCall(view, method, args, info);
    }

    private void HandleRemoteCall(Protocol.ToClient.RemoteCallFrom call)
    {
        if (!views.TryGetValue(call.ViewId, out var view))
        {
            World.Log.Write($"RPC \"{LogText.Printable(call.Method)}\" dropped: no view {call.ViewId} on this client");
            return;
        }
        var info = new MessageInfo(GetPlayer(call.Sender), call.ServerTime / 1000.0, view);
        RunRemoteCall(view, call.Method, call.Args, info);
    }

    /// <summary>Runs every [RemoteCall] method of that name on the view's object that takes these arguments.</summary>
    private void RunRemoteCall(NetworkView view, string method, object?[] args, MessageInfo info)
    {
        if (!view.Exists) return;
        bool named = false;
        bool ran = false;
        // Iterates over a copy, since an invoked method may add or remove components.
        foreach (var component in view.SceneObject.Components.ToArray())
        {
            foreach (var target in RemoteCallTable.Find(component.GetType(), method))
            {
                named = true;
                if (!target.Accepts(args)) continue;
                ran = true;
                Invoke(component, target, args, info);
            }
        }
        if (!named)
        {
            World.Log.Write($"RPC \"{LogText.Printable(method)}\" dropped: no remote call of that name on \"{view.Name}\" (view {view.ViewID})");
        }
        else if (!ran)
        {
            string given = string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
            World.Log.Write($"RPC \"{method}\" dropped: no \"{method}\" on \"{view.Name}\" takes ({given})");
        }
    }

    private void Invoke(Component component, RemoteMethod target, object?[] args, MessageInfo info)
    {
        using var scope = World.Enter();
        try
        {
            target.Invoke(component, args, info);
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner and not OutOfMemoryException)
        {
            // One method's exception ends here, so the remaining matches still run;
            // OutOfMemoryException passes through.
            World.Log.Error($"{component.GetType().Name} on \"{component.Name}\": RPC {target.Signature}: {inner}");
        }
    }
}
