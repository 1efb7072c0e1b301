using System.Collections.Concurrent;
using System.Reflection;

namespace Larkspan.Platform.Hooks;

/// <summary>Parameterless methods looked up by name once per type, kept as open delegates.</summary>
internal static class MethodCache
{
    private static readonly ConcurrentDictionary<(Type, string), Action<object>?> Cache = new();

    public static Action<object>? Find(Type type, string name) =>
        Cache.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

    private static Action<object>? Build(Type type, string name)
    {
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
            if (m.ReturnType != typeof(void) || t.IsValueType) return target => m.Invoke(target, null);
            // An open delegate bound once: no expression compiler at load, which was a good share of a scene's first build.
            return (Action<object>)typeof(MethodCache).GetMethod(nameof(Open), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(t).Invoke(null, [m])!;
        }
        return null;
    }

    private static Action<object> Open<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T>>();
        return target => call((T)target);
    }
}
