namespace Sandlot.Game.Common;

/// <summary>Scenes and resources loaded by name.</summary>
public static class SceneNames
{
    public const string MainMenu = "MainMenu";
    public const string Sand = "Sand";
    public const string Green = "Green";
    public const string Mars = "Mars";

    /// <summary>Not offered by the room form; the HUD treats it specially.</summary>
    public const string Construct = "Construct";

    /// <summary>The maps the room form offers.</summary>
    public static readonly string[] Maps = [Sand, Green, Mars];

    /// <summary>Every scene that holds a match.</summary>
    public static readonly string[] MatchScenes = [Sand, Green, Mars, Construct];

    /// <summary>Scenes by build index: the menu first, then the matches in the order above.</summary>
    public static string? ByBuildIndex(int index) =>
        index == 0 ? MainMenu : index >= 1 && index <= MatchScenes.Length ? MatchScenes[index - 1] : null;

    /// <summary>The HUD template.</summary>
    public const string PlayerCanvas = "PlayerCanvas";
}

/// <summary>View ids of the network views placed in every map scene (not created at run time).</summary>
public static class SceneViewIds
{
    /// <summary>The "GameManager" object's view: spawn requests, chat, build system, bonuses.</summary>
    public const int GameManager = 1;

    /// <summary>The scoreboard's own view.</summary>
    public const int ScoreManager = 2;

    /// <summary>Doors and gates of a map take ids from here up, in the order the map places them.</summary>
    public const int FirstMapInteractable = 100;
}
