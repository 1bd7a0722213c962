using System.Numerics;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>
/// Where the table's pieces sit in world units. A card is 100 × 140 units whatever the window; the
/// camera scales the world to the window, so speeds and distances mean the same at any size. The
/// piles' places come from the current <see cref="TableFrame"/>, which the table layout fits to the
/// window; the bars and panels keep the design box below.
/// </summary>
public static class TableGeometry
{
    public const float CardWidth = 100f;
    public const float CardHeight = 140f;

    /// <summary>The design box the bars and panels were drawn for: they keep its scale in pixels.</summary>
    public const float Left = -412f;
    public const float Right = 412f;
    public const float Top = 520f;
    public const float Bottom = -330f;

    public const float TopBarHeight = 56f;
    public const float BottomBarHeight = 84f;

    private static readonly SceneLocal<TableFrame> CurrentSlot = new(() => TableFrame.Fit(1280, 720));
    /// <summary>The frame the table is laid out in now; the table layout replaces it at every fit.</summary>
    public static TableFrame Current { get => CurrentSlot.Value; set => CurrentSlot.Value = value; }

    public static float ColumnX(int column) => Current.ColumnX(column);

    public static float TopRowY => Current.TopRowY;

    public static float ColumnsY => Current.ColumnsY;

    public static Vector3 Stock => new(ColumnX(0), TopRowY, 0);

    public static Vector3 Waste => new(ColumnX(1), TopRowY, 0);

    public static Vector3 Foundation(int index) => new(ColumnX(3 + index), TopRowY, 0);

    public static Vector3 Column(int index) => new(ColumnX(index), ColumnsY, 0);
}

/// <summary>
/// One fitting of the table into a safe area of the window, in world units with the safe area's top
/// edge at <see cref="TableGeometry.Top"/> and its middle at x = 0.
/// </summary>
/// <remarks>
/// Two arrangements compete and the one with the larger cards wins. Side by side (wide windows): the
/// round buttons stand in the margins beside the columns and the event button in the gap of the top
/// row, so the cards take the whole height. Docked (tall or square windows): the columns span the
/// width and the round buttons stand in a strip above the bottom bar.
/// </remarks>
public readonly record struct TableFrame
{
    /// <summary>Gap between the top bar and the top row, and between the top row and the columns.</summary>
    public const float RowGap = 14f;

    /// <summary>Room a column keeps clear above the bottom bar or the dock.</summary>
    public const float FloorGap = 8f;

    /// <summary>The columns of a side-by-side table must show at least this much of a column below the top card's row.</summary>
    public const float ColumnRoom = TableGeometry.CardHeight * 2.8f;

    /// <summary>Diameter of the round buttons that stand on the table (event, panic shuffle).</summary>
    public const float RoundButton = 84f;

    /// <summary>Height of the strip above the bottom bar that holds the round buttons of a docked table (a button and its caption).</summary>
    public const float DockHeight = 130f;

    /// <summary>Height, in the bars' units, of the strip that holds the duel's two score bars while they show.</summary>
    public const float DuelBarsHeight = 100f;

    /// <summary>Margin beside the columns of a side-by-side table, wide enough for a round button.</summary>
    public const float SideRoom = RoundButton + 24f;

    /// <summary>The widest step a column loosens to in a tall window: the indices of a long run stay in easy reach.</summary>
    public const float LoosestStep = TableGeometry.CardHeight / 2.4f;

    /// <summary>How many steps a column must fit at its loosest: a king down to an ace.</summary>
    public const int LooseSteps = 12;

    public const float SidePitch = 140f;
    public const float DockedPitch = 108f;
    public const float MaxPitch = 170f;

    /// <summary>Screen pixels per world unit of the table.</summary>
    public float PixelsPerUnit { get; init; }

    /// <summary>Scale of the bars and panels relative to the table, so they keep their size in pixels.</summary>
    public float UiScale { get; init; }

    public bool Docked { get; init; }

    /// <summary>Horizontal distance between two neighbouring piles.</summary>
    public float Pitch { get; init; }

    public float TopRowY { get; init; }

    public float ColumnsY { get; init; }

    /// <summary>No column card reaches below this line: the top of the bottom bar or of the dock, less a gap.</summary>
    public float ColumnFloorY { get; init; }

    /// <summary>The step a column loosens to when there is height to spare; below the usual step it changes nothing.</summary>
    public float ColumnLooseStep => Math.Clamp((ColumnsY - ColumnFloorY - (TableGeometry.CardHeight / 2f)) / LooseSteps, 0f, LoosestStep);

    /// <summary>The top edge of the bottom bar.</summary>
    public float BottomBarTop { get; init; }

    /// <summary>The bottom edge of the safe area.</summary>
    public float SafeBottom { get; init; }

    /// <summary>The visible width of the safe area.</summary>
    public float SafeWidth { get; init; }

    public Vector3 EventButton { get; init; }

    /// <summary>Whether the frame keeps a strip for the duel's score bars above the bottom bar (or the dock).</summary>
    public bool HasDuelBars { get; init; }

    /// <summary>The bottom edge of the duel bars' strip; the strip is <see cref="DuelBarsHeight"/> × <see cref="UiScale"/> tall.</summary>
    public float DuelBarsBottom { get; init; }

    /// <summary>
    /// Where the floating notices (the auto-finish offer) stand: on the bottom bar, on the dock so the round
    /// buttons stay in sight, and on the duel's bars while they show.
    /// </summary>
    public float NoticeFloorY { get; init; }

    public Vector3 ShuffleButton { get; init; }

    public float ColumnX(int column) => (column - 3) * Pitch;

    /// <summary>The right edge of the waste's fan of three.</summary>
    public float WasteFanRight => ColumnX(1) + (TableGeometry.CardWidth / 2f) + (2f * TableGeometry.CardWidth / 3f);

    /// <summary>Fits the table into a safe area of the given size in pixels, with the duel bars' strip when they show.</summary>
    public static TableFrame Fit(float width, float height, bool duelBars = false)
    {
        width = Math.Max(1f, width);
        height = Math.Max(1f, height);

        // The bars and panels keep the scale they had in the design box, at whatever size the table is.
        var ui = Math.Max(0.05f, Math.Min(width / (TableGeometry.Right - TableGeometry.Left), height / (TableGeometry.Top - TableGeometry.Bottom + TableGeometry.BottomBarHeight)));
        var barsPixels = (TableGeometry.TopBarHeight + TableGeometry.BottomBarHeight + (duelBars ? DuelBarsHeight : 0f)) * ui;
        var tableHeight = RowGap + TableGeometry.CardHeight + RowGap + ColumnRoom + FloorGap;
        var sideWidth = (6 * SidePitch) + TableGeometry.CardWidth + (2 * SideRoom);
        var dockedWidth = (6 * DockedPitch) + TableGeometry.CardWidth + (2 * RowGap);
        var side = Math.Min(width / sideWidth, (height - barsPixels) / tableHeight);
        var docked = Math.Min(width / dockedWidth, (height - barsPixels) / (tableHeight + DockHeight));
        var isDocked = docked > side;
        var ppu = Math.Max(0.05f, isDocked ? docked : side);
        var scale = ui / ppu;

        var visibleWidth = width / ppu;
        var margin = isDocked ? RowGap : SideRoom;
        var pitch = Math.Clamp((visibleWidth - (2 * margin) - TableGeometry.CardWidth) / 6f, isDocked ? DockedPitch : SidePitch, isDocked ? SidePitch : MaxPitch);
        var topRow = TableGeometry.Top - (TableGeometry.TopBarHeight * scale) - RowGap - (TableGeometry.CardHeight / 2f);
        var columns = topRow - TableGeometry.CardHeight - RowGap;
        var safeBottom = TableGeometry.Top - (height / ppu);
        var barTop = safeBottom + (TableGeometry.BottomBarHeight * scale);
        var strip = duelBars ? DuelBarsHeight * scale : 0f;
        var half = TableGeometry.CardWidth / 2f;
        var radius = RoundButton / 2f;
        var frame = new TableFrame
        {
            PixelsPerUnit = ppu,
            UiScale = scale,
            Docked = isDocked,
            Pitch = pitch,
            TopRowY = topRow,
            ColumnsY = columns,
            BottomBarTop = barTop,
            SafeBottom = safeBottom,
            SafeWidth = visibleWidth,
            HasDuelBars = duelBars,
        };

        if (isDocked)
        {
            // The dock: the panic shuffle under the first column, the event button under the last, captions above the bar.
            var dockMiddle = barTop + DockHeight - 8f - radius;
            return frame with
            {
                DuelBarsBottom = barTop + DockHeight,
                ColumnFloorY = barTop + DockHeight + strip + FloorGap,
                NoticeFloorY = barTop + DockHeight + strip + FloorGap,
                ShuffleButton = new Vector3(frame.ColumnX(0) - half + radius, dockMiddle, 0),
                EventButton = new Vector3(frame.ColumnX(6) + half - radius, dockMiddle, 0),
            };
        }

        // Side by side: the event button in the middle of the top row's gap, the panic shuffle left of the first column.
        var gapLeft = frame.WasteFanRight;
        var gapRight = frame.ColumnX(3) - half;
        return frame with
        {
            DuelBarsBottom = barTop,
            ColumnFloorY = barTop + strip + FloorGap,
            NoticeFloorY = barTop + strip + FloorGap,
            ShuffleButton = new Vector3(frame.ColumnX(0) - half - (SideRoom / 2f), barTop + RowGap + radius, 0),
            EventButton = new Vector3((gapLeft + gapRight) / 2f, topRow + 14f, 0),
        };
    }
}
