using Sandlot.Engine;

namespace Sandlot.Game.Sandbox;

/// <summary>Holds the scene's build system for scene-bound controls.</summary>
public sealed class BuildManagerR : Component
{
    public BuildSystem? buildSystem;
}
