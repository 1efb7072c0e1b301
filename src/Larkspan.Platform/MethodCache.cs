/*
 * Finds a parameterless instance method by name and turns it into a delegate taking the target
 * object. Find answers from a shared cache keyed by type and name; on a miss, Build searches by
 * reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Larkspan.Platform;

/// <summary>Parameterless methods looked up by name once per type, kept as open delegates.</summary>
internal static class MethodCache
{
    /// <summary>
    /// A null value records that the type has no such method, so failed searches are not repeated
    /// either.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<object>?> Cache = new();

    public static Action<object>? Find(Type type, string name) =>
        Cache.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

    private static Action<object>? Build(Type type, string name)
    {
        // Goes from the derived type upwards one level at a time, because reflection on a derived
        // type leaves out its base types' private methods.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m == null) continue;
            if (m.ReturnType == typeof(System.Collections.IEnumerator))
            {
                // Coroutine methods: start them on the component, as a by-name call would.
                return target =>
                {
                    var routine = (System.Collections.IEnumerator)m.Invoke(target, null)!;
                    if (target is Behaviour b) b.StartCoroutine(routine);
                };
            }
            var p = System.Linq.Expressions.Expression.Parameter(typeof(object));
            // The cast makes the delegate throw InvalidCastException for a target that is not a t;
            // any return value is dropped.
            var call = System.Linq.Expressions.Expression.Call(System.Linq.Expressions.Expression.Convert(p, t), m);
            return System.Linq.Expressions.Expression.Lambda<Action<object>>(call, p).Compile();
        }
        return null;
    }
}
