/*
 * Checks that a material's string-named properties and keywords agree with its typed members, that
 * copies stand alone, and that per-renderer materials split batches. The first three tests need
 * only Material objects; the last builds a scene and reads the render module's counts as renderers
 * change.
 */
using System.Numerics;
using Larkspan.Platform.Rendering;

namespace Larkspan.Platform.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void WellKnownNames_MapToTheFieldsTheRendererReads()
    {
        var m = new Material();
        m.SetColor("_Color", Color.Red);
        m.SetColor("_EmissionColor", Color.Green);
        m.SetTextureOffset("_MainTex", new Vector2(0.25f, 0));
        Assert.Equal(Color.Red, m.Color);
        Assert.Equal(Color.Green, m.EmissionColor);
        Assert.Equal(new Vector2(0.25f, 0), m.MainTextureOffset);
        Assert.Equal(Color.Green, m.GetColor("_EmissionColor"));
        Assert.True(m.HasProperty("_EmissionColor"));
        // A property that was not set reads as 0 rather than throwing, so HasProperty is what
        // tells absent from zero.
        Assert.False(m.HasProperty("_Exposure"));
        Assert.Equal(0f, m.GetFloat("_Exposure"));
    }

    [Fact]
    public void EmissionKeyword_SwitchesEmissionOnAndOff()
    {
        var m = new Material();
        Assert.False(m.EmissionEnabled);
        m.EnableKeyword("_EMISSION");
        Assert.True(m.EmissionEnabled && m.IsKeywordEnabled("_EMISSION"));
        m.DisableKeyword("_EMISSION");
        Assert.False(m.EmissionEnabled || m.IsKeywordEnabled("_EMISSION"));
    }

    [Fact]
    public void Copy_IsIndependentOfItsSource()
    {
        var sky = Material.CreateSky(Color.Blue, Color.White, Color.Gray);
        sky.EnableKeyword("_EMISSION");
        var copy = new Material(sky);
        // Both writes go to the copy; the source must still read exposure 1 and a blue top, while
        // the keyword and shader carry over.
        copy.SetFloat("_Exposure", 0.3f);
        copy.SetColor("_TopColor", Color.Black);
        Assert.Equal(1f, sky.GetFloat("_Exposure"));
        Assert.Equal(Color.Blue, sky.GetColor("_TopColor"));
        Assert.True(copy.EmissionEnabled);
        Assert.Equal(MaterialShader.Sky, copy.Shader);
    }

    [Fact]
    public void InstanceMaterial_TintsOneRendererOnly_AndLeavesTheSharedGroup()
    {
        var engine = new Engine();
        var scene = engine.Scenes.CreateEmptyScene("m");
        var mesh = Mesh.Box(Vector3.One);
        var shared = new Material("shared");
        var renderers = new MeshRenderer[3];
        for (var i = 0; i < 3; i++)
        {
            var o = new SceneObject("r" + i);
            renderers[i] = o.AddComponent<MeshRenderer>();
            renderers[i].Mesh = mesh;
            renderers[i].Material = shared;
            scene.Add(o);
        }
        var module = engine.Module<RenderModule>();
        // Same mesh and same material: three renderers, one batch.
        Assert.Equal(1, module.BatchCount);

        var own = renderers[0].InstanceMaterial;
        own.SetColor("_EmissionColor", Color.Red);
        // A second read must return the same instance, or the red just set would be lost.
        Assert.Same(own, renderers[0].InstanceMaterial);
        Assert.Equal(Color.Black, shared.EmissionColor);
        // Renderer 0 now draws alone and renderers 1 and 2 still share, which makes two batches.
        Assert.Equal(2, module.BatchCount);

        // An inactive object and a disabled component must both drop out, leaving only renderer 0
        // and its own material.
        renderers[1].SceneObject.SetActive(false);
        renderers[2].Enabled = false;
        Assert.Equal(1, module.BatchCount);
        Assert.Equal(1, module.RendererCount);
    }
}
