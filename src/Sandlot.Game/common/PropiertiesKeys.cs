namespace Sandlot.Game.Common;

/// <summary>Keys of the room's and the players' custom properties.</summary>
public static class PropiertiesKeys
{
    /// <summary>Room: the map scene's name (string).</summary>
    public const string MapKey = "Map";

    /// <summary>Room: the mode number (int).</summary>
    public const string GameMode = "GameMode";

    /// <summary>Room: the join password (string); checked by the server, never listed.</summary>
    public const string Password = "pass";

    /// <summary>Player: kills in this room (int); absent reads as 0.</summary>
    public const string Kills = "Kills";

    /// <summary>Player: deaths in this room (int); absent reads as 0.</summary>
    public const string Deaths = "Deaths";

    /// <summary>Player: 0 on foot since the map started, a vehicle's view id while seated, -1 after leaving one (int).</summary>
    public const string CurVehicleViewId = "curVehicleViewId";
}
