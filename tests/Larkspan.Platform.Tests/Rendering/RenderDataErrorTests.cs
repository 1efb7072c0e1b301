/*
 * Loads small scenes from a temporary content folder and checks what the loader makes of their
 * values. The bad cases each pair a scene with the field and the wording its error must contain,
 * and one shared test runs them through a fresh engine. A closing test loads valid values the same
 * way, so strictness can't grow until it refuses good data.
 */
using Larkspan.Platform.Rendering;
using Larkspan.Platform.Scenes.Data;
using Larkspan.Platform.Tests.Scenes;

namespace Larkspan.Platform.Tests.Rendering;

/// <summary>
/// Mesh and material values, and numbers anywhere in scene data, are checked as strictly as component fields:
/// each fault stops the load naming the file, the object and the field, never a stack trace from deep inside.
/// </summary>
public sealed class RenderDataErrorTests
{
    private const string Town = "scenes/town.json";

    /// <summary>
    /// With two dollar signs only the doubled braces insert a value, and single braces stay plain
    /// JSON. The Lamp sits under Town, which gives the path 'Town/Lamp' that the errors must name.
    /// </summary>
    private static string Renderer(string fields) =>
        $$"""{"objects": [{"name": "Town", "children": [{"name": "Lamp", "components": [{"type": "MeshRenderer", {{fields}}}]}]}]}""";

    /// <summary>
    /// Each row holds the scene, the field as the message names it, and part of the reason. A fault
    /// inside a mesh or material is named with a dot, such as Mesh.radius, while a value wrong as a
    /// whole is named as field 'Mesh'. Two sizes of overflow are used: 1e309 is too large even for
    /// a double, while 1e39 fits a double but not a float, whose limit is about 3.4e38. The last
    /// three rows write out their own scenes because their faults lie outside the MeshRenderer.
    /// </summary>
    public static TheoryData<string, string, string> Cases() => new()
    {
        { Renderer("""  "Mesh": {"shape": "sphere", "radius": "big"}  """), "Mesh.radius", "expected a finite number within ±100000, got \"big\"" },
        { Renderer("""  "Mesh": {"shape": "sphere", "radious": 0.2}  """), "Mesh.radious", "unknown mesh key 'radious'" },
        { Renderer("""  "Mesh": {"shape": "box", "radius": 0.2}  """), "Mesh.radius", "unknown mesh key 'radius'" },
        { Renderer("""  "Mesh": {"shape": "sphere", "radius": -1}  """), "Mesh.radius", "out of range" },
        { Renderer("""  "Mesh": {"shape": "cylinder", "height": 0}  """), "Mesh.height", "out of range" },
        { Renderer("""  "Mesh": {"shape": "box", "size": [1, -2, 1]}  """), "Mesh.size", "every side must be above 0" },
        { Renderer("""  "Mesh": {"shape": "box", "size": [1, 1e309, 1]}  """), "Mesh.size", "finite numbers" },
        { Renderer("""  "Mesh": {"shape": "sphere", "segments": 2000000000}  """), "Mesh.segments", "out of range" },
        { Renderer("""  "Mesh": {"shape": "sphere", "segments": 1.5}  """), "Mesh.segments", "whole number" },
        { Renderer("""  "Mesh": {"shape": "bevelledbox", "size": [1, 1, 1], "bevel": 3}  """), "Mesh.bevel", "out of range" },
        { Renderer("""  "Mesh": {"shape": "teapot"}  """), "Mesh.shape", "unknown mesh shape 'teapot'" },
        { Renderer("""  "Mesh": 7  """), "field 'Mesh'", "a mesh is a shape name or an object" },
        { Renderer("""  "Material": {"colour": "#ffffff"}  """), "Material.colour", "unknown material key 'colour'" },
        { Renderer("""  "Material": {"color": [1, "x", 0]}  """), "Material.color", "is not a colour" },
        { Renderer("""  "Material": {"color": [1e309, 0, 0]}  """), "Material.color", "is not a colour" },
        { Renderer("""  "Material": {"texture": "marble"}  """), "Material.texture", "neither a procedural texture" },
        { Renderer("""  "Material": {"texture": "build.json"}  """), "Material.texture", "neither a procedural texture" },
        { Renderer("""  "Material": {"texture": 4}  """), "Material.texture", "a texture is a name" },
        { Renderer("""  "Material": {"transparent": "yes"}  """), "Material.transparent", "expected true or false" },
        { Renderer("""  "Material": {"shader": 1}  """), "Material.shader", "expected a string" },
        { Renderer("""  "Material": {"offset": [0, 1e39]}  """), "Material.offset", "[u, v] finite numbers" },
        { """{"objects": [{"name": "Town", "children": [{"name": "Lamp", "position": [0, 1e309, 0]}]}]}""", "field 'position'", "finite numbers" },
        { """{"objects": [{"name": "Town", "children": [{"name": "Lamp", "components": [{"type": "FixtureDoor", "Speed": 1e309}]}]}]}""", "field 'Speed'", "expected a finite number" },
        { """{"objects": [{"name": "Town", "children": [{"name": "Lamp", "components": [{"type": "BoxCollider", "size": [1, 1e39, 1]}]}]}]}""", "field 'size'", "finite numbers" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BadValue_StopsTheLoad_NamingFileObjectAndField(string scene, string field, string detail)
    {
        // The folder is declared before the engine, so it is disposed after it, and the files
        // outlast the engine that reads them.
        using var content = new ContentFolder();
        content.BuildList(Town).Write(Town, scene);
        using var engine = new Engine();
        // Registration and the content source both come before the load, which finds the scene
        // 'town' through that source.
        RenderingRegistry.Register(engine);
        engine.Scenes.Source = content.Source();
        // Assert.Throws accepts this exact type only, so a JSON or argument exception escaping
        // from deeper code fails the test.
        var error = Assert.Throws<SceneDataException>(() => engine.Scenes.LoadImmediately("town"));
        // File, object, field and reason are looked for separately, which leaves the message free
        // to change its order and linking words.
        Assert.Contains(Town, error.Message);
        Assert.Contains("object 'Town/Lamp'", error.Message);
        Assert.Contains(field, error.Message);
        Assert.Contains(detail, error.Message);
    }

    [Fact]
    public void GoodData_StillLoads()
    {
        using var content = new ContentFolder();
        // The plane's size has a zero height, which must pass here although a box with a side that
        // isn't above 0 is refused. The scene also mixes numbers, names and a boolean, so one load
        // covers several kinds of value.
        content.BuildList(Town).Write(Town, Renderer("""
            "Mesh": {"shape": "plane", "size": [4, 0, 12], "uvPerMetre": 0.5},
            "Material": {"color": [0.5, 0.5, 0.5], "texture": "softdot", "transparent": false, "shader": "unlit", "scale": [2, 2]}
            """));
        using var engine = new Engine();
        RenderingRegistry.Register(engine);
        engine.Scenes.Source = content.Source();
        engine.Scenes.LoadImmediately("town");
        var r = engine.Scenes.ActiveScene!.Find("Town/Lamp")!.GetComponent<MeshRenderer>()!;
        // The lower-case "unlit" in the data has to arrive as the enum value.
        Assert.Equal(MaterialShader.Unlit, r.Material!.Shader);
        Assert.True(r.Mesh!.VertexCount > 0);
    }
}
