using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.Common;
using Sandlot.Game.Social;
using Sandlot.Net;

namespace Sandlot.Game.Content;

/// <summary>What every match carries for chat and score: the chat on the "GameManager" object, and the scoreboard with its own view.</summary>
public static class SocialContent
{
    public const string ScoreboardObject = "ScoreManager";

    public static void Register(MatchSceneParts match)
    {
        ArgumentNullException.ThrowIfNull(match);
        match.OnGameManager((go, _) => go.AddComponent<ChatManager>());
        match.OnScene((world, _) => BuildScoreboard(world));
    }

    private static void BuildScoreboard(World world)
    {
        var obj = world.Create(ScoreboardObject);
        obj.AddComponent<NetworkView>().ViewID = SceneViewIds.ScoreManager;
        obj.AddComponent<ScoreManager>();
    }
}
