using Sandlot.Engine;

namespace Sandlot.Game.Content.Props;

/// <summary>What the sandbox tools add to every match scene and to the game's templates.</summary>
public static class SandboxContent
{
    public static void Register(ContentRegistry registry) => PropTemplates.Register(registry);

    public static void AddToMatch(MatchSceneParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
    }
}
