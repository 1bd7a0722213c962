using SkiaSharp;
using Velmor.Platform;

namespace Velmor.Desktop;

/// <summary>Draws a named image (a card face, a back, a background, an icon) at an exact pixel size.</summary>
public interface IArtSource
{
    /// <summary>The image as a bitmap the caller owns, or null when the name is unknown.</summary>
    SKBitmap? Render(string imageName, int widthPx, int heightPx);

    /// <summary>Whether every pixel of the image is fully opaque at any size, so nothing under it can show.</summary>
    bool IsOpaque(string imageName) => false;

    /// <summary>
    /// Images likely to be asked for soon after this one at the same size (the other faces of a card's set:
    /// a deal can turn any of them up), which the host makes ahead while the loading cover shows.
    /// </summary>
    IReadOnlyList<string> MadeAheadWith(string imageName) => [];

    /// <summary>Whether the image is one colour throughout, so a few pixels stretched over any size draw the same.</summary>
    bool IsUniform(string imageName) => false;
}

/// <summary>Rasterises text in the requested colour; the caller owns the bitmap.</summary>
public interface ITextSource
{
    /// <summary>One line (explicit line breaks aside) as tight as the text's advance and line height.</summary>
    SKBitmap Render(string text, string fontFamily, float sizePx, SKColor color, bool bold);

    /// <summary>Text wrapped at word boundaries inside maxWidthPx, each line aligned within the widest.</summary>
    SKBitmap RenderWrapped(string text, string fontFamily, float sizePx, SKColor color, bool bold, int maxWidthPx, TextAlign align);

    /// <summary>How far the line moves the pen in pixels; <see cref="Render"/>'s bitmap adds <see cref="Padding"/> on each side.</summary>
    float Advance(string text, string fontFamily, float sizePx, bool bold);

    /// <summary>The clear margin around every bitmap of text at this size.</summary>
    float Padding(float sizePx);

    /// <summary>What the text becomes to stay inside a box of this many pixels: shrunk, wrapped, or at last cut with an ellipsis.</summary>
    Art.FittedText Fit(string text, string fontFamily, int sizePx, bool bold, float boxWidthPx, float boxHeightPx, bool wrap);
}
