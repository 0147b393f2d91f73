/*
 * Applies what players ask of a room's objects and views: creating and destroying them, declaring
 * placed views and changing owners. Each handler first gets the sender's room from InRoom, then
 * checks the request in full, and only then changes the room and tells its players. Views of
 * instantiated objects enter room.Views with their object, while views placed in the map enter it
 * through Track on first accepted use. The byte and view counters on the room must move with these
 * tables, because the limits are checked against them. SendCache replays the result to a late
 * joiner.
 */
using Sandlot.Net.Protocol;

namespace Sandlot.Net.Server;

public sealed partial class RoomServer
{
    private void OnInstantiate(ServerConnection c, ToServer.Instantiate m)
    {
        if (!InRoom(c, "instantiate", out var room, out int actor)) return;
        int root = m.Views[0].ViewId;
        // Doubles as the verdict: null means accepted. Nothing in the room changes until all
        // checks have passed, so a refusal needs no rollback.
        string? refusal = null;
        var reason = DropReason.NotAllowed;
        if (m.SceneObject && actor != room.MasterActor)
            refusal = $"only the master client may instantiate scene objects (#{actor} asked for \"{Printable(m.Template)}\")";
        else if (room.ObjectsByRoot.Count >= Options.MaxObjectsPerRoom || room.CachedBytes + currentMessageSize > Options.MaxCachedBytesPerRoom)
            (refusal, reason) = ($"room \"{Printable(room.Name)}\" holds its maximum of objects", DropReason.LimitReached);
        else
        {
            // The ids enter room.Views only after the whole list has passed, so that table cannot
            // reveal an id listed twice in this message. The second Add of the same id returns
            // false and refuses the request.
            var seen = new HashSet<int>();
            foreach (var v in m.Views)
            {
                if (!ViewIds.BelongsTo(v.ViewId, actor)) refusal = $"view id {v.ViewId} is outside the range of #{actor}";
                else if (room.Views.ContainsKey(v.ViewId) || !seen.Add(v.ViewId)) refusal = $"view id {v.ViewId} is in use";
                if (refusal != null) break;
            }
        }
        if (refusal != null)
        {
            Drop(c, reason, refusal);
            log($"room \"{Printable(room.Name)}\": refused instantiation: {refusal}");
            // The sender made its copy already; tell it to remove that copy (unless the id names a live object of someone else).
            if (!room.ObjectsByRoot.ContainsKey(root)) Send(c, new ToClient.Destroyed(root));
            return;
        }

        // Owner 0 means the room itself, so a scene object is not owned by the master client that
        // asked for it.
        int owner = m.SceneObject ? 0 : actor;
        var views = new ServerView[m.Views.Length];
        // Passed on before it is filled, because each ServerView below needs obj in its
        // constructor.
        var obj = new CachedObject(actor, m, views, currentMessageSize);
        room.CachedBytes += obj.Size;
        for (int i = 0; i < views.Length; i++)
        {
            views[i] = new ServerView(m.Views[i].ViewId, m.Views[i].Option, owner, obj);
            room.Views[views[i].ViewId] = views[i];
        }
        // The node is kept so that RemoveObject can unlink the object without searching the list.
        // Appending at the end keeps creation order, which SendCache relies on.
        obj.Node = room.Objects.AddLast(obj);
        room.ObjectsByRoot[root] = obj;
        Broadcast(room, obj.ToInstantiated(), except: c);
    }

    /// <summary>
    /// Undoes what OnInstantiate registered, plus the state kept for the views since. Call it once
    /// per object: the byte counts are subtracted without checking whether the object is still
    /// registered.
    /// </summary>
    private void RemoveObject(ServerRoom room, CachedObject obj)
    {
        if (obj.Node != null) room.Objects.Remove(obj.Node);
        obj.Node = null;
        room.ObjectsByRoot.Remove(obj.RootViewId);
        room.CachedBytes -= obj.Size;
        foreach (var v in obj.Views)
        {
            room.Views.Remove(v.ViewId);
            // Subtracts the buffer's length, not LatestStateLength, because KeepLatest charges the
            // room for the buffer. A first entry of 5 bytes allocates and counts 16, so 16 must
            // come off here.
            room.LatestStateBytes -= v.LatestState?.Length ?? 0;
        }
    }

    private void OnDestroy(ServerConnection c, ToServer.Destroy m)
    {
        if (!InRoom(c, "destroy", out var room, out int actor)) return;
        // Instantiated objects are found by their root id only; the id of another view in the
        // object does not match here.
        if (room.ObjectsByRoot.TryGetValue(m.ViewId, out var obj))
        {
            var rootView = obj.Views[0];
            if (actor != obj.Creator && actor != room.MasterActor && actor != room.ControllerOf(rootView))
            {
                Drop(c, DropReason.NotAllowed, $"#{actor} may not destroy view {m.ViewId}");
                return;
            }
            RemoveObject(room, obj);
            Broadcast(room, new ToClient.Destroyed(m.ViewId), except: c);
            return;
        }
        // A placed view already destroyed fails this test, so a repeated destroy ends as
        // UnknownView and is not broadcast again.
        if (ViewIds.IsScenePlaced(m.ViewId) && !room.DestroyedSceneViews.Contains(m.ViewId))
        {
            // The map's own objects (the game manager above all) are the room's: whoever holds one for a while may not remove it.
            if (actor != room.MasterActor)
            {
                Drop(c, DropReason.NotAllowed, $"#{actor} may not destroy placed view {m.ViewId}: only the master client may");
                return;
            }
            if (room.DestroyedSceneViews.Count >= Options.MaxScenePlacedViewsPerRoom)
            {
                Drop(c, DropReason.LimitReached, $"room \"{Printable(room.Name)}\" keeps no more destroyed placed views");
                return;
            }
            // A placed view that was never tracked has no entry and was never counted, so the
            // counters change only when one is removed. The destroy is recorded either way.
            if (room.Views.Remove(m.ViewId, out var view))
            {
                room.ScenePlacedViews--;
                room.LatestStateBytes -= view.LatestState?.Length ?? 0;
            }
            // From here on FindView returns null for this id, which keeps later state or ownership
            // messages from tracking the view again.
            room.DestroyedSceneViews.Add(m.ViewId);
            Broadcast(room, new ToClient.Destroyed(m.ViewId), except: c);
            return;
        }
        Drop(c, DropReason.UnknownView, $"destroy of unknown view {m.ViewId}");
    }

    /// <summary>
    /// The view a client names: cached or tracked, or for a placed id not tracked yet a detached
    /// stand-in (the room's, fixed) that <see cref="Track"/> adds once an operation on it is
    /// accepted, so refused operations cannot fill the room's table. Null: no such view.
    /// </summary>
    private static ServerView? FindView(ServerRoom room, int viewId)
    {
        if (room.Views.TryGetValue(viewId, out var view)) return view;
        if (!ViewIds.IsScenePlaced(viewId) || room.DestroyedSceneViews.Contains(viewId)) return null;
        // Until the master client declares an option the view counts as Fixed, and OptionKnown =
        // false lets OnPlacedViews still accept that declaration.
        return new ServerView(viewId, OwnershipOption.Fixed, 0, null) { OptionKnown = false };
    }

    /// <summary>Keeps a placed view's stand-in in the room's table; false when the table is full.</summary>
    private bool Track(ServerRoom room, ServerView view)
    {
        // Views already in the table pass without using another slot, so callers may call this on
        // each operation.
        if (view.Object != null || room.Views.ContainsKey(view.ViewId)) return true;
        if (room.ScenePlacedViews >= Options.MaxScenePlacedViewsPerRoom) return false;
        room.Views[view.ViewId] = view;
        room.ScenePlacedViews++;
        return true;
    }

    private void OnPlacedViews(ServerConnection c, ToServer.PlacedViews m)
    {
        if (!InRoom(c, "placed views", out var room, out int actor)) return;
        if (actor != room.MasterActor)
        {
            Drop(c, DropReason.NotAllowed, $"placed view options from #{actor}, who is not the master client");
            return;
        }
        foreach (var entry in m.Views)
        {
            var view = FindView(room, entry.ViewId);
            if (view == null || view.OptionKnown) continue; // destroyed, or declared before: the first declaration holds
            // Entries handled before the table filled up keep their options; the rest of the
            // message is skipped.
            if (!Track(room, view))
            {
                Drop(c, DropReason.LimitReached, $"room \"{Printable(room.Name)}\" tracks no more placed views");
                return;
            }
            view.Option = entry.Option;
            view.OptionKnown = true;
        }
    }

    /// <summary>The master client may hand on or take any view placed in the map, whatever its option.</summary>
    private static bool MasterOverPlaced(ServerRoom room, ServerView view, int actor) => view.Object == null && actor == room.MasterActor;

    private void OnTransfer(ServerConnection c, ToServer.TransferOwnership m)
    {
        if (!InRoom(c, "ownership transfer", out var room, out int actor)) return;
        var view = FindView(room, m.ViewId);
        if (view == null)
        {
            Drop(c, DropReason.UnknownView, $"transfer of unknown view {m.ViewId}");
            return;
        }
        // With Takeover any player in the room may name a new owner. Otherwise it must be the
        // view's controller, or the master client for a placed view. A negative owner is refused
        // in all cases.
        if (m.NewOwner < 0 || (view.Option != OwnershipOption.Takeover && room.ControllerOf(view) != actor && !MasterOverPlaced(room, view, actor)))
        {
            Drop(c, DropReason.NotAllowed, $"#{actor} may not hand view {m.ViewId} to {m.NewOwner}");
            // Repeats the owner the server holds, so a sender that already assumed the change can
            // correct itself.
            Send(c, new ToClient.OwnerChanged(view.ViewId, view.Owner));
            return;
        }
        SetOwner(c, room, view, m.NewOwner);
    }

    private void SetOwner(ServerConnection c, ServerRoom room, ServerView view, int owner)
    {
        // Must come before the assignment: FindView may have returned a detached view, and an
        // owner set on that alone would be lost.
        if (!Track(room, view))
        {
            Drop(c, DropReason.LimitReached, $"room \"{Printable(room.Name)}\" tracks no more placed views");
            Send(c, new ToClient.OwnerChanged(view.ViewId, view.Owner));
            return;
        }
        view.Owner = owner;
        // Goes to the sender too, unlike a destroy, so this message is also its confirmation.
        Broadcast(room, new ToClient.OwnerChanged(view.ViewId, view.Owner));
    }

    private void OnRequest(ServerConnection c, ToServer.RequestOwnership m)
    {
        if (!InRoom(c, "ownership request", out var room, out int actor)) return;
        var view = FindView(room, m.ViewId);
        if (view == null)
        {
            Drop(c, DropReason.UnknownView, $"request of unknown view {m.ViewId}");
            return;
        }
        if (view.Option == OwnershipOption.Takeover || MasterOverPlaced(room, view, actor))
        {
            SetOwner(c, room, view, actor);
            return;
        }
        // The server only passes the question to the controller and leaves the owner as it is; a
        // handover then has to arrive as a transfer. Nothing is sent when no player controls the
        // view or the requester already does.
        if (view.Option == OwnershipOption.Request)
        {
            var controller = room.Players.GetValueOrDefault(room.ControllerOf(view));
            if (controller != null && controller.ActorNumber != actor)
                Send(controller.Connection, new ToClient.OwnershipRequested(view.ViewId, actor));
            return;
        }
        Drop(c, DropReason.NotAllowed, $"view {m.ViewId} does not change owner on request");
        Send(c, new ToClient.OwnerChanged(view.ViewId, view.Owner));
    }

    /// <summary>The late joiner's replay: live objects in creation order, destroyed scene views, then the latest states.</summary>
    private void SendCache(ServerConnection c, ServerRoom room)
    {
        // Objects go first, so the owners and states sent below refer to views the joiner has
        // already been told of.
        foreach (var obj in room.Objects) Send(c, obj.ToInstantiated());
        foreach (var id in room.DestroyedSceneViews) Send(c, new ToClient.Destroyed(id));
        // Scene-placed views have no Instantiated to carry their owner; a parked or driven vehicle
        // must not look like the room's to a late joiner.
        foreach (var view in room.Views.Values)
        {
            if (view.Object == null && view.Owner != 0) Send(c, new ToClient.OwnerChanged(view.ViewId, view.Owner));
        }

        var batch = new WireWriter(Limits.StateBatchBytes + 64);
        int count = 0;
        foreach (var view in room.Views.Values)
        {
            if (view.LatestState == null) continue;
            // The count test lets an entry that exceeds the limit by itself still go out, in a
            // batch of its own.
            if (count > 0 && batch.Length + view.LatestStateLength > Limits.StateBatchBytes)
            {
                // Reliable, unlike the regular state ticks: a view at rest may send no later
                // update to make up for a lost one.
                SendStateBatch(c, batch, count, reliable: true);
                count = 0;
            }
            if (count == 0) BeginStateBatch(batch);
            // The buffer is reused and may be longer than the entry, so only the first
            // LatestStateLength bytes are valid.
            batch.WriteBytes(view.LatestState.AsSpan(0, view.LatestStateLength));
            count++;
        }
        if (count > 0) SendStateBatch(c, batch, count, reliable: true);
    }
}
