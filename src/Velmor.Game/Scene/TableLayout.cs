using System.Numerics;
using Velmor.Controller;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>
/// Fits the table into the window: the cards as large as the safe area lets them be (see
/// <see cref="TableFrame"/>), the piles spread over its width, the bars on its top and bottom edges
/// and the panels in its middle at the size they were drawn for, the background over the whole
/// window. A resize moves the piles in the world; the safe-area frame lays the cards out again
/// after it. The safe-area frame decides when to fit and which part of the window counts as safe.
/// </summary>
public sealed class TableLayout : Component
{
    /// <summary>The speech bubble's distance from the middle of the event button: below it at the top row, above it in the dock.</summary>
    private const float BubbleOffset = 118f;

    public View Background = null!;
    public View TopBar = null!;
    public View BottomBar = null!;

    /// <summary>The 13 piles in table order (foundations, columns, waste, stock).</summary>
    public Deck[]? Piles;

    /// <summary>The panels, kept in the middle of the safe area once the camera is fitted.</summary>
    public PanelStage? Panels;

    /// <summary>The frame that watches the safe area; without one the whole safe area of the engine is used.</summary>
    public SafeArea? Frame;

    /// <summary>The loading screen's cover, stretched over the window like the background.</summary>
    public View? Cover;

    /// <summary>The duel's two score bars: while they show, the table keeps a strip for them above the bottom bar.</summary>
    public View? DuelBars;

    /// <summary>The hint text's strip: it reads in the top bar, over the counters, where it hides no card and no button.</summary>
    public View? HintText;

    /// <summary>The frame of the last fit.</summary>
    public TableFrame Fitted { get; private set; }

    public void Fit()
    {
        var camera = Engine.Camera;
        var (sx, sy, sw, sh) = Frame?.AppliedArea ?? Engine.SafeArea;
        var frame = TableFrame.Fit(sw, sh, DuelBars is { ActiveSelf: true });
        Fitted = frame;
        TableGeometry.Current = frame;
        var ppu = frame.PixelsPerUnit;
        camera.PixelsPerUnit = ppu;

        // Put the safe area's top centre on the world's (0, Top).
        var screen = camera.ScreenSize;
        var safeCentreX = sx + (sw / 2f);
        var centerX = -(safeCentreX - (screen.X / 2f)) / ppu;
        var centerY = TableGeometry.Top - (((screen.Y / 2f) - sy) / ppu);
        camera.Center = new Vector2(centerX, centerY);

        var (vx, vy, vw, vh) = camera.VisibleWorldRect;
        Background.Position = new Vector3(vx + (vw / 2f), vy + (vh / 2f), 0);
        Background.Size = new Vector2(vw, vh);

        var ui = new Vector2(frame.UiScale);
        TopBar.Scale = ui;
        TopBar.Position = new Vector3(0, TableGeometry.Top - (TableGeometry.TopBarHeight * frame.UiScale / 2f), 0);
        TopBar.Size = new Vector2(vw / frame.UiScale, TableGeometry.TopBarHeight);
        BottomBar.Scale = ui;
        BottomBar.Position = new Vector3(0, frame.SafeBottom + (TableGeometry.BottomBarHeight * frame.UiScale / 2f), 0);
        BottomBar.Size = new Vector2(vw / frame.UiScale, TableGeometry.BottomBarHeight);
        PlacePiles();
        PlaceTableButtons(frame);
        PlaceStrips(frame, vw);
        if (Panels is not null)
        {
            Panels.View.Scale = ui;
            Panels.Fit();
        }

        if (Cover is not null)
        {
            Cover.Position = Background.Position;
            Cover.Size = Background.Size;
            if (Cover.Find("Content") is { } content)
            {
                content.Position = Panels?.SafeCentre ?? Background.Position;
                content.Scale = ui;
            }
        }
    }

    /// <summary>The duel bars came or went since the last fit: the table makes room for them, or takes it back.</summary>
    protected internal override void LateUpdate()
    {
        if (DuelBars is null || DuelBars.ActiveSelf == Fitted.HasDuelBars)
        {
            return;
        }

        if (Frame is not null)
        {
            // The safe-area frame fits again on its next refresh and lays the cards out after it, as for a resize.
            Frame.LastScreenSize = default;
        }
        else
        {
            Fit();
        }
    }

    /// <summary>The duel bars in their strip and the hint text in the top bar, at the bars' scale.</summary>
    private void PlaceStrips(TableFrame frame, float visibleWidth)
    {
        var ui = new Vector2(frame.UiScale);
        if (DuelBars is not null)
        {
            // The bars' plates reach from 30 below their line to 58 above it: the strip's middle is 14 above the line.
            DuelBars.Scale = ui;
            DuelBars.Position = new Vector3(0, frame.DuelBarsBottom + (((TableFrame.DuelBarsHeight / 2f) - 14f) * frame.UiScale), 0);
        }

        if (HintText is not null)
        {
            HintText.Scale = ui;
            HintText.Position = TopBar.Position;
            if (HintText.Find("HintText") is { } panel)
            {
                panel.Size = new Vector2(Math.Min(HintTextWidth, (visibleWidth / frame.UiScale) - 16f), TableGeometry.TopBarHeight - 6f);
                if (panel.Find("Text") is { } text)
                {
                    text.Size = panel.Size - new Vector2(20f, 6f);
                }
            }
        }
    }

    /// <summary>Wide enough to cover the three counters of the top bar.</summary>
    private const float HintTextWidth = 860f;

    /// <summary>Moves the pile slots to the frame's places; the cards follow when the table is laid out again.</summary>
    private void PlacePiles()
    {
        Deck.ColumnFloorY = TableGeometry.Current.ColumnFloorY;
        Deck.ColumnLooseStep = TableGeometry.Current.ColumnLooseStep;
        if (Piles is not { Length: 13 } piles)
        {
            return;
        }

        for (var i = 0; i < 4; i++)
        {
            piles[i].View.Position = TableGeometry.Foundation(i);
        }

        for (var i = 0; i < 7; i++)
        {
            piles[4 + i].View.Position = TableGeometry.Column(i);
        }

        piles[11].View.Position = TableGeometry.Waste;
        piles[12].View.Position = TableGeometry.Stock;
        if (piles[12].CardLogicComponent is { } table)
        {
            table.startCardsPosition = TableGeometry.Stock;
        }
    }

    /// <summary>The round buttons stand where the frame keeps them clear of the piles; the notices sit on the bottom bar.</summary>
    private void PlaceTableButtons(TableFrame frame)
    {
        var root = Engine.Root;
        if (root.Find("Table/CardEventButton") is { } eventButton)
        {
            eventButton.Position = frame.EventButton;
            if (eventButton.Find("Bubble") is { } bubble)
            {
                // In the dock the button stands at the right edge: the bubble ends with it instead of hanging off the window.
                var x = frame.Docked ? (TableFrame.RoundButton / 2f) - (bubble.Size.X / 2f) : 0f;
                bubble.LocalPosition = new Vector3(x, frame.Docked ? BubbleOffset : -BubbleOffset, 0);
            }
        }

        if (root.Find("ShuffleButton") is { } shuffle)
        {
            shuffle.Position = frame.ShuffleButton;
        }

        // The auto-finish offer stands on the bottom bar, on the dock or on the duel's bars.
        if (root.Find("AutoCompleteSuggestion") is { } offer)
        {
            offer.Position = new Vector3(0, frame.NoticeFloorY + (offer.Size.Y / 2f), 0);
        }
    }
}
