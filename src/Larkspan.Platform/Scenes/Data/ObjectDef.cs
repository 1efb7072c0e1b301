using System.Numerics;
using System.Text.Json;

namespace Larkspan.Platform.Scenes.Data;

/// <summary>One parsed object of a scene or template, with templates already expanded.</summary>
internal sealed class ObjectDef
{
    public string Name = "Object";
    public string? Tag;
    public string? Layer;
    public bool? Active;
    public Vector3? Position;
    public Vector3? Rotation;
    public Vector3? Scale;

    /// <summary>The object whose frame (position and rotation) <see cref="Position"/> and <see cref="Rotation"/> are given in.</summary>
    public string? RelativeTo;
    public List<ComponentDef> Components = new();
    public List<ObjectDef> Children = new();

    /// <summary>The file the object was written in (relative to content/).</summary>
    public string File = "";

    public ObjectDef Clone()
    {
        var copy = (ObjectDef)MemberwiseClone();
        copy.Components = Components.Select(c => c.Clone()).ToList();
        copy.Children = Children.Select(c => c.Clone()).ToList();
        return copy;
    }
}

internal sealed class ComponentDef
{
    public ComponentDef(Type type, string file)
    {
        Type = type;
        File = file;
    }

    public Type Type { get; }
    public string File { get; }
    public bool? Enabled;
    public List<FieldDef> Fields = new();

    /// <summary>Replaces a field written earlier (a template's value) or adds it.</summary>
    public void SetField(FieldDef field)
    {
        for (var i = 0; i < Fields.Count; i++)
            if (Fields[i].Member.Name == field.Member.Name) { Fields[i] = field; return; }
        Fields.Add(field);
    }

    public ComponentDef Clone()
    {
        var copy = (ComponentDef)MemberwiseClone();
        copy.Fields = new List<FieldDef>(Fields);
        return copy;
    }
}

/// <summary>A field value as written; converted once every object of the scene exists.</summary>
internal readonly record struct FieldDef(ValueBinder.Member Member, JsonElement Value, string File);
