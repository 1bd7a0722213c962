/*
 * Paints the panel of a court card in layers: ground, lattice, figure or mirrored pair of figures,
 * then border. Draw sets the clip and creates the paints, DrawFigure maps the 100-unit design grid
 * to pixels, and the rank picks DrawKing, DrawQueen or DrawJack. Those work back to front, so the
 * order of their calls decides what covers what. The outline paths are static and shared by all
 * cards, so drawing code must only read them. CourtPaints changes one solid and one gold paint in
 * place, so a paint it returns has to be used before the next request for the same kind.
 */
using SkiaSharp;

namespace Velmor.Desktop.Art;

/// <summary>
/// Jack, queen and king: a framed panel holding a stylised half-length figure drawn from outlines. The classic
/// deck mirrors the figure top and bottom like a real court card; the legible deck shows one larger figure.
/// Figures are designed on a 100 × 100 grid whose bottom edge is the panel's centre line.
/// </summary>
internal static class CourtCards
{
    private static readonly SKColor Wood = new(0x8C, 0x5A, 0x2E);
    /// <summary>
    /// The alpha of 0x70 lets the skin colour show through, so the cheeks must be drawn after the
    /// face is filled.
    /// </summary>
    private static readonly SKColor Blush = new(0xE8, 0x7A, 0x7A, 0x70);
    private static readonly SKColor Lips = new(0xC8, 0x34, 0x3C);

    // Shared by every figure.
    private static readonly SKPath Face = Oval(38.5f, 27f, 61.5f, 54f);
    private static readonly SKPath Neck = Svg("M45 50 L55 50 L56 62 L44 62 Z");
    /// <summary>
    /// Used twice by Features: filled white beneath the irises, then stroked over them so the lid
    /// line stays on top.
    /// </summary>
    private static readonly SKPath Eyes = Svg(
        "M42.9 39.7 Q45.3 37.8 47.7 39.7 Q45.3 41.3 42.9 39.7 Z M52.3 39.7 Q54.7 37.8 57.1 39.7 Q54.7 41.3 52.3 39.7 Z");
    /// <summary>
    /// Each iris is two half-circle arcs. The first runs from x 44.45 to 46.15, a diameter of 1.7
    /// for radius 0.85, centred on x 45.3 like the eye around it.
    /// </summary>
    private static readonly SKPath Irises = Svg(
        "M44.45 39.6 A0.85 0.85 0 1 0 46.15 39.6 A0.85 0.85 0 1 0 44.45 39.6 Z M53.85 39.6 A0.85 0.85 0 1 0 55.55 39.6 A0.85 0.85 0 1 0 53.85 39.6 Z");
    /// <summary>
    /// Brows and Nose are open lines, meant to be stroked; filling them would close each curve into
    /// a blob.
    /// </summary>
    private static readonly SKPath Brows = Svg("M42.6 36.6 Q45.3 35 47.9 36.3 M52.1 36.3 Q54.7 35 57.4 36.6");
    private static readonly SKPath Nose = Svg("M50.7 40 C49.8 42 49.1 43.6 49.3 44.9 C49.8 45.6 50.8 45.7 51.5 45.2");
    private static readonly SKPath Mouth = Svg("M47 49.2 Q50 50.9 53 49.2 Q50 48.4 47 49.2 Z");
    private static readonly SKPath Cheeks = Svg("M41 45.5 A2.4 1.6 0 1 0 45.8 45.5 A2.4 1.6 0 1 0 41 45.5 Z M54.2 45.5 A2.4 1.6 0 1 0 59 45.5 A2.4 1.6 0 1 0 54.2 45.5 Z");
    private static readonly SKPath Shoulders = Svg(
        "M8 100 L8 84 C8 75 15 70 26 67 L41 61.5 L59 61.5 L74 67 C85 70 92 75 92 84 L92 100 Z");
    /// <summary>
    /// Shares the outer edges of Shoulders at x 8 and x 92, so it is laid over that shape as a
    /// second colour. Move both together or the robe will show outside the sleeve.
    /// </summary>
    private static readonly SKPath Sleeves = Svg(
        "M8 100 L8 84 C8 77 12 72.5 19 70 L24 100 Z M92 100 L92 84 C92 77 88 72.5 81 70 L76 100 Z");
    /// <summary>
    /// Right means the right side of the grid as seen by the viewer: this hand sits over the sword
    /// grip at x 82 to 85, while LeftHand lies at x 17 to 27 under the orb.
    /// </summary>
    private static readonly SKPath RightHand = Oval(79f, 79.5f, 88.2f, 87f);

    // King.
    private static readonly SKPath KingHair = Oval(35.5f, 25f, 64.5f, 53f);
    private static readonly SKPath KingBand = Svg("M43.5 62 L56.5 62 L60 100 L40 100 Z");
    private static readonly SKPath Ermine = Svg(
        "M23.5 66.8 C31 74.5 41 77.5 50 77.5 C59 77.5 69 74.5 76.5 66.8 L60 60.5 L40 60.5 Z");
    private static readonly SKPath ErmineTails = Svg(
        "M30.5 68.6 L31.6 72.4 L32.7 68.6 Z M39.6 72 L40.7 75.8 L41.8 72 Z M49 73 L50 76.8 L51 73 Z " +
        "M58.2 72 L59.3 75.8 L60.4 72 Z M67.3 68.6 L68.4 72.4 L69.5 68.6 Z");
    private static readonly SKPath Beard = Svg(
        "M38.6 41 C38.3 53 43 62.5 50 65.5 C57 62.5 61.7 53 61.4 41 C59 47.5 55.5 50.8 50 50.8 C44.5 50.8 41 47.5 38.6 41 Z");
    private static readonly SKPath BeardLines = Svg("M44 54 Q46 59 49 62 M56 54 Q54 59 51 62 M50 52.5 L50 63");
    private static readonly SKPath Moustache = Svg(
        "M43.3 47.8 C45.8 45.6 48.4 45.9 50 47.2 C51.6 45.9 54.2 45.6 56.7 47.8 C54 49.4 51.6 49 50 48.3 C48.4 49 46 49.4 43.3 47.8 Z");
    private static readonly SKPath CrownVelvet = Svg("M38 24 C39 12.5 61 12.5 62 24 Z");
    private static readonly SKPath CrownPoints = Svg("M37 25 L35.3 11 L42.8 18.6 L50 7 L57.2 18.6 L64.7 11 L63 25 Z");
    private static readonly SKPath CrownBand = Svg("M36.3 22.6 L63.7 22.6 L63.7 28.6 L36.3 28.6 Z");
    private static readonly SKPath Blade = Svg("M81.6 74 L81.6 10 L83.6 3.5 L85.6 10 L85.6 74 Z");
    private static readonly SKPath Fuller = Svg("M83.6 11 L83.6 70");
    private static readonly SKPath Grip = Svg("M82.1 77 L85.1 77 L85.1 90 L82.1 90 Z");
    private static readonly SKPath CrossGuard = Svg("M75.5 73.5 L91.7 73.5 Q93.2 75.3 91.7 77.1 L75.5 77.1 Q74 75.3 75.5 73.5 Z");
    private static readonly SKPath Orb = Oval(16.6f, 76.4f, 27.4f, 87.2f);
    private static readonly SKPath OrbBand = Svg("M16.8 81.8 L27.2 81.8 M22 76.6 L22 81.8");
    private static readonly SKPath OrbCross = Svg("M22 76.4 L22 71.8 M20 73.7 L24 73.7");
    private static readonly SKPath LeftHand = Oval(17.4f, 85f, 26.6f, 91.4f);

    // Queen.
    private static readonly SKPath QueenHairBack = Svg("M37 30 C32 44 33 58 26.5 68.5 L41 63 L59 63 L73.5 68.5 C67 58 68 44 63 30 Z");
    /// <summary>
    /// Wider and longer at the base than Neck, because it fills the open neckline of Gown.
    /// </summary>
    private static readonly SKPath QueenNeck = Svg("M44.5 50 L55.5 50 L57 64.5 C54 66.5 46 66.5 43 64.5 Z");
    private static readonly SKPath Gown = Svg(
        "M8 100 L8 84 C8 75 15 70 26 67 L40 63 C44 66.5 56 66.5 60 63 L74 67 C85 70 92 75 92 84 L92 100 Z");
    private static readonly SKPath Bodice = Svg("M41 67 C45 69 55 69 59 67 L57 100 L43 100 Z");
    private static readonly SKPath Lacing = Svg("M44.5 73 L55.5 80 M55.5 73 L44.5 80 M44.8 83 L55.2 90 M55.2 83 L44.8 90");
    private static readonly SKPath Lace = Svg(
        "M24 66.6 C33 71.6 42 73.2 50 73.2 C58 73.2 67 71.6 76 66.6 L75.2 69.8 C66 75.2 58 76.8 50 76.8 C42 76.8 34 75.2 24.8 69.8 Z");
    private static readonly SKPath QueenFringe = Svg(
        "M38.5 37 C39.5 28 44.5 25.5 50 25.5 C55.5 25.5 60.5 28 61.5 37 C58 31.5 54.5 30 50 30 C45.5 30 42 31.5 38.5 37 Z");
    private static readonly SKPath Tiara = Svg(
        "M39 25 L39.5 15.5 C42 19 44.5 19 46 16 L50 9.5 L54 16 C55.5 19 58 19 60.5 15.5 L61 25 Z");
    private static readonly SKPath TiaraBand = Svg("M38.6 23 L61.4 23 L61.4 27.6 L38.6 27.6 Z");
    private static readonly SKPath TiaraCross = Svg("M50 7 L50 2.6 M48.2 4.4 L51.8 4.4");
    /// <summary>
    /// An open curve, stroked with a paint of its own in DrawQueen because it needs a thicker,
    /// coloured line than Outline or Fine gives.
    /// </summary>
    private static readonly SKPath Stem = Svg("M25.5 97 C24.5 85 25 72 26.2 60");
    private static readonly SKPath Leaf = Svg("M25.6 73 C29.5 68.5 34 69 35.5 71.2 C31.5 74 28.5 74.2 25.6 73 Z");
    private static readonly SKPath Hand = Oval(21f, 77.2f, 29.6f, 83.6f);

    // Jack.
    private static readonly SKPath JackHair = Oval(36.5f, 26.5f, 63.5f, 51.5f);
    private static readonly SKPath Stripes = Svg("M21 69.5 L28 66.8 L31 100 L23 100 Z M79 69.5 L72 66.8 L69 100 L77 100 Z");
    private static readonly SKPath StaffHand = Oval(12f, 80.5f, 21.2f, 87.5f);
    private static readonly SKPath Placket = Svg("M46 63 L54 63 L55 100 L45 100 Z");
    private static readonly SKPath Ruff = Svg(
        "M34.5 63.2 L37.8 68.6 L41 63.8 L44 69.2 L47 64.4 L50 69.6 L53 64.4 L56 69.2 L59 63.8 L62.2 68.6 L65.5 63.2 L60 60.6 L40 60.6 Z");
    private static readonly SKPath JackFringe = Svg("M38.6 34.5 C42 29.8 46 29.2 50 30.8 C54 29.2 58 29.8 61.4 34.5 L61.6 30.5 L38.4 30.5 Z");
    private static readonly SKPath Cap = Svg("M36.6 29 C36 19 43 14 51 14 C59.5 14 65.5 19 64.4 28.6 Z");
    private static readonly SKPath Brim = Svg("M35 27.6 C45 25.6 56 25.6 66 27 L66 31 C56 29.6 45 29.6 35 31.6 Z");
    private static readonly SKPath Feather = Svg("M59.5 25 C63.5 15 71.5 8.6 80 9 C74 12.6 68 18.6 63.8 27 Z");
    private static readonly SKPath FeatherRib = Svg("M61.4 25.6 C65 17 72 11.4 80 9");
    private static readonly SKPath Staff = Svg("M15 12 L18 12 L18 100 L15 100 Z");
    private static readonly SKPath SpearTip = Svg("M16.5 0.8 L19.6 12 L13.4 12 Z");
    private static readonly SKPath AxeHead = Svg("M15 14 C7 13.5 3.5 19 5 27.5 C8.5 24.4 11.5 23.8 15 24.6 Z M18 16 L24.5 19 L18 22 Z");

    /// <summary>
    /// Expects rank 11 to 13 and a blank card already on the canvas; CardFaces adds the corner
    /// indices afterwards. The canvas state is restored before returning.
    /// </summary>
    public static void Draw(SKCanvas canvas, FaceGeometry face, int rank, Suit suit, SuitInks inks)
    {
        var frame = face.CourtFrame;
        var u = face.Unit;
        var line = MathF.Max(1f, u * 0.011f);
        using var paints = new CourtPaints(inks);

        canvas.Save();
        // Keeps the lattice and the figure inside the panel. DrawLattice relies on this, since its
        // lines run past the frame on both sides.
        canvas.ClipRect(frame, antialias: true);
        using (var parchment = new SKPaint { IsAntialias = true, Color = Palette.Parchment })
        {
            canvas.DrawRect(frame, parchment);
        }

        DrawLattice(canvas, frame, u);

        if (face.Style == CardStyle.Legible)
        {
            // One figure, as large as the panel allows, standing on the panel's bottom edge.
            var scale = MathF.Min(frame.Width, frame.Height) / 100f;
            // The grid is centred across the panel and its y 100 meets the bottom edge. On a 250 ×
            // 350 card the panel is 215 × 182, so scale is 1.82 and the origin lies 182 pixels
            // above the bottom, which is the panel's top.
            DrawFigure(canvas, frame, new SKPoint(frame.MidX - (50 * scale), frame.Bottom - (100 * scale)), scale, rank, suit, paints);
        }
        else
        {
            var half = new SKRect(frame.Left, frame.Top, frame.Right, frame.MidY);
            // The smaller side decides, so the whole grid fits. On a 250 × 350 card the half panel
            // is 142.5 × 150.5, giving a scale of 1.425 and leaving 8 pixels spare above the grid.
            var scale = MathF.Min(half.Width, half.Height) / 100f;
            var origin = new SKPoint(half.MidX - (50 * scale), half.Bottom - (100 * scale));
            DrawFigure(canvas, half, origin, scale, rank, suit, paints);
            canvas.Save();
            // Turning about the panel's centre lets the same half and origin serve again: the clip
            // rectangle turns with the canvas and now covers the lower half. A point at y 32.5 on
            // a 350-pixel card lands at 317.5.
            canvas.RotateDegrees(180, frame.MidX, frame.MidY);
            DrawFigure(canvas, half, origin, scale, rank, suit, paints);
            canvas.Restore();

            // Drawn after both figures so that it covers the seam where their cut-off lower edges
            // meet.
            using var divider = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = line, Color = Palette.Ink };
            canvas.DrawLine(frame.Left, frame.MidY, frame.Right, frame.MidY, divider);
        }

        canvas.Restore();
        // The border comes after the clip is lifted, because its stroke is centred on the frame
        // edge and the clip would cut away the outer half.
        DrawFrame(canvas, frame, line);
    }

    private static void DrawFigure(SKCanvas canvas, SKRect clip, SKPoint origin, float scale, int rank, Suit suit, CourtPaints p)
    {
        canvas.Save();
        // The clip is set before the translate and scale because it is in the caller's
        // coordinates, not grid units. In the classic deck it stops one figure from spilling into
        // the other's half.
        canvas.ClipRect(clip, antialias: true);
        canvas.Translate(origin.X, origin.Y);
        canvas.Scale(scale);

        // Keep outlines near a pixel wide at small sizes but let them thicken with the card.
        p.Outline.StrokeWidth = MathF.Max(1.05f, 0.7f / scale);
        // Widths are in grid units, so the scale multiplies them. At scale 0.4 the outline is 0.7
        // / 0.4 = 1.75 units, or 0.7 pixels; above a scale of about 0.67 the 1.05 floor takes
        // over, giving about 1.5 pixels at 1.425. CourtPaints sets no widths, so this must run
        // before any shape is drawn.
        p.Fine.StrokeWidth = p.Outline.StrokeWidth * 0.75f;

        switch (rank)
        {
            case 13:
                DrawKing(canvas, suit, p);
                break;
            case 12:
                DrawQueen(canvas, suit, p);
                break;
            // Rank 11 arrives here; CardFaces handles ranks up to 10 itself.
            default:
                DrawJack(canvas, suit, p);
                break;
        }

        canvas.Restore();
    }

    private static void DrawKing(SKCanvas c, Suit suit, CourtPaints p)
    {
        Shape(c, Shoulders, p.Solid(p.Inks.Robe), p);
        Shape(c, Sleeves, p.Solid(p.Inks.Accent), p);
        Shape(c, KingBand, p.Gold(KingBand), p);
        RobePips(c, suit, p, 84f, 94f);
        RobeDots(c, p);
        // The collar goes on after the gold band so that it hides the band's top end, and its
        // black tails must follow it or the white fill would cover them.
        Shape(c, Ermine, p.Solid(SKColors.White), p);
        c.DrawPath(ErmineTails, p.Solid(Palette.Ink));

        Shape(c, Neck, p.Solid(Palette.SkinShade), p);
        BeginHead(c);
        Shape(c, KingHair, p.Solid(Palette.Hair), p);
        Shape(c, Face, p.Solid(Palette.Skin), p);
        // The lips would show in the gap between the moustache and the beard, so they are switched
        // off for the king.
        Features(c, p, mouth: false);
        Shape(c, Beard, p.Solid(Palette.Hair), p);
        c.DrawPath(BeardLines, p.Fine);
        Shape(c, Moustache, p.Solid(Palette.Hair), p);

        Shape(c, CrownVelvet, p.Solid(p.Inks.Robe), p);
        Shape(c, CrownPoints, p.Gold(CrownPoints), p);
        Shape(c, CrownBand, p.Gold(CrownBand), p);
        // These three sit on the tips of CrownPoints and the next three on CrownBand. They repeat
        // the coordinates of those paths, so a change to the crown has to be made in both places.
        Jewel(c, 35.3f, 11f, 1.9f, Palette.GoldLight, p);
        Jewel(c, 50f, 7f, 2.1f, Palette.GoldLight, p);
        Jewel(c, 64.7f, 11f, 1.9f, Palette.GoldLight, p);
        Jewel(c, 43f, 25.6f, 1.5f, p.Inks.Accent, p);
        Jewel(c, 50f, 25.6f, 1.7f, p.Inks.Robe, p);
        Jewel(c, 57f, 25.6f, 1.5f, p.Inks.Accent, p);
        // Ends the enlargement begun by BeginHead, so the sword, orb and hands below are placed in
        // plain grid units.
        c.Restore();

        // Sword raised in the right hand, orb held in the left.
        Shape(c, Blade, p.Solid(Palette.Steel), p);
        c.DrawPath(Fuller, p.Fine);
        Shape(c, Grip, p.Solid(Wood), p);
        // Covers the joint between the blade, which ends at y 74, and the grip, which starts at y
        // 77, so it has to follow both.
        Shape(c, CrossGuard, p.Gold(CrossGuard), p);
        Shape(c, RightHand, p.Solid(Palette.Skin), p);
        Shape(c, Orb, p.Gold(Orb), p);
        c.DrawPath(OrbBand, p.Fine);
        c.DrawPath(OrbCross, p.Outline);
        // Comes after the orb and overlaps its lower edge, so the orb appears to rest in the hand.
        Shape(c, LeftHand, p.Solid(Palette.Skin), p);

        CornerPip(c, suit, 13f, 13f, p);
    }

    private static void DrawQueen(SKCanvas c, Suit suit, CourtPaints p)
    {
        // The long hair falls behind the shoulders, so it is drawn before the gown, in a head
        // scope of its own. The face and fringe need a second scope later, on top of the gown and
        // lace.
        BeginHead(c);
        Shape(c, QueenHairBack, p.Solid(Palette.Hair), p);
        c.Restore();
        Shape(c, Gown, p.Solid(p.Inks.Robe), p);
        Shape(c, Sleeves, p.Solid(p.Inks.Accent), p);
        Shape(c, Bodice, p.Gold(Bodice), p);
        c.DrawPath(Lacing, p.Fine);
        RobeDots(c, p);
        Shape(c, QueenNeck, p.Solid(Palette.SkinShade), p);
        Shape(c, Lace, p.Solid(SKColors.White), p);
        for (var i = 0; i < 5; i++)
        {
            // Runs -1, -0.5, 0, 0.5, 1. Squaring it makes the string of pearls sag in the middle:
            // the ends are at y 60, the next pair at 61.95 and the centre at 62.6, with y growing
            // downwards.
            var t = (i - 2) / 2f;
            Jewel(c, 50f + (t * 5.2f), 62.6f - (t * t * 2.6f), 0.95f, SKColors.White, p);
        }

        BeginHead(c);
        Shape(c, Face, p.Solid(Palette.Skin), p);
        Features(c, p, mouth: true);
        Shape(c, QueenFringe, p.Solid(Palette.Hair), p);

        Shape(c, Tiara, p.Gold(Tiara), p);
        Shape(c, TiaraBand, p.Gold(TiaraBand), p);
        c.DrawPath(TiaraCross, p.Outline);
        Jewel(c, 39.5f, 15f, 1.6f, Palette.GoldLight, p);
        Jewel(c, 50f, 9f, 1.9f, p.Inks.Accent, p);
        Jewel(c, 60.5f, 15f, 1.6f, Palette.GoldLight, p);
        Jewel(c, 44f, 25.3f, 1.2f, p.Inks.Robe, p);
        Jewel(c, 56f, 25.3f, 1.2f, p.Inks.Robe, p);
        c.Restore();

        // A flower held at the breast.
        using (var stem = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.6f, Color = Palette.GoldDark, StrokeCap = SKStrokeCap.Round })
        {
            c.DrawPath(Stem, stem);
        }

        Shape(c, Leaf, p.Gold(Leaf), p);
        // Suits that are not red take the accent, since the robe of the spades and of the classic
        // black suits is nearly black and would swallow the petals.
        var petal = suit.IsRed() ? p.Inks.Robe : p.Inks.Accent;
        for (var i = 0; i < 5; i++)
        {
            // Five petals 72 degrees apart, starting straight up: -90 degrees puts the first at
            // (26.2, 53.9). Neighbouring centres are about 3.9 apart and each radius is 2.7, so
            // the petals overlap; the gold centre drawn afterwards covers where they meet.
            var a = (i * MathF.Tau / 5f) - (MathF.PI / 2f);
            Jewel(c, 26.2f + (3.3f * MathF.Cos(a)), 57.2f + (3.3f * MathF.Sin(a)), 2.7f, petal, p);
        }

        Jewel(c, 26.2f, 57.2f, 1.8f, Palette.GoldLight, p);
        // Follows the stem so that the fingers close over it.
        Shape(c, Hand, p.Solid(Palette.Skin), p);

        CornerPip(c, suit, 13f, 13f, p);
    }

    private static void DrawJack(SKCanvas c, Suit suit, CourtPaints p)
    {
        Shape(c, Shoulders, p.Solid(p.Inks.Robe), p);
        Shape(c, Stripes, p.Solid(p.Inks.Accent), p);
        Shape(c, Placket, p.Gold(Placket), p);
        // Gives buttons at y 73, 81, 89 and 97; the next, at 105, would be below the grid.
        for (var y = 73f; y < 100f; y += 8f)
        {
            Jewel(c, 50f, y, 1.2f, Palette.GoldLight, p);
        }

        // One pip on each side of the gold placket, which spans x 45 to 55 at the bottom.
        RobePipsAt(c, suit, p, 38f, 86f, 62f, 86f);
        Shape(c, Neck, p.Solid(Palette.SkinShade), p);
        Shape(c, Ruff, p.Solid(SKColors.White), p);

        BeginHead(c);
        Shape(c, JackHair, p.Solid(Palette.Hair), p);
        Shape(c, Face, p.Solid(Palette.Skin), p);
        Features(c, p, mouth: true);
        Shape(c, JackFringe, p.Solid(Palette.Hair), p);
        // The feather goes before the cap and brim so that they hide its root.
        Shape(c, Feather, p.Solid(p.Inks.Accent), p);
        c.DrawPath(FeatherRib, p.Fine);
        Shape(c, Cap, p.Solid(p.Inks.Robe), p);
        Shape(c, Brim, p.Gold(Brim), p);
        Jewel(c, 50.5f, 28.3f, 1.3f, p.Inks.Accent, p);
        c.Restore();

        // The halberd is held upright in front of the shoulder.
        Shape(c, Staff, p.Solid(Wood), p);
        Shape(c, SpearTip, p.Solid(Palette.Steel), p);
        Shape(c, AxeHead, p.Solid(Palette.Steel), p);
        Shape(c, StaffHand, p.Solid(Palette.Skin), p);

        // Placed at the right, unlike the king's and queen's, because the axe head and spear tip
        // fill the upper left corner.
        CornerPip(c, suit, 89f, 19f, p);
    }

    /// <summary>Heads are drawn a little larger than life, as on printed courts, so faces read at small sizes.</summary>
    private static void BeginHead(SKCanvas c)
    {
        // Scales by 1.1 about (50, 58), a point in the neck that stays put, so the head grows
        // without leaving the shoulders. A crown point at y 7 moves up to 1.9, and strokes thicken
        // by the same tenth. The Save is left open: the caller must call Restore once the head is
        // done.
        c.Save();
        c.Translate(50f, 58f);
        c.Scale(1.1f);
        c.Translate(-50f, -58f);
    }

    private static void Features(SKCanvas c, CourtPaints p, bool mouth)
    {
        c.DrawPath(Cheeks, p.Solid(Blush));
        c.DrawPath(Eyes, p.Solid(SKColors.White));
        c.DrawPath(Irises, p.Solid(Palette.Ink));
        c.DrawPath(Eyes, p.Fine);
        c.DrawPath(Brows, p.Fine);
        c.DrawPath(Nose, p.Fine);
        if (mouth)
        {
            c.DrawPath(Mouth, p.Solid(Lips));
        }

        // Strokes the face again because the cheeks may have tinted its outline. Hair, beard or
        // fringe drawn by the caller afterwards still covers it.
        c.DrawPath(Face, p.Outline);
    }

    /// <summary>Small suit pips in the gold band tie each figure to its suit.</summary>
    private static void RobePips(SKCanvas c, Suit suit, CourtPaints p, params float[] ys)
    {
        foreach (var y in ys)
        {
            SuitPaths.Draw(c, suit, 50f, y, 6.5f, p.Solid(p.Inks.Ink));
        }
    }

    private static void RobePipsAt(SKCanvas c, Suit suit, CourtPaints p, float x1, float y1, float x2, float y2)
    {
        // One paint serves both pips, which works because nothing asks for another solid colour
        // between the two draws.
        var paint = p.Solid(Palette.GoldLight);
        SuitPaths.Draw(c, suit, x1, y1, 7f, paint);
        SuitPaths.Draw(c, suit, x2, y2, 7f, paint);
    }

    /// <summary>Gold embroidery dots scattered on the robe on both sides of the centre.</summary>
    private static void RobeDots(SKCanvas c, CourtPaints p)
    {
        var gold = p.Solid(Palette.GoldLight);
        ReadOnlySpan<float> xs = [30f, 36f, 64f, 70f];
        foreach (var x in xs)
        {
            // Rows fall at y 84, 91 and 98. Dividing by 7 gives 12, 13 and 14, so only the middle
            // row is odd and moves 3 units right, which staggers the dots. Changing the start or
            // the spacing also changes which rows shift.
            for (var y = 84f; y < 100f; y += 7f)
            {
                var dx = ((int)(y / 7f) % 2 == 0) ? 0f : 3f;
                c.DrawCircle(x + dx, y, 1.1f, gold);
            }
        }
    }

    private static void CornerPip(SKCanvas c, Suit suit, float x, float y, CourtPaints p) =>
        SuitPaths.Draw(c, suit, x, y, 12f, p.Solid(p.Inks.Ink));

    private static void Jewel(SKCanvas c, float x, float y, float r, SKColor color, CourtPaints p)
    {
        // Sets the shared solid paint to this colour, so a caller holding an earlier result of
        // Solid must fetch it again after drawing a jewel.
        c.DrawCircle(x, y, r, p.Solid(color));
        c.DrawCircle(x, y, r, p.Fine);
    }

    private static void Shape(SKCanvas c, SKPath path, SKPaint fill, CourtPaints p)
    {
        // The fill goes first because the outline is centred on the edge and its inner half would
        // otherwise be painted over. The fill argument stays valid here since only Outline is used
        // besides it.
        c.DrawPath(path, fill);
        c.DrawPath(path, p.Outline);
    }

    /// <summary>A faint gold diamond lattice behind the figure, the printed ground of a court panel.</summary>
    private static void DrawLattice(SKCanvas canvas, SKRect frame, float u)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = MathF.Max(0.6f, u * 0.005f),
            Color = Palette.Gold.WithAlpha(0x50),
        };
        // The spacing follows the card size, 17.5 pixels for a unit of 250. It must be above zero,
        // or the loop below would not advance.
        var step = u * 0.07f;
        // Each line moves sideways by the frame's height, which makes it run at 45 degrees.
        // Starting one height to the left is needed to reach the lower left corner with one
        // direction and the upper left with the other.
        for (var d = -frame.Height; d < frame.Width; d += step)
        {
            canvas.DrawLine(frame.Left + d, frame.Top, frame.Left + d + frame.Height, frame.Bottom, paint);
            canvas.DrawLine(frame.Left + d + frame.Height, frame.Top, frame.Left + d, frame.Bottom, paint);
        }
    }

    private static void DrawFrame(SKCanvas canvas, SKRect frame, float line)
    {
        using var ink = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = line, Color = Palette.Ink };
        canvas.DrawRect(frame, ink);
        // With both strokes one line wide, the ink reaches 0.5 lines inwards and the gold starts
        // at 1.3, leaving a gap of 0.8 lines of panel between them.
        var inset = line * 1.8f;
        using var gold = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = line, Color = Palette.Gold };
        // Negative amounts shrink the rectangle, and the static Inflate returns a new one, leaving
        // frame as it was.
        canvas.DrawRect(SKRect.Inflate(frame, -inset, -inset), gold);
    }

    /// <summary>
    /// The parser returns null for data it cannot read instead of throwing, so a typo in a path
    /// shows up only when that figure is drawn.
    /// </summary>
    private static SKPath Svg(string data) => SKPath.ParseSvgPathData(data);

    private static SKPath Oval(float l, float t, float r, float b)
    {
        using var builder = new SKPathBuilder();
        builder.AddOval(new SKRect(l, t, r, b), SKPathDirection.Clockwise);
        // Detach hands the finished path to the caller, so disposing the builder afterwards does
        // not affect it.
        return builder.Detach();
    }

    /// <summary>The handful of paints one court card needs, made once per card rather than once per shape.</summary>
    private sealed class CourtPaints(SuitInks inks) : IDisposable
    {
        private readonly SKPaint _solid = new() { IsAntialias = true };
        private readonly SKPaint _gold = new() { IsAntialias = true };

        public SuitInks Inks { get; } = inks;

        /// <summary>
        /// Round joins keep sharp points such as the crown and ruff from growing long spikes in the
        /// outline.
        /// </summary>
        public SKPaint Outline { get; } = new()
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            Color = Palette.Ink,
            StrokeJoin = SKStrokeJoin.Round,
            StrokeCap = SKStrokeCap.Round,
        };

        public SKPaint Fine { get; } = new()
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            Color = Palette.Ink,
            StrokeCap = SKStrokeCap.Round,
        };

        public SKPaint Solid(SKColor color)
        {
            // The same object is returned each time, so asking for a second colour also recolours
            // the paint handed out before.
            _solid.Color = color;
            return _solid;
        }

        public SKPaint Gold(SKPath shape)
        {
            // Each call replaces the gradient, so the previous shader is released here; on the
            // first call there is none. The new one is built from the bounds of the given path, so
            // pass the path that is about to be filled.
            _gold.Shader?.Dispose();
            _gold.Shader = Palette.GoldShader(shape.Bounds);
            return _gold;
        }

        public void Dispose()
        {
            // Releases the last gradient while the paint can still be asked for it; earlier ones
            // were released by Gold.
            _gold.Shader?.Dispose();
            _solid.Dispose();
            _gold.Dispose();
            Outline.Dispose();
            Fine.Dispose();
        }
    }
}
