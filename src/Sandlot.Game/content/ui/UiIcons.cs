/*
 * Gives callers one name per sprite string, which UiKit.Icon stores unchanged in UiImage.Sprite,
 * so a different picture is chosen here and not at each call.
 */
namespace Sandlot.Game.Content.Ui;

/// <summary>Names of the built-in icons a <c>UiImage.Sprite</c> can draw.</summary>
public static class UiIcons
{
    public const string Play = "play";
    public const string Exit = "exit";
    public const string Back = "arrow-left";
    public const string Close = "close";
    public const string Check = "check";
    public const string Refresh = "refresh";
    public const string Plus = "plus";
    public const string Lock = "lock";
    public const string User = "user";
    /// <summary>
    /// Same sprite as User, so the two look identical on screen.
    /// </summary>
    public const string Users = "user";
    public const string Map = "map";
    public const string Settings = "gear";
    public const string ChevronDown = "arrow-down";
    public const string Link = "arrow";
    public const string Chat = "chat";
}
