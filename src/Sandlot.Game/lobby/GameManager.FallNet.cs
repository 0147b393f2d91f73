using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Lobby;

// Whatever lets a character through the ground, a player who fell out of the world would be stuck
// there for good: the owner puts its own character back on a spawn point.
public sealed partial class GameManager
{
    /// <summary>How far under the map's floor a character must be before it counts as fallen out.</summary>
    public const float FallMargin = 20f;

    /// <summary>Below this height the local character has left the map; the map sets it from its floor.</summary>
    public float FallLimit { get; set; } = float.NegativeInfinity;

    protected override void OnFixedStep()
    {
        if (player is not { Exists: true, ActiveInHierarchy: true } character || character.Transform.Parent != null) return;
        var at = character.Transform.Position;
        if (at.Y >= FallLimit || spawn_points.Length == 0) return;
        var point = PickSpawnPoint();
        character.Transform.Position = point.Position;
        if (character.GetComponent<Rigidbody>() is { IsKinematic: false } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        World.Log.Write($"GameManager: the character fell out of the map at {at}; put back at a spawn point {point.Position}");
    }
}
