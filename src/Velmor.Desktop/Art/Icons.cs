/*
 * Draws one interface icon, picked by index, centred on a target and scaled from a 24-unit design
 * square. The drawings are tables of parts, each a path with a kind and a width, parsed or built
 * once when the class is initialised and then reused by later draws. Draw turns the index into a
 * name through ArtLibrary.IconNames, looks up the parts and paints them in order with a single
 * paint that it adjusts for each kind. A clearing part erases pixels already on the canvas, so it
 * has to follow the fills it cuts, and the target must hold nothing else beneath it.
 */
using SkiaSharp;

namespace Velmor.Desktop.Art;

/// <summary>
/// White-on-transparent interface icons, designed on a 24-unit grid and drawn as vectors at the requested size.
/// Each icon is a few strokes and fills; holes are cut with a clearing fill so the icon tints cleanly.
/// </summary>
internal static class Icons
{
    /// <summary>
    /// In grid units, so it scales with the icon: at 48 pixels the scale is 2 and the line is 4.4
    /// pixels wide.
    /// </summary>
    private const float StrokeUnits = 2.2f;

    /// <summary>
    /// Keys are matched case-sensitively against ArtLibrary.IconNames, and a name missing here
    /// makes Draw throw. Array order is paint order. The initialiser calls the path helpers below,
    /// which rely on constants and their arguments only; a static field declared after this one
    /// would still hold its default value while they run.
    /// </summary>
    private static readonly Dictionary<string, IconPart[]> Parts = new(StringComparer.Ordinal)
    {
        ["hint"] =
        [
            Stroke("M12 2.8 C8.2 2.8 5.4 5.7 5.4 9.3 C5.4 11.7 6.6 13.5 8.3 14.9 C9 15.5 9.3 16.2 9.3 17 L14.7 17 " +
                   "C14.7 16.2 15 15.5 15.7 14.9 C17.4 13.5 18.6 11.7 18.6 9.3 C18.6 5.7 15.8 2.8 12 2.8 Z"),
            Stroke("M9.3 19.8 L14.7 19.8 M10.4 22.3 L13.6 22.3"),
            Stroke("M12 6.4 C10.3 6.4 8.9 7.8 8.9 9.4", 1.5f),
        ],
        ["undo"] =
        [
            Stroke("M9.5 4.5 L4.5 9.5 L9.5 14.5"),
            Stroke("M4.8 9.5 L14 9.5 C17.3 9.5 19.8 12 19.8 15.2 C19.8 18.3 17.3 20.5 14 20.5 L10 20.5"),
        ],
        ["new"] =
        [
            Stroke("M12 5 L12 19 M5 12 L19 12", 2.6f),
        ],
        ["menu"] =
        [
            Stroke("M4 6.5 L20 6.5 M4 12 L20 12 M4 17.5 L20 17.5", 2.4f),
        ],
        ["settings"] = [Fill(Gear()), Clear("M12 8.6 A3.4 3.4 0 1 0 12 15.4 A3.4 3.4 0 1 0 12 8.6 Z")],
        ["play"] = [FillStroke("M8 4.8 L19 12 L8 19.2 Z", 1.6f)],
        ["star"] = [FillStroke(StarPath(12f, 12.6f, 9.6f, 4.1f), 1.2f)],
        ["trophy"] =
        [
            Fill("M6.5 3.5 L17.5 3.5 L17.5 9 C17.5 12.4 15.2 14.8 12 14.8 C8.8 14.8 6.5 12.4 6.5 9 Z"),
            Stroke("M6.6 5.5 L4 5.5 C4 8.8 5.3 10.6 7.4 11 M17.4 5.5 L20 5.5 C20 8.8 18.7 10.6 16.6 11", 1.7f),
            Fill("M10.8 14 L13.2 14 L13.6 18 L10.4 18 Z"),
            Fill("M7.5 18 L16.5 18 Q17.3 18 17.3 18.8 L17.3 20.8 L6.7 20.8 L6.7 18.8 Q6.7 18 7.5 18 Z"),
        ],
        ["close"] = [Stroke("M6 6 L18 18 M18 6 L6 18", 2.6f)],
        ["sound_on"] =
        [
            FillStroke("M3.5 9 L7.5 9 L12.5 4.8 L12.5 19.2 L7.5 15 L3.5 15 Z", 1f),
            Stroke("M15.6 8.8 C16.9 10.6 16.9 13.4 15.6 15.2 M18.4 6 C21 9.4 21 14.6 18.4 18", 1.9f),
        ],
        ["sound_off"] =
        [
            FillStroke("M3.5 9 L7.5 9 L12.5 4.8 L12.5 19.2 L7.5 15 L3.5 15 Z", 1f),
            Stroke("M15.8 9.2 L21 14.6 M21 9.2 L15.8 14.6", 2f),
        ],
        ["stats"] =
        [
            Fill(Bar(4.5f, 12.5f, 4f, 8f)),
            Fill(Bar(10f, 5f, 4f, 15.5f)),
            Fill(Bar(15.5f, 9f, 4f, 11.5f)),
            Stroke("M3 21.8 L21 21.8", 1.5f),
        ],
        ["shuffle"] =
        [
            Stroke("M3.5 7 L6.8 7 C11 7 13 17 17.2 17 L20 17", 2f),
            Stroke("M3.5 17 L6.8 17 C11 17 13 7 17.2 7 L20 7", 2f),
            Fill("M17.4 3.6 L21.4 7 L17.4 10.4 Z"),
            Fill("M17.4 13.6 L21.4 17 L17.4 20.4 Z"),
        ],
        ["magic"] =
        [
            Stroke("M4.2 19.8 L14.2 9.8", 2.6f),
            Fill(SparklePath(17.5f, 6.2f, 4.6f)),
            Fill(SparklePath(8.8f, 5f, 2.6f)),
            Fill(SparklePath(19.2f, 14.8f, 2.4f)),
        ],
        ["calendar"] =
        [
            Stroke("M5.5 5.5 L18.5 5.5 Q20.5 5.5 20.5 7.5 L20.5 19 Q20.5 21 18.5 21 L5.5 21 Q3.5 21 3.5 19 L3.5 7.5 Q3.5 5.5 5.5 5.5 Z", 1.8f),
            Fill("M3.5 7.5 Q3.5 5.5 5.5 5.5 L18.5 5.5 Q20.5 5.5 20.5 7.5 L20.5 10 L3.5 10 Z"),
            Stroke("M8 3 L8 7 M16 3 L16 7", 2f),
            Fill(Dots()),
        ],
        ["lock"] =
        [
            Stroke("M7.8 11 L7.8 8 C7.8 5.6 9.7 3.7 12 3.7 C14.3 3.7 16.2 5.6 16.2 8 L16.2 11", 2.2f),
            Fill("M6.5 10.5 L17.5 10.5 Q19 10.5 19 12 L19 19.5 Q19 21 17.5 21 L6.5 21 Q5 21 5 19.5 L5 12 Q5 10.5 6.5 10.5 Z"),
            Clear("M12 13.4 A1.7 1.7 0 0 1 12.9 16.6 L13.3 18.8 L10.7 18.8 L11.1 16.6 A1.7 1.7 0 0 1 12 13.4 Z"),
        ],
        ["check"] = [Stroke("M4.8 12.6 L9.8 17.4 L19.4 7", 2.8f)],
    };

    /// <summary>
    /// The index must be valid for ArtLibrary.IconNames. Pixels outside the strokes and fills are
    /// left as they were, so transparency comes from the target.
    /// </summary>
    public static void Draw(ArtTarget target, int index)
    {
        var parts = Parts[ArtLibrary.IconNames[index]];
        // The shorter side sets the scale and the rest becomes equal margins: a 60 by 48 target
        // gives a side of 48, a shift of 6 to the right and a scale of 2.
        var side = MathF.Min(target.Width, target.Height);
        var c = target.Canvas;
        c.Save();
        c.Translate((target.Width - side) / 2f, (target.Height - side) / 2f);
        c.Scale(side / 24f);
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Color = SKColors.White,
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
        };
        // The paint carries over from part to part, so blend mode, style and width are set again
        // each time; otherwise a Clear would leave the next part erasing too.
        foreach (var part in parts)
        {
            paint.BlendMode = part.Kind == PartKind.Clear ? SKBlendMode.Clear : SKBlendMode.SrcOver;
            if (part.Kind is PartKind.Fill or PartKind.Clear or PartKind.FillStroke)
            {
                // Clear and Fill both use the plain fill style, which ignores the stroke width.
                paint.Style = part.Kind == PartKind.FillStroke ? SKPaintStyle.StrokeAndFill : SKPaintStyle.Fill;
                paint.StrokeWidth = part.Width;
            }
            else
            {
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = part.Width;
            }

            c.DrawPath(part.Path, paint);
        }

        c.Restore();
    }

    private static IconPart Stroke(string svg, float width = StrokeUnits) => new(SKPath.ParseSvgPathData(svg), PartKind.Stroke, width);

    /// <summary>
    /// The zero width is only a placeholder, since the fill style does not read it.
    /// </summary>
    private static IconPart Fill(string svg) => new(SKPath.ParseSvgPathData(svg), PartKind.Fill, 0f);

    private static IconPart Fill(SKPath path) => new(path, PartKind.Fill, 0f);

    /// <summary>Filled and stroked with round joins, which softens the corners of a filled shape.</summary>
    private static IconPart FillStroke(string svg, float width) => new(SKPath.ParseSvgPathData(svg), PartKind.FillStroke, width);

    private static IconPart FillStroke(SKPath path, float width) => new(path, PartKind.FillStroke, width);

    /// <summary>
    /// Cuts a hole by erasing to transparent rather than painting a colour, so whatever lies behind
    /// the finished icon shows through.
    /// </summary>
    private static IconPart Clear(string svg) => new(SKPath.ParseSvgPathData(svg), PartKind.Clear, 0f);

    private static SKPath Gear()
    {
        // Eight teeth with slanted flanks, joined by arcs of the root circle.
        const int teeth = 8;
        const float outer = 10.4f;
        const float root = 7.7f;
        // 45 degrees per tooth, in radians. Within a step the tooth spans 0.24 to either side of
        // its centre at the root and 0.14 at the tip, or 10.8 and 6.3 degrees.
        const float step = MathF.Tau / teeth;
        var rootOval = new SKRect(12 - root, 12 - root, 12 + root, 12 + root);
        using var builder = new SKPathBuilder();
        // Starts at the leading foot of tooth 0, which is also where the last arc ends.
        builder.MoveTo(Polar(root, -0.24f * step));
        for (var i = 0; i < teeth; i++)
        {
            var a = i * step;
            builder.LineTo(Polar(outer, a - (0.14f * step)));
            builder.LineTo(Polar(outer, a + (0.14f * step)));
            builder.LineTo(Polar(root, a + (0.24f * step)));
            // The arc covers 0.52 of a step because 0.24 + 0.52 = 0.76, the leading foot of the
            // next tooth at 1 - 0.24. Changing one fraction means changing the others. Passing
            // false continues the outline instead of starting a new contour.
            builder.ArcTo(rootOval, Degrees(a + (0.24f * step)), Degrees(0.52f * step), false);
        }

        builder.Close();
        return builder.Detach();

        static SKPoint Polar(float radius, float angle) => new(12 + (radius * MathF.Cos(angle)), 12 + (radius * MathF.Sin(angle)));

        static float Degrees(float radians) => radians * 180f / MathF.PI;
    }

    /// <summary>
    /// Five-pointed star made of ten corners that alternate between the outer and inner radius.
    /// </summary>
    private static SKPath StarPath(float cx, float cy, float outer, float inner)
    {
        using var builder = new SKPathBuilder();
        for (var i = 0; i < 10; i++)
        {
            // Corners are 36 degrees apart, and the quarter turn back puts the first one straight
            // up, as y grows downwards: for the star icon it lands at (12, 3).
            var a = (i * MathF.PI / 5f) - (MathF.PI / 2f);
            var r = i % 2 == 0 ? outer : inner;
            var p = new SKPoint(cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a)));
            if (i == 0)
            {
                builder.MoveTo(p);
            }
            else
            {
                builder.LineTo(p);
            }
        }

        builder.Close();
        return builder.Detach();
    }

    /// <summary>A four-pointed sparkle with concave sides.</summary>
    private static SKPath SparklePath(float cx, float cy, float r)
    {
        // Control points sit this close to the centre on both axes, which pulls the sides inwards;
        // a larger factor makes the sparkle fatter.
        var k = r * 0.18f;
        using var builder = new SKPathBuilder();
        builder.MoveTo(cx, cy - r);
        builder.QuadTo(cx + k, cy - k, cx + r, cy);
        builder.QuadTo(cx + k, cy + k, cx, cy + r);
        builder.QuadTo(cx - k, cy + k, cx - r, cy);
        builder.QuadTo(cx - k, cy - k, cx, cy - r);
        builder.Close();
        return builder.Detach();
    }

    /// <summary>
    /// Takes the top and the height, so bars on a common base need matching sums: in "stats", 12.5
    /// + 8, 5 + 15.5 and 9 + 11.5 all end at 20.5, just above the base line.
    /// </summary>
    private static SKPath Bar(float x, float top, float width, float height)
    {
        using var builder = new SKPathBuilder();
        builder.AddRoundRect(new SKRect(x, top, x + width, top + height), 1f, 1f, SKPathDirection.Clockwise);
        return builder.Detach();
    }

    /// <summary>
    /// Two rows of four rounded squares, 2.2 units wide, for the calendar page. Column centres run
    /// 6.6, 10.2, 13.8 and 17.4, which balances them around x = 12, and the top row starts at 12.3,
    /// clear of the header band that ends at 10.
    /// </summary>
    private static SKPath Dots()
    {
        using var builder = new SKPathBuilder();
        for (var row = 0; row < 2; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                var x = 6.6f + (col * 3.6f);
                var y = 13.4f + (row * 4f);
                builder.AddRoundRect(new SKRect(x - 1.1f, y - 1.1f, x + 1.1f, y + 1.1f), 0.4f, 0.4f, SKPathDirection.Clockwise);
            }
        }

        return builder.Detach();
    }

    /// <summary>
    /// Selects the paint style and blend mode in Draw, where a kind not named in its conditions is
    /// drawn as a stroke.
    /// </summary>
    private enum PartKind
    {
        Stroke,
        Fill,
        FillStroke,
        Clear,
    }

    /// <summary>
    /// The path is shared by every draw of the icon, so it must be neither changed nor disposed;
    /// Width is in grid units.
    /// </summary>
    private sealed record IconPart(SKPath Path, PartKind Kind, float Width);
}
