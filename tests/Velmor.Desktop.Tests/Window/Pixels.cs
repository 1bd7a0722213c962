using SkiaSharp;

namespace Velmor.Desktop.Tests.Window;

/// <summary>Simple measures over screenshots, for telling "something is drawn" and "this part changed".</summary>
public static class Pixels
{
    /// <summary>
    /// True when the picture is empty, one flat colour, or as good as: fewer than <paramref name="minColours"/>
    /// distinct colours (each channel quantised to 16 levels), or one colour covering at least
    /// <paramref name="dominantShare"/> of the pixels, as when only a clear colour and a speck were drawn.
    /// </summary>
    public static bool IsBlankOrSingleColour(SKBitmap bitmap, int minColours = 2, double dominantShare = 0.995) =>
        IsBlankOrSingleColour(bitmap, new PixelRect(0, 0, bitmap.Width, bitmap.Height), minColours, dominantShare);

    public static bool IsBlankOrSingleColour(SKBitmap bitmap, PixelRect rect, int minColours = 2, double dominantShare = 0.995)
    {
        var histogram = QuantisedHistogram(bitmap, rect);
        var total = histogram.Values.Sum();
        return total == 0 || histogram.Count < minColours || histogram.Values.Max() >= dominantShare * total;
    }

    /// <summary>Distinct colours in the rectangle after quantising each channel to 16 levels.</summary>
    public static int DistinctColours(SKBitmap bitmap, PixelRect rect) => QuantisedHistogram(bitmap, rect).Count;

    /// <summary>
    /// The fraction (0..1) of pixels inside <paramref name="rect"/> (clipped to both pictures) whose colour differs
    /// between the two pictures by more than <paramref name="tolerance"/> in some channel. An empty overlap is 0.
    /// </summary>
    public static double DiffFraction(SKBitmap a, SKBitmap b, PixelRect rect, int tolerance = 24)
    {
        var area = rect
            .Intersect(new PixelRect(0, 0, a.Width, a.Height))
            .Intersect(new PixelRect(0, 0, b.Width, b.Height));
        if (area.IsEmpty)
        {
            return 0;
        }

        long differing = 0;
        for (var y = area.Y; y < area.Bottom; y++)
        {
            for (var x = area.X; x < area.Right; x++)
            {
                if (Distance(a.GetPixel(x, y), b.GetPixel(x, y)) > tolerance)
                {
                    differing++;
                }
            }
        }

        return differing / (double)((long)area.W * area.H);
    }

    public static double DiffFraction(SKBitmap a, SKBitmap b) =>
        DiffFraction(a, b, new PixelRect(0, 0, Math.Max(a.Width, b.Width), Math.Max(a.Height, b.Height)));

    private static int Distance(SKColor p, SKColor q) =>
        Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue)));

    private static Dictionary<int, long> QuantisedHistogram(SKBitmap bitmap, PixelRect rect)
    {
        var area = rect.Intersect(new PixelRect(0, 0, bitmap.Width, bitmap.Height));
        var histogram = new Dictionary<int, long>();
        for (var y = area.Y; y < area.Bottom; y++)
        {
            for (var x = area.X; x < area.Right; x++)
            {
                var c = bitmap.GetPixel(x, y);
                var key = ((c.Red >> 4) << 8) | ((c.Green >> 4) << 4) | (c.Blue >> 4);
                histogram[key] = histogram.GetValueOrDefault(key) + 1;
            }
        }

        return histogram;
    }
}
