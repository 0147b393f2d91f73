/*
 * Finds the methods a remote call can run on a component and invokes them by reflection. Find
 * scans a type when it is first asked for, caches the result and returns the candidates for a
 * name, or an empty list when there are none. Accepts should hold for the arguments before Invoke
 * is called, as Invoke does no check of its own.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Sandlot.Net;

/// <summary>The [RemoteCall] methods of a component type by name, found once per type.</summary>
internal static class RemoteCallTable
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, RemoteMethod[]>> byType = new();

    public static IReadOnlyList<RemoteMethod> Find(Type type, string name) =>
        byType.GetOrAdd(type, Scan).TryGetValue(name, out var methods) ? methods : [];

    private static Dictionary<string, RemoteMethod[]> Scan(Type type)
    {
        var found = new Dictionary<string, List<RemoteMethod>>(StringComparer.Ordinal);
        var seen = new HashSet<MethodInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Walking up the base types with DeclaredOnly also reaches private methods of base
        // classes, which one GetMethods call on the derived type would leave out.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.GetCustomAttribute<RemoteCallAttribute>() == null) continue;
                // If B overrides A's method, both share one base definition, so B's is kept and
                // A's skipped; overloads have their own definitions and stay separate entries.
                var baseDef = m.GetBaseDefinition();
                if (!seen.Add(baseDef)) continue; // an override already taken from a derived type
                if (!found.TryGetValue(m.Name, out var list)) found[m.Name] = list = [];
                list.Add(new RemoteMethod(m));
            }
        }
        return found.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray(), StringComparer.Ordinal);
    }
}

/// <summary>One remote-call target and the argument list it takes.</summary>
internal sealed class RemoteMethod
{
    private readonly Type[] parameters;

    public RemoteMethod(MethodInfo method)
    {
        Method = method;
        var ps = method.GetParameters();
        // For (int, string, MessageInfo) this is true and parameters holds only int and string, so
        // Accepts wants two arguments.
        TakesInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(MessageInfo);
        parameters = [.. ps.Take(TakesInfo ? ps.Length - 1 : ps.Length).Select(p => p.ParameterType)];
    }

    public MethodInfo Method { get; }
    public bool TakesInfo { get; }

    public bool Accepts(object?[] args)
    {
        if (args.Length != parameters.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            if (!Fits(parameters[i], args[i])) return false;
        }
        return true;
    }

    public void Invoke(object target, object?[] args, MessageInfo info)
    {
        object?[] call = args;
        if (TakesInfo)
        {
            // A longer copy takes info in its last place and leaves the caller's array unchanged.
            call = new object?[args.Length + 1];
            args.CopyTo(call, 0);
            call[^1] = info;
        }
        Method.Invoke(target, call);
    }

    public string Signature => $"{Method.Name}({string.Join(", ", parameters.Select(p => p.Name))})";

    /// <summary>
    /// Types must match exactly: an int does not fit a float parameter, null fits only string, and
    /// a value of an unlisted type fits nothing.
    /// </summary>
    private static bool Fits(Type parameter, object? arg) => arg switch
    {
        null => parameter == typeof(string),
        bool => parameter == typeof(bool),
        int => parameter == typeof(int),
        float => parameter == typeof(float),
        string => parameter == typeof(string),
        Vector3 => parameter == typeof(Vector3),
        Quaternion => parameter == typeof(Quaternion),
        _ => false,
    };
}
