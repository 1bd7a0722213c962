using SkiaSharp;
using Velmor.Desktop.Art;

namespace Velmor.Desktop;

/// <summary>The game's text through the shaping rasteriser: every script, with per-character font fallback.</summary>
public sealed class ShapedTextSource : ITextSource, IDisposable
{
    private readonly TextRasterizer _rasterizer = new();

    public SKBitmap Render(string text, string fontFamily, float sizePx, SKColor color, bool bold) =>
        _rasterizer.Render(text, fontFamily, sizePx, color, bold);

    public SKBitmap RenderWrapped(string text, string fontFamily, float sizePx, SKColor color, bool bold, int maxWidthPx, Velmor.Platform.TextAlign align) =>
        _rasterizer.RenderWrapped(text, fontFamily, sizePx, color, bold, maxWidthPx, align switch
        {
            Velmor.Platform.TextAlign.Left => Art.TextAlign.Left,
            Velmor.Platform.TextAlign.Right => Art.TextAlign.Right,
            _ => Art.TextAlign.Center,
        });

    public float Advance(string text, string fontFamily, float sizePx, bool bold) => _rasterizer.Advance(text, fontFamily, sizePx, bold);

    public float Padding(float sizePx) => TextRasterizer.PaddingFor(sizePx);

    public void Dispose() => _rasterizer.Dispose();
}
