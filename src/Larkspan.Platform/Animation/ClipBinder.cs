/*
 * Parses property names such as localPosition.x or Lamp.glow and resolves the component ones to a
 * live component and a compiled setter. TryParse splits the name, FindComponent picks the
 * component on a scene object, and FloatSetter builds the delegate for that component's runtime
 * type. ClipPlayer calls them in that order while binding a state and keeps the results in its
 * channels. The setter cache is static, so all players share it.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Larkspan.Platform.Animation;

/// <summary>Turns property names into things to write, once per clip and object; nothing here runs per frame.</summary>
internal static class ClipBinder
{
    public enum Kind { Position, Euler, Scale, Float }

    /// <summary>
    /// Null results are cached too, so a member that cannot be set is not searched for again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<object, float>?> Setters = new();

    /// <summary>
    /// Checks the form only; a missing component or member shows up later, when ClipPlayer binds
    /// the curve.
    /// </summary>
    public static void CheckPropertyName(string property)
    {
        if (!TryParse(property, out _, out _, out _, out _))
            throw new ArgumentException($"'{property}' is not an animatable property (use localPosition.x, localEulerAngles.y, localScale.z or Component.member)");
    }

    public static bool TryParse(string property, out Kind kind, out int axis, out string? typeName, out string? member)
    {
        kind = Kind.Float;
        axis = 0;
        typeName = member = null;
        // Splitting at the last dot lets a type name carry its namespace: "Game.Lamp.glow" gives
        // "Game.Lamp" and "glow".
        var dot = property.LastIndexOf('.');
        if (dot <= 0 || dot == property.Length - 1) return false;
        var head = property[..dot];
        var tail = property[(dot + 1)..];
        var a = tail switch { "x" => 0, "y" => 1, "z" => 2, _ => -1 };
        switch (head)
        {
            case "localPosition" when a >= 0: kind = Kind.Position; axis = a; return true;
            case "localEulerAngles" or "localRotation" when a >= 0: kind = Kind.Euler; axis = a; return true;
            case "localScale" when a >= 0: kind = Kind.Scale; axis = a; return true;
            // A bad axis such as localPosition.w fails here; otherwise it would pass as a
            // component called localPosition.
            case "localPosition" or "localEulerAngles" or "localRotation" or "localScale": return false;
        }
        typeName = head;
        member = tail;
        return true;
    }

    /// <summary>A setter for a public float field or property, compiled once per type and member.</summary>
    public static Action<object, float>? FloatSetter(Type type, string member) => Setters.GetOrAdd((type, member), static key =>
    {
        var (t, name) = key;
        var obj = Expression.Parameter(typeof(object), "o");
        var value = Expression.Parameter(typeof(float), "v");
        var target = Expression.Convert(obj, t);
        Expression? assign = null;
        var field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public);
        if (field != null && field.FieldType == typeof(float) && !field.IsInitOnly) assign = Expression.Assign(Expression.Field(target, field), value);
        var prop = assign == null ? t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public) : null;
        // CanWrite is also true for a private setter, hence the separate IsPublic test.
        if (prop is { CanWrite: true } && prop.PropertyType == typeof(float) && prop.SetMethod!.IsPublic)
            assign = Expression.Assign(Expression.Property(target, prop), value);
        return assign == null ? null : Expression.Lambda<Action<object, float>>(assign, obj, value).Compile();
    });

    public static Component? FindComponent(SceneObject obj, string typeName)
    {
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed) continue;
            // Walks up the base types, so a curve may name a base class of the component; the
            // first live match wins.
            for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
                if (t.Name == typeName || t.FullName == typeName) return c;
        }
        return null;
    }
}
