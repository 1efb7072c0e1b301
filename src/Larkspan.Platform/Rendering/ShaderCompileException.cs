namespace Larkspan.Platform.Rendering;

/// <summary>A shader of ours failed to compile or link on this GPU; the message names the shader.</summary>
public sealed class ShaderCompileException(string shaderName)
    : Exception($"shader '{shaderName}' failed to compile or link (the GL log above has the driver's message)")
{
    public string ShaderName { get; } = shaderName;
}
