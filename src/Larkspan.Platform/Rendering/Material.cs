using System.Numerics;

namespace Larkspan.Platform.Rendering;

/// <summary>
/// How a surface looks: colour, emission, texture with offset and scale, keywords and named properties.
/// Well-known names map to fields the renderer reads directly: "_Color", "_EmissionColor", "_MainTex";
/// other names are kept in a table (sky: "_Exposure", "_Rotation", "_TopColor", "_HorizonColor", "_GroundColor").
/// </summary>
/// <remarks>Materials are shared by reference: change a copy (<see cref="Material(Material)"/>) to tint one object.</remarks>
public sealed class Material
{
    public const string EmissionKeyword = "_EMISSION";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(string name = "material", MaterialShader shader = MaterialShader.Lit)
    {
        Name = name;
        Shader = shader;
    }

    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        Color = source.Color;
        EmissionColor = source.EmissionColor;
        MainTexture = source.MainTexture;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
        Transparent = source.Transparent;
        EmissionEnabled = source.EmissionEnabled;
        SunAmount = source.SunAmount;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
    }

    public string Name { get; set; }
    public MaterialShader Shader { get; set; }

    /// <summary>How much of the sun's direct light falls on the surface: 0 for a room's inside, which the walls shade.</summary>
    public float SunAmount { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Light the surface gives off itself; drawn only while the "_EMISSION" keyword is on.</summary>
    public Color EmissionColor { get; set; } = Color.Black;

    public Texture? MainTexture { get; set; }
    public Vector2 MainTextureOffset { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>Alpha-blended, drawn after the opaque scene.</summary>
    public bool Transparent { get; set; }

    /// <summary>Mirrors the "_EMISSION" keyword (the renderer reads this, not the keyword set).</summary>
    public bool EmissionEnabled { get; private set; }

    public void EnableKeyword(string keyword)
    {
        _keywords.Add(keyword);
        if (keyword == EmissionKeyword) EmissionEnabled = true;
    }

    public void DisableKeyword(string keyword)
    {
        _keywords.Remove(keyword);
        if (keyword == EmissionKeyword) EmissionEnabled = false;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case "_Color": Color = value; break;
            case "_EmissionColor": EmissionColor = value; break;
            default: _colors[name] = value; break;
        }
    }

    /// <summary>The colour property, or black when the material has none of that name.</summary>
    public Color GetColor(string name) => name switch
    {
        "_Color" => Color,
        "_EmissionColor" => EmissionColor,
        _ => _colors.TryGetValue(name, out var c) ? c : Color.Black,
    };

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>The float property, or 0 when the material has none of that name.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public float GetFloat(string name, float fallback) => _floats.TryGetValue(name, out var v) ? v : fallback;

    public bool HasProperty(string name) =>
        name is "_Color" or "_EmissionColor" or "_MainTex" || _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetTexture(string name, Texture? texture)
    {
        if (name == "_MainTex") MainTexture = texture;
        else _textures[name] = texture;
    }

    public Texture? GetTexture(string name) => name == "_MainTex" ? MainTexture : _textures.GetValueOrDefault(name);

    /// <summary>Only "_MainTex" has an offset the shader uses; other names are accepted and ignored.</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        if (name == "_MainTex") MainTextureOffset = offset;
    }

    public Vector2 GetTextureOffset(string name) => name == "_MainTex" ? MainTextureOffset : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale)
    {
        if (name == "_MainTex") MainTextureScale = scale;
    }

    public Vector2 GetTextureScale(string name) => name == "_MainTex" ? MainTextureScale : Vector2.One;

    /// <summary>A gradient sky with the properties a day-night clock drives.</summary>
    public static Material CreateSky(Color top, Color horizon, Color ground)
    {
        var m = new Material("sky", MaterialShader.Sky);
        m.SetColor("_TopColor", top);
        m.SetColor("_HorizonColor", horizon);
        m.SetColor("_GroundColor", ground);
        m.SetFloat("_Exposure", 1f);
        m.SetFloat("_Rotation", 0f);
        m.SetFloat("_SunSize", 0.04f);
        return m;
    }

    public override string ToString() => $"Material {Name} ({Shader})";
}
