namespace Larkspan.Platform.Core;

/// <summary>Short-hand for the current engine's <see cref="LayerNames"/>; without an engine, only the engine's own names.</summary>
public static class Layers
{
    private static readonly LayerNames BuiltIn = new();

    public const int AllMask = ~0;

    private static LayerNames Names => Engine.Current?.LayerNames ?? BuiltIn;

    public static string NameOf(int layer) => Names.NameOf(layer);

    /// <summary>Names a free layer slot of the current engine.</summary>
    public static void Define(int index, string name) => Engine.RequireCurrent().LayerNames.Define(index, name);

    /// <summary>Index of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Names.NameToLayer(name);

    public static int ToIndex(string name) => Names.ToIndex(name);

    public static int GetMask(params string[] names) => Names.GetMask(names);
}
