using SkiaSharp;

namespace Velmor.Desktop.Art;

/// <summary>
/// Table backgrounds drawn at window size: felts (lit centre, darker edges, fine fibre noise), a dark slate and
/// warm wood planks. The grain is per pixel so it stays fine however large the window; it is seeded so the
/// table looks the same every time.
/// </summary>
internal static class Backgrounds
{
    /// <summary>"Backgrounds/N" is drawn by the N-th design; a new one is added here and named in customization.json.</summary>
    private static readonly Action<ArtTarget>[] Designs =
    [
        t => Felt(t, 0), t => Felt(t, 1), t => Felt(t, 2), t => Felt(t, 3), Wood,
    ];

    public static int Count => Designs.Length;

    private static readonly (SKColor Centre, SKColor Edge)[] Felts =
    [
        (new SKColor(0x3A, 0x9A, 0x58), new SKColor(0x0C, 0x45, 0x22)),
        (new SKColor(0x35, 0x78, 0xB8), new SKColor(0x0C, 0x2C, 0x58)),
        (new SKColor(0x9A, 0x2C, 0x44), new SKColor(0x38, 0x08, 0x14)),
        (new SKColor(0x46, 0x50, 0x5E), new SKColor(0x16, 0x1A, 0x22)),
    ];

    public static void Draw(ArtTarget target, int index) => Designs[index](target);

    /// <summary>Felt number <paramref name="index"/> of <see cref="Felts"/>; the last of them is slate.</summary>
    private static void Felt(ArtTarget target, int index)
    {
        var (centre, edge) = Felts[index];
        float w = target.Width;
        float h = target.Height;
        var c = target.Canvas;
        using (var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(
                new SKPoint(w / 2f, h * 0.45f),
                MathF.Sqrt((w * w) + (h * h)) * 0.58f,
                [centre, Mix(centre, edge, 0.45f), edge],
                [0f, 0.6f, 1f],
                SKShaderTileMode.Clamp),
        })
        {
            c.DrawRect(0, 0, w, h, paint);
        }

        c.Flush();

        // Slate is stone, not cloth: softer speckle, more mottling.
        var slate = index == 3;
        AddGrain(target.Bitmap, (uint)(0xF17 + index), fine: slate ? 5f : 9f, clump: slate ? 4f : 5f, clumpCell: slate ? 40f : 5f);
    }

    /// <summary>Brightens or darkens each pixel by seeded noise: fine speckle plus larger soft clumps.</summary>
    private static void AddGrain(SKBitmap bitmap, uint seed, float fine, float clump, float clumpCell)
    {
        var pixels = bitmap.GetPixelSpan();
        var width = bitmap.Width;
        var height = bitmap.Height;
        var stride = bitmap.RowBytes;
        for (var y = 0; y < height; y++)
        {
            var row = pixels.Slice(y * stride, width * 4);
            for (var x = 0; x < width; x++)
            {
                var n = (SeededRandom.Hash(x, y, seed) - 0.5f) * 2f * fine;
                n += (SeededRandom.ValueNoise(x, y, clumpCell, seed ^ 0xA5A5u) - 0.5f) * 2f * clump;
                var i = x * 4;
                row[i] = Clamp(row[i] + n);
                row[i + 1] = Clamp(row[i + 1] + n);
                row[i + 2] = Clamp(row[i + 2] + n);
            }
        }

        bitmap.NotifyPixelsChanged();
    }

    private static void Wood(ArtTarget target)
    {
        var bitmap = target.Bitmap;
        var width = bitmap.Width;
        var height = bitmap.Height;
        var pixels = bitmap.GetPixelSpan();
        var stride = bitmap.RowBytes;

        // Planks run across the table; their height follows the window so there are always about seven.
        var plank = MathF.Max(24f, height / 7f);
        var light = new SKColor(0xB0, 0x74, 0x40);
        var dark = new SKColor(0x6E, 0x3E, 0x1C);
        var cx = width / 2f;
        var cy = height * 0.45f;
        var reach = MathF.Sqrt((cx * cx) + (cy * cy));
        for (var y = 0; y < height; y++)
        {
            var plankIndex = (int)(y / plank);
            var plankTop = plankIndex * plank;
            var inPlank = (y - plankTop) / plank;
            var offset = SeededRandom.Hash(plankIndex, 7, 0xBEEF) * 5000f;
            var tone = 0.88f + (SeededRandom.Hash(plankIndex, 3, 0xBEEF) * 0.24f);
            var period = plank / (3.5f + (SeededRandom.Hash(plankIndex, 5, 0xBEEF) * 3f));
            var row = pixels.Slice(y * stride, width * 4);
            for (var x = 0; x < width; x++)
            {
                var px = x + offset;

                // Growth rings: lines along the plank that bend slowly, sharpened into thin dark bands.
                var bend = (SeededRandom.ValueNoise(px, plankIndex * 97f, plank * 4f, 0x51u) - 0.5f) * plank * 0.9f;
                var ring = 0.5f + (0.5f * MathF.Sin((y - plankTop + bend) * MathF.Tau / period));
                ring *= ring * ring;

                // Fibres: noise stretched far along the plank and squeezed across it.
                var fibre = SeededRandom.ValueNoise(px / 40f, y / 1.3f, 1f, 0x77u);
                var t = Math.Clamp((0.62f - (0.3f * ring) + (0.3f * (fibre - 0.5f))) * tone, 0f, 1f);

                // The seam between planks.
                var edgeDistance = MathF.Min(inPlank, 1f - inPlank) * plank;
                var seam = edgeDistance < 1.2f ? 0.5f : edgeDistance < 2.5f ? 0.82f : 1f;

                // Lit centre, darker edges, as for the felts.
                var dx = x - cx;
                var dy = y - cy;
                var vignette = 1f - (0.4f * Math.Clamp(((dx * dx) + (dy * dy)) / (reach * reach), 0f, 1f));
                var fine = 1f + ((SeededRandom.Hash(x, y, 0x99u) - 0.5f) * 0.04f);
                var shade = seam * vignette * fine;

                var i = x * 4;
                row[i] = Clamp((dark.Red + ((light.Red - dark.Red) * t)) * shade);
                row[i + 1] = Clamp((dark.Green + ((light.Green - dark.Green) * t)) * shade);
                row[i + 2] = Clamp((dark.Blue + ((light.Blue - dark.Blue) * t)) * shade);
                row[i + 3] = 255;
            }
        }

        bitmap.NotifyPixelsChanged();
    }

    private static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    private static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + ((b.Red - a.Red) * t)),
        (byte)(a.Green + ((b.Green - a.Green) * t)),
        (byte)(a.Blue + ((b.Blue - a.Blue) * t)));
}
