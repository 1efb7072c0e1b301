/*
 * Restores saved display choices to the window, frame timing and main camera. Apply reads the
 * component's store, sets what the display service offers, then leaves a Changed callback that
 * writes later window changes back under the same keys.
 */
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Rendering;

namespace Larkspan;

/// <summary>Desktop display settings, stored under keys of our own and applied to the window and camera.</summary>
public static class DisplaySettings
{
    public const string FullscreenKey = "Fullscreen";
    public const string VSyncKey = "VSync";
    public const string FrameRateCapKey = "FrameRateCap";
    public const string FieldOfViewKey = "FieldOfView";
    public const string WindowWidthKey = "WindowWidth";
    public const string WindowHeightKey = "WindowHeight";

    public const float MinFieldOfView = 60f;
    public const float MaxFieldOfView = 110f;
    public const float DefaultFieldOfView = 70f;

    /// <summary>Frame-rate caps offered, in dropdown order; 0 is no cap.</summary>
    public static readonly int[] FrameRateCaps = { 30, 60, 120, 144, 0 };

    /// <summary>
    /// Size, full screen and frame cap stay as they are until a value is stored. Changed is
    /// assigned rather than added to, so repeated calls do not stack callbacks.
    /// </summary>
    public static void Apply(Component c)
    {
        var store = c.Store();
        var display = c.Engine.GetService<IDisplay>();
        if (display != null)
        {
            // The width key vouches for the height too, since the callback below stores both
            // together.
            if (store.HasKey(WindowWidthKey)) display.WindowSize = (store.GetInt(WindowWidthKey), store.GetInt(WindowHeightKey));
            if (store.HasKey(FullscreenKey)) display.Fullscreen = store.GetInt(FullscreenKey) == 1;
            display.VSync = store.GetInt(VSyncKey, 1) == 1;
            // F11 and a dragged window edge are choices too: kept for the next start.
            display.Changed = () =>
            {
                store.SetInt(FullscreenKey, display.Fullscreen ? 1 : 0);
                var (w, h) = display.WindowSize;
                store.SetInt(WindowWidthKey, w);
                store.SetInt(WindowHeightKey, h);
                store.Save();
            };
        }
        if (store.HasKey(FrameRateCapKey))
        {
            var cap = store.GetInt(FrameRateCapKey);
            // The dropdown's 0 becomes -1 for no cap; 144 passes unchanged.
            c.Time.TargetFrameRate = cap <= 0 ? -1 : cap;
        }
        var camera = Camera.Main;
        if (camera != null) camera.FieldOfView = FieldOfView(c);
    }

    /// <summary>
    /// A stored 150 gives 110, and nothing stored gives 70.
    /// </summary>
    public static float FieldOfView(Component c) =>
        Math.Clamp(c.Store().GetFloat(FieldOfViewKey, DefaultFieldOfView), MinFieldOfView, MaxFieldOfView);
}
