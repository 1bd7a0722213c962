using SkiaSharp;

namespace Velmor.Desktop.Art;

/// <summary>
/// The ornate ace of spades of the classic deck: a large spade with a white inline, set in a beaded ring
/// with scrolls, as printed decks traditionally dress their signature card.
/// </summary>
internal static class AceOfSpades
{
    // Scrolls on a 100-unit grid centred on the card, mirrored for the other side.
    private static readonly SKPath Scroll = SKPath.ParseSvgPathData(
        "M4 30 C14 34 24 33 30 26 C35 20 33 12 27 11 C22 10 19 15 22 19 C24 21.5 27.5 20 27 17.5");


    public static void Draw(SKCanvas canvas, FaceGeometry face, SKColor ink)
    {
        var cx = face.Width / 2f;
        var cy = face.Height / 2f;
        var u = face.Unit;
        var line = MathF.Max(0.8f, u * 0.009f);

        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = line, Color = ink, StrokeCap = SKStrokeCap.Round };
        using var fill = new SKPaint { IsAntialias = true, Color = ink };

        // Beaded ring.
        var ring = 0.38f * u;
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

        // Scrolls below the spade on both sides.
        var unit = ring / 40f;
        stroke.StrokeWidth = line * 1.1f / unit;
        for (var side = -1; side <= 1; side += 2)
        {
            canvas.Save();
            canvas.Translate(cx, cy);
            canvas.Scale(side * unit, unit);
            canvas.DrawPath(Scroll, stroke);
            canvas.Restore();
        }

        stroke.StrokeWidth = line;

        var height = 0.5f * u;
        var spadeY = cy - (0.015f * u);
        SuitPaths.Draw(canvas, Suit.Spades, cx, spadeY, height, fill);
        DrawInline(canvas, cx, spadeY, height, u);

        // A small white spade in the heart of the big one.
        using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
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
        var inset = 0.86f;
        white.StrokeWidth = MathF.Max(0.8f, unit * 0.008f) / (height * inset);
        canvas.Save();
        canvas.Translate(cx, cy - (height * 0.02f));
        canvas.Scale(height * inset);
        canvas.DrawPath(SuitPaths.Get(Suit.Spades), white);
        canvas.Restore();
    }
}
