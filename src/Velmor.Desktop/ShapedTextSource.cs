using SkiaSharp;
using Velmor.Desktop.Art;
using Velmor.Platform;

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

    public FittedText Fit(string text, string fontFamily, int sizePx, bool bold, float boxWidthPx, float boxHeightPx, bool wrap) =>
        _rasterizer.Fit(text, fontFamily, sizePx, bold, boxWidthPx, boxHeightPx, wrap);

    /// <summary>
    /// Loads the font configuration and the game's faces on a worker thread. With the art cache warm nothing
    /// on the way to the first frame needs them, so the first text that is not cached (a hint) would pay
    /// for them on the game thread: tens of milliseconds in the middle of play.
    /// </summary>
    public Task WarmUp(EngineLog log) => Task.Run(() =>
    {
        try
        {
            _rasterizer.Measure("Ag 0:", "Open Sans", 24, bold: false);
            _rasterizer.Measure("Ag 0:", "Open Sans", 24, bold: true);
        }
        catch (ObjectDisposedException)
        {
            // The game quit before the warm-up ran.
        }
        catch (Exception e)
        {
            log.Exception("Text could not be warmed up", e);
        }
    });

    public void Dispose() => _rasterizer.Dispose();
}
