using Sandlot.Engine;
using Sandlot.Game.Common;

namespace Sandlot.Game.Content;

/// <summary>The HUD resource "PlayerCanvas".</summary>
public static class HudTemplate
{
    public static void Register(ContentRegistry registry) => registry.RegisterTemplate(SceneNames.PlayerCanvas, Build);

    public static SceneObject Build(World world)
    {
        var root = world.Create(SceneNames.PlayerCanvas);
        root.Tag = Tags.PlayerCanvas;
        root.AddComponent<Canvas>();
        return root;
    }
}
