using SkiaSharp;

namespace Velmor.Desktop.Art;

/// <summary>
/// The game's icon: two cards fanned on a rounded square of the table's felt, the ace of spades in
/// front and the ace of hearts behind. The same drawing makes the window's icon, the launcher's
/// PNGs at every size and the scalable SVG, so they can never drift apart.
/// </summary>
internal static class AppIcon
{
    /// <summary>The sizes of the desktop's hicolor icon theme the installer fills.</summary>
    public static readonly int[] ThemeSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    private static readonly SKColor FeltLight = new(0x3A, 0x9A, 0x58);
    private static readonly SKColor FeltDark = new(0x0C, 0x45, 0x22);

    /// <summary>Draws the icon into a square of <paramref name="size"/> units with its top-left corner at the origin.</summary>
    public static void Draw(SKCanvas canvas, float size)
    {
        var tile = new SKRect(size * 0.03f, size * 0.03f, size * 0.97f, size * 0.97f);
        using (var felt = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(size * 0.5f, size * 0.4f), size * 0.7f, [FeltLight, FeltDark], SKShaderTileMode.Clamp),
        })
        {
            canvas.DrawRoundRect(tile, size * 0.2f, size * 0.2f, felt);
        }

        // Small icons keep one bold card: two would blur into each other at 16 pixels.
        if (size >= 32)
        {
            DrawCard(canvas, size, Suit.Hearts, -14f, new SKPoint(size * 0.40f, size * 0.52f));
        }

        DrawCard(canvas, size, Suit.Spades, size >= 32 ? 10f : 0f, new SKPoint(size * (size >= 32 ? 0.58f : 0.5f), size * 0.5f));
    }

    /// <summary>The icon as straight RGBA pixels, row by row, for the window system.</summary>
    public static byte[] Rgba(int size)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            Draw(canvas, size);
        }

        return bitmap.Bytes;
    }

    public static void WritePng(string path, int size)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColors.Transparent);
        Draw(surface.Canvas, size);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    public static void WriteSvg(string path)
    {
        const float Size = 256f;
        using var file = File.Create(path);
        using (var canvas = SKSvgCanvas.Create(new SKRect(0, 0, Size, Size), file))
        {
            Draw(canvas, Size);
        }
    }

    private static void DrawCard(SKCanvas canvas, float size, Suit suit, float degrees, SKPoint centre)
    {
        var w = size * (size >= 32 ? 0.44f : 0.52f);
        var h = w * 1.4f;
        canvas.Save();
        canvas.Translate(centre.X, centre.Y);
        canvas.RotateDegrees(degrees);
        canvas.Translate(-w / 2f, -h / 2f);

        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 0x50) })
        {
            canvas.DrawRoundRect(new SKRect(size * 0.01f, size * 0.02f, w + (size * 0.01f), h + (size * 0.02f)), w * 0.1f, w * 0.1f, shadow);
        }

        using (var body = new SKPaint { IsAntialias = true, Color = Palette.Ivory })
        {
            canvas.DrawRoundRect(new SKRect(0, 0, w, h), w * 0.1f, w * 0.1f, body);
        }

        using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(0.5f, w * 0.025f), Color = Palette.CardEdge })
        {
            canvas.DrawRoundRect(new SKRect(0, 0, w, h), w * 0.1f, w * 0.1f, edge);
        }

        using var ink = new SKPaint { IsAntialias = true, Color = suit.IsRed() ? Palette.ClassicRed : Palette.ClassicBlack };
        SuitPaths.Draw(canvas, suit, w / 2f, h / 2f, h * 0.5f, ink);
        canvas.Restore();
    }
}
