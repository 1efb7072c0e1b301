using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>An invisible widget that still catches the pointer.</summary>
public sealed class EmptyGraphic : Graphic
{
    public override void Draw(in UiDrawArgs args) { }

    public override bool Describe(ref UiDrawHash hash, in UiDrawArgs args) => true;
}
