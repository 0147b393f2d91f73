using Sandlot.Engine;

namespace Sandlot.Game.Social;

/// <summary>One house interstitial: a card about the game built from its own content.</summary>
public sealed record HouseAd(
    string MapName,
    string Headline,
    string[] Blurb,
    Color Sky,
    Color Ground,
    Color Accent,
    string Tip,
    string ControlKey,
    string ControlAction);
