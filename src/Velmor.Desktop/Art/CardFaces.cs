using SkiaSharp;

namespace Velmor.Desktop.Art;

/// <summary>The two face designs: the traditional two-colour deck and the four-colour large-index deck.</summary>
internal enum CardStyle
{
    Classic,
    Legible,
}

/// <summary>The colours one suit is printed in for one style.</summary>
internal readonly record struct SuitInks(SKColor Ink, SKColor Robe, SKColor Accent)
{
    public static SuitInks For(CardStyle style, Suit suit) => style switch
    {
        CardStyle.Legible => suit switch
        {
            Suit.Spades => new(Palette.LegibleSpade, new SKColor(0x2A, 0x2C, 0x34), Palette.CourtBlue),
            Suit.Hearts => new(Palette.LegibleHeart, Palette.LegibleHeart, Palette.CourtBlue),
            Suit.Clubs => new(Palette.LegibleClub, Palette.LegibleClub, Palette.CourtBlue),
            _ => new(Palette.LegibleDiamond, Palette.LegibleDiamond, Palette.CourtNavy),
        },
        _ => suit.IsRed()
            ? new(Palette.ClassicRed, Palette.ClassicRed, Palette.CourtBlue)
            : new(Palette.ClassicBlack, new SKColor(0x2A, 0x2C, 0x34), Palette.CourtBlue),
    };
}

/// <summary>Card faces: the blank, the corner indices, the pips of 2–10, the aces and (via CourtCards) J, Q, K.</summary>
internal static class CardFaces
{
    // Pip spots of each number card as (column, row): column -1/0/1, row 0 = top spot, 1 = bottom spot.
    // These are the standard arrangements; spots below the middle are printed upside down.
    private static readonly (int Col, float Row)[][] PipLayouts =
    [
        [],
        [],
        [(0, 0f), (0, 1f)],
        [(0, 0f), (0, 0.5f), (0, 1f)],
        [(-1, 0f), (1, 0f), (-1, 1f), (1, 1f)],
        [(-1, 0f), (1, 0f), (0, 0.5f), (-1, 1f), (1, 1f)],
        [(-1, 0f), (1, 0f), (-1, 0.5f), (1, 0.5f), (-1, 1f), (1, 1f)],
        [(-1, 0f), (1, 0f), (0, 0.25f), (-1, 0.5f), (1, 0.5f), (-1, 1f), (1, 1f)],
        [(-1, 0f), (1, 0f), (0, 0.25f), (-1, 0.5f), (1, 0.5f), (0, 0.75f), (-1, 1f), (1, 1f)],
        [(-1, 0f), (1, 0f), (-1, 1 / 3f), (1, 1 / 3f), (0, 0.5f), (-1, 2 / 3f), (1, 2 / 3f), (-1, 1f), (1, 1f)],
        [(-1, 0f), (1, 0f), (0, 1 / 6f), (-1, 1 / 3f), (1, 1 / 3f), (-1, 2 / 3f), (1, 2 / 3f), (0, 5 / 6f), (-1, 1f), (1, 1f)],
    ];

    public static void Draw(ArtTarget target, int card, CardStyle style)
    {
        var suit = (Suit)(card / 13);
        var rank = (card % 13) + 1;
        var canvas = target.Canvas;
        var face = new FaceGeometry(target.Width, target.Height, style);
        var inks = SuitInks.For(style, suit);

        CardShape.DrawBlank(canvas, face.Width, face.Height);

        using var ink = new SKPaint { IsAntialias = true, Color = inks.Ink };
        if (rank == 1)
        {
            DrawAce(canvas, face, suit, ink);
        }
        else if (rank <= 10)
        {
            DrawPips(canvas, face, suit, rank, ink);
        }
        else
        {
            CourtCards.Draw(canvas, face, rank, suit, inks);
        }

        DrawIndex(canvas, face, rank, suit, ink);
        canvas.Save();
        canvas.RotateDegrees(180, face.Width / 2f, face.Height / 2f);
        DrawIndex(canvas, face, rank, suit, ink);
        canvas.Restore();
    }

    private static void DrawIndex(SKCanvas canvas, FaceGeometry face, int rank, Suit suit, SKPaint ink)
    {
        var u = face.Unit;
        var glyph = RankGlyphs.Get(face.Style, rank);
        if (face.Style == CardStyle.Legible)
        {
            // Big rank at the left, big suit at the right: both readable in the strip a fanned column shows.
            var rankHeight = 0.25f * u;
            var top = 0.065f * u;
            // The waste fans its cards a third of a card apart: a "10" must end inside that strip, not under the next card.
            DrawGlyph(canvas, glyph, 0.07f * u, top, rankHeight, ((1f / 3f) - 0.07f - 0.025f) * u, ink);
            var suitHeight = 0.2f * u;
            var suitHalfWidth = SuitPaths.Aspect(suit) * suitHeight / 2f;
            SuitPaths.Draw(canvas, suit, face.Width - (0.075f * u) - suitHalfWidth, top + (rankHeight / 2f), suitHeight, ink);
        }
        else
        {
            var rankHeight = 0.145f * u;
            var column = 0.1f * u;
            var top = 0.07f * u;
            DrawGlyph(canvas, glyph, column, top, rankHeight, 0.16f * u, ink, centred: true);
            var suitHeight = 0.1f * u;
            SuitPaths.Draw(canvas, suit, column, top + rankHeight + (0.045f * u) + (suitHeight / 2f), suitHeight, ink);
        }
    }

    /// <summary>Draws rank lettering with its cap line at <paramref name="top"/>, narrowed if wider than allowed.</summary>
    private static void DrawGlyph(SKCanvas canvas, SKPath glyph, float x, float top, float capHeight, float maxWidth, SKPaint ink, bool centred = false)
    {
        var natural = glyph.Bounds.Width * capHeight;
        var squeeze = natural > maxWidth ? maxWidth / natural : 1f;
        var width = natural * squeeze;
        canvas.Save();
        canvas.Translate(centred ? x - (width / 2f) : x, top);
        canvas.Scale(capHeight * squeeze, capHeight);
        canvas.DrawPath(glyph, ink);
        canvas.Restore();
    }

    private static void DrawPips(SKCanvas canvas, FaceGeometry face, Suit suit, int rank, SKPaint ink)
    {
        foreach (var (col, row) in PipLayouts[rank])
        {
            var x = (face.Width / 2f) + (col * face.PipColumnOffset);
            var y = face.PipTop + (row * (face.PipBottom - face.PipTop));
            SuitPaths.Draw(canvas, suit, x, y, face.PipHeight, ink, upsideDown: row > 0.5f);
        }
    }

    private static void DrawAce(SKCanvas canvas, FaceGeometry face, Suit suit, SKPaint ink)
    {
        var cx = face.Width / 2f;
        var cy = face.Height / 2f;
        if (suit == Suit.Spades && face.Style == CardStyle.Classic)
        {
            AceOfSpades.Draw(canvas, face, ink.Color);
            return;
        }

        var height = (face.Style == CardStyle.Legible ? 0.4f : 0.42f) * face.Unit;
        SuitPaths.Draw(canvas, suit, cx, cy, height, ink);
        if (suit == Suit.Spades)
        {
            AceOfSpades.DrawInline(canvas, cx, cy, height, face.Unit);
        }
    }
}

/// <summary>Where things go on a face of a given pixel size; everything scales with the card.</summary>
internal readonly struct FaceGeometry
{
    public FaceGeometry(int width, int height, CardStyle style)
    {
        Width = width;
        Height = height;
        Style = style;

        // Sizes follow the smaller of width and height-at-5:7 so an odd aspect never overflows the card.
        Unit = MathF.Min(width, height / 1.4f);
        if (style == CardStyle.Legible)
        {
            PipTop = height * 0.3f;
            PipBottom = height * 0.7f;
            PipHeight = 0.13f * Unit;
            PipColumnOffset = width * 0.23f;
        }
        else
        {
            PipTop = height * 0.195f;
            PipBottom = height * 0.805f;
            PipHeight = 0.165f * Unit;
            PipColumnOffset = width * 0.19f;
        }
    }

    public int Width { get; }

    public int Height { get; }

    public CardStyle Style { get; }

    public float Unit { get; }

    public float PipTop { get; }

    public float PipBottom { get; }

    public float PipHeight { get; }

    public float PipColumnOffset { get; }

    /// <summary>The court panel: clear of the corner indices, inside the card margins.</summary>
    public SKRect CourtFrame => Style == CardStyle.Legible
        ? new SKRect(Width * 0.07f, Height * 0.24f, Width * 0.93f, Height * 0.76f)
        : new SKRect(Width * 0.215f, Height * 0.07f, Width * 0.785f, Height * 0.93f);
}
