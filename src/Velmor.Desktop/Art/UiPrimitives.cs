/*
 * Paints the named menu pieces with Skia onto a caller's target, filling its full width and
 * height. Draw is the way in: it turns an index into a name from ArtLibrary.UiNames and hands the
 * target to one helper per shape, with the pill helper serving two buttons that differ only in
 * colours and gloss. No state is kept between calls, and sizes are worked out afresh from the
 * target. The shape helpers do not clear the target first, so whatever it already holds stays
 * visible around rounded corners and through translucent fills.
 */
using SkiaSharp;

namespace Velmor.Desktop.Art;

/// <summary>Panels, buttons and fills the menus are built from, drawn to the exact size the host needs.</summary>
internal static class UiPrimitives
{
    private static readonly SKColor Accent = new(0x2F, 0x8C, 0xEB);
    private static readonly SKColor AccentDeep = new(0x1A, 0x5F, 0xC2);

    public static void Draw(ArtTarget target, int index)
    {
        switch (ArtLibrary.UiNames[index])
        {
            case "panel": Panel(target); break;
            case "button": Pill(target, SKColors.White, new SKColor(0xDF, 0xE3, 0xEA), new SKColor(0x9A, 0xA3, 0xB2), 0x90); break;
            case "button_primary": Pill(target, Accent, AccentDeep, new SKColor(0x12, 0x44, 0x90), 0x50); break;
            case "button_dark": DarkButton(target); break;
            case "bar": Bar(target); break;
            case "circle": Circle(target); break;
            // A name with no case here gives a solid white bitmap instead of an exception.
            default: target.Bitmap.Erase(SKColors.White); break;
        }
    }

    private static void Panel(ArtTarget target)
    {
        float w = target.Width;
        float h = target.Height;
        // A tenth of the shorter side, held between 3 and 28 pixels: 100 gives 10, 20 gives 3, 600
        // gives 28.
        var radius = Math.Clamp(MathF.Min(w, h) * 0.1f, 3f, 28f);
        var line = MathF.Max(1f, MathF.Min(w, h) / 200f);
        // A stroke is centred on its path, so the rectangle is inset by half the line to keep the
        // whole border inside the bitmap. A 4-pixel line runs along 2 and covers 0 to 4.
        var rect = new SKRect(line / 2f, line / 2f, w - (line / 2f), h - (line / 2f));
        using var fill = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(
                new SKPoint(0, 0),
                new SKPoint(0, h),
                [new SKColor(0x2C, 0x31, 0x3D), new SKColor(0x15, 0x18, 0x1F)],
                null,
                SKShaderTileMode.Clamp),
        };

        // The body is opaque to its very edge: no card reads through a window, only the dimmed surround shows the table.
        target.Canvas.DrawRoundRect(new SKRect(0, 0, w, h), radius, radius, fill);
        using var border = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = line, Color = new SKColor(0xFF, 0xFF, 0xFF, 0x2E) };
        target.Canvas.DrawRoundRect(rect, radius, radius, border);
    }

    private static void Pill(ArtTarget target, SKColor top, SKColor bottom, SKColor edge, byte glossAlpha)
    {
        float w = target.Width;
        float h = target.Height;
        var line = MathF.Max(1f, h / 40f);
        var rect = new SKRect(line / 2f, line / 2f, w - (line / 2f), h - (line / 2f));
        // Half the height makes the ends semicircles. At 200 by 80 the line is 2, the rectangle
        // spans 1 to 79 vertically and the radius is 39.
        var radius = rect.Height / 2f;
        var c = target.Canvas;
        using var fill = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [top, bottom], null, SKShaderTileMode.Clamp),
        };
        c.DrawRoundRect(rect, radius, radius, fill);

        // A soft sheen across the upper half reads as a raised, pressable surface.
        var gloss = new SKRect(rect.Left + line, rect.Top + line, rect.Right - line, rect.MidY);
        // The gradient spans the gloss rectangle rather than the button, so it reaches zero alpha
        // exactly at the middle and leaves no visible seam.
        using var sheen = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(
                new SKPoint(0, gloss.Top),
                new SKPoint(0, gloss.Bottom),
                [SKColors.White.WithAlpha(glossAlpha), SKColors.White.WithAlpha(0)],
                null,
                SKShaderTileMode.Clamp),
        };
        // The gloss is a square-cornered rectangle, so it is clipped to a pill one line width
        // further in. Restore must come before the border is drawn, or the clip would cut that
        // away too.
        c.Save();
        var inner = SKRect.Inflate(rect, -line, -line);
        using (var pill = new SKRoundRect(inner, inner.Height / 2f))
        {
            c.ClipRoundRect(pill, antialias: true);
        }

        c.DrawRect(gloss, sheen);
        c.Restore();

        // Drawn last because its inner half overlaps the fill, which ends at the stroke's centre
        // line.
        using var border = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = line, Color = edge };
        c.DrawRoundRect(rect, radius, radius, border);
    }

    // A rounded, smoked-glass key for the icon buttons of the table's bars: it lets the felt show through.
    private static void DarkButton(ArtTarget target)
    {
        float w = target.Width;
        float h = target.Height;
        var line = MathF.Max(1f, h / 60f);
        var rect = new SKRect(line / 2f, line / 2f, w - (line / 2f), h - (line / 2f));
        // Unlike the panel's, this radius has no limits and scales with the shorter side: 100
        // pixels gives 22.
        var radius = MathF.Min(w, h) * 0.22f;
        using var fill = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(
                new SKPoint(0, 0),
                new SKPoint(0, h),
                [new SKColor(0x00, 0x00, 0x00, 0x48), new SKColor(0x00, 0x00, 0x00, 0x70)],
                null,
                SKShaderTileMode.Clamp),
        };
        target.Canvas.DrawRoundRect(rect, radius, radius, fill);
        using var border = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = line, Color = new SKColor(0xFF, 0xFF, 0xFF, 0x30) };
        target.Canvas.DrawRoundRect(rect, radius, radius, border);
    }

    // The strip behind the counters and the buttons: darker at its outer edge, fading towards the table.
    private static void Bar(ArtTarget target)
    {
        float w = target.Width;
        float h = target.Height;
        // The alpha falls from 64 at the top to 40 at the bottom, so the strip still darkens what
        // lies under its lower edge.
        using var fill = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(
                new SKPoint(0, 0),
                new SKPoint(0, h),
                [new SKColor(0x00, 0x00, 0x00, 0x40), new SKColor(0x00, 0x00, 0x00, 0x28)],
                null,
                SKShaderTileMode.Clamp),
        };
        target.Canvas.DrawRect(new SKRect(0, 0, w, h), fill);
    }

    private static void Circle(ArtTarget target)
    {
        // Half the shorter side keeps the circle whole in a target that is not square: 60 by 40
        // gives radius 20, centred at 30, 20.
        var r = MathF.Min(target.Width, target.Height) / 2f;
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        target.Canvas.DrawCircle(target.Width / 2f, target.Height / 2f, r, paint);
    }
}
