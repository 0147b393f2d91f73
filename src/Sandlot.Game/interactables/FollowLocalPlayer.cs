using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Lobby;

namespace Sandlot.Game.Interactables;

/// <summary>Keeps its object above the local player's character (the checkpoint arrow); hidden from view while there is none.</summary>
public sealed class FollowLocalPlayer : Component
{
    /// <summary>Height above the character's feet, units.</summary>
    public float height = 2.3f;

    protected override void OnFrame()
    {
        if (GameManager.Instance?.player is not { Exists: true } player) return;
        Transform.Position = player.Transform.Position + Vector3.UnitY * height;
    }
}
