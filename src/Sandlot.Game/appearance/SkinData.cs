namespace Sandlot.Game.Appearance;

/// <summary>One entry of the skin chooser: the character template's name and its menu model's template.</summary>
public sealed record SkinData(string SkinID, string MenuModel, string DisplayName);
