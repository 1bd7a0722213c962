using System.Numerics;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>
/// Fits the table into the window: the camera scales the world box to the safe area, keeps it at the
/// top (portrait windows get their spare room below), stretches the background over the whole
/// window, keeps the bottom bar on the bottom edge and the panels in the middle of the safe area.
/// The piles never move in the world: a resize only changes the camera. The safe-area frame decides
/// when to fit and which part of the window counts as safe.
/// </summary>
public sealed class TableLayout : Component
{
    public View Background = null!;
    public View TopBar = null!;
    public View BottomBar = null!;

    /// <summary>The panels, kept in the middle of the safe area once the camera is fitted.</summary>
    public PanelStage? Panels;

    /// <summary>The frame that watches the safe area; without one the whole safe area of the engine is used.</summary>
    public SafeArea? Frame;

    /// <summary>The loading screen's cover, stretched over the window like the background.</summary>
    public View? Cover;

    public void Fit()
    {
        var camera = Engine.Camera;
        var (sx, sy, sw, sh) = Frame?.AppliedArea ?? Engine.SafeArea;
        var worldW = TableGeometry.Right - TableGeometry.Left;
        var worldH = TableGeometry.Top - TableGeometry.Bottom + TableGeometry.BottomBarHeight;
        var ppu = Math.Max(0.05f, Math.Min(sw / worldW, sh / worldH));
        camera.PixelsPerUnit = ppu;

        // Put the safe area's top centre on the world box's top centre.
        var screen = camera.ScreenSize;
        var safeCentreX = sx + (sw / 2f);
        var centerX = ((TableGeometry.Left + TableGeometry.Right) / 2f) - ((safeCentreX - (screen.X / 2f)) / ppu);
        var centerY = TableGeometry.Top - (((screen.Y / 2f) - sy) / ppu);
        camera.Center = new Vector2(centerX, centerY);

        var (vx, vy, vw, vh) = camera.VisibleWorldRect;
        Background.Position = new Vector3(vx + (vw / 2f), vy + (vh / 2f), 0);
        Background.Size = new Vector2(vw, vh);

        TopBar.Position = new Vector3(0, TableGeometry.Top - (TableGeometry.TopBarHeight / 2f), 0);
        TopBar.Size = new Vector2(vw, TableGeometry.TopBarHeight);
        var safeBottom = camera.ScreenToWorld(new Vector2(0, sy + sh)).Y;
        BottomBar.Position = new Vector3(0, safeBottom + (TableGeometry.BottomBarHeight / 2f), 0);
        BottomBar.Size = new Vector2(vw, TableGeometry.BottomBarHeight);
        Panels?.Fit();
        if (Cover is not null)
        {
            Cover.Position = Background.Position;
            Cover.Size = Background.Size;
            if (Cover.Find("Content") is { } content)
            {
                content.Position = Panels?.SafeCentre ?? Background.Position;
            }
        }
    }
}
