using SkiaSharp;

namespace Velmor.Desktop.Art;

/// <summary>
/// The ornate ace of spades of the classic deck: a large spade with a white inline, set in a beaded ring
/// with scrolls, as printed decks traditionally dress their signature card.
/// </summary>
internal static class AceOfSpades
{
    // A ribbon across the foot of the ring, on a grid where the ring's radius is 40 units.
    private static readonly SKPath RibbonTails = SKPath.ParseSvgPathData(
        "M-25 30.5 L-36 32 L-31.5 36.5 L-37 41 L-25 39.5 Z M25 30.5 L36 32 L31.5 36.5 L37 41 L25 39.5 Z");

    private static readonly SKPath RibbonBand = SKPath.ParseSvgPathData("M-27 28.5 Q0 35 27 28.5 L27 37.5 Q0 44 -27 37.5 Z");

    private static readonly SKPath RibbonFolds = SKPath.ParseSvgPathData("M-27 37.5 L-25 39.5 M27 37.5 L25 39.5");

    public static void Draw(SKCanvas canvas, FaceGeometry face, SKColor ink)
    {
        var cx = face.Width / 2f;
        var u = face.Unit;

        // Sit a touch high so the ribbon below keeps clear of the lower corner index.
        var cy = (face.Height / 2f) - (0.025f * u);
        var line = MathF.Max(0.8f, u * 0.009f);

        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = line, Color = ink, StrokeCap = SKStrokeCap.Round };
        using var fill = new SKPaint { IsAntialias = true, Color = ink };

        // Beaded ring.
        var ring = 0.36f * u;
        canvas.DrawCircle(cx, cy, ring, stroke);
        canvas.DrawCircle(cx, cy, ring - (line * 3.2f), stroke);
        var beadRadius = line * 0.9f;
        var beadOrbit = ring - (line * 1.6f);
        const int beads = 40;
        for (var i = 0; i < beads; i++)
        {
            var a = i * MathF.Tau / beads;
            canvas.DrawCircle(cx + (beadOrbit * MathF.Cos(a)), cy + (beadOrbit * MathF.Sin(a)), beadRadius, fill);
        }

        // The ribbon, white with an ink outline and a row of small diamonds.
        var unit = ring / 40f;
        using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
        canvas.Save();
        canvas.Translate(cx, cy);
        canvas.Scale(unit);
        stroke.StrokeWidth = line / unit;
        stroke.StrokeJoin = SKStrokeJoin.Round;
        canvas.DrawPath(RibbonTails, white);
        canvas.DrawPath(RibbonTails, stroke);
        canvas.DrawPath(RibbonBand, white);
        canvas.DrawPath(RibbonBand, stroke);
        canvas.DrawPath(RibbonFolds, stroke);
        for (var i = -2; i <= 2; i++)
        {
            var x = i * 8.5f;
            var y = 33f + (3.25f * (1f - (x * x / (27f * 27f))));
            SuitPaths.Draw(canvas, Suit.Diamonds, x, y - 0.5f, 4.2f, fill);
        }

        canvas.Restore();
        stroke.StrokeWidth = line;

        var height = 0.48f * u;
        var spadeY = cy - (0.015f * u);
        SuitPaths.Draw(canvas, Suit.Spades, cx, spadeY, height, fill);
        DrawInline(canvas, cx, spadeY, height, u);

        // A small white spade in the heart of the big one.
        SuitPaths.Draw(canvas, Suit.Spades, cx, spadeY - (0.02f * u), height * 0.24f, white);
    }

    /// <summary>A thin white line just inside a spade's edge.</summary>
    public static void DrawInline(SKCanvas canvas, float cx, float cy, float height, float unit)
    {
        using var white = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            Color = SKColors.White,
            StrokeJoin = SKStrokeJoin.Round,
        };
        white.StrokeCap = SKStrokeCap.Round;

        // Shrink the edge towards the middle of the spade's body, which sits above the middle of its bounds.
        const float inset = 0.84f;
        var bodyCentre = -0.06f * height;
        white.StrokeWidth = MathF.Max(0.8f, unit * 0.008f) / (height * inset);
        canvas.Save();
        canvas.Translate(cx, cy + bodyCentre);
        canvas.Scale(height * inset);
        canvas.Translate(0, -bodyCentre / height);
        canvas.DrawPath(SuitPaths.SpadeEdge, white);
        canvas.Restore();
    }
}
