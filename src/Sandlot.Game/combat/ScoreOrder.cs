using Sandlot.Net;

namespace Sandlot.Game.Combat;

/// <summary>The scoreboard's order: most kills first; among equal kills fewest deaths; else the room's order.</summary>
public static class ScoreOrder
{
    /// <summary>A stable sort of <paramref name="players"/> by (kills descending, deaths ascending).</summary>
    public static List<T> Sort<T>(IEnumerable<T> players, Func<T, int> kills, Func<T, int> deaths) =>
        // OrderBy is stable, so players equal in both keys keep the order they came in.
        [.. players.OrderByDescending(kills).ThenBy(deaths)];

    public static List<Player> Sort(IEnumerable<Player> players) =>
        Sort(players, Lobby.PlayerProperties.GetKills, Lobby.PlayerProperties.GetDeaths);
}
