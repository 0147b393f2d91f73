using Sandlot.Engine;

namespace Sandlot.Game.Appearance;

/// <summary>A camouflage: a generated texture laid over every mesh of a weapon, under a tint.</summary>
public sealed record CamoMaterial(string Name, Texture Texture, Color Tint, float Repeat);
