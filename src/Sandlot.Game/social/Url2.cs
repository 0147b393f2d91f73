using Sandlot.Engine;

namespace Sandlot.Game.Social;

/// <summary>A link button's target: the store page of another product of the maker.</summary>
public sealed class Url2 : Component
{
    public string Link => LinkSettings.Get(World, LinkSettings.StoreKey, LinkSettings.DefaultStore);

    public void url2() => LinkDialog.OpenOrShow(World, Link);
}
