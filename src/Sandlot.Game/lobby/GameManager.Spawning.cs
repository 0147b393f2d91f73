using System.Collections;
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Net;

namespace Sandlot.Game.Lobby;

// Shared objects (props, build pieces) are created by the master client so they belong to the room.
public sealed partial class GameManager
{
    /// <summary>Seconds between two accepted spawn requests of this client.</summary>
    public const float SpawnCooldown = 0.6f;

    /// <summary>Requests beyond this distance from the origin are nonsense from a broken or hostile client.</summary>
    internal const float MaxSpawnCoordinate = 100_000f;

    internal const int MaxTemplateNameLength = 128;

    internal const string BuildPrefabPrefix = "BuildPrefabs/";

    // Props: the client throttle's pace with room for jitter. Pieces: a held "Fire" places one per
    // build cooldown (0.1 s), so the guard refills a little faster than that and absorbs bunching.
    private readonly SpawnRequestGuard propRequests = new(burst: 3, refillSeconds: SpawnCooldown);
    private readonly SpawnRequestGuard pieceRequests = new(burst: 20, refillSeconds: 0.09);

    /// <summary>A spawn-menu request: 2 units up and 4 ahead of the local character, the way the player looks.</summary>
    public void SpawnOjectGui(string name)
    {
        if (player == null || !player.Exists) return;
        SpawnObject(name, player.Transform.Position + Vector3.UnitY * 2f + PlayerHeading() * 4f);
    }

    /// <summary>
    /// The level direction the local player looks in. A character that backs away turns to face
    /// its camera, so "ahead of the body" would put what the player makes on the camera.
    /// </summary>
    public Vector3 PlayerHeading()
    {
        if (player == null || !player.Exists) return Vector3.UnitZ;
        var body = player.Transform.Forward;
        var view = player.GetComponent<PlayerCharacter.PlayerManager>()?.look_camera?.Forward ?? body;
        foreach (var d in new[] { view, body })
        {
            var level = new Vector3(d.X, 0f, d.Z);
            if (level.LengthSquared() > 1e-6f) return Vector3.Normalize(level);
        }
        return Vector3.UnitZ;
    }

    // Far below a frame: covers the rounding of summed frame times, never a whole frame.
    private const double CooldownMargin = 1e-4;

    private double lastSpawnAt = double.NegativeInfinity;
    private Routine? spawnTimer;

    /// <summary>At most one accepted request per cooldown; served locally on the master client, else sent to it.</summary>
    public void SpawnObject(string name, Vector3 position)
    {
        // The clock decides, not the timer alone: the timer's wait sums float frame times and ends
        // after the frame's clicks, so a request exactly one cooldown later would lose a frame or two.
        double now = World.Clock.Time;
        if (spawn_process && now - lastSpawnAt < SpawnCooldown - CooldownMargin) return;
        lastSpawnAt = now;
        StopRoutine(spawnTimer);
        spawnTimer = StartRoutine(SpawnObjectTimer());
        if (Network.IsMasterClient)
        {
            SpawnObjectMaster(name, position);
            return;
        }
        GetComponent<NetworkView>()?.RPC(nameof(SpawnObjectMaster), RpcTarget.MasterClient, name, position);
    }

    public IEnumerator SpawnObjectTimer()
    {
        spawn_process = true;
        yield return Wait.Seconds(SpawnCooldown);
        spawn_process = false;
    }

    [RemoteCall]
    public void SpawnObjectMaster(string name, Vector3 position, MessageInfo info)
    {
        if (!WithinRate(propRequests, info, "SpawnObjectMaster")) return;
        SpawnObjectMaster(name, position);
    }

    /// <summary>Creates the requested prop for the room (run on the master client).</summary>
    public void SpawnObjectMaster(string name, Vector3 position) => SpawnObjectMaster(name, position, Quaternion.Identity, false);

    // The turned form serves a loaded construction: only the master, the new prop's owner, can hang
    // it frozen in the air. The upright form above stays for older clients.
    [RemoteCall]
    public void SpawnObjectMaster(string name, Vector3 position, Quaternion rotation, bool frozen, MessageInfo info)
    {
        if (!WithinRate(propRequests, info, "SpawnObjectMaster")) return;
        SpawnObjectMaster(name, position, rotation, frozen);
    }

    /// <summary>Creates the requested prop for the room turned by <paramref name="rotation"/> (run on the master client).</summary>
    public void SpawnObjectMaster(string name, Vector3 position, Quaternion rotation, bool frozen)
    {
        if (!AcceptRequest(name, position, rotation, "SpawnObjectMaster")) return;
        var created = Network.ClientOrNull?.InstantiateSceneObject(name, position, Quaternion.Normalize(rotation), 0, null);
        if (frozen) created?.GetComponent<IProp>()?.SetKinematic(true);
    }

    [RemoteCall]
    public void SpawnBuildObjectMaster(string name, Vector3 position, Quaternion rotation, MessageInfo info)
    {
        if (!WithinRate(pieceRequests, info, "SpawnBuildObjectMaster")) return;
        SpawnBuildObjectMaster(name, position, rotation);
    }

    /// <summary>Creates the requested build piece for the room (run on the master client).</summary>
    public void SpawnBuildObjectMaster(string name, Vector3 position, Quaternion rotation)
    {
        if (!AcceptRequest(name, position, rotation, "SpawnBuildObjectMaster")) return;
        if (!name.StartsWith(BuildPrefabPrefix, StringComparison.Ordinal))
        {
            World.Log.Write($"SpawnBuildObjectMaster: \"{name}\" is not a build piece; dropped");
            return;
        }
        Network.ClientOrNull?.InstantiateSceneObject(name, position, Quaternion.Normalize(rotation), 0, null);
        World.Log.Write("Spawn Build Prefab");
    }

    private bool WithinRate(SpawnRequestGuard guard, MessageInfo info, string call)
    {
        if (info.Sender is not { } sender || guard.Allow(sender.ActorNumber, World.Clock.RealTime)) return true;
        World.Log.Write($"{call}: too many requests from player {sender.ActorNumber}; dropped");
        return false;
    }

    /// <summary>Requests arrive from other clients: only existing templates at finite, sane poses are served.</summary>
    private bool AcceptRequest(string name, Vector3 position, Quaternion rotation, string call)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxTemplateNameLength || !World.Content.HasTemplate(name))
        {
            World.Log.Write($"{call}: unknown template \"{Shorten(name)}\"; dropped");
            return false;
        }
        if (name == SceneNames.PlayerCanvas)
        {
            World.Log.Write($"{call}: \"{name}\" is not a room object; dropped");
            return false;
        }
        if (!Finite(position) || MathF.Abs(position.X) > MaxSpawnCoordinate || MathF.Abs(position.Y) > MaxSpawnCoordinate
            || MathF.Abs(position.Z) > MaxSpawnCoordinate)
        {
            World.Log.Write($"{call}: bad position for \"{name}\"; dropped");
            return false;
        }
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W)
            || rotation.LengthSquared() < 1e-6f)
        {
            World.Log.Write($"{call}: bad rotation for \"{name}\"; dropped");
            return false;
        }
        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static string Shorten(string? s) => s == null ? "" : s.Length <= 40 ? s : s[..40] + "...";
}
