using SkiaSharp;

namespace Velmor.Desktop.Art;

/// <summary>
/// Empty pile markers drawn on the table: translucent white outlines that let the felt show through.
/// Line widths are given for a 120-pixel-wide card and scale with the slot.
/// </summary>
internal static class Slots
{
    private static readonly SKColor Line = new(0xFF, 0xFF, 0xFF, 0x8C);
    private static readonly SKColor Wash = new(0xFF, 0xFF, 0xFF, 0x16);
    private static readonly SKColor Mark = new(0xFF, 0xFF, 0xFF, 0x5A);

    public static void DrawEmpty(ArtTarget target) => Outline(target);

    /// <summary>
    /// An empty foundation: any ace may start any of the four (a tapped ace takes the leftmost free one),
    /// so the slot names no suit; a faint "A" says that an ace goes here.
    /// </summary>
    public static void DrawFoundation(ArtTarget target)
    {
        Outline(target);
        var u = Unit(target);
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xFF, 0xFF, 0x3A) };
        var ace = RankGlyphs.Get(CardStyle.Classic, 1);
        var bounds = ace.TightBounds;
        var c = target.Canvas;
        c.Save();
        c.Translate(target.Width / 2f, target.Height / 2f);
        c.Scale(0.36f * u / bounds.Height);
        c.Translate(-bounds.MidX, -bounds.MidY);
        c.DrawPath(ace, paint);
        c.Restore();
    }

    /// <summary>The stock is empty but the waste can be turned back: a circular arrow.</summary>
    public static void DrawStockTurnOver(ArtTarget target)
    {
        Outline(target);
        var c = target.Canvas;
        var u = Unit(target);
        var cx = target.Width / 2f;
        var cy = target.Height / 2f;
        var radius = 0.2f * u;
        var width = 0.055f * u;
        using var stroke = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = width,
            StrokeCap = SKStrokeCap.Round,
            Color = SKColors.White,
        };

        // Arc and head are drawn opaque into a layer that is then faded as one, so where they overlap is not brighter.
        using var fade = new SKPaint { Color = SKColors.White.WithAlpha(0x9A) };
        c.SaveLayer(fade);

        // The arc leaves a gap at the top right where the arrowhead points into it.
        const float start = -50f;
        const float sweep = 290f;
        var oval = new SKRect(cx - radius, cy - radius, cx + radius, cy + radius);
        using (var builder = new SKPathBuilder())
        {
            builder.AddArc(oval, start, sweep);
            using var arc = builder.Detach();
            c.DrawPath(arc, stroke);
        }

        var end = (start + sweep) * MathF.PI / 180f;
        var tip = new SKPoint(cx + (radius * MathF.Cos(end)), cy + (radius * MathF.Sin(end)));
        var tangent = new SKPoint(-MathF.Sin(end), MathF.Cos(end));
        var normal = new SKPoint(MathF.Cos(end), MathF.Sin(end));
        var head = width * 2.1f;
        using var fill = new SKPaint { IsAntialias = true, Color = stroke.Color };
        using var arrow = new SKPathBuilder();
        arrow.MoveTo(tip + Scale(tangent, head * 1.05f));
        arrow.LineTo(tip + Scale(normal, head * 0.95f) - Scale(tangent, head * 0.35f));
        arrow.LineTo(tip - Scale(normal, head * 0.95f) - Scale(tangent, head * 0.35f));
        arrow.Close();
        using var arrowPath = arrow.Detach();
        c.DrawPath(arrowPath, fill);
        c.Restore();
    }

    /// <summary>Stock and waste are both spent: a faint "no more" circle with a bar through it.</summary>
    public static void DrawStockExhausted(ArtTarget target)
    {
        Outline(target);
        var c = target.Canvas;
        var u = Unit(target);
        var cx = target.Width / 2f;
        var cy = target.Height / 2f;
        var radius = 0.17f * u;
        using var stroke = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 0.045f * u,
            StrokeCap = SKStrokeCap.Round,
            Color = SKColors.White,
        };
        using var fade = new SKPaint { Color = Mark };
        c.SaveLayer(fade);
        c.DrawCircle(cx, cy, radius, stroke);
        var d = radius * 0.7071f;
        c.DrawLine(cx - d, cy + d, cx + d, cy - d, stroke);
        c.Restore();
    }

    private static void Outline(ArtTarget target)
    {
        float w = target.Width;
        float h = target.Height;
        var line = MathF.Max(1f, 2f * w / 120f);
        var rect = new SKRect(line / 2f, line / 2f, w - (line / 2f), h - (line / 2f));
        using var shape = new SKRoundRect(rect, CardShape.Radius(w));
        using var fill = new SKPaint { IsAntialias = true, Color = Wash };
        target.Canvas.DrawRoundRect(shape, fill);
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = line, Color = Line };
        target.Canvas.DrawRoundRect(shape, stroke);
    }

    private static float Unit(ArtTarget target) => MathF.Min(target.Width, target.Height / 1.4f);

    private static SKPoint Scale(SKPoint p, float s) => new(p.X * s, p.Y * s);
}
