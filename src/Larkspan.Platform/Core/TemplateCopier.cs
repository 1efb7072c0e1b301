/*
 * Clones a template in two passes that share one map from each source object to its copy. CopyTree
 * first builds the scene objects, transforms and blank components and enters them in the map;
 * CopyFields then walks the same tree and fills the components through Remap. The order matters
 * because a field may point at something later in the tree, which must already have its copy. What
 * reflection finds out about a type is kept in static caches across calls.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Larkspan.Platform.Core;

/// <summary>
/// Deep-copies an object tree with its components' field values. References to objects, transforms or
/// components inside the template point into the copy; references outside it, and assets, are shared.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Copy(SceneObject template)
    {
        // Keyed by identity, so two records that compare equal still get a copy each.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, null, map);
        CopyFields(template, map);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (parent != null) dst.Transform.SetParent(parent, false);
        // Local values are taken as they stand and the top copy has no parent: a template at local
        // x = 2 under a parent at x = 10 yields a copy at world x = 2.
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            // Set by hand, as FieldsOf stops before Component's own fields; Enabled is carried
            // over separately for the same reason.
            cc.SceneObject = dst;
            map[c] = cc;
        }
        foreach (var child in src.Transform.Children) CopyTree(child.SceneObject, dst.Transform, map);
        return dst;
    }

    private static void CopyFields(SceneObject src, Dictionary<object, object> map)
    {
        var dst = (SceneObject)map[src];
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)map[c];
            foreach (var f in FieldsOf(c.GetType()))
                f.SetValue(cc, Remap(f.GetValue(c), map));
            if (c is Behaviour b) ((Behaviour)cc).Enabled = b.Enabled;
            // Runs once this component's fields are filled but before it is attached; components
            // later in the tree are still blank.
            if (cc is ICopyAware aware) aware.OnCopied((Component)c);
            dst.AddComponentForCopy(cc);
        }
        foreach (var child in src.Transform.Children) CopyFields(child.SceneObject, map);
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Transform or Component:
                // A destroyed component was never entered in the map, so a reference to one is
                // kept as it is.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case WiredEvent ev:
                {
                    var copy = new WiredEvent();
                    foreach (var l in ev.Wired)
                    {
                        var target = map.TryGetValue(l.Target, out var t) ? (SceneObject)t : l.Target;
                        var comp = l.Component != null && map.TryGetValue(l.Component, out var mc) ? (Component)mc : l.Component;
                        copy.Wired.Add(new WiredListener(target, l.Method, comp));
                    }
                    return copy;
                }
            case Array arr:
                {
                    var elem = arr.GetType().GetElementType()!;
                    // Elements that hold no references, as in an int[], can be cloned in one go.
                    if (!NeedsRemap(elem)) return arr.Clone();
                    var copy = Array.CreateInstance(elem, arr.Length);
                    for (var i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    // Lists and arrays are not entered in the map: two fields sharing one list end
                    // up with separate lists, whereas a shared record stays shared.
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list) copy.Add(Remap(item, map));
                    return copy;
                }
        }
        var type = value.GetType();
        switch (KindOf(type))
        {
            case CopyKind.Record:
                {
                    if (map.TryGetValue(value, out var done)) return done;
                    var copy = Activator.CreateInstance(type)!;
                    // Entered before its fields are filled, so a cycle ends: with A.Next = B and
                    // B.Next = A, copying B finds A's copy here.
                    map[value] = copy;
                    foreach (var f in FieldsOf(type)) f.SetValue(copy, Remap(f.GetValue(value), map));
                    return copy;
                }
            case CopyKind.Struct:
                {
                    // SetValue writes into the box it is given, so the changes go to a second box
                    // while the first is read.
                    var boxed = RuntimeHelpers.GetObjectValue(value)!;
                    foreach (var f in FieldsOf(type)) f.SetValue(boxed, Remap(f.GetValue(value), map));
                    return boxed;
                }
            default:
                return value;
        }
    }

    private enum CopyKind { Shared, Record, Struct }

    // Attribute look-ups are slow; a copy meets the same few types over and over.
    private static readonly ConcurrentDictionary<Type, CopyKind> KindCache = new();

    private static CopyKind KindOf(Type type) => KindCache.GetOrAdd(type, static t =>
    {
        // A class with no namespace passes the test below and counts as a Record; one under
        // Larkspan.Platform stays Shared even with the attribute.
        var serializable = t.GetCustomAttribute<SerializableAttribute>() != null;
        // Plain data records that scene files fill per object (not shared assets) are copied member by member.
        if (t.IsClass && serializable && t.Namespace?.StartsWith("Larkspan.Platform", StringComparison.Ordinal) != true) return CopyKind.Record;
        if (t.IsValueType && serializable && !t.IsPrimitive && !t.IsEnum) return CopyKind.Struct;
        return CopyKind.Shared;
    });

    private static bool NeedsRemap(Type t) => !t.IsPrimitive && !t.IsEnum && t != typeof(string) && t != typeof(System.Numerics.Vector3);

    /// <summary>Instance fields of the type and its game-side bases; the engine's own base fields are not copied.</summary>
    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        // Each level is asked only for the fields it declares, since a derived type does not
        // report its bases' private ones. Readonly delegates are left as the copy's constructor
        // made them; the template's could be bound to the template.
        var list = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(object) && x != typeof(Component) && x != typeof(Behaviour); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly || !f.FieldType.IsAssignableTo(typeof(Delegate))) list.Add(f);
        return list.ToArray();
    });

    private static class RuntimeHelpers
    {
        public static object? GetObjectValue(object? o) => System.Runtime.CompilerServices.RuntimeHelpers.GetObjectValue(o);
    }
}
