using Velmor.Desktop.Art;

namespace Velmor.Desktop;

/// <summary>The fit last worked out for one view's text, kept while its text, font and box stay the same.</summary>
internal sealed class TextFitMemo
{
    private string? _text;
    private string? _family;
    private int _sizePx;
    private bool _bold;
    private int _boxWidthPx;
    private int _boxHeightPx;
    private bool _wrap;
    private FittedText _fit;

    public FittedText Get(TextureCache cache, string text, string family, int sizePx, bool bold, int boxWidthPx, int boxHeightPx, bool wrap)
    {
        if (text != _text
            || family != _family || sizePx != _sizePx || bold != _bold || boxWidthPx != _boxWidthPx || boxHeightPx != _boxHeightPx || wrap != _wrap)
        {
            _fit = cache.Fit(text, family, sizePx, bold, boxWidthPx, boxHeightPx, wrap);
            (_text, _family, _sizePx, _bold, _boxWidthPx, _boxHeightPx, _wrap) = (text, family, sizePx, bold, boxWidthPx, boxHeightPx, wrap);
        }

        return _fit;
    }
}
