/*
 * Turns a method name and argument array from a remote call into something that can be invoked on
 * a component. Find looks the name up in a per-type table, which Build fills by reflection on
 * first use and Tables then keeps. Accepts must pass before BindArguments, which checks nothing
 * itself.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace ZizuziVedi.Engine.Networking;

/// <summary>The <see cref="RemoteCallableAttribute"/> methods of each component type, found once per type.</summary>
internal static class RemoteCallTable
{
    internal sealed class Entry(MethodInfo method)
    {
        public MethodInfo Method { get; } = method;
        /// <summary>
        /// For (int, string, RemoteCallContext) this holds int and string, and TakesContext is
        /// true, so the sender's argument count excludes the context.
        /// </summary>
        public Type[] ArgumentTypes { get; } = method.GetParameters()
            .Select(p => p.ParameterType)
            .Where(t => t != typeof(RemoteCallContext))
            .ToArray();
        public bool TakesContext { get; } = method.GetParameters() is { Length: > 0 } ps && ps[^1].ParameterType == typeof(RemoteCallContext);
    }

    private static readonly ConcurrentDictionary<Type, Dictionary<string, Entry>> Tables = new();

    public static Entry? Find(Type componentType, string method) =>
        Tables.GetOrAdd(componentType, Build).GetValueOrDefault(method);

    public static bool AnyExposes(SceneObject sceneObject, string method)
    {
        foreach (var c in sceneObject.Components)
            if (!c.IsRemoved && Find(c.GetType(), method) != null) return true;
        return false;
    }

    /// <summary>True when <paramref name="arguments"/> can be passed to <paramref name="entry"/> as they are.</summary>
    public static bool Accepts(Entry entry, object?[] arguments)
    {
        var types = entry.ArgumentTypes;
        // Counts must match exactly; default parameter values are not filled in.
        if (types.Length != arguments.Length) return false;
        for (int i = 0; i < types.Length; i++)
        {
            var a = arguments[i];
            if (a == null)
            {
                // Null fits reference types and nullable values: int? takes it, int refuses it.
                if (types[i].IsValueType && Nullable.GetUnderlyingType(types[i]) == null) return false;
            }
            else if (!types[i].IsInstanceOfType(a)) return false;
        }
        return true;
    }

    public static object?[] BindArguments(Entry entry, object?[] arguments, RemoteCallContext context)
    {
        // Without a context the caller's own array is returned, not a copy.
        if (!entry.TakesContext) return arguments;
        var bound = new object?[arguments.Length + 1];
        arguments.CopyTo(bound, 0);
        bound[^1] = context;
        return bound;
    }

    private static Dictionary<string, Entry> Build(Type type)
    {
        var table = new Dictionary<string, Entry>(StringComparer.Ordinal);
        // Stops before Component, so its own methods stay out of reach. DeclaredOnly per level
        // also finds private methods of base classes, which a single query on the derived type
        // would miss.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // An override counts as marked when the method it overrides is.
                if (!m.IsDefined(typeof(RemoteCallableAttribute), inherit: true) || m.IsGenericMethodDefinition) continue;
                if (m.GetParameters().Any(p => p.ParameterType.IsByRef)) continue;
                // The most derived declaration wins; a second overload of one name is not reachable.
                table.TryAdd(m.Name, new Entry(m));
            }
        }
        return table;
    }
}
