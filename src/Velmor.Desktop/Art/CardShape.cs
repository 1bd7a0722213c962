using SkiaSharp;

namespace Velmor.Desktop.Art;

/// <summary>The card outline shared by faces, backs, slots and effects, so every layer lines up exactly.</summary>
internal static class CardShape
{
    public static float Radius(float width) => width * 0.06f;

    /// <summary>About one pixel on a card of ordinary size, growing with the card so it never vanishes when zoomed.</summary>
    public static float BorderWidth(float width) => MathF.Max(1f, width / 110f);

    /// <summary>The body rectangle inset by half a border so the stroke lands inside the bitmap.</summary>
    public static SKRoundRect Body(float width, float height)
    {
        var half = BorderWidth(width) / 2f;
        var rect = new SKRect(half, half, width - half, height - half);
        return new SKRoundRect(rect, Radius(width));
    }

    /// <summary>The plain ivory card with its thin border, the ground every face is drawn on.</summary>
    public static void DrawBlank(SKCanvas canvas, float width, float height)
    {
        using var body = Body(width, height);
        using var fill = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(
                new SKPoint(0, 0),
                new SKPoint(width * 0.6f, height),
                [Palette.Ivory, Palette.Ivory, Palette.IvoryShade],
                [0f, 0.55f, 1f],
                SKShaderTileMode.Clamp),
        };
        canvas.DrawRoundRect(body, fill);

        using var border = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = BorderWidth(width),
            Color = Palette.CardEdge,
        };
        canvas.DrawRoundRect(body, border);
    }
}
