using Sandlot.Engine;

namespace Sandlot.Game.Interactables;

/// <summary>A trigger volume of a course: anything that enters it raises <see cref="CheckpointActivated"/>.</summary>
public sealed class Checkpoint : Component
{
    public Action? CheckpointActivated;

    protected override void OnTriggerEnter(Collider other)
    {
        World.Log.Write("Activate");
        CheckpointActivated?.Invoke();
    }
}
