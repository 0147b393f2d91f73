using Sandlot.Engine;

namespace Sandlot.Game.Social;

/// <summary>A link button's target: the store page of another product.</summary>
public sealed class Url3 : Component
{
    public string Link => LinkSettings.Get(World, LinkSettings.OtherStoreKey, LinkSettings.DefaultOtherStore);

    public void url3() => LinkDialog.OpenOrShow(World, Link);
}
