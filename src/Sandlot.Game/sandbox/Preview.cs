using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Lobby;
using Sandlot.Net;

namespace Sandlot.Game.Sandbox;

/// <summary>
/// The local likeness of the piece about to be placed: decides whether it may stand where it is,
/// shows that by its material, snaps onto sockets, and asks the master client for the real piece.
/// </summary>
public sealed class Preview : Component
{
    /// <summary>Units a foundation may float above default-layer ground and still be placed.</summary>
    public const float GroundTolerance = 0.3f;

    /// <summary>Units of the socket ray.</summary>
    public const float SocketReach = 40f;

    private const float RayLift = 0.05f;

    public int socketLayer;
    public string buildPrefabString = "";
    public MeshRenderer? myRend;
    public Color goodMat = new(0.25f, 0.95f, 0.35f, 0.45f);
    public Color badMat = new(1f, 0.2f, 0.18f, 0.45f);
    public BuildSystem? buildSystem;
    public bool isSnapped;
    public bool isFoundation;
    public SceneObject? buildPrefabIntersectedWith;

    /// <summary>The renderers that show the decision besides <see cref="myRend"/> (a piece drawn in several parts).</summary>
    public List<MeshRenderer> tinted = [];

    private BuildPrefabType? type;
    private BoxCollider? box;

    private string Type => type?.Type ?? "";

    protected override void OnStart()
    {
        buildSystem = World.GetSingleton<GameManager>()?.GetComponent<BuildSystem>();
        myRend = GetComponent<MeshRenderer>() ?? myRend;
        type = GetComponent<BuildPrefabType>();
        box = GetComponent<BoxCollider>();
        ChangeColor();
    }

    public bool GetSnapped() => isSnapped;

    /// <summary>Shows the material of the current decision.</summary>
    public void Show(bool good)
    {
        var color = good ? goodMat : badMat;
        if (myRend != null) myRend.Color = color;
        foreach (var r in tinted) r.Color = color;
    }

    public void SetSnapped(bool snapped)
    {
        isSnapped = snapped;
        Show(snapped);
    }

    /// <summary>The foundation check: may this foundation stand here?</summary>
    public void ChangeColor()
    {
        type ??= GetComponent<BuildPrefabType>();
        box ??= GetComponent<BoxCollider>();
        Show(isSnapped);
        if (!isFoundation) return;
        if (box != null)
        {
            var mine = box.Bounds;
            foreach (var placed in PlacedPieces(World))
            {
                var collider = placed.GetComponent<Collider>() ?? placed.GetComponentInParent<Collider>();
                if (collider == null || !mine.Intersects(collider.Bounds)) continue;
                buildPrefabIntersectedWith = placed;
                var kind = placed.Transform.Root.SceneObject.GetComponent<BuildPrefabType>();
                if (kind != null && Type.Length > 0 && kind.Type.Contains(Type, StringComparison.Ordinal))
                {
                    SetSnapped(false);
                    return;
                }
            }
        }
        var at = Transform.Position;
        // From a hair above: a preview put on the ground by the ground ray starts exactly on the
        // surface, where a ray would not see the ground it stands on.
        if (!FirstHitPastCharacters(at + Vector3.UnitY * RayLift, -Vector3.UnitY, float.PositiveInfinity, LayerMask.DefaultRaycastLayers, out var hit))
        {
            SetSnapped(false);
            return;
        }
        bool allowed = hit.SceneObject.Layer != Tags.DefaultLayer || at.Y - hit.Point.Y <= GroundTolerance;
        SetSnapped(allowed);
    }

    protected override void OnFixedStep()
    {
        var system = buildSystem;
        if (system?.cam == null || GameManager.Instance?.player is not { Exists: true }) return;
        var cam = system.cam;
        var origin = cam.Position + cam.Forward * system.rayOffset;
        var socket = NearestSocket(origin, cam.Forward);
        if (socket == null)
        {
            if (isFoundation) return;
            isSnapped = false;
            World.Log.Write("no hit");
            Show(false);
            return;
        }
        socket = OverBuiltGround(socket);
        system.PauseBuild(true);
        Transform.SetPositionAndRotation(socket.Transform.Position, socket.Transform.Rotation);
        SetSnapped(!SocketTaken());
    }

    private BuildSocket? NearestSocket(Vector3 origin, Vector3 direction)
    {
        BuildSocket? best = null;
        float bestAt = float.PositiveInfinity;
        foreach (var s in World.FindComponents<BuildSocket>())
        {
            if (!s.SceneObject.ActiveInHierarchy || (socketLayer & (1 << s.SceneObject.Layer)) == 0) continue;
            if (s.Hit(origin, direction, SocketReach) is { } at && at < bestAt)
            {
                best = s;
                bestAt = at;
            }
        }
        return best;
    }

    /// <summary>
    /// Of two sockets of one piece side by side that turn the piece opposite ways (a roof on a
    /// wall's top, sloping over one side or the other), the one whose piece would stand over
    /// something built: the roof goes over the room the wall closes, whichever side it was aimed
    /// from. With built ground under both or neither, the nearer one stays.
    /// </summary>
    private BuildSocket OverBuiltGround(BuildSocket socket)
    {
        if (box == null || socket.Transform.Parent is not { } piece) return socket;
        bool? mine = null;
        foreach (var twin in piece.SceneObject.GetComponentsInChildren<BuildSocket>())
        {
            if (twin == socket || twin.SceneObject.Layer != socket.SceneObject.Layer
                || Vector3.DistanceSquared(twin.Transform.Position, socket.Transform.Position) > TwinReach * TwinReach) continue;
            if (!OverBuilt(twin)) continue;
            // The aimed socket's own ground is looked at once, and only when a twin stands over built ground.
            mine ??= OverBuilt(socket);
            if (!mine.Value) return twin;
        }
        return socket;
    }

    private const float TwinReach = 1f;

    // Something built lies under the middle of this piece as it would stand on the socket.
    private bool OverBuilt(BuildSocket at)
    {
        var middle = at.Transform.Position + Vector3.Transform(box!.Center, at.Transform.Rotation);
        return Physics.Raycast(middle, -Vector3.UnitY, out _, SocketReach, SandboxLayers.BuildPieceMask, TriggerInteraction.Ignore);
    }

    // A piece of this kind already stands on this socket.
    private bool SocketTaken()
    {
        var at = Transform.Position;
        foreach (var placed in PlacedPieces(World))
        {
            if (placed.GetComponent<BuildPrefabType>() == null) continue;
            var kind = placed.Transform.Root.SceneObject.GetComponent<BuildPrefabType>();
            if (kind != null && kind.Type == Type && Vector3.DistanceSquared(placed.Transform.Position, at) < 1e-10f) return true;
        }
        return false;
    }

    /// <summary>
    /// The nearest hit that is not a character. Characters share the default layer with the ground,
    /// and the builder's own body stands right where the build rays look.
    /// </summary>
    internal static bool FirstHitPastCharacters(Vector3 origin, Vector3 direction, float reach, int mask, out RaycastHit hit)
    {
        hit = default;
        bool found = false;
        foreach (var h in Physics.RaycastAll(origin, direction, reach, mask, TriggerInteraction.Ignore))
        {
            if (h.SceneObject.Tag == Tags.Player || (found && h.Distance >= hit.Distance)) continue;
            hit = h;
            found = true;
        }
        return found;
    }

    internal static IEnumerable<SceneObject> PlacedPieces(World world) =>
        world.Objects.Where(o => o.Exists && o.Tag == Tags.BuildPrefab && o.ActiveInHierarchy);

    public void Place() => ConfirmPlace();

    public void ConfirmPlace()
    {
        var resource = GameManager.BuildPrefabPrefix + buildPrefabString;
        GameManager.Instance?.GetComponent<ConstructionTools>()?.Expect(resource, Transform.Position);
        var client = Network.ClientOrNull;
        if (client is { OfflineMode: true }) client.Instantiate(resource, Transform.Position, Transform.Rotation, 0);
        else GameManager.Instance?.GetComponent<NetworkView>()?.RPC("SpawnBuildObjectMaster", RpcTarget.MasterClient, resource, Transform.Position, Transform.Rotation);
        buildSystem?.Float(Transform);
        SetSnapped(false);
    }
}
