using System.Reflection;

namespace Larkspan.Platform.Scenes.Data;

/// <summary>Component types by simple class name across the assemblies a game gives the loader.</summary>
internal sealed class ComponentTypeIndex
{
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);

    public ComponentTypeIndex(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies.Distinct())
        {
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types; }
            foreach (var t in types)
            {
                if (t == null || t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.ContainsGenericParameters) continue;
                if (t.GetConstructor(Type.EmptyTypes) == null) continue;
                if (!_byName.TryGetValue(t.Name, out var list)) _byName[t.Name] = list = new List<Type>(1);
                list.Add(t);
            }
        }
    }

    /// <summary>Every component type a scene file may name, by name.</summary>
    public IEnumerable<Type> All => _byName.Values.SelectMany(l => l).OrderBy(t => t.Name, StringComparer.Ordinal);

    /// <summary>The type, or an error text when the name matches none or several.</summary>
    public Type? Find(string name, out string? error)
    {
        error = null;
        if (!_byName.TryGetValue(name, out var list))
        {
            error = $"unknown component type '{name}'";
            return null;
        }
        if (list.Count > 1)
        {
            error = $"component type '{name}' is ambiguous: {string.Join(" and ", list.Select(t => t.FullName))}";
            return null;
        }
        return list[0];
    }
}
