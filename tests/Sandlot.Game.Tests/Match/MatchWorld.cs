using Sandlot.Engine;
using Sandlot.Game.Content;

namespace Sandlot.Game.Tests.Match;

/// <summary>Client worlds for match and HUD tests: seeded, silent, settings in memory.</summary>
internal static class MatchWorld
{
    public static World CreateBare(ContentRegistry? content = null) =>
        new("test", new WorldOptions { EchoLog = false, Content = content, Seed = 7 });

    /// <summary>A world with the game's whole content registered.</summary>
    public static World Create() => CreateBare(GameContent.Create());
}
