/*
 * Converts a JsonElement to the CLR value a target type asks for, and writes such values to
 * members by reflection. Convert picks the reading by type and calls itself for array elements,
 * map values and nullable types; nested records go through BindObject, which converts each
 * property and hands it to Assign for the range check and the write. Members are looked up in a
 * cache shared by the whole process. ctx.Field carries the path of the value being read: code that
 * descends into a container extends it and puts the former path back when done. Data errors are
 * exceptions made by ctx.Error.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Larkspan.Platform.Scenes.Data;

/// <summary>Turns JSON values into field values of components and data records.</summary>
internal static class ValueBinder
{
    /// <summary>
    /// Set is the reflection SetValue of the field or property, so it takes the target boxed and
    /// the value already converted to Type. A null Range means the member has no limits to check.
    /// </summary>
    internal sealed record Member(string Name, Type Type, Action<object, object?> Set, DataRangeAttribute? Range = null);

    /// <summary>
    /// Racing threads may run the factory twice for one type, but only one dictionary is kept.
    /// Callers share that instance and must not change it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, Member>> MemberCache = new();

    /// <summary>
    /// Public instance fields and settable properties by exact name, resolved once per type. The engine's
    /// Component/Behaviour bases hold internal state and are never bound.
    /// </summary>
    public static Dictionary<string, Member> MembersOf(Type type) => MemberCache.GetOrAdd(type, static t =>
    {
        var members = new Dictionary<string, Member>(StringComparer.Ordinal);
        // Walks from the most derived type towards the base, and TryAdd keeps the first entry, so
        // a member that hides a base member of the same name wins. DeclaredOnly makes each level
        // list just its own members, which is what gives this order.
        for (var x = t; x != null && x != typeof(object) && x != typeof(Component) && x != typeof(Behaviour); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                members.TryAdd(f.Name, new Member(f.Name, f.FieldType, f.SetValue, f.GetCustomAttribute<DataRangeAttribute>()));
            foreach (var p in x.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                // Skips indexers and properties without a public setter. A skipped property does
                // not claim its name, so a settable base member of that name can still be added
                // further up.
                if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length != 0) continue;
                members.TryAdd(p.Name, new Member(p.Name, p.PropertyType, p.SetValue, p.GetCustomAttribute<DataRangeAttribute>()));
            }
        }
        return members;
    });

    /// <summary>
    /// The order of the tests matters. Nullable types, components, lists and string-keyed
    /// dictionaries can also satisfy IsRecord, so they must be handled before it, or their JSON
    /// would be bound member by member. A type that matches nothing ends in the error on the last
    /// line.
    /// </summary>
    public static object? Convert(JsonElement e, Type type, SceneLoadContext ctx)
    {
        // Catalogues and standalone templates carry no engine; they read with the one running.
        var custom = (ctx.Engine ?? Engine.Current)?.Converters.Find(type);
        // Runs before the built-in readings, so a registered converter replaces them, even for
        // string or an enum. As Convert recurses, elements and nested members get the same look-up
        // with their own type.
        if (custom != null) return custom(e, ctx);

        if (type == typeof(string))
            return e.ValueKind switch
            {
                JsonValueKind.String => e.GetString(),
                JsonValueKind.Null => null,
                _ => throw Wrong(ctx, "a string", e),
            };
        if (type == typeof(bool))
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Wrong(ctx, "true or false", e),
            };
        // The ValueKind test comes first because TryGetInt32 throws on anything but a JSON number
        // instead of returning false. A fraction or a value beyond the int range returns false and
        // becomes the data error: 3 is read, 3.5 and 3000000000 are not.
        if (type == typeof(int)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw Wrong(ctx, "an integer", e);
        if (type == typeof(long)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l) ? l : throw Wrong(ctx, "an integer", e);
        if (type == typeof(float)) return Single(e, ctx);
        if (type == typeof(double)) return Number(e, ctx);
        if (type.IsEnum) return EnumValue(e, type, ctx);
        if (type == typeof(Vector2)) { var v = Floats(e, 2, ctx); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) { var v = Floats(e, 3, ctx); return new Vector3(v[0], v[1], v[2]); }
        if (type == typeof(Vector4)) { var v = Floats(e, 4, ctx); return new Vector4(v[0], v[1], v[2], v[3]); }
        // A rotation is written as three Euler angles, not as four quaternion components, so an
        // array of four is refused here.
        if (type == typeof(Quaternion)) { var v = Floats(e, 3, ctx); return Transform.FromEuler(v[0], v[1], v[2]); }
        if (type == typeof(Color)) return ColorValue(e, ctx);
        // Only the nullable wrapper absorbs a JSON null; the inner conversion sees the other
        // values, so int? takes null while int reports an error.
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return e.ValueKind == JsonValueKind.Null ? null : Convert(e, inner, ctx);
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            return Reference(e, type, ctx);
        if (type == typeof(WiredEvent)) return Wired(e, ctx);
        // JSON null is not accepted for an array or list, since Items insists on a JSON array; an
        // empty one gives a length of zero.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var elementType = type.GetElementType()!;
            var items = Items(e, elementType, ctx);
            var array = Array.CreateInstance(elementType, items.Count);
            for (var k = 0; k < items.Count; k++) array.SetValue(items[k], k);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var items = Items(e, elementType, ctx);
            // The count selects the List constructor that takes a capacity; the list itself starts
            // empty and is filled below.
            var list = (IList)Activator.CreateInstance(type, items.Count)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
            return Map(e, type, ctx);
        if (IsRecord(type))
        {
            if (e.ValueKind == JsonValueKind.Null && !type.IsValueType) return null;
            if (e.ValueKind != JsonValueKind.Object) throw Wrong(ctx, $"an object ({type.Name})", e);
            // The instance stays typed as object on purpose: a struct is boxed once here, and
            // BindObject writes into that same box. Unboxing it first would send the writes to a
            // copy. Members the JSON leaves out keep what the constructor gave them.
            var instance = Activator.CreateInstance(type)!;
            BindObject(instance, e, ctx);
            return instance;
        }
        throw ctx.Error($"fields of type {type.Name} cannot be set from scene data");
    }

    /// <summary>Sets every property of a JSON object on the matching member of the target.</summary>
    public static void BindObject(object target, JsonElement obj, SceneLoadContext ctx)
    {
        // Names match by exact case, and an unknown name is an error rather than being ignored. A
        // name given twice is assigned twice, so the last one stands. Members set before a failure
        // keep their new values.
        var members = MembersOf(target.GetType());
        var field = ctx.Field;
        foreach (var p in obj.EnumerateObject())
        {
            // Builds a dotted path, such as "body.mass" for "mass" inside "body"; with no outer
            // path the name stands alone. It must be set before Convert and Assign, whose errors
            // refer to it.
            ctx.Field = field == null ? p.Name : field + "." + p.Name;
            if (!members.TryGetValue(p.Name, out var m)) throw ctx.Error($"{target.GetType().Name} has no public field '{p.Name}'");
            Assign(target, m, Convert(p.Value, m.Type, ctx), ctx);
        }
        // Reached only on success. After an exception ctx.Field still points at the value that
        // failed.
        ctx.Field = field;
    }

    /// <summary>
    /// Returns the offending value as text for the message, or null when there is nothing to
    /// report. Both limits are inclusive, so with 0 to 1 the value 1 passes and 1.5 returns "1.5".
    /// A vector is reported whole when one part is outside.
    /// </summary>
    private static string? OutOfRange(object? value, DataRangeAttribute range)
    {
        bool Bad(double v) => v < range.Min || v > range.Max;
        return value switch
        {
            int i when Bad(i) => i.ToString(CultureInfo.InvariantCulture),
            float f when Bad(f) => f.ToString(CultureInfo.InvariantCulture),
            double d when Bad(d) => d.ToString(CultureInfo.InvariantCulture),
            System.Numerics.Vector2 v when Bad(v.X) || Bad(v.Y) => v.ToString(),
            System.Numerics.Vector3 v when Bad(v.X) || Bad(v.Y) || Bad(v.Z) => v.ToString(),
            _ => null,
        };
    }

    /// <summary>
    /// Leaves ctx.Field alone, unlike BindObject, so the caller has to set the path before calling
    /// if errors are to name the member.
    /// </summary>
    public static void BindMember(object target, Member member, JsonElement value, SceneLoadContext ctx) =>
        Assign(target, member, Convert(value, member.Type, ctx), ctx);

    /// <summary>Sets a member; a throwing property setter becomes a data error at the same place.</summary>
    private static void Assign(object target, Member member, object? value, SceneLoadContext ctx)
    {
        // Checked before the write, so a refused value leaves the target as it was. An upper limit
        // of double.MaxValue, the attribute's default, is printed as "any".
        if (member.Range is { } range && OutOfRange(value, range) is { } bad)
            throw ctx.Error($"{bad} is out of range (allowed: {range.Min.ToString(CultureInfo.InvariantCulture)} to {(range.Max == double.MaxValue ? "any" : range.Max.ToString(CultureInfo.InvariantCulture))})");
        // Reflection wraps an exception from a property setter in TargetInvocationException, so
        // the inner one supplies the message. ArgumentException is what SetValue itself throws
        // when the value does not fit the member's type, which a custom converter could cause.
        try { member.Set(target, value); }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            throw ctx.Error($"setting the value failed: {ex.InnerException.Message}", ex.InnerException);
        }
        catch (ArgumentException ex)
        {
            throw ctx.Error($"setting the value failed: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Accepts types that can be created without arguments: value types, and concrete classes with
    /// a public parameterless constructor. A class with only a positional constructor is refused.
    /// </summary>
    private static bool IsRecord(Type type) =>
        type != typeof(object) && !type.IsAbstract && !type.IsInterface && !type.IsPrimitive && !typeof(Delegate).IsAssignableFrom(type)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null);

    private static object Map(JsonElement e, Type type, SceneLoadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Wrong(ctx, "an object of named entries", e);
        var valueType = type.GetGenericArguments()[1];
        var map = (IDictionary)Activator.CreateInstance(type)!;
        var field = ctx.Field;
        foreach (var p in e.EnumerateObject())
        {
            ctx.Field = field == null ? p.Name : field + "." + p.Name;
            // Contains is tested first so that a repeated key gives a data error with its path;
            // Add alone would throw a bare ArgumentException. BindObject differs here, as it lets
            // the last value win.
            if (map.Contains(p.Name)) throw ctx.Error($"'{p.Name}' is given twice");
            map.Add(p.Name, Convert(p.Value, valueType, ctx));
        }
        ctx.Field = field;
        return map;
    }

    private static List<object?> Items(JsonElement e, Type elementType, SceneLoadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Wrong(ctx, "an array", e);
        var field = ctx.Field;
        var items = new List<object?>(e.GetArrayLength());
        var index = 0;
        foreach (var item in e.EnumerateArray())
        {
            // The index is appended to the path, so the third element of "waves" reads as
            // "waves[2]" and a member inside it as "waves[2].count".
            ctx.Field = $"{field}[{index++}]";
            items.Add(Convert(item, elementType, ctx));
        }
        ctx.Field = field;
        return items;
    }

    /// <summary>
    /// Two refusals get different messages: a JSON number that TryGetFinite turns down is answered
    /// with JsonNumbers.Expected, any other kind with "a number".
    /// </summary>
    private static double Number(JsonElement e, SceneLoadContext ctx) =>
        JsonNumbers.TryGetFinite(e, out double d) ? d : throw Wrong(ctx, e.ValueKind == JsonValueKind.Number ? JsonNumbers.Expected : "a number", e);

    private static float Single(JsonElement e, SceneLoadContext ctx) =>
        JsonNumbers.TryGetFinite(e, out float f) ? f : throw Wrong(ctx, e.ValueKind == JsonValueKind.Number ? JsonNumbers.Expected : "a number", e);

    private static float[] Floats(JsonElement e, int count, SceneLoadContext ctx)
    {
        // The length must match exactly; nothing is padded or cut. A bad element is reported
        // against the whole array, as ctx.Field is not extended with an index here.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw Wrong(ctx, $"an array of {count} numbers", e);
        var v = new float[count];
        var k = 0;
        foreach (var item in e.EnumerateArray())
            v[k++] = JsonNumbers.TryGetFinite(item, out float f) ? f : throw Wrong(ctx, $"an array of {count} finite numbers within ±{JsonNumbers.Limit}", e);
        return v;
    }

    private static object EnumValue(JsonElement e, Type type, SceneLoadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.String) throw Wrong(ctx, $"a {type.Name} name", e);
        var name = e.GetString()!;
        // Compares with the declared names because Enum.Parse alone would also take numeric text
        // such as "3" and comma-separated lists. Case must match.
        foreach (var n in Enum.GetNames(type))
            if (n == name) return Enum.Parse(type, name);
        throw ctx.Error($"'{name}' is not a {type.Name} value");
    }

    private static Color ColorValue(JsonElement e, SceneLoadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            if (s.StartsWith('#') && Color.TryParseHex(s, out var c)) return c;
            throw ctx.Error($"'{s}' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }
        // Three numbers give an opaque colour: [1, 0.5, 0] gets alpha 1. Other lengths fall
        // through to the error below.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            var v = Floats(e, e.GetArrayLength(), ctx);
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        throw Wrong(ctx, "a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)])", e);
    }

    private static object? Reference(JsonElement e, Type type, SceneLoadContext ctx)
    {
        // Null is a valid reference and clears the member.
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind == JsonValueKind.Object)
        {
            // {"template": "props/crate"}: a template object kept outside the scene, for copying.
            if (!e.TryGetProperty("template", out var t) || t.ValueKind != JsonValueKind.String || e.GetPropertyCount() != 1)
                throw Wrong(ctx, "an object path or {\"template\": \"path\"}", e);
            var templatePath = t.GetString()!;
            // Both forms of reference end in Pick, which turns the object found into the requested
            // type; the text passed along only names the source in its error.
            return Pick(ctx.LoadTemplate(templatePath), type, $"template '{templatePath}'", ctx);
        }
        if (e.ValueKind != JsonValueKind.String) throw Wrong(ctx, "an object path", e);
        var path = e.GetString()!;
        return Pick(ctx.ResolveObject(path), type, $"'{path}'", ctx);
    }

    private static object Pick(SceneObject target, Type type, string what, SceneLoadContext ctx)
    {
        // SceneObject and Transform are answered from the object itself; only the remaining types
        // are looked up as components.
        if (type == typeof(SceneObject)) return target;
        if (type == typeof(Transform)) return target.Transform;
        return target.GetComponent(type) ?? throw ctx.Error($"{what} has no {type.Name} component");
    }

    private static WiredEvent Wired(JsonElement e, SceneLoadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Wrong(ctx, "an array of {\"target\", \"method\"} listeners", e);
        var ev = new WiredEvent();
        var field = ctx.Field;
        var index = 0;
        foreach (var item in e.EnumerateArray())
        {
            ctx.Field = $"{field}[{index++}]";
            if (item.ValueKind != JsonValueKind.Object) throw Wrong(ctx, "a {\"target\", \"method\"} listener", item);
            // Reset for each listener, so nothing carries over from the one before.
            string? target = null, method = null, componentName = null;
            foreach (var p in item.EnumerateObject())
            {
                var text = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Wrong(ctx, $"a string for \"{p.Name}\"", p.Value);
                switch (p.Name)
                {
                    case "target": target = text; break;
                    case "method": method = text; break;
                    case "component": componentName = text; break;
                    default: throw ctx.Error($"unknown listener key '{p.Name}'");
                }
            }
            if (target == null || method == null) throw ctx.Error("a listener needs \"target\" and \"method\"");
            var obj = ctx.ResolveObject(target);
            Component? component = null;
            if (componentName != null)
            {
                // Takes the first component whose own type name equals the text; a base class name
                // does not match.
                foreach (var c in obj.Components)
                    if (c.GetType().Name == componentName) { component = c; break; }
                if (component == null) throw ctx.Error($"'{target}' has no {componentName} component");
                if (MethodCache.Find(component.GetType(), method) == null)
                    throw ctx.Error($"{componentName} has no method '{method}()'");
            }
            else if (method is not ("SetActive(true)" or "SetActive(false)"))
            {
                // Tie the listener to the component when only one has the method, so a call needs no look-up.
                var count = 0;
                foreach (var c in obj.Components)
                    if (MethodCache.Find(c.GetType(), method) != null) { component ??= c; count++; }
                if (count == 0) throw ctx.Error($"no component of '{target}' has a method '{method}()'");
                // With several candidates the listener keeps no component, just the object and the
                // method name. If two components both have "Open", count is 2 and the first match
                // is dropped again.
                if (count > 1) component = null;
            }
            ev.Wired.Add(new WiredListener(obj, method, component));
        }
        ctx.Field = field;
        return ev;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Wrong(...)" inside
    /// switch arms and conditional expressions.
    /// </summary>
    private static SceneDataException Wrong(SceneLoadContext ctx, string expected, JsonElement got) =>
        ctx.Error($"expected {expected}, got {Describe(got)}");

    /// <summary>
    /// Objects and arrays are named by kind only, which keeps large data out of messages; numbers,
    /// booleans and null appear as written in the JSON.
    /// </summary>
    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{e.GetString()}\"",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        _ => e.GetRawText(),
    };
}
