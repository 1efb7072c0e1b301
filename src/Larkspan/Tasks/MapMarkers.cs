using System.Numerics;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>
/// Draws over a map camera's view the player as an arrow along the heading and the current task's target as a
/// marker; a target outside the view sits on its border, turned toward it. On the camera's own object.
/// </summary>
public sealed class MapMarkers : Behaviour, IOverlay
{
    /// <summary>Must point to the right (+x), as the pointer's arrow does.</summary>
    public Sprite? playerArrow;
    public Sprite? targetMarker;
    public float size = 22f;
    public Color playerColor = new(1f, 1f, 1f, 1f);
    public Color targetColor = new(1f, 0.8f, 0.2f, 1f);
    public Color outlineColor = new(0.08f, 0.08f, 0.1f, 0.9f);

    /// <summary>Written beside the player on a large map; empty draws no label.</summary>
    public string playerLabel = "";
    public float labelSize = 16f;

    /// <summary>While this object shows (a larger map over this one), nothing is drawn here.</summary>
    public SceneObject? hideWhile;

    private Camera? _cam;

    public void OnOverlay()
    {
        if (hideWhile != null && !hideWhile.IsDestroyed && hideWhile.ActiveInHierarchy) return;
        _cam ??= GetComponent<Camera>();
        var cam = _cam;
        if (cam == null || !cam.Enabled || !SceneObject.ActiveInHierarchy) return;
        var overlay = Engine.Module<Overlay>();
        var rect = ViewRect(cam);

        // The player first and the task's marker over it, so that standing at the target never hides it.
        var hero = HeroPlayerScript.Instance;
        if (hero != null && playerArrow != null) DrawPlayer(overlay, cam, rect, hero.Transform, playerArrow);

        var pointer = TargetPointer.Instance;
        var target = pointer != null ? pointer.PointedTarget : null;
        if (target != null && !target.IsDestroyed && targetMarker != null)
        {
            // The target itself, not the arrow's way to it: the map shows where the job is.
            var p = ToScreen(cam, target.Transform.Position);
            var inset = size * 0.6f;
            if (Inside(rect, p, inset))
            {
                overlay.DrawTexture(targetMarker, p, new Vector2(size * 1.25f), 0f, outlineColor);
                overlay.DrawTexture(targetMarker, p, new Vector2(size), 0f, targetColor);
            }
            else if (playerArrow != null)
            {
                var centre = new Vector2(rect.X + rect.Z * 0.5f, rect.Y + rect.W * 0.5f);
                var edge = ClampToRect(rect, centre, p, inset);
                var degrees = MathF.Atan2(p.Y - centre.Y, p.X - centre.X) * 180f / MathF.PI;
                overlay.DrawTexture(playerArrow, edge, new Vector2(size * 1.1f), degrees, outlineColor);
                overlay.DrawTexture(playerArrow, edge, new Vector2(size * 0.85f), degrees, targetColor);
            }
        }
    }

    private void DrawPlayer(Overlay overlay, Camera cam, Vector4 rect, Platform.Core.Transform t, Sprite arrow)
    {
        var at = ToScreen(cam, t.Position);
        if (!Inside(rect, at, 0f)) return;
        var ahead = ToScreen(cam, t.Position + t.Forward * 5f);
        var heading = MathF.Atan2(ahead.Y - at.Y, ahead.X - at.X) * 180f / MathF.PI;
        overlay.DrawTexture(arrow, at, new Vector2(size * 1.3f), heading, outlineColor);
        overlay.DrawTexture(arrow, at, new Vector2(size), heading, playerColor);
        if (playerLabel.Length > 0)
        {
            var labelAt = new Vector2(at.X + size * 0.8f, at.Y - labelSize * 0.6f);
            overlay.DrawText(playerLabel, labelAt + new Vector2(1.5f, 1.5f), labelSize, outlineColor);
            overlay.DrawText(playerLabel, labelAt, labelSize, playerColor);
        }
    }

    private static Vector2 ToScreen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The camera's part of the window in pixels from the top-left: x, y, width, height.</summary>
    public static Vector4 ViewRect(Camera cam)
    {
        var screen = cam.ScreenSize;
        var w = cam.ViewportSize.X * screen.X;
        var h = cam.ViewportSize.Y * screen.Y;
        var x = cam.ViewportPosition.X * screen.X;
        var y = screen.Y - (cam.ViewportPosition.Y * screen.Y + h);
        return new Vector4(x, y, w, h);
    }

    private static bool Inside(Vector4 r, Vector2 p, float inset) =>
        p.X >= r.X + inset && p.X <= r.X + r.Z - inset && p.Y >= r.Y + inset && p.Y <= r.Y + r.W - inset;

    /// <summary>Where the line from the centre toward p leaves the rectangle inset by the given margin.</summary>
    private static Vector2 ClampToRect(Vector4 r, Vector2 centre, Vector2 p, float inset)
    {
        var d = p - centre;
        var hx = r.Z * 0.5f - inset;
        var hy = r.W * 0.5f - inset;
        var kx = MathF.Abs(d.X) > 1e-5f ? hx / MathF.Abs(d.X) : float.MaxValue;
        var ky = MathF.Abs(d.Y) > 1e-5f ? hy / MathF.Abs(d.Y) : float.MaxValue;
        var k = MathF.Min(kx, ky);
        return centre + d * k;
    }
}
