using Sandlot.Engine;

namespace Sandlot.Game.Interactables;

/// <summary>
/// Runs a course of checkpoints in order: only the current one shows, the arrow turns towards it,
/// and entering it moves on to the next. After the last the arrow hides and the course is over.
/// </summary>
public sealed class CheckpointController : Component
{
    public Checkpoint[] CheckpointsList = [];

    public LookAtTargetController? Arrow;

    public Checkpoint? CurrentCheckpoint;

    public int CheckpointId;

    protected override void OnStart()
    {
        foreach (var c in CheckpointsList) c.SceneObject.SetActive(false);
        CheckpointId = 0;
        if (CheckpointsList.Length > 0) SetCurrentCheckpoint(CheckpointsList[0]);
    }

    public void SetCurrentCheckpoint(Checkpoint checkpoint)
    {
        if (CurrentCheckpoint != null)
        {
            CurrentCheckpoint.SceneObject.SetActive(false);
            CurrentCheckpoint.CheckpointActivated -= CheckpointActivated;
        }
        CurrentCheckpoint = checkpoint;
        checkpoint.CheckpointActivated += CheckpointActivated;
        if (Arrow != null) Arrow.Target = checkpoint.Transform;
        checkpoint.SceneObject.SetActive(true);
    }

    public void CheckpointActivated()
    {
        CheckpointId++;
        if (CheckpointId < CheckpointsList.Length)
        {
            SetCurrentCheckpoint(CheckpointsList[CheckpointId]);
            return;
        }
        if (CurrentCheckpoint != null)
        {
            CurrentCheckpoint.SceneObject.SetActive(false);
            CurrentCheckpoint.CheckpointActivated -= CheckpointActivated;
        }
        Arrow?.SceneObject.SetActive(false);
    }
}
