namespace Sandlot.Net.Protocol;

/// <summary>
/// View id ranges. Views placed in a scene (the game manager, doors, parked vehicles) use
/// 1..<see cref="RangeSize"/>-1, numbered the same way by every client that loads the scene.
/// A player allocates the views it instantiates, scene objects included, from its own range
/// [actor x RangeSize, actor x RangeSize + RangeSize - 1] without asking the server; actor numbers
/// are never reused in a room, so ids never collide. The server refuses an id outside the
/// sender's range or one that is still live.
/// </summary>
public static class ViewIds
{
    public const int RangeSize = 100_000;

    /// <summary>Highest actor number that still has a view range (int.MaxValue / RangeSize - 1).</summary>
    public const int MaxActorWithRange = int.MaxValue / RangeSize - 1;

    public static bool IsScenePlaced(int viewId) => viewId is > 0 and < RangeSize;

    public static int FirstOf(int actorNumber) => actorNumber * RangeSize;

    public static bool BelongsTo(int viewId, int actorNumber) =>
        actorNumber is > 0 and <= MaxActorWithRange && viewId / RangeSize == actorNumber;
}
