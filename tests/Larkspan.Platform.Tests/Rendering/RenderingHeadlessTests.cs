/*
 * Runs the rendering side of the engine without a window, from a whole demo scene down to single
 * mesh and material values. The scene and particle tests step time through a headless host and
 * then read counters. The data tests pass parsed JSON straight to a registry, and the helpers at
 * the end give them a new engine and a load context.
 */
using System.Numerics;
using System.Text.Json;
using Larkspan.Demo;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.Scenes.Data;

namespace Larkspan.Platform.Tests.Rendering;

public class RenderingHeadlessTests
{
    [Fact]
    public void TownDemo_BuildsAndRunsHeadless_WithoutTouchingTheGpu()
    {
        using var engine = new Engine(3);
        var host = new HeadlessHost(engine);
        var cam = TownDemo.Build(engine);
        host.Frames(30);
        var module = engine.Module<RenderModule>();
        Assert.Same(cam, Camera.Main);
        Assert.True(module.RendererCount > 200);
        // The division is on whole numbers: 201 renderers give 50, so at most 49 batches would
        // pass.
        Assert.True(module.BatchCount < module.RendererCount / 4, "shared meshes and materials should group");
        Assert.NotNull(module.FindSun());
        Assert.True(RenderSettings.Fog);
        // Thirty frames have run by now, so a zero here shows that none of them reached drawing.
        Assert.Equal(0, module.LastDrawCalls);
    }

    [Fact]
    public void ParticleSystem_EmitsAtItsRate_AndStopsEmittingOnStop()
    {
        using var engine = new Engine();
        var scene = engine.Scenes.CreateEmptyScene("p");
        var o = new SceneObject("fx");
        var ps = o.AddComponent<ParticleSystem>();
        ps.EmissionRate = 60;
        ps.Lifetime = 0.5f;
        scene.Add(o);
        var host = new HeadlessHost(engine);
        host.Seconds(0.25f);
        Assert.True(ps.IsPlaying);
        // 60 a second for 0.25 s is about 15, and the range leaves room for frame steps. No
        // particle has died yet, since each lives 0.5 s.
        Assert.InRange(ps.ParticleCount, 11, 17);
        ps.Stop();
        // One second is longer than the 0.5 s lifetime, so particles emitted before Stop have run
        // out too.
        host.Seconds(1f);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);

        ps.ApplyPreset(ParticlePreset.Sparkle);
        ps.Play();
        // No frame passes between Play and this line, so the burst must be emitted by Play itself.
        Assert.Equal(40, ps.ParticleCount); // the burst
    }

    /// <summary>
    /// The sphere repeats its seam column and has one more row than rings: (8 + 1) x (4 + 1) = 45.
    /// </summary>
    [Theory]
    [InlineData("\"box\"", 24)]
    [InlineData("{\"shape\":\"box\",\"size\":[1,2,1]}", 24)]
    [InlineData("{\"shape\":\"sphere\",\"radius\":2,\"segments\":8,\"rings\":4}", 45)]
    public void MeshData_BuildMeshes_AndEqualDataShareOne(string json, int vertices)
    {
        var registry = Registry();
        var a = registry.MeshFrom(JsonDocument.Parse(json).RootElement, Context());
        // The text is parsed a second time, so sharing must go by the content of the data and not
        // by the JSON object.
        var b = registry.MeshFrom(JsonDocument.Parse(json).RootElement, Context());
        Assert.Equal(vertices, a.VertexCount);
        Assert.Same(a, b);
    }

    /// <summary>A material recoloured at run time (lamps at dusk) must not recolour another engine's scene.</summary>
    [Fact]
    public void EqualMaterialData_InTwoEngines_AreTwoMaterials()
    {
        var e = JsonDocument.Parse("\"#ff8000\"").RootElement;
        var first = Registry().MaterialFrom(e, Context());
        var second = Registry().MaterialFrom(e, Context());
        Assert.NotSame(first, second);
    }

    [Fact]
    public void MaterialData_ReadColourTextureAndEmission()
    {
        var e = JsonDocument.Parse("{\"color\":\"#ff8000\",\"texture\":\"Stripes\",\"emission\":\"#202020\",\"offset\":[0.5,0]}").RootElement;
        var registry = Registry();
        var textures = registry.Engine.Module<TextureLibrary>();
        // The recipe is added before the material asks for it. The data says "Stripes" and the
        // recipe "stripes", so the lookup must ignore case.
        textures.AddRecipe("stripes", () => new Texture("stripes", 4, 4));
        var m = registry.MaterialFrom(e, Context());
        Assert.Equal(1f, m.Color.R, 3);
        // Hex 80 is 128, and 128 / 255 is about 0.502.
        Assert.Equal(0.502f, m.Color.G, 2);
        Assert.Same(textures.Get("stripes"), m.MainTexture);
        Assert.True(m.EmissionEnabled);
        Assert.Equal(new Vector2(0.5f, 0), m.MainTextureOffset);
    }

    /// <summary>
    /// Each call makes a new engine, so two calls never share a registry; a test of sharing must
    /// keep one.
    /// </summary>
    private static RenderingRegistry Registry() => new Engine().Module<RenderingRegistry>();

    private static SceneLoadContext Context() => new("/nonexistent", null, null) { File = "scenes/test.json" };
}
