using System.Collections;
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Hud;
using Sandlot.Game.Lobby;
using Sandlot.Net;

namespace Sandlot.Game.Sandbox;

/// <summary>
/// Saving and loading constructions, and undoing the last piece this player placed. Loading
/// places every item through the master client's normal creation path, paced below its guard's
/// rate so the room never stalls and no request is dropped.
/// </summary>
public sealed class ConstructionTools : Component
{
    /// <summary>Seconds between two loaded pieces (the master serves one per 0.09 s).</summary>
    public const float PieceInterval = 0.1f;

    /// <summary>Seconds between two loaded props (the master serves one per 0.6 s).</summary>
    public const float PropInterval = 0.65f;

    /// <summary>Units ahead of the character where a loaded construction's anchor lands.</summary>
    public const float LoadAhead = 6f;

    public ConstructionStore store = ConstructionStore.Default();

    /// <summary>The last message for the player (also logged and shown).</summary>
    public string lastMessage = "";

    /// <summary>Loading: items placed so far and in all; 0 of 0 when idle.</summary>
    public int loaded;
    public int loading;

    private readonly List<int> placedByMe = [];
    private readonly List<(string Name, Vector3 Position, double Until, bool Frozen)> pending = [];

    private static SceneObject? Character => GameManager.Instance?.player is { Exists: true } p ? p : null;

    /// <summary>Remembers a creation this player asked for, to know the piece as its own when it arrives.</summary>
    public void Expect(string template, Vector3 position, bool frozen = false)
    {
        string name = template.StartsWith(GameManager.BuildPrefabPrefix, StringComparison.Ordinal) ? template[GameManager.BuildPrefabPrefix.Length..] : template;
        pending.Add((name, position, World.Clock.Time + 5.0, frozen));
    }

    protected override void OnFrame()
    {
        if (pending.Count == 0) return;
        pending.RemoveAll(p => p.Until < World.Clock.Time);
        foreach (var obj in World.Roots)
        {
            if (pending.Count == 0) break;
            if (obj.GetComponent<NetworkView>() is not { } view || placedByMe.Contains(view.ViewID)) continue;
            int i = pending.FindIndex(p => p.Name == obj.Name && Vector3.DistanceSquared(p.Position, obj.Transform.Position) < 1e-4f);
            if (i < 0) continue;
            // A loaded prop that was saved hanging is frozen again where its owner can: here, on the master.
            if (pending[i].Frozen && view.IsMine) obj.GetComponent<Prop>()?.SetKinematic(true);
            pending.RemoveAt(i);
            placedByMe.Add(view.ViewID);
        }
    }

    /// <summary>The room's pieces and props (master client) or those this player placed, relative to <paramref name="anchor"/>.</summary>
    public List<ConstructionItem> Collect(Vector3 anchor)
    {
        bool all = Network.IsMasterClient;
        var items = new List<ConstructionItem>();
        foreach (var obj in World.Roots)
        {
            if (obj.GetComponent<NetworkView>() is not { } view) continue;
            bool piece = obj.GetComponent<BuildPrefabType>() != null && obj.Tag == Tags.BuildPrefab;
            var prop = obj.GetComponent<Prop>();
            if (!piece && prop == null) continue;
            if (!all && !placedByMe.Contains(view.ViewID)) continue;
            string template = piece ? GameManager.BuildPrefabPrefix + obj.Name : obj.Name;
            items.Add(new ConstructionItem(template, obj.Transform.Position - anchor, obj.Transform.Rotation, prop?.is_kinematic ?? false));
        }
        return items;
    }

    public void Save(string name)
    {
        var character = Character;
        if (character == null)
        {
            Tell("Nothing saved: no character to save around");
            return;
        }
        var items = Collect(character.Transform.Position);
        if (items.Count == 0)
        {
            Tell("Nothing to save: no pieces or props of yours in the room");
            return;
        }
        var error = store.Save(name, ConstructionFile.Write(items));
        Tell(error ?? $"Saved \"{name}\": {items.Count} items in {store.PathOf(name)}");
    }

    public void Load(string name)
    {
        if (loading > 0)
        {
            Tell("A construction is still being placed");
            return;
        }
        var character = Character;
        if (character == null) return;
        var (text, error) = store.Load(name);
        if (text == null)
        {
            Tell(error!);
            return;
        }
        var read = ConstructionFile.Read(text, World.Content.HasTemplate);
        if (!read.Ok)
        {
            Tell($"\"{name}\" not loaded: {read.Error}");
            return;
        }
        if (read.Skipped.Count > 0) Tell($"\"{name}\": left out {string.Join("; ", read.Skipped)}");
        var anchor = character.Transform.Position + (GameManager.Instance?.PlayerHeading() ?? Vector3.UnitZ) * LoadAhead;
        StartRoutine(Place(name, read.Items, anchor, read.Skipped.Count));
    }

    /// <summary>Places <paramref name="items"/> around <paramref name="anchor"/> through the master client, paced.</summary>
    public IEnumerator Place(string name, IReadOnlyList<ConstructionItem> items, Vector3 anchor, int leftOut = 0)
    {
        loading = items.Count;
        loaded = 0;
        var gm = GameManager.Instance;
        foreach (var item in items)
        {
            if (gm == null || !gm.Exists) break;
            var at = anchor + item.Position;
            bool piece = item.Template.StartsWith(GameManager.BuildPrefabPrefix, StringComparison.Ordinal);
            Expect(item.Template, at, item.Frozen);
            if (Network.IsMasterClient)
            {
                if (piece) gm.SpawnBuildObjectMaster(item.Template, at, item.Rotation);
                else gm.SpawnObjectMaster(item.Template, at, item.Rotation, item.Frozen);
            }
            else
            {
                var view = gm.GetComponent<NetworkView>();
                if (piece) view?.RPC(nameof(GameManager.SpawnBuildObjectMaster), RpcTarget.MasterClient, item.Template, at, item.Rotation);
                else view?.RPC(nameof(GameManager.SpawnObjectMaster), RpcTarget.MasterClient, item.Template, at, item.Rotation, item.Frozen);
            }
            loaded++;
            if (loaded == loading) Tell($"Placed \"{name}\": {loaded}/{loading}" + (leftOut > 0 ? $", {leftOut} left out" : ""));
            else if (loaded % 10 == 0) Tell($"Placing \"{name}\": {loaded}/{loading}");
            yield return Wait.Seconds(piece ? PieceInterval : PropInterval);
        }
        loading = 0;
    }

    /// <summary>Removes the last piece or prop this player placed that still stands.</summary>
    public void Undo()
    {
        var client = Network.ClientOrNull;
        for (int i = placedByMe.Count - 1; i >= 0; i--)
        {
            var view = client?.FindView(placedByMe[i]);
            placedByMe.RemoveAt(i);
            if (view == null) continue;
            var obj = view.SceneObject;
            if (view.IsMine) Network.Destroy(obj);
            else view.RPC(obj.GetComponent<Prop>() != null ? "Remove" : "RemoveBuildPrefab", RpcTarget.Others);
            return;
        }
        Tell("Nothing of yours to undo");
    }

    private void Tell(string message)
    {
        lastMessage = message;
        World.Log.Write(message);
        if (GuiManager.Instance != null) Toast.Show(World, message);
    }
}
