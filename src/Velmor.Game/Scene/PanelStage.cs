using System.Numerics;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>
/// The parent of every panel. It keeps the panels centred in the safe area of the window, whatever
/// its shape, and stretches each panel's dimmed surround over the whole visible world so nothing of
/// the table can be touched around an open panel. The table layout calls <see cref="Fit"/> after it
/// has fitted the camera.
/// </summary>
public sealed class PanelStage : Component
{
    /// <summary>How much larger than the visible world a surround is, so a panel's pop-in never shows its edge.</summary>
    public const float BackdropOverscan = 1.2f;

    public readonly List<View> Backdrops = [];

    /// <summary>The centre of the safe area in world units.</summary>
    public Vector3 SafeCentre
    {
        get
        {
            var (sx, sy, sw, sh) = Engine.SafeArea;
            return Engine.Camera.ScreenToWorld(new Vector2(sx + (sw / 2f), sy + (sh / 2f)));
        }
    }

    /// <summary>The safe area in world units: left, bottom, width, height.</summary>
    public (float X, float Y, float W, float H) SafeWorldRect
    {
        get
        {
            var (sx, sy, sw, sh) = Engine.SafeArea;
            var topLeft = Engine.Camera.ScreenToWorld(new Vector2(sx, sy));
            var bottomRight = Engine.Camera.ScreenToWorld(new Vector2(sx + sw, sy + sh));
            return (topLeft.X, bottomRight.Y, bottomRight.X - topLeft.X, topLeft.Y - bottomRight.Y);
        }
    }

    public void Fit()
    {
        var centre = SafeCentre;
        View.Position = centre;
        var (vx, vy, vw, vh) = Engine.Camera.VisibleWorldRect;
        // The table layout scales the stage so panels keep their size in pixels; a surround is sized in the stage's units.
        var scale = View.Scale.X > 0 ? View.Scale.X : 1f;
        var offset = new Vector3((vx + (vw / 2f) - centre.X) / scale, (vy + (vh / 2f) - centre.Y) / scale, 0);
        foreach (var backdrop in Backdrops)
        {
            // Panels sit at the stage's origin at rest.
            backdrop.LocalPosition = offset;
            backdrop.Size = new Vector2(vw * BackdropOverscan / scale, vh * BackdropOverscan / scale);
        }
    }
}
