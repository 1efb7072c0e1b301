namespace Larkspan.Platform.Tests.Rendering;

/// <summary>Tests that set the process-wide render settings or open the one window run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RenderSettingsCollection
{
    public const string Name = "render settings and window";
}
