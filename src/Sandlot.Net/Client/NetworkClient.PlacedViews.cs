using Sandlot.Net.Protocol;

namespace Sandlot.Net;

public sealed partial class NetworkClient
{
    /// <summary>Placed views of this room already declared to the server by this client as master.</summary>
    private readonly HashSet<int> declaredPlacedViews = [];
    private bool placedViewsDirty;

    /// <summary>
    /// The server has no map: as master client, this client tells it the ownership option of each
    /// view placed in the map, so that no other client can declare, say, the game manager's view
    /// takeable. Checked after every frame, as views register when the map loads or when the role
    /// passes to this client.
    /// </summary>
    private void DeclarePlacedViews()
    {
        if (!placedViewsDirty || !InRoom || !IsMasterClient || OfflineMode) return;
        placedViewsDirty = false;
        List<ViewEntry>? batch = null;
        foreach (var view in views.Values)
        {
            if (view.InstantiationId != 0 || !ViewIds.IsScenePlaced(view.ViewID) || !declaredPlacedViews.Add(view.ViewID)) continue;
            (batch ??= []).Add(new ViewEntry(view.ViewID, view.OwnershipTransfer));
        }
        if (batch != null) link.DeclarePlacedViews(batch);
    }

    /// <summary>A placed view registered, a room joined or the master role moved: the next frame declares what is new.</summary>
    private void PlacedViewsChanged() => placedViewsDirty = true;

    private void ForgetDeclaredPlacedViews()
    {
        declaredPlacedViews.Clear();
        placedViewsDirty = true;
    }
}
