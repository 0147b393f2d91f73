using Sandlot.Engine;

namespace Sandlot.Game.Common;

/// <summary>Name lookups in an object tree, the way the HUD and vehicles find their parts.</summary>
public static class FindObject
{
    /// <summary>
    /// Depth-first, <paramref name="parent"/> first and every parent before its children, inactive
    /// objects included: the first object whose name equals <paramref name="name"/> exactly, or null.
    /// </summary>
    public static SceneObject? Find(SceneObject? parent, string name)
    {
        if (parent == null || !parent.Exists) return null;
        if (parent.Name == name) return parent;
        var children = parent.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = Find(children[i].SceneObject, name);
            if (found != null) return found;
        }
        return null;
    }

    public static SceneObject? Find(Transform? parent, string name) => Find(parent?.SceneObject, name);

    /// <summary>The named descendant's component of type <typeparamref name="T"/>, or null.</summary>
    public static T? Find<T>(SceneObject? parent, string name) where T : class => Find(parent, name)?.GetComponent<T>();

    /// <summary>The object tagged "PlayerCanvas" (the local HUD), active or not, or null before it exists.</summary>
    public static SceneObject? Hud(World world)
    {
        foreach (var o in world.Objects)
        {
            if (o.Exists && o.Tag == Tags.PlayerCanvas && o.Transform.Parent == null) return o;
        }
        return null;
    }

    /// <summary>A HUD object by name, or null when there is no HUD or no such object.</summary>
    public static SceneObject? InHud(World world, string name) => Find(Hud(world), name);
}
