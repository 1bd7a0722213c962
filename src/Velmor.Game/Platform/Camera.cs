using System.Numerics;

namespace Velmor.Platform;

/// <summary>
/// Maps world units (y up) to screen pixels (y down, origin top left of the client area).
/// </summary>
public sealed class Camera
{
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    /// <summary>The world point shown at the centre of the screen.</summary>
    public Vector2 Center { get; set; }

    public Vector3 ScreenToWorld(Vector2 screen) => new(
        Center.X + ((screen.X - (ScreenSize.X / 2f)) / PixelsPerUnit),
        Center.Y - ((screen.Y - (ScreenSize.Y / 2f)) / PixelsPerUnit),
        0f);

    public Vector2 WorldToScreen(Vector3 world) => new(
        (ScreenSize.X / 2f) + ((world.X - Center.X) * PixelsPerUnit),
        (ScreenSize.Y / 2f) - ((world.Y - Center.Y) * PixelsPerUnit));

    /// <summary>The world rectangle the screen shows: left, bottom, width, height.</summary>
    public (float X, float Y, float W, float H) VisibleWorldRect
    {
        get
        {
            var w = ScreenSize.X / PixelsPerUnit;
            var h = ScreenSize.Y / PixelsPerUnit;
            return (Center.X - (w / 2f), Center.Y - (h / 2f), w, h);
        }
    }

    /// <summary>The screen rectangle of a view: left, top, width, height in pixels.</summary>
    public (float X, float Y, float W, float H) ScreenRect(View view)
    {
        var (x, y, w, h) = view.WorldRect;
        var topLeft = WorldToScreen(new Vector3(x, y + h, 0));
        return (topLeft.X, topLeft.Y, w * PixelsPerUnit, h * PixelsPerUnit);
    }
}
