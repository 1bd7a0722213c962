/*
 * Paints the reverse side of a card in layers on the target's canvas. Draw lays down the blank
 * card, clips to a rounded panel inside the margin and passes the canvas, the panel rectangle and
 * the full card width to the design at the given index; with the clip lifted it outlines the panel
 * and, for a prize, the margin. A design fills the panel with a gradient, adds its pattern, then
 * puts InsetBorders on top or lays Filigree with an emblem over it, so call order decides what
 * covers what. Helpers may spill past the panel because the clip trims them. The state kept
 * between calls is the design table and three parsed scroll paths, which are drawn but not
 * altered.
 */
using SkiaSharp;

namespace Velmor.Desktop.Art;

/// <summary>
/// Card backs: a white-margined card with a patterned centre, "Backs/N" drawn by the N-th design below. The
/// later designs were made as prizes for weekly events (gold filigree, deeper gradients, a central emblem);
/// which backs are prizes is the data's to say (customization.json's lockedCardBackSprites), and a prize
/// back is gilt out into its margin. Pattern sizes follow the card width so a back looks the same at any size.
/// A new back is a design added at the end of <see cref="Designs"/> and its name in customization.json.
/// </summary>
internal static class CardBacks
{
    /// <summary>
    /// The position in this array is the back's number, so inserting or reordering entries would
    /// change which picture an existing index gives. The float handed to a design is the width of
    /// the whole card, not of the panel.
    /// </summary>
    private static readonly Action<SKCanvas, SKRect, float>[] Designs =
    [
        BlueLattice, RedDiamonds, GreenGeometric, PurpleWaves, GoldOrnament,
        CrimsonStar, EmeraldMandala, MidnightCompass,
    ];

    public static int Count => Designs.Length;

    /// <summary>
    /// The index must lie in 0 to Count - 1; anything else throws at the array access, after the
    /// blank card has already been drawn.
    /// </summary>
    public static void Draw(ArtTarget target, int index)
    {
        var canvas = target.Canvas;
        float w = target.Width;
        float h = target.Height;
        CardShape.DrawBlank(canvas, w, h);

        // On a card 200 wide the margin is 11, so the panel runs from x = 11 to x = 189.
        var margin = w * 0.055f;
        var inner = new SKRect(margin, margin, w - margin, h - margin);
        using var panel = new SKRoundRect(inner, CardShape.Radius(w) * 0.55f);

        canvas.Save();
        // Designs start their grids outside the panel and draw square-cornered fills; this clip
        // gives them their rounded edge and keeps them off the white margin.
        canvas.ClipRoundRect(panel, antialias: true);
        Designs[index](canvas, inner, w);

        canvas.Restore();

        // Drawn after Restore so that the clip does not cut away the outer half of the line; it
        // also covers the rim where the pattern stops.
        using var edge = Stroke(MathF.Max(0.8f, w * 0.006f), new SKColor(0, 0, 0, 0x40));
        canvas.DrawRoundRect(panel, edge);

        // Prize backs are gilt right out into the white margin.
        if (target.Prize)
        {
            // Half the margin puts the gilt line midway between the card's edge and the panel: 5.5
            // in from the edge on a card 200 wide.
            var m = margin * 0.5f;
            using var gilt = Stroke(MathF.Max(0.8f, w * 0.007f), Palette.Gold);
            canvas.DrawRoundRect(new SKRect(m, m, w - m, h - m), CardShape.Radius(w) * 0.75f, CardShape.Radius(w) * 0.75f, gilt);
        }
    }

    private static void BlueLattice(SKCanvas c, SKRect r, float w)
    {
        Fill(c, r, Vertical(r, new SKColor(0x26, 0x5C, 0xB4), new SKColor(0x17, 0x3D, 0x82)));
        var step = w * 0.07f;
        using var line = Stroke(MathF.Max(0.7f, w * 0.007f), new SKColor(0xA9, 0xC8, 0xF2, 0xA0));
        // Diagonals and DiagonalCrossings must get the same rectangle and step, or the dots drift
        // off the points where the lines cross.
        Diagonals(c, r, step, line);
        using var dot = Solid(new SKColor(0xE8, 0xF0, 0xFF, 0xD0));
        var dotRadius = MathF.Max(0.6f, w * 0.0075f);
        foreach (var p in DiagonalCrossings(r, step))
        {
            c.DrawCircle(p, dotRadius, dot);
        }

        InsetBorders(c, r, w, new SKColor(0xE8, 0xF0, 0xFF, 0xC0));
    }

    private static void RedDiamonds(SKCanvas c, SKRect r, float w)
    {
        Fill(c, r, Vertical(r, new SKColor(0xC4, 0x1C, 0x35), new SKColor(0x96, 0x0E, 0x22)));
        var dw = w * 0.11f;
        var dh = dw * 1.35f;
        using var dark = Solid(new SKColor(0x7E, 0x08, 0x1A, 0xB0));
        using var builder = new SKPathBuilder();
        var row = 0;
        // Rows are half a diamond apart and odd rows move half a diamond sideways, so neighbouring
        // rows interlock along their edges. Starting one diamond above and to the left of the
        // panel leaves no gap at its rim.
        for (var y = r.Top - dh; y < r.Bottom + dh; y += dh / 2f, row++)
        {
            var shift = (row % 2) * (dw / 2f);
            for (var x = r.Left - dw + shift; x < r.Right + dw; x += dw)
            {
                // Fills two rows of every four: rows 0 and 1 are drawn, 2 and 3 stay as
                // background, then 4 and 5 are drawn.
                if (row % 4 < 2)
                {
                    builder.MoveTo(x, y - (dh / 2f));
                    builder.LineTo(x + (dw / 2f), y);
                    builder.LineTo(x, y + (dh / 2f));
                    builder.LineTo(x - (dw / 2f), y);
                    builder.Close();
                }
            }
        }

        // The diamonds are gathered in one path and painted once, so the translucent colour is not
        // laid on twice where they touch.
        using (var argyle = builder.Detach())
        {
            c.DrawPath(argyle, dark);
        }

        // Thin crossing lines through the diamond corners, as on an argyle.
        using var line = Stroke(MathF.Max(0.6f, w * 0.005f), new SKColor(0xFF, 0xE4, 0xE4, 0x90));
        var slopeStep = dw;
        // The range goes two panel heights past both sides because lines that enter at the bottom
        // corners start well outside the panel at its top.
        for (var d = -r.Height * 2; d < r.Width + (r.Height * 2); d += slopeStep)
        {
            var x0 = r.Left + d;
            // Sideways travel per unit of height, equal to the slope of a diamond's edge: with dh
            // = 1.35 dw it is about 0.74, so a line crosses 0.74 of the panel's height sideways on
            // its way down.
            var k = dw / dh;
            c.DrawLine(x0, r.Top, x0 + (r.Height * k), r.Bottom, line);
            c.DrawLine(x0, r.Top, x0 - (r.Height * k), r.Bottom, line);
        }

        InsetBorders(c, r, w, new SKColor(0xFF, 0xE8, 0xE8, 0xC0));
    }

    private static void GreenGeometric(SKCanvas c, SKRect r, float w)
    {
        Fill(c, r, Radial(r, new SKColor(0x22, 0x85, 0x5C), new SKColor(0x0F, 0x52, 0x37)));

        // Overlapping circles on a triangular grid: the six-petal rosette tiling.
        var radius = w * 0.075f;
        using var line = Stroke(MathF.Max(0.7f, w * 0.0065f), new SKColor(0xBF, 0xF0, 0xD4, 0x90));
        // With centres one radius apart in a row, rows √3/2 of a radius apart and odd rows shifted
        // by half a radius, neighbouring centres are exactly one radius apart. Circles therefore
        // pass through their neighbours' centres, which forms the petals; changing one of these
        // spacings alone breaks the rosettes.
        var dy = radius * MathF.Sqrt(3f) / 2f;
        var row = 0;
        for (var y = r.Top - radius; y < r.Bottom + radius; y += dy, row++)
        {
            var shift = (row % 2) * (radius / 2f);
            for (var x = r.Left - radius + shift; x < r.Right + radius; x += radius)
            {
                c.DrawCircle(x, y, radius, line);
            }
        }

        InsetBorders(c, r, w, new SKColor(0xDD, 0xFF, 0xEA, 0xC0));
    }

    private static void PurpleWaves(SKCanvas c, SKRect r, float w)
    {
        Fill(c, r, Vertical(r, new SKColor(0x6A, 0x36, 0x9C), new SKColor(0x3C, 0x1A, 0x62)));
        var spacing = w * 0.045f;
        var amplitude = w * 0.025f;
        var wavelength = w * 0.24f;
        using var light = Stroke(MathF.Max(0.7f, w * 0.007f), new SKColor(0xE2, 0xCC, 0xFF, 0xA8));
        using var faint = Stroke(MathF.Max(0.5f, w * 0.004f), new SKColor(0xC8, 0xA8, 0xF0, 0x60));
        var row = 0;
        for (var y = r.Top - amplitude; y < r.Bottom + amplitude; y += spacing, row++)
        {
            // Odd rows start a quarter wave later (phase π/2) and use the faint pen, so they do
            // not run parallel to the rows beside them. The extra wavelength at both ends keeps
            // the line's ends outside the clip.
            using var wave = Wave(r.Left - wavelength, r.Right + wavelength, y, amplitude, wavelength, row % 2 * MathF.PI * 0.5f);
            c.DrawPath(wave, row % 2 == 0 ? light : faint);
        }

        InsetBorders(c, r, w, new SKColor(0xF0, 0xE4, 0xFF, 0xC0));
    }

    private static void GoldOrnament(SKCanvas c, SKRect r, float w)
    {
        Fill(c, r, Radial(r, new SKColor(0x2E, 0x31, 0x3C), new SKColor(0x14, 0x15, 0x1B)));
        using var dot = Solid(Palette.Gold.WithAlpha(0x50));
        var step = w * 0.06f;
        var dotRadius = MathF.Max(0.5f, w * 0.005f);
        foreach (var p in DiagonalCrossings(r, step))
        {
            c.DrawCircle(p, dotRadius, dot);
        }

        using var gold = Stroke(MathF.Max(0.8f, w * 0.008f), Palette.Gold);
        var centre = new SKPoint(r.MidX, r.MidY);
        Halo(c, centre, w * 0.3f, Palette.Gold.WithAlpha(0x30));
        Rosette(c, centre, w * 0.22f, 12, gold, withRings: true);
        // The turn of π/12 is 15°, half the 30° between twelve petals, so these gold petals fall
        // between those of the rosette beneath.
        Petals(c, centre, w * 0.12f, w * 0.045f, 12, MathF.PI / 12f);
        // The rosette's outer rings lie at 1.1 and 1.2 times 0.22w, that is 0.242w and 0.264w;
        // beads at 0.255w sit between them. Changing the rosette's radius means moving the beads
        // too.
        BeadRing(c, centre, w * 0.255f, 36, w * 0.006f);
        // These rosettes are centred on the panel's corners, so the clip leaves roughly the
        // quarter that faces inwards.
        foreach (var corner in Corners(r))
        {
            Rosette(c, corner, w * 0.14f, 8, gold, withRings: false);
        }

        InsetBorders(c, r, w, Palette.Gold);
    }

    private static void CrimsonStar(SKCanvas c, SKRect r, float w)
    {
        Fill(c, r, Radial(r, new SKColor(0xA8, 0x18, 0x3A), new SKColor(0x3E, 0x05, 0x16)));
        Rays(c, r, 24, Palette.GoldLight.WithAlpha(0x26));
        Filigree(c, r, w);
        var centre = new SKPoint(r.MidX, r.MidY);
        Halo(c, centre, w * 0.3f, Palette.GoldLight.WithAlpha(0x70));
        using var ring = Stroke(MathF.Max(0.8f, w * 0.008f), Palette.Gold);
        c.DrawCircle(centre, w * 0.2f, ring);
        c.DrawCircle(centre, w * 0.225f, ring);
        // Halfway between the two rings at 0.2w and 0.225w.
        BeadRing(c, centre, w * 0.2125f, 40, w * 0.0045f);
        Laurel(c, centre, w * 0.29f, w);
        Star(c, centre, w * 0.18f, w * 0.07f, 8, 0f);
        // Turned by half the 45° between tips, so the small star's tips point into the notches of
        // the large one; at 0.09w they reach past those notches, which lie at 0.07w.
        Star(c, centre, w * 0.09f, w * 0.04f, 8, MathF.PI / 8f);
    }

    private static void EmeraldMandala(SKCanvas c, SKRect r, float w)
    {
        Fill(c, r, Radial(r, new SKColor(0x16, 0x86, 0x72), new SKColor(0x05, 0x33, 0x2C)));
        Rays(c, r, 32, new SKColor(0xC8, 0xFF, 0xEA, 0x18));
        Filigree(c, r, w);
        var centre = new SKPoint(r.MidX, r.MidY);
        Halo(c, centre, w * 0.32f, Palette.GoldLight.WithAlpha(0x50));
        using var gold = Stroke(MathF.Max(0.8f, w * 0.008f), Palette.Gold);
        BeadRing(c, centre, w * 0.31f, 48, w * 0.005f);
        Petals(c, centre, w * 0.27f, w * 0.11f, 16, 0f);
        // Eight petals 45° apart, turned by 22.5°, line up with every second one of the sixteen
        // petals below, which are 22.5° apart.
        Petals(c, centre, w * 0.19f, w * 0.07f, 8, MathF.PI / 8f);
        c.DrawCircle(centre, w * 0.1f, gold);
        Star(c, centre, w * 0.085f, w * 0.035f, 8, 0f);
    }

    private static void MidnightCompass(SKCanvas c, SKRect r, float w)
    {
        Fill(c, r, Radial(r, new SKColor(0x25, 0x36, 0x86), new SKColor(0x08, 0x0C, 0x2A)));

        // A fixed scatter of small stars; the seed keeps the sky the same on every run.
        var random = new SeededRandom(0x5EED_0007UL);
        using var starPaint = Solid(SKColors.White);
        for (var i = 0; i < 70; i++)
        {
            // Positions are fractions of the panel and sizes fractions of the card width, so the
            // same sky scales with the card.
            var x = r.Left + (random.NextFloat() * r.Width);
            var y = r.Top + (random.NextFloat() * r.Height);
            var size = w * random.Range(0.004f, 0.011f);
            starPaint.Color = SKColors.White.WithAlpha((byte)random.Range(90, 230));
            c.DrawCircle(x, y, size, starPaint);
        }

        // A diagonal sheen across the panel.
        using (var sheen = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(
                new SKPoint(r.Left, r.Top),
                new SKPoint(r.Right, r.Bottom),
                [SKColors.Transparent, new SKColor(0xFF, 0xFF, 0xFF, 0x22), SKColors.Transparent],
                [0.3f, 0.5f, 0.7f],
                SKShaderTileMode.Clamp),
        })
        {
            c.DrawRect(r, sheen);
        }

        Filigree(c, r, w);
        var centre = new SKPoint(r.MidX, r.MidY);
        Halo(c, centre, w * 0.3f, new SKColor(0xB8, 0xCC, 0xFF, 0x60));
        using var gold = Stroke(MathF.Max(0.8f, w * 0.008f), Palette.Gold);
        c.DrawCircle(centre, w * 0.24f, gold);
        c.DrawCircle(centre, w * 0.215f, gold);
        BeadRing(c, centre, w * 0.2275f, 44, w * 0.0045f);
        Laurel(c, centre, w * 0.3f, w);
        Star(c, centre, w * 0.21f, w * 0.045f, 4, 0f);
        // The second four-pointed star is turned 45° to fill the gaps of the first, giving eight
        // directions with the longer four upright and level; the small star drawn next covers the
        // hub.
        Star(c, centre, w * 0.14f, w * 0.035f, 4, MathF.PI / 4f);
        Star(c, centre, w * 0.05f, w * 0.02f, 8, 0f);
    }

    /// <summary>Gold corner scrolls and a beaded double border: the dress shared by the prize backs.</summary>
    private static void Filigree(SKCanvas c, SKRect r, float w)
    {
        var inset = w * 0.04f;
        var border = SKRect.Inflate(r, -inset, -inset);
        using var gold = Stroke(MathF.Max(0.8f, w * 0.008f), Palette.Gold);
        using var thin = Stroke(MathF.Max(0.6f, w * 0.004f), Palette.GoldLight);
        c.DrawRoundRect(border, w * 0.02f, w * 0.02f, gold);
        var inner = SKRect.Inflate(border, -w * 0.025f, -w * 0.025f);
        c.DrawRoundRect(inner, w * 0.015f, w * 0.015f, thin);

        using var bead = Solid(Palette.GoldLight);
        var beadStep = w * 0.045f;
        // Beads run along the middle of the band between the two borders, which are 0.025w apart.
        var mid = SKRect.Inflate(border, -w * 0.0125f, -w * 0.0125f);
        // The first bead is one step from the corner and the last stays more than half a step from
        // the far one, so no bead lands on a corner.
        for (var x = mid.Left + beadStep; x < mid.Right - (beadStep / 2f); x += beadStep)
        {
            c.DrawCircle(x, mid.Top, w * 0.004f, bead);
            c.DrawCircle(x, mid.Bottom, w * 0.004f, bead);
        }

        for (var y = mid.Top + beadStep; y < mid.Bottom - (beadStep / 2f); y += beadStep)
        {
            c.DrawCircle(mid.Left, y, w * 0.004f, bead);
            c.DrawCircle(mid.Right, y, w * 0.004f, bead);
        }

        using var scroll = Stroke(MathF.Max(0.8f, w * 0.007f), Palette.Gold);
        var size = w * 0.2f;
        foreach (var (corner, sx, sy) in new[]
                 {
                     (new SKPoint(inner.Left, inner.Top), 1f, 1f),
                     (new SKPoint(inner.Right, inner.Top), -1f, 1f),
                     (new SKPoint(inner.Left, inner.Bottom), 1f, -1f),
                     (new SKPoint(inner.Right, inner.Bottom), -1f, -1f),
                 })
        {
            c.Save();
            c.Translate(corner.X, corner.Y);
            // A negative factor mirrors the one scroll into the other three corners, and size /
            // 100 brings its 100-unit grid to card pixels.
            c.Scale(sx * size / 100f, sy * size / 100f);
            // The canvas scale also scales the pen, so its width is divided by that scale first.
            // On a card 200 wide, size is 40 and the scale 0.4: a width of 3.5 units comes out as
            // 1.4 pixels.
            scroll.StrokeWidth = MathF.Max(0.8f, w * 0.007f) * 100f / size;
            c.DrawPath(CornerScroll, scroll);
            c.Restore();
        }

        // A scrolled crest at the middle of the top and bottom edges.
        var crest = w * 0.34f;
        // The rectangle is in the crest's own grid units, because the shader follows the canvas
        // transform; one shader therefore serves both edges.
        using var jewel = new SKPaint { IsAntialias = true, Shader = Palette.GoldShader(new SKRect(0, -4, 4, 10)) };
        foreach (var (y, flip) in new[] { (inner.Top, 1f), (inner.Bottom, -1f) })
        {
            c.Save();
            c.Translate(inner.MidX, y);
            c.Scale(crest / 100f, flip * crest / 100f);
            // The scroll pen is shared with the corners and still holds their width, so it is set
            // again for the crest's larger scale.
            scroll.StrokeWidth = MathF.Max(0.8f, w * 0.007f) * 100f / crest;
            for (var side = -1; side <= 1; side += 2)
            {
                // The nested Save confines the mirroring to one half, leaving the crest's own
                // placement in force for the other half and the jewel.
                c.Save();
                c.Scale(side, 1);
                c.DrawPath(EdgeScroll, scroll);
                c.Restore();
            }

            c.DrawPath(CrestJewel, jewel);
            c.Restore();
        }
    }

    // One half of the mid-edge crest on a 100-unit grid, edge at y = 0, centre at x = 0.
    private static readonly SKPath EdgeScroll = SKPath.ParseSvgPathData(
        "M4 4 C12 4 16 11 24 11 C31 11 34 5 30 2 C27 0 24 3 26 6 M24 11 C30 16 38 15 42 10");

    /// <summary>
    /// It is symmetric about x = 0, so it is drawn once after both halves, and it reaches one unit
    /// beyond the edge line at y = 0.
    /// </summary>
    private static readonly SKPath CrestJewel = SKPath.ParseSvgPathData("M0 -1 L4 5 L0 11 L-4 5 Z");

    /// <summary>A gold laurel of small leaves curving up both sides of an emblem.</summary>
    private static void Laurel(SKCanvas c, SKPoint centre, float radius, float w)
    {
        var leafLength = w * 0.05f;
        var leafWidth = leafLength * 0.42f;
        using var leaf = new SKPaint { IsAntialias = true };
        using var edge = Stroke(MathF.Max(0.4f, w * 0.0025f), Palette.GoldDark);
        using var stem = Stroke(MathF.Max(0.6f, w * 0.004f), Palette.Gold);
        for (var side = -1; side <= 1; side += 2)
        {
            using (var builder = new SKPathBuilder())
            {
                var oval = new SKRect(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius);
                // Angles run clockwise from the right, as y grows downwards. The left stem goes
                // from 110° through 180° to 230°, the right from 70° through 0° to -50°, so both
                // start near the bottom and leave the top open.
                builder.AddArc(oval, side < 0 ? 110f : 70f, side < 0 ? 120f : -120f);
                using var arc = builder.Detach();
                c.DrawPath(arc, stem);
            }

            for (var i = 0; i < 9; i++)
            {
                // Nine leaf pairs 13° apart cover 115° to 219° on the left and 65° down to -39° on
                // the right, within the stems' arcs; a larger count or spacing would carry leaves
                // past the stem's end.
                var degrees = side < 0 ? 115f + (i * 13f) : 65f - (i * 13f);
                var a = degrees * MathF.PI / 180f;
                for (var layer = -1; layer <= 1; layer += 2)
                {
                    // One leaf sits inside the stem and one outside it, each 0.9 of a leaf's width
                    // from it.
                    var at = Polar(centre, radius + (layer * leafWidth * 0.9f), a);
                    c.Save();
                    c.Translate(at.X, at.Y);

                    // Leaves point along the stem towards the top, tilted away from it.
                    c.RotateDegrees(degrees + (side < 0 ? 90f : -90f) + (layer * side * 28f));
                    var shape = new SKRect(-leafWidth / 2f, -leafLength / 2f, leafWidth / 2f, leafLength / 2f);
                    // The previous leaf's shader is released before it is replaced, so native
                    // shaders do not pile up over the 36 leaves.
                    leaf.Shader?.Dispose();
                    leaf.Shader = Palette.GoldShader(shape);
                    c.DrawOval(shape, leaf);
                    c.DrawOval(shape, edge);
                    c.Restore();
                }
            }
        }
    }

    private static void BeadRing(SKCanvas c, SKPoint centre, float radius, int count, float beadRadius)
    {
        using var bead = Solid(Palette.GoldLight);
        for (var i = 0; i < count; i++)
        {
            // Spacing comes from the count, 10° for 36 beads, while the floor of half a pixel
            // keeps beads visible on small cards.
            c.DrawCircle(Polar(centre, radius, i * MathF.Tau / count), MathF.Max(0.5f, beadRadius), bead);
        }
    }

    // A corner flourish on a 100-unit grid, corner at the origin, growing into the panel.
    private static readonly SKPath CornerScroll = SKPath.ParseSvgPathData(
        "M6 60 C6 30 30 6 60 6 M12 44 C16 26 26 16 44 12 " +
        "M6 60 C10 70 22 70 24 60 C25 54 19 50 15 54 " +
        "M60 6 C70 10 70 22 60 24 C54 25 50 19 54 15 " +
        "M20 20 C28 24 30 30 26 36 M20 20 C24 28 30 30 36 26");

    private static void Rosette(SKCanvas c, SKPoint centre, float radius, int petals, SKPaint stroke, bool withRings)
    {
        using var builder = new SKPathBuilder();
        for (var i = 0; i < petals; i++)
        {
            var a = i * MathF.Tau / petals;
            var tip = Polar(centre, radius, a);
            // The control points lie half a petal's angle to either side, so neighbouring petals
            // share the same control direction and fill the circle evenly.
            var left = Polar(centre, radius * 0.45f, a - (MathF.PI / petals));
            var right = Polar(centre, radius * 0.45f, a + (MathF.PI / petals));
            builder.MoveTo(centre);
            builder.QuadTo(left, tip);
            builder.QuadTo(right, centre);
        }

        using var path = builder.Detach();
        c.DrawPath(path, stroke);
        if (withRings)
        {
            c.DrawCircle(centre, radius * 1.1f, stroke);
            c.DrawCircle(centre, radius * 0.3f, stroke);
            c.DrawCircle(centre, radius * 1.2f, stroke);
        }
    }

    private static void Petals(SKCanvas c, SKPoint centre, float radius, float width, int count, float turn)
    {
        using var builder = new SKPathBuilder();
        for (var i = 0; i < count; i++)
        {
            var a = turn + (i * MathF.Tau / count);
            var tip = Polar(centre, radius, a);
            var inner = Polar(centre, radius * 0.35f, a);
            // Offset at right angles to the petal's axis. The curve goes half as far out as its
            // control point, so a petal is about half of the given width at its widest: 0.055w for
            // a width of 0.11w.
            var side = new SKPoint(-MathF.Sin(a) * width / 2f, MathF.Cos(a) * width / 2f);
            var mid = Polar(centre, radius * 0.7f, a);
            builder.MoveTo(inner);
            builder.QuadTo(mid + side, tip);
            builder.QuadTo(mid - side, inner);
            builder.Close();
        }

        using var path = builder.Detach();
        // The gradient spans the bounds of the whole ring, so the petals share one sheen instead
        // of repeating it petal by petal.
        using var fill = new SKPaint { IsAntialias = true, Shader = Palette.GoldShader(path.Bounds) };
        // With a shader set, the paint's colour contributes just its alpha, here about 85%, which
        // lets the background show through.
        fill.Color = SKColors.White.WithAlpha(0xD8);
        c.DrawPath(path, fill);
        using var edge = Stroke(MathF.Max(0.5f, radius * 0.012f), Palette.GoldDark);
        c.DrawPath(path, edge);
    }

    private static void Star(SKCanvas c, SKPoint centre, float outer, float inner, int points, float turn)
    {
        using var builder = new SKPathBuilder();
        for (var i = 0; i < points * 2; i++)
        {
            // Subtracting a quarter turn puts the first tip straight up when turn is zero.
            // Vertices alternate between outer and inner radius, so 8 points give 16 vertices
            // 22.5° apart.
            var a = turn + (i * MathF.PI / points) - (MathF.PI / 2f);
            var p = Polar(centre, i % 2 == 0 ? outer : inner, a);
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
        using var path = builder.Detach();
        using var fill = new SKPaint { IsAntialias = true, Shader = Palette.GoldShader(path.Bounds) };
        c.DrawPath(path, fill);
        using var edge = Stroke(MathF.Max(0.5f, outer * 0.02f), Palette.GoldDark);
        c.DrawPath(path, edge);
    }

    private static void Rays(SKCanvas c, SKRect r, int count, SKColor color)
    {
        var centre = new SKPoint(r.MidX, r.MidY);
        // The panel's height is long enough to reach its corners when it is no wider than tall,
        // since they are then at most 0.71 of the height from the centre.
        var reach = r.Height;
        using var builder = new SKPathBuilder();
        for (var i = 0; i < count; i++)
        {
            var a = i * MathF.Tau / count;
            // Half of a ray's width, which makes rays and gaps equal: 24 rays are 15° apart and
            // 7.5° wide.
            var half = MathF.PI / count / 2f;
            builder.MoveTo(centre);
            builder.LineTo(Polar(centre, reach, a - half));
            builder.LineTo(Polar(centre, reach, a + half));
            builder.Close();
        }

        using var path = builder.Detach();
        using var paint = Solid(color);
        c.DrawPath(path, paint);
    }

    private static void Halo(SKCanvas c, SKPoint centre, float radius, SKColor color)
    {
        // Fades to the same colour with zero alpha, so the tint does not shift on its way out and
        // the circle's rim is invisible.
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(centre, radius, [color, color.WithAlpha(0)], null, SKShaderTileMode.Clamp),
        };
        c.DrawCircle(centre, radius, paint);
    }

    private static void InsetBorders(SKCanvas c, SKRect r, float w, SKColor color)
    {
        using var line = Stroke(MathF.Max(0.8f, w * 0.008f), color);
        var a = SKRect.Inflate(r, -w * 0.035f, -w * 0.035f);
        c.DrawRoundRect(a, w * 0.02f, w * 0.02f, line);
        // The same paint is narrowed for the inner border, so this must stay between the two
        // draws.
        line.StrokeWidth = MathF.Max(0.5f, w * 0.004f);
        var b = SKRect.Inflate(a, -w * 0.02f, -w * 0.02f);
        c.DrawRoundRect(b, w * 0.015f, w * 0.015f, line);
    }

    /// <summary>Two families of 45° lines through the panel's top-left corner, <paramref name="step"/> apart.</summary>
    private static void Diagonals(SKCanvas c, SKRect r, float step, SKPaint paint)
    {
        // Starts far enough left that lines leaning right still fill the bottom left corner; the
        // loop's upper bound does the same on the right for lines leaning left. For a height of
        // 100 and a step of 14 the first k is -9.
        var first = -(int)MathF.Ceiling(r.Height / step) - 1;
        for (var k = first; r.Left + (k * step) < r.Right + r.Height + step; k++)
        {
            var x = r.Left + (k * step);
            c.DrawLine(x, r.Top, x - r.Height, r.Bottom, paint);
            c.DrawLine(x, r.Top, x + r.Height, r.Bottom, paint);
        }
    }

    /// <summary>Where the two families of 45° lines drawn by <see cref="Diagonals"/> cross.</summary>
    private static IEnumerable<SKPoint> DiagonalCrossings(SKRect r, float step)
    {
        var row = 0;
        // Lines a step apart cross on rows half a step apart, with odd rows shifted by half a
        // step. With a step of 14, row 0 has x offsets 0, 14, 28 and row 1, 7 lower, has 7, 21,
        // 35.
        for (var y = r.Top; y <= r.Bottom + step; y += step / 2f, row++)
        {
            var shift = row % 2 == 0 ? 0f : step / 2f;
            for (var x = r.Left + shift; x <= r.Right + step; x += step)
            {
                yield return new SKPoint(x, y);
            }
        }
    }

    private static IEnumerable<SKPoint> Corners(SKRect r)
    {
        yield return new SKPoint(r.Left, r.Top);
        yield return new SKPoint(r.Right, r.Top);
        yield return new SKPoint(r.Left, r.Bottom);
        yield return new SKPoint(r.Right, r.Bottom);
    }

    private static SKPath Wave(float x0, float x1, float y, float amplitude, float wavelength, float phase)
    {
        using var builder = new SKPathBuilder();
        // Sixteen straight pieces per wavelength stand in for the sine curve; the phase is
        // measured from x0, so the first point matches the rest.
        var step = wavelength / 16f;
        builder.MoveTo(x0, y + (amplitude * MathF.Sin(phase)));
        for (var x = x0 + step; x <= x1; x += step)
        {
            builder.LineTo(x, y + (amplitude * MathF.Sin(phase + ((x - x0) / wavelength * MathF.Tau))));
        }

        return builder.Detach();
    }

    /// <summary>
    /// The angle is in radians, 0 to the right and growing clockwise on screen because y points
    /// down.
    /// </summary>
    private static SKPoint Polar(SKPoint centre, float radius, float angle) =>
        new(centre.X + (radius * MathF.Cos(angle)), centre.Y + (radius * MathF.Sin(angle)));

    private static void Fill(SKCanvas c, SKRect r, SKShader shader)
    {
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        c.DrawRect(r, paint);
    }

    private static SKShader Vertical(SKRect r, SKColor top, SKColor bottom) =>
        SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), [top, bottom], null, SKShaderTileMode.Clamp);

    /// <summary>
    /// The radius is set so the edge colour arrives near the corners: on a 200 by 280 card the
    /// panel is 178 by 258, the radius about 160 and the corners about 157 from the centre.
    /// </summary>
    private static SKShader Radial(SKRect r, SKColor centre, SKColor edge) =>
        SKShader.CreateRadialGradient(new SKPoint(r.MidX, r.MidY), MathF.Max(r.Width, r.Height) * 0.62f, [centre, edge], null, SKShaderTileMode.Clamp);

    private static SKPaint Solid(SKColor color) => new() { IsAntialias = true, Color = color };

    /// <summary>
    /// Returns a new paint that the caller owns and disposes. Callers put a floor under the width,
    /// such as 0.8 for w * 0.008, which takes effect below a card width of 100 and keeps lines from
    /// fading out.
    /// </summary>
    private static SKPaint Stroke(float width, SKColor color) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        Color = color,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };
}
