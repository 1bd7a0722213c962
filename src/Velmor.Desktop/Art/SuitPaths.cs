using SkiaSharp;

namespace Velmor.Desktop.Art;

/// <summary>
/// The four suit symbols as vector outlines, built once. Each is centred on its bounding box and exactly one unit
/// tall, so a pip is placed by its centre and sized by its height whatever the suit.
/// </summary>
internal static class SuitPaths
{
    // Drawn on a 100-unit-tall design grid, y down, x centred on 0.
    private const string HeartSvg =
        "M0 100 C-6 90 -50 64 -50 30 C-50 12 -38 1 -25 1 C-12 1 -3 9 0 22 " +
        "C3 9 12 1 25 1 C38 1 50 12 50 30 C50 64 6 90 0 100 Z";

    private const string DiamondSvg = "M0 0 Q12 30 37 50 Q12 70 0 100 Q-12 70 -37 50 Q-12 30 0 0 Z";

    private const string SpadeSvg =
        "M0 0 C9 17 49 33 49 59 C49 73 38 81 26 81 C16 81 8 76 3.5 69 " +
        "C4 83 9 93 21 100 L-21 100 C-9 93 -4 83 -3.5 69 " +
        "C-8 76 -16 81 -26 81 C-38 81 -49 73 -49 59 C-49 33 -9 17 0 0 Z";

    // The spade's outer edge without the stem, for the inline of the ornate ace.
    private const string SpadeEdgeSvg =
        "M-4 70 C-8 76 -16 81 -26 81 C-38 81 -49 73 -49 59 C-49 33 -9 17 0 0 " +
        "C9 17 49 33 49 59 C49 73 38 81 26 81 C16 81 8 76 4 70";

    private const string ClubStemSvg = "M-4 60 C-4 80 -9 92 -21 100 L21 100 C9 92 4 80 4 60 Z";

    private static readonly SKMatrix SpadeFit = FitMatrix(SKPath.ParseSvgPathData(SpadeSvg));

    private static readonly SKPath[] Paths =
    [
        Normalise(SKPath.ParseSvgPathData(SpadeSvg)),
        Normalise(SKPath.ParseSvgPathData(HeartSvg)),
        Normalise(BuildClub()),
        Normalise(SKPath.ParseSvgPathData(DiamondSvg)),
    ];

    /// <summary>The open outer edge of the spade (no stem), in the same units as the spade itself.</summary>
    public static SKPath SpadeEdge { get; } = Transformed(SKPath.ParseSvgPathData(SpadeEdgeSvg), SpadeFit);

    /// <summary>The shared outline; callers must not change it.</summary>
    public static SKPath Get(Suit suit) => Paths[(int)suit];

    /// <summary>Width of the symbol when it is one unit tall.</summary>
    public static float Aspect(Suit suit) => Paths[(int)suit].Bounds.Width;

    /// <summary>Fills the suit symbol centred on (cx, cy), <paramref name="height"/> pixels tall.</summary>
    public static void Draw(SKCanvas canvas, Suit suit, float cx, float cy, float height, SKPaint paint, bool upsideDown = false)
    {
        canvas.Save();
        canvas.Translate(cx, cy);
        if (upsideDown)
        {
            canvas.RotateDegrees(180);
        }

        canvas.Scale(height);
        canvas.DrawPath(Paths[(int)suit], paint);
        canvas.Restore();
    }

    private static SKPath BuildClub()
    {
        // Three overlapping lobes, a filler where they meet and a flared stem, merged into one outline so
        // strokes and translucent fills show no inner seams.
        using var builder = new SKPathBuilder();
        builder.AddCircle(0, 25, 23.5f, SKPathDirection.Clockwise);
        builder.AddCircle(-26, 61, 23.5f, SKPathDirection.Clockwise);
        builder.AddCircle(26, 61, 23.5f, SKPathDirection.Clockwise);
        builder.AddCircle(0, 52, 13, SKPathDirection.Clockwise);
        using var lobes = builder.Detach();
        using var stem = SKPath.ParseSvgPathData(ClubStemSvg);
        using var simplified = lobes.Simplify() ?? new SKPath(lobes);
        var result = simplified.Op(stem, SKPathOp.Union);
        return result ?? new SKPath(simplified);
    }

    private static SKPath Normalise(SKPath path) => Transformed(path, FitMatrix(path));

    /// <summary>Moves the path's bounding-box centre to the origin and makes it one unit tall.</summary>
    private static SKMatrix FitMatrix(SKPath path)
    {
        var bounds = path.TightBounds;
        var scale = 1f / bounds.Height;
        return SKMatrix.CreateTranslation(-bounds.MidX, -bounds.MidY).PostConcat(SKMatrix.CreateScale(scale, scale));
    }

    private static SKPath Transformed(SKPath path, SKMatrix matrix)
    {
        path.Transform(matrix);
        return path;
    }
}
