/*
 * Holds fixed, fully opaque colours as red, green and blue bytes, plus a diagonal gradient built
 * from the three golds. The colours are set once and can be read from anywhere, while GoldShader
 * creates a new shader on each call, which the caller should dispose.
 */
using SkiaSharp;

namespace Velmor.Desktop.Art;

/// <summary>The colours shared across the art, kept together so the families stay in one key.</summary>
internal static class Palette
{
    public static readonly SKColor ClassicRed = new(0xC4, 0x12, 0x2F);
    public static readonly SKColor ClassicBlack = new(0x1B, 0x1C, 0x22);

    /// <summary>
    /// Four separate hues, near-black, red, green and blue, so suits differ by colour as well as
    /// shape, unlike the two classic colours above.
    /// </summary>
    public static readonly SKColor LegibleSpade = new(0x12, 0x12, 0x16);
    public static readonly SKColor LegibleHeart = new(0xD1, 0x10, 0x2B);
    public static readonly SKColor LegibleClub = new(0x0A, 0x7D, 0x34);
    public static readonly SKColor LegibleDiamond = new(0x0E, 0x4F, 0xC9);

    /// <summary>
    /// GoldShader runs from GoldLight through Gold to GoldDark at 0.8, then back to Gold, so
    /// editing one of these shifts the gradient too.
    /// </summary>
    public static readonly SKColor Gold = new(0xD8, 0xA2, 0x1F);
    public static readonly SKColor GoldLight = new(0xF7, 0xDA, 0x74);
    public static readonly SKColor GoldDark = new(0x94, 0x66, 0x0C);
    public static readonly SKColor CourtBlue = new(0x24, 0x4F, 0xA6);
    public static readonly SKColor CourtNavy = new(0x1D, 0x29, 0x47);
    public static readonly SKColor Skin = new(0xF8, 0xDC, 0xBC);
    public static readonly SKColor SkinShade = new(0xE8, 0xBC, 0x96);
    public static readonly SKColor Hair = new(0xE9, 0xB9, 0x3E);
    public static readonly SKColor Steel = new(0xDC, 0xE1, 0xE8);

    public static readonly SKColor Ivory = new(0xFF, 0xFE, 0xFB);
    public static readonly SKColor IvoryShade = new(0xF8, 0xF5, 0xED);
    public static readonly SKColor CardEdge = new(0x7E, 0x7A, 0x72);
    public static readonly SKColor Ink = new(0x22, 0x20, 0x1E);
    public static readonly SKColor Parchment = new(0xFC, 0xF6, 0xE6);

    /// <summary>Shading for gold across the rectangle, lit from the top left like the rest of the art.</summary>
    public static SKShader GoldShader(SKRect r) => SKShader.CreateLinearGradient(
        new SKPoint(r.Left, r.Top),
        new SKPoint(r.Right, r.Bottom),
        [GoldLight, Gold, GoldDark, Gold],
        [0f, 0.45f, 0.8f, 1f],
        SKShaderTileMode.Clamp);
}
