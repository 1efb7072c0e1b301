using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>An invisible widget that still catches the pointer.</summary>
public sealed class EmptyGraphic : Graphic
{
    public override void Draw(in UiDrawArgs args) { }
}
