using Sandlot.Engine;

namespace Sandlot.Game.Social;

/// <summary>A link button's target: the maker's social-media page.</summary>
public sealed class Url : Component
{
    public string Link => LinkSettings.Get(World, LinkSettings.SocialKey, LinkSettings.DefaultSocial);

    public void url() => LinkDialog.OpenOrShow(World, Link);
}
