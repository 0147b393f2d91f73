using Sandlot.Engine;

namespace Sandlot.Game.Social;

/// <summary>
/// The three external links. Each is a setting: a value stored under its key in the settings
/// file replaces the built-in target.
/// </summary>
public static class LinkSettings
{
    public const string SocialKey = "link.social";
    public const string StoreKey = "link.store";
    public const string OtherStoreKey = "link.store2";

    public const string DefaultSocial = "https://sandlot.example/community";
    public const string DefaultStore = "https://sandlot.example/store/sandlot-racer";
    public const string DefaultOtherStore = "https://sandlot.example/store/sandlot-builder";

    public static string Get(World world, string key, string fallback)
    {
        var value = world.Settings.GetString(key, fallback);
        return string.IsNullOrWhiteSpace(value) ? fallback : value;
    }
}
