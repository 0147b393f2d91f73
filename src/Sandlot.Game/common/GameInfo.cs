namespace Sandlot.Game.Common;

/// <summary>Facts about this build of the game.</summary>
public static class GameInfo
{
    /// <summary>Clients of different versions never see each other's rooms.</summary>
    public const string Version = "sandlot-0.1";

    public const string Title = "Sandlot";
}
