/*
 * Walks the roots of the active scene, if there is one, then those of the persistent scene, and
 * writes both into one "objects" array. WriteObject calls itself for each transform child, so the
 * JSON nests as the hierarchy does.
 */
using System.Text.Json;

namespace Larkspan.Platform.Diagnostics;

/// <summary>The scene as it stands, as JSON: objects with world positions, simple component type names and children.</summary>
public static class SceneDump
{
    public static void Write(Engine engine, Stream output)
    {
        using var w = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("scene", engine.ActiveScene?.Name ?? "");
        w.WriteStartArray("objects");
        if (engine.ActiveScene != null)
            foreach (var root in engine.ActiveScene.Roots) WriteObject(w, root);
        foreach (var root in engine.PersistentScene.Roots) WriteObject(w, root);
        w.WriteEndArray();
        w.WriteEndObject();
        // The writer buffers its output, so it must be flushed before the newline goes straight to
        // the stream; otherwise the newline would land ahead of the buffered JSON.
        w.Flush();
        output.WriteByte((byte)'\n');
    }

    private static void WriteObject(Utf8JsonWriter w, SceneObject obj)
    {
        // Leaves out a destroyed object together with everything below it.
        if (obj.IsDestroyed) return;
        w.WriteStartObject();
        w.WriteString("path", obj.Path);
        w.WriteString("name", obj.Name);
        w.WriteString("tag", obj.Tag);
        w.WriteString("layer", obj.LayerName);
        w.WriteBoolean("active", obj.ActiveInHierarchy);
        var p = obj.Transform.Position;
        w.WriteStartArray("position");
        // Rounded to three decimals, so 1.23456 is written as 1.235.
        w.WriteNumberValue(Math.Round(p.X, 3));
        w.WriteNumberValue(Math.Round(p.Y, 3));
        w.WriteNumberValue(Math.Round(p.Z, 3));
        w.WriteEndArray();
        w.WriteStartArray("components");
        foreach (var c in obj.Components)
            if (!c.IsDestroyed) w.WriteStringValue(c.GetType().Name);
        w.WriteEndArray();
        w.WriteStartArray("children");
        foreach (var child in obj.Transform.Children) WriteObject(w, child.SceneObject);
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
