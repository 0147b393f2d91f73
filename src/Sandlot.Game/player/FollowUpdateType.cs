namespace Sandlot.Game.PlayerCharacter;

/// <summary>When a camera follower moves towards its target.</summary>
public enum FollowUpdateType
{
    /// <summary>In the physics step for a target with a non-kinematic body, after the frame otherwise.</summary>
    Automatic = 0,
    PhysicsStep = 1,
    AfterFrame = 2,
}
