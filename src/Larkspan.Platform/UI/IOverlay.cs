namespace Larkspan.Platform.UI;

/// <summary>A behaviour that draws in the immediate-mode overlay, after the late updates.</summary>
public interface IOverlay
{
    void OnOverlay();
}
