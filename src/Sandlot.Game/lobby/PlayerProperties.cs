using Sandlot.Game.Common;
using Sandlot.Net;

namespace Sandlot.Game.Lobby;

/// <summary>
/// Kill and death counts kept as player properties, so every client can read everyone's. Each
/// client writes only its local player's; a write lands in this client's copy at once, so two adds
/// in a row count twice.
/// </summary>
public static class PlayerProperties
{
    public static int GetKills(Player player) => GetInt(player, PropiertiesKeys.Kills);

    public static int GetDeaths(Player player) => GetInt(player, PropiertiesKeys.Deaths);

    public static void SetKills(Player player, int count) => SetInt(player, PropiertiesKeys.Kills, count);

    public static void SetDeaths(Player player, int count) => SetInt(player, PropiertiesKeys.Deaths, count);

    public static void AddKills(Player player, int amount) => SetKills(player, GetKills(player) + amount);

    public static void AddDeaths(Player player, int amount) => SetDeaths(player, GetDeaths(player) + amount);

    /// <summary>The integer under <paramref name="key"/>; 0 when absent or not an integer.</summary>
    internal static int GetInt(Player? player, string key) =>
        player != null && player.CustomProperties.TryGetValue(key, out var value) && value is int i ? i : 0;

    /// <summary>One-key write without an expected-value condition.</summary>
    internal static void SetInt(Player? player, string key, int value)
    {
        if (player == null) return;
        player.SetCustomProperties(new PropertyTable { [key] = value });
    }
}
