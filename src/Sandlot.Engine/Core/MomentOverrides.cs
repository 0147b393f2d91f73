using System.Collections.Concurrent;
using System.Reflection;

namespace Sandlot.Engine;

/// <summary>
/// Which per-step moments a component type overrides, so the world only calls those: most
/// components (colliders, bodies, data holders) have no frame work at all.
/// </summary>
internal static class MomentOverrides
{
    [Flags]
    public enum Moments
    {
        None = 0,
        FixedStep = 1,
        Frame = 2,
        AfterFrame = 4,
    }

    private static readonly ConcurrentDictionary<Type, Moments> cache = new();

    public static Moments Of(Type type) => cache.GetOrAdd(type, static t =>
    {
        var m = Moments.None;
        if (Overrides(t, "OnFixedStep")) m |= Moments.FixedStep;
        if (Overrides(t, "OnFrame")) m |= Moments.Frame;
        if (Overrides(t, "OnAfterFrame")) m |= Moments.AfterFrame;
        return m;
    });

    private static bool Overrides(Type t, string name) =>
        t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
