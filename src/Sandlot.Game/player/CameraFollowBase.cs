using Sandlot.Engine;
using Sandlot.Game.Common;

namespace Sandlot.Game.PlayerCharacter;

/// <summary>
/// A camera that follows a target transform, in the physics step or after the frame, and can pick
/// up a character by its tag when it has none.
/// </summary>
public abstract class CameraFollowBase : Component
{
    public Transform? target;
    public bool autoTargetPlayer = true;
    public FollowUpdateType updateType = FollowUpdateType.Automatic;

    protected override void OnStart()
    {
        if (autoTargetPlayer) FindAndTargetPlayer();
    }

    protected override void OnFixedStep()
    {
        CheckTarget();
        if (FollowsInPhysicsStep()) FollowTarget(Time.Delta);
    }

    protected override void OnAfterFrame()
    {
        CheckTarget();
        if (!FollowsInPhysicsStep()) FollowTarget(Time.Delta);
    }

    /// <summary>Moves towards the target by one step of <paramref name="dt"/> seconds.</summary>
    protected abstract void FollowTarget(float dt);

    /// <summary>A target whose object is merely inactive stays the target; a destroyed one is replaced.</summary>
    private void CheckTarget()
    {
        if (autoTargetPlayer && (target == null || !target.SceneObject.Exists)) FindAndTargetPlayer();
    }

    private void FindAndTargetPlayer()
    {
        if (target != null && target.SceneObject.Exists) return;
        var player = World.FindWithTag(Tags.Player);
        if (player != null) target = player.Transform;
    }

    private bool FollowsInPhysicsStep() => updateType switch
    {
        FollowUpdateType.PhysicsStep => true,
        FollowUpdateType.AfterFrame => false,
        _ => target?.SceneObject.GetComponent<Rigidbody>() is { IsKinematic: false },
    };
}
