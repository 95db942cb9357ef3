/*
 * Delivers a named message to a scene object's components through reflection. Send visits the
 * components that are not destroyed, asks Pick for the method that suits the argument, and hands
 * its invocation to the current engine's Call. Pick chooses among the candidates that Lookup
 * gathers and keeps in a cache shared by all threads.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Dentwork.Core;

/// <summary>
/// Named messages and named calls: a component receives one when it has a method of that name taking
/// no argument or one argument. Lookups are cached per type and name.
/// </summary>
internal static class Messages
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    public static MethodInfo[] Lookup(Type type, string name) =>
        Cache.GetOrAdd((type, name), static key =>
        {
            var found = new List<MethodInfo>();
            // Climbs one type at a time because reflection on a derived type leaves out its bases'
            // private methods. The most derived methods come first, and Pick relies on that order.
            for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    // An override shares its base definition with the method it overrides, so only
                    // the most derived version is kept.
                    if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition
                        && !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                    {
                        found.Add(m);
                    }
                }
            }
            return found.ToArray();
        });

    /// <summary>Picks the overload that fits the argument: one taking it, else one taking nothing.</summary>
    public static MethodInfo? Pick(Type type, string name, object? argument)
    {
        MethodInfo? none = null;
        MethodInfo? one = null;
        foreach (var m in Lookup(type, name))
        {
            var ps = m.GetParameters();
            // With a null argument, a parameter fits only if it can hold null: string or int?
            // does, int does not.
            if (ps.Length == 0)
            {
                none ??= m;
            }
            else if (argument == null ? !ps[0].ParameterType.IsValueType || Nullable.GetUnderlyingType(ps[0].ParameterType) != null : ps[0].ParameterType.IsInstanceOfType(argument))
            {
                one ??= m;
            }
        }
        // A null argument prefers the parameterless method; any other falls back to it only when
        // no parameter fits.
        return argument != null ? one ?? none : none ?? one;
    }

    public static int Send(SceneObject target, string name, object? argument)
    {
        int received = 0;
        var engine = Engine.RequireCurrent();
        // Iterates over a copy, so a receiver may add or remove components meanwhile.
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            var m = Pick(c.GetType(), name, argument);
            if (m == null)
            {
                continue;
            }
            // Counts the component before the call, whatever its outcome.
            received++;
            object?[] args = m.GetParameters().Length == 0 ? Array.Empty<object?>() : new[] { argument };
            engine.Call(c, name, comp => m.Invoke(comp, args));
        }
        return received;
    }
}
