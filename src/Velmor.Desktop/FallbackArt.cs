using SkiaSharp;

namespace Velmor.Desktop;

/// <summary>
/// Stand-in art until the real art library is wired in: every name becomes a rounded rectangle in a
/// colour derived from the name, so distinct images stay distinguishable on screen.
/// </summary>
public sealed class FallbackArt : IArtSource
{
    public SKBitmap? Render(string imageName, int widthPx, int heightPx)
    {
        if (widthPx <= 0 || heightPx <= 0)
        {
            return null;
        }

        var bitmap = new SKBitmap(new SKImageInfo(widthPx, heightPx, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        var hash = StableHash(imageName);
        var fill = SKColor.FromHsl(hash % 360, 45, 45);
        var radius = Math.Min(widthPx, heightPx) * 0.08f;
        var rect = new SKRect(0.5f, 0.5f, widthPx - 0.5f, heightPx - 0.5f);
        using (var paint = new SKPaint { Color = fill, IsAntialias = true })
        {
            canvas.DrawRoundRect(rect, radius, radius, paint);
        }

        using (var border = new SKPaint { Color = fill.WithAlpha(255).WithLuminosity(25), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1f })
        {
            canvas.DrawRoundRect(rect, radius, radius, border);
        }

        return bitmap;
    }

    // string.GetHashCode changes between runs; a colour should not.
    private static uint StableHash(string text)
    {
        var h = 2166136261u;
        foreach (var c in text)
        {
            h = (h ^ c) * 16777619u;
        }

        return h;
    }
}

internal static class SkColorExtensions
{
    public static SKColor WithLuminosity(this SKColor color, float luminosity)
    {
        color.ToHsl(out var h, out var s, out _);
        return SKColor.FromHsl(h, s, luminosity);
    }
}
