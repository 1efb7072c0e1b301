using System.Reflection;

namespace Larkspan.Platform.Scenes.Data;

/// <summary>What scene data may name, for tools that document it: the component types and the fields each binds.</summary>
public static class SceneSchema
{
    /// <summary>Every component type a scene file may name from these assemblies, ordered by simple name.</summary>
    public static IReadOnlyList<Type> ComponentTypes(params Assembly[] assemblies) => new ComponentTypeIndex(assemblies).All.ToList();

    /// <summary>The fields and settable properties a scene entry may set on <paramref name="type"/>, ordered by name.</summary>
    public static IReadOnlyList<(string Name, Type Type)> FieldsOf(Type type)
    {
        var fields = new List<(string Name, Type Type)>();
        foreach (var m in ValueBinder.MembersOf(type).Values) fields.Add((m.Name, m.Type));
        fields.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return fields;
    }
}
