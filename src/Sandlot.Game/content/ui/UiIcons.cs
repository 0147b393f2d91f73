namespace Sandlot.Game.Content.Ui;

/// <summary>Names of the built-in icons a <c>UiImage.Sprite</c> can draw.</summary>
public static class UiIcons
{
    public const string Play = "play";
    public const string Exit = "exit";
    public const string Back = "back";
    public const string Close = "close";
    public const string Check = "check";
    public const string Refresh = "refresh";
    public const string Plus = "plus";
    public const string Lock = "lock";
    public const string User = "user";
    public const string Users = "users";
    public const string Map = "map";
    public const string Settings = "settings";
    public const string ChevronDown = "chevron-down";
    public const string Link = "link";
}
