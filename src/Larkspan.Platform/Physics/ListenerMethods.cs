using System.Collections.Concurrent;
using System.Reflection;

namespace Larkspan.Platform.Physics;

/// <summary>
/// Which contact messages a listener type really handles: a method left to the interface's default, or one whose
/// body only returns, is never called (most listeners want one or two of the messages, and stays come every step).
/// </summary>
internal static class ListenerMethods
{
    public const int TriggerEnter = 1;
    public const int TriggerStay = 2;
    public const int TriggerExit = 4;
    public const int CollisionEnter = 8;
    public const int CollisionExit = 16;

    private static readonly ConcurrentDictionary<Type, int> Cache = new();

    /// <summary>The messages of <paramref name="type"/> worth a call, as a mask of the constants above.</summary>
    public static int Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var mask = 0;
        if (typeof(ITriggerListener).IsAssignableFrom(t))
        {
            var map = t.GetInterfaceMap(typeof(ITriggerListener));
            if (Handles(map, nameof(ITriggerListener.OnTriggerEnter))) mask |= TriggerEnter;
            if (Handles(map, nameof(ITriggerListener.OnTriggerStay))) mask |= TriggerStay;
            if (Handles(map, nameof(ITriggerListener.OnTriggerExit))) mask |= TriggerExit;
        }
        if (typeof(ICollisionListener).IsAssignableFrom(t))
        {
            var map = t.GetInterfaceMap(typeof(ICollisionListener));
            if (Handles(map, nameof(ICollisionListener.OnCollisionEnter))) mask |= CollisionEnter;
            if (Handles(map, nameof(ICollisionListener.OnCollisionExit))) mask |= CollisionExit;
        }
        return mask;
    });

    /// <summary>The trigger message of a kind (0 enter, 1 stay, 2 exit).</summary>
    public static int TriggerKind(int kind) => kind == 0 ? TriggerEnter : kind == 1 ? TriggerStay : TriggerExit;

    private static bool Handles(InterfaceMapping map, string name)
    {
        for (var i = 0; i < map.InterfaceMethods.Length; i++)
        {
            if (map.InterfaceMethods[i].Name != name) continue;
            var target = map.TargetMethods[i];
            if (target.DeclaringType == map.InterfaceType) return false;
            return !OnlyReturns(target);
        }
        return true;
    }

    /// <summary>A body of nothing but no-ops and one return (what <c>{ }</c> compiles to).</summary>
    private static bool OnlyReturns(MethodInfo m)
    {
        byte[]? il;
        try { il = m.GetMethodBody()?.GetILAsByteArray(); }
        catch (InvalidOperationException) { return false; }
        if (il == null || il.Length == 0) return false;
        for (var i = 0; i < il.Length - 1; i++)
            if (il[i] != 0x00) return false; // nop
        return il[^1] == 0x2A; // ret
    }
}
