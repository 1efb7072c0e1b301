/*
 * Turns reflection over a type into a cached bit mask, so later queries cost one dictionary
 * look-up.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Larkspan.Platform.Hooks;

/// <summary>Which frame hooks a behaviour type overrides, so empty ones are never called.</summary>
internal static class HookTable
{
    /// <summary>
    /// Flags joined by OR, so each needs its own bit: a type with both hooks gives 1 | 2 = 3.
    /// </summary>
    public const int Update = 1;
    public const int LateUpdate = 2;

    private static readonly ConcurrentDictionary<Type, int> Cache = new();

    public static int Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var hooks = 0;
        if (Overrides(t, "Update")) hooks |= Update;
        if (Overrides(t, "LateUpdate")) hooks |= LateUpdate;
        return hooks;
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // GetMethod also returns inherited methods, so the declaring type decides: one declared in
        // an intermediate base class counts, Behaviour's own does not.
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
