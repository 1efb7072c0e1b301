namespace Larkspan.Platform.Core;

/// <summary>A component that must fix up state when copied from a template (runtime caches, native handles).</summary>
public interface ICopyAware
{
    void OnCopied(Component source);
}
