using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Net;

public sealed partial class NetworkClient
{
    /// <summary>
    /// View ids are handed out by their creator from its own range (actor number × this), so two
    /// clients never pick the same id and no round trip is needed. Ids below it belong to views
    /// placed in the map scenes.
    /// </summary>
    public const int ViewIdsPerActor = 100_000;

    private readonly Dictionary<int, NetworkView> views = [];
    private readonly Dictionary<int, SceneObject> instantiationRoots = [];
    private int nextViewNumber = 1;

    /// <summary>Every registered view: scene views and live networked instantiations.</summary>
    internal IEnumerable<NetworkView> Views => views.Values;

    private SceneObject? InstantiateNetworked(string template, Vector3 position, Quaternion rotation, byte group, object?[]? data, bool sceneObject)
    {
        string operation = sceneObject ? "InstantiateSceneObject" : "Instantiate";
        if (!InRoom || LocalPlayer == null)
        {
            World.Log.Write($"{operation} refused: not in a room (\"{template}\")");
            return null;
        }
        string? problem = WireCheck.Text(template, Protocol.Limits.MaxTemplateBytes, "the template name")
            ?? WireCheck.Pose(position, rotation)
            ?? (data == null ? null : WireCheck.Values(data, Protocol.Limits.MaxArgs, "instantiation data values"));
        if (problem != null)
        {
            World.Log.Write($"{operation} refused: {problem} (\"{template}\")");
            return null;
        }
        if (!World.Content.HasTemplate(template))
        {
            World.Log.Write($"{operation}: template not found: \"{template}\"");
            return null;
        }
        int local = LocalPlayer.ActorNumber;
        InstantiationRecord? record = null;
        var root = World.Build(() =>
        {
            var obj = World.Instantiate(template, position, rotation);
            if (obj == null) return null;
            var found = obj.GetComponentsInChildren<NetworkView>();
            if (found.Count > Protocol.Limits.MaxViewsPerObject)
            {
                World.Log.Write($"{operation} refused: \"{template}\" has {found.Count} network views, more than {Protocol.Limits.MaxViewsPerObject}");
                World.Destroy(obj);
                return null;
            }
            if (AllocateViewIds(found.Count) is not { } ids)
            {
                World.Log.Write($"{operation} refused: all {ViewIdsPerActor - 1} view ids of this client are in use (\"{template}\")");
                World.Destroy(obj);
                return null;
            }
            record = new InstantiationRecord(template, position, rotation, group, data is { Length: > 0 } ? [.. data] : null,
                ids, local, sceneObject ? 0 : local, sceneObject)
            {
                Options = [.. found.Select(v => v.OwnershipTransfer)],
            };
            AttachViews(obj, found, record);
            return obj;
        });
        if (root == null || record == null) return null;
        Trace($"{operation} \"{template}\" as view {FirstId(record)} at ({position.X:0.#}, {position.Y:0.#}, {position.Z:0.#})");
        link.Instantiate(record);
        return root;
    }

    private void CreateFromRecord(InstantiationRecord record)
    {
        if (record.ViewIds.Length > 0 && views.ContainsKey(record.ViewIds[0])) return; // already here (our own, or a repeat)
        if (!World.Content.HasTemplate(record.Template))
        {
            World.Log.Write($"networked instantiate: template not found: \"{Protocol.LogText.Printable(record.Template)}\"");
            return;
        }
        World.Build(() =>
        {
            var obj = World.Instantiate(record.Template, record.Position, record.Rotation);
            if (obj == null) return null;
            var found = obj.GetComponentsInChildren<NetworkView>();
            if (found.Count != record.ViewIds.Length)
            {
                World.Log.Write($"networked instantiate: \"{record.Template}\" has {found.Count} network views, the creator sent {record.ViewIds.Length} ids");
            }
            AttachViews(obj, found, record);
            return obj;
        });
    }

    private void AttachViews(SceneObject root, List<NetworkView> found, InstantiationRecord record)
    {
        int count = Math.Min(found.Count, record.ViewIds.Length);
        if (count == 0) return;
        instantiationRoots[record.ViewIds[0]] = root;
        for (int i = 0; i < count; i++)
        {
            var view = found[i];
            view.ViewID = record.ViewIds[i];
            view.OwnerActorNr = record.Owners?[i] ?? record.OwnerActorNr;
            if (record.Options != null) view.OwnershipTransfer = record.Options[i];
            view.IsSceneView = record.IsSceneObject;
            view.InstantiationData = record.Data;
            view.CreatorActorNr = record.CreatorActorNr;
            view.InstantiationId = record.ViewIds[0];
            view.Group = record.Group;
            Register(view);
        }
    }

    /// <summary>Free ids of this client's range, or null when every one is taken by a live view.</summary>
    private int[]? AllocateViewIds(int count)
    {
        var ids = new int[count];
        int baseId = LocalPlayer!.ActorNumber * ViewIdsPerActor;
        for (int i = 0; i < count; i++)
        {
            for (int tried = 0; ; tried++)
            {
                if (tried >= ViewIdsPerActor) return null;
                // Past the end of the range the ids of destroyed objects are free again; going round
                // the whole range first keeps a late message for an old object off its successor.
                if (nextViewNumber >= ViewIdsPerActor) nextViewNumber = 1;
                int id = baseId + nextViewNumber++;
                if (!views.ContainsKey(id) && Array.IndexOf(ids, id, 0, i) < 0)
                {
                    ids[i] = id;
                    break;
                }
            }
        }
        return ids;
    }

    private static int FirstId(InstantiationRecord r) => r.ViewIds.Length > 0 ? r.ViewIds[0] : 0;

    private void Register(NetworkView view)
    {
        if (views.TryGetValue(view.ViewID, out var other) && other != view && other.Exists)
        {
            World.Log.Write($"view id {view.ViewID} of \"{view.Name}\" is already used by \"{other.Name}\"; the later view is not networked");
            return;
        }
        views[view.ViewID] = view;
        view.IsRegistered = true;
    }

    /// <summary>A view placed in a scene with a preset id: a room view owned by the master client.</summary>
    internal void RegisterSceneView(NetworkView view)
    {
        view.IsSceneView = true;
        view.OwnerActorNr = 0;
        view.InstantiationId = 0;
        Register(view);
        PlacedViewsChanged();
    }

    internal void Unregister(NetworkView view)
    {
        if (!view.IsRegistered) return;
        view.IsRegistered = false;
        if (views.TryGetValue(view.ViewID, out var v) && v == view) views.Remove(view.ViewID);
        lastStreams.Remove(view.ViewID);
        if (view.InstantiationId == view.ViewID) instantiationRoots.Remove(view.ViewID);
    }

    /// <summary>Views placed in the scene with preset ids, inactive ones included (they get no creation moment yet).</summary>
    private void RegisterPlacedViews()
    {
        foreach (var view in World.FindComponents<NetworkView>(includeInactive: true).ToArray())
        {
            if (!view.IsRegistered && view.ViewID != 0 && view.InstantiationId == 0 && view.Exists) RegisterSceneView(view);
        }
    }

    /// <summary>Scene views found in the world when a room is joined start as room views.</summary>
    private void AdoptSceneViews()
    {
        foreach (var view in views.Values)
        {
            if (view.InstantiationId == 0) view.OwnerActorNr = 0;
        }
    }

    private void DestroyNetworked(SceneObject obj)
    {
        if (obj == null || !obj.Exists) return;
        var view = obj.GetComponent<NetworkView>() ?? obj.GetComponentInChildren<NetworkView>();
        if (view == null || !view.IsRegistered)
        {
            World.Log.Write($"Destroy: \"{obj.Name}\" has no registered network view; destroyed on this client only");
            World.Destroy(obj);
            return;
        }
        if (!InRoom)
        {
            World.Destroy(obj);
            return;
        }
        if (!view.IsMine && !IsMasterClient)
        {
            World.Log.Write($"Destroy refused: view {view.ViewID} of \"{obj.Name}\" belongs to another client");
            return;
        }
        int id = view.InstantiationId != 0 ? view.InstantiationId : view.ViewID;
        Trace($"Destroy view {id}");
        link.Destroy(id);
        DestroyLocal(id);
    }

    private void HandleDestroy(int viewId)
    {
        if (!views.ContainsKey(viewId))
        {
            Trace($"destroy of unknown view {viewId} dropped");
            return;
        }
        DestroyLocal(viewId);
    }

    private void DestroyLocal(int id)
    {
        SceneObject? root = instantiationRoots.GetValueOrDefault(id) ?? views.GetValueOrDefault(id)?.SceneObject;
        if (root == null) return;
        foreach (var v in root.GetComponentsInChildren<NetworkView>()) Unregister(v);
        World.Destroy(root);
    }

    /// <summary>
    /// A player left: its own objects go with it; anything else it owned returns to the room
    /// (scene objects) or to the object's creator, except views placed in the map.
    /// </summary>
    private void ReleaseObjectsOf(int actorNumber)
    {
        foreach (var (id, root) in instantiationRoots.ToArray())
        {
            if (views.GetValueOrDefault(id) is { IsSceneView: false, CreatorActorNr: var creator } && creator == actorNumber)
            {
                DestroyLocal(id);
            }
        }
        foreach (var view in views.Values)
        {
            // A view placed in the map (a parked vehicle) keeps the number, as the server and so a
            // late joiner have it; the master client runs it meanwhile.
            if (view.OwnerActorNr != actorNumber || view.InstantiationId == 0) continue;
            view.OwnerActorNr = view.IsSceneView || GetPlayer(view.CreatorActorNr) == null ? 0 : view.CreatorActorNr;
        }
    }

    private void DestroyAllNetworked()
    {
        foreach (var id in instantiationRoots.Keys.ToArray()) DestroyLocal(id);
        foreach (var view in views.Values) view.OwnerActorNr = 0;
    }

    internal bool IsMine(NetworkView view)
    {
        if (LocalPlayer == null || !view.IsRegistered) return false;
        int owner = view.OwnerActorNr;
        if (owner == LocalPlayer.ActorNumber) return true;
        // The room's objects, and those parked on a number that names nobody, are run by the master client.
        return (owner == 0 || !players.ContainsKey(owner)) && IsMasterClient;
    }

    internal void TransferOwnership(NetworkView view, int actorNumber)
    {
        if (!InRoom || !view.IsRegistered)
        {
            World.Log.Write($"TransferOwnership refused: view {view.ViewID} is not in a room");
            return;
        }
        if (actorNumber < 0)
        {
            World.Log.Write($"TransferOwnership refused: {actorNumber} is no actor number");
            return;
        }
        if (!view.IsMine && view.OwnershipTransfer != OwnershipOption.Takeover)
        {
            World.Log.Write($"TransferOwnership refused: view {view.ViewID} is not this client's and its ownership is {view.OwnershipTransfer}");
            return;
        }
        if (view.OwnerActorNr == actorNumber) return;
        Trace($"TransferOwnership of view {view.ViewID} to #{actorNumber}");
        view.OwnerActorNr = actorNumber;
        link.TransferOwnership(view.ViewID, actorNumber, view.OwnershipTransfer);
    }

    internal void RequestOwnership(NetworkView view)
    {
        if (!InRoom || !view.IsRegistered || LocalPlayer == null)
        {
            World.Log.Write($"RequestOwnership refused: view {view.ViewID} is not in a room");
            return;
        }
        if (view.OwnerActorNr == LocalPlayer.ActorNumber) return;
        switch (view.OwnershipTransfer)
        {
            case OwnershipOption.Takeover:
                TransferOwnership(view, LocalPlayer.ActorNumber);
                break;
            case OwnershipOption.Request:
                Trace($"RequestOwnership of view {view.ViewID}");
                link.RequestOwnership(view.ViewID, view.OwnershipTransfer);
                break;
            default:
                World.Log.Write($"RequestOwnership refused: the ownership of view {view.ViewID} is fixed");
                break;
        }
    }

    private void HandleOwnerChanged(int viewId, int owner)
    {
        if (views.TryGetValue(viewId, out var view)) view.OwnerActorNr = owner;
    }

    /// <summary>Requests reach whoever runs the view now; it grants them while the view takes requests.</summary>
    private void HandleOwnershipRequest(int viewId, int requester)
    {
        if (!views.TryGetValue(viewId, out var view) || !view.IsMine) return;
        if (view.OwnershipTransfer == OwnershipOption.Fixed || GetPlayer(requester) == null) return;
        view.OwnerActorNr = requester;
        link.TransferOwnership(viewId, requester, view.OwnershipTransfer);
    }
}
