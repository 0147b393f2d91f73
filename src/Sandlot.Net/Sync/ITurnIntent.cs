namespace Sandlot.Net;

/// <summary>
/// A component that turns its object towards a heading it wants at a set speed (a character
/// turning to where the stick points). <see cref="TransformSync"/> on the same object sends the
/// turn with the pose, so the copies finish it themselves instead of waiting for the next sample.
/// </summary>
public interface ITurnIntent
{
    /// <summary>The wanted heading (degrees about +Y) and the turn speed towards it (degrees per second); false when nothing is wanted.</summary>
    bool TryGetTurn(out float heading, out float degreesPerSecond);
}
