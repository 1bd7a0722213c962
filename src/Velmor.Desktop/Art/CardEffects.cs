using SkiaSharp;

namespace Velmor.Desktop.Art;

/// <summary>
/// Soft layers the host draws around cards: a white glow to be tinted, a drop shadow, and the ghost outline of
/// where a dragged card would land. Glow and shadow leave a margin so the blur fades out inside the bitmap.
/// </summary>
internal static class CardEffects
{
    public static void DrawGlow(ArtTarget target) =>
        Blurred(target, SKColors.White, marginShare: 0.09f, sigmaShare: 0.42f);

    public static void DrawShadow(ArtTarget target) =>
        Blurred(target, new SKColor(0, 0, 0, 0x5A), marginShare: 0.06f, sigmaShare: 0.45f);

    public static void DrawGhost(ArtTarget target)
    {
        float w = target.Width;
        float h = target.Height;
        var line = MathF.Max(1f, 2f * w / 120f);
        var rect = new SKRect(line / 2f, line / 2f, w - (line / 2f), h - (line / 2f));
        using var shape = new SKRoundRect(rect, CardShape.Radius(w));
        using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xFF, 0xFF, 0x30) };
        target.Canvas.DrawRoundRect(shape, fill);
        var dash = w * 0.055f;
        using var effect = SKPathEffect.CreateDash([dash, dash * 0.6f], 0);
        using var stroke = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = line,
            StrokeCap = SKStrokeCap.Round,
            Color = new SKColor(0xFF, 0xFF, 0xFF, 0xC8),
            PathEffect = effect,
        };
        target.Canvas.DrawRoundRect(shape, stroke);
    }

    private static void Blurred(ArtTarget target, SKColor color, float marginShare, float sigmaShare)
    {
        float w = target.Width;
        float h = target.Height;
        var margin = MathF.Min(w, h) * marginShare;
        var rect = new SKRect(margin, margin, w - margin, h - margin);
        var radius = CardShape.Radius(rect.Width);
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, margin * sigmaShare);
        using var paint = new SKPaint { IsAntialias = true, Color = color, MaskFilter = blur };
        target.Canvas.DrawRoundRect(rect, radius, radius, paint);
    }
}
