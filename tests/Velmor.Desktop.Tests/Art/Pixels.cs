/*
 * Judges rendered bitmaps by their pixels, so that art tests can ask whether something was drawn,
 * in what colour and in how many separate marks. At turns coordinates into a byte offset, and the
 * counting and ink methods read through it; DistinctValues works out the same offset itself. IsInk
 * alone decides what is ink, so a change to its thresholds shifts both MeanInk and InkBlobs. Areas
 * include their left and top edges, exclude right and bottom, and must lie inside the bitmap.
 */
using SkiaSharp;

namespace Velmor.Desktop.Tests.Art;

/// <summary>Reading rendered bitmaps in tests: ink detection, distinct colours, connected blobs.</summary>
internal static class Pixels
{
    public static (byte R, byte G, byte B, byte A) At(SKBitmap bitmap, int x, int y)
    {
        var span = bitmap.GetPixelSpan();
        // RowBytes, not Width * 4, steps from row to row because rows may end in padding. Pixels
        // must be four bytes in R, G, B, A order: with RowBytes 20, pixel (2, 1) starts at byte
        // 28.
        var i = (y * bitmap.RowBytes) + (x * 4);
        return (span[i], span[i + 1], span[i + 2], span[i + 3]);
    }

    public static int DistinctValues(SKBitmap bitmap, int stopAt)
    {
        var seen = new HashSet<uint>();
        var span = bitmap.GetPixelSpan();
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                var i = (y * bitmap.RowBytes) + (x * 4);
                seen.Add(BitConverter.ToUInt32(span.Slice(i, 4)));
                // Stopping early makes the result a lower bound: with stopAt 3, a bitmap of a
                // thousand colours gives 3.
                if (seen.Count >= stopAt)
                {
                    return seen.Count;
                }
            }
        }

        return seen.Count;
    }

    public static int CountOpaque(SKBitmap bitmap, byte minAlpha = 1)
    {
        var count = 0;
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                if (At(bitmap, x, y).A >= minAlpha)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>Printed ink on a card face: clearly darker or more saturated than the ivory ground.</summary>
    public static bool IsInk(SKBitmap card, int x, int y)
    {
        var (r, g, b, _) = At(card, x, y);
        var max = Math.Max(r, Math.Max(g, b));
        var min = Math.Min(r, Math.Min(g, b));
        // Red (200, 30, 30) is ink by its spread of 170 and grey (40, 40, 40) by its darkness,
        // while ivory (250, 245, 230) is neither. Alpha is ignored, so a transparent black pixel
        // counts as ink.
        return max - min > 90 || max < 150;
    }

    /// <summary>Mean colour of the ink pixels inside <paramref name="area"/>.</summary>
    public static (double R, double G, double B) MeanInk(SKBitmap card, SKRectI area)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = area.Top; y < area.Bottom; y++)
        {
            for (var x = area.Left; x < area.Right; x++)
            {
                if (IsInk(card, x, y))
                {
                    var p = At(card, x, y);
                    r += p.R;
                    g += p.G;
                    b += p.B;
                    n++;
                }
            }
        }

        // An area without ink gives black, the same answer as pure black ink.
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    /// <summary>Number of 8-connected ink blobs of at least <paramref name="minSize"/> pixels inside the area.</summary>
    public static int InkBlobs(SKBitmap card, SKRectI area, int minSize)
    {
        var seen = new bool[card.Width, card.Height];
        var blobs = 0;
        var stack = new Stack<(int X, int Y)>();
        for (var y = area.Top; y < area.Bottom; y++)
        {
            for (var x = area.Left; x < area.Right; x++)
            {
                if (seen[x, y] || !IsInk(card, x, y))
                {
                    continue;
                }

                var size = 0;
                seen[x, y] = true;
                stack.Push((x, y));
                while (stack.Count > 0)
                {
                    var (px, py) = stack.Pop();
                    size++;
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        for (var dx = -1; dx <= 1; dx++)
                        {
                            var nx = px + dx;
                            var ny = py + dy;
                            if (nx >= area.Left && nx < area.Right && ny >= area.Top && ny < area.Bottom && !seen[nx, ny] && IsInk(card, nx, ny))
                            {
                                // Marked when pushed, not when popped, so a pixel with several ink
                                // neighbours enters the stack once and adds one to size.
                                seen[nx, ny] = true;
                                stack.Push((nx, ny));
                            }
                        }
                    }
                }

                if (size >= minSize)
                {
                    blobs++;
                }
            }
        }

        return blobs;
    }
}
