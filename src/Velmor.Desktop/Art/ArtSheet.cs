/*
 * Renders art and text samples into PNG sheets that can be judged by eye. Write loads one
 * ArtLibrary and hands it to four sheet writers, the table writer running twice with different
 * styles. Each writer renders a background at the full sheet size and uses that bitmap as the
 * sheet itself, drawing over it in paint order, so whatever comes later covers what came before.
 * Library images go through Place, except the paragraph panels; text comes from a TextRasterizer.
 * Save then encodes the finished bitmap.
 */
using System.ComponentModel;
using System.Globalization;
using SkiaSharp;

namespace Velmor.Desktop.Art;

/// <summary>
/// Contact sheets of the whole art library, for looking at the art outside the game. Not used by the game itself.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class ArtSheet
{
    private const int CardWidth = 120;
    private const int CardHeight = 168;
    private const int Gap = 12;

    /// <summary>
    /// Writes art-sheet.png (every image at game size on the green table) and art-detail.png (a few cards
    /// and the prize backs large) into <paramref name="directory"/>, creating it if needed.
    /// </summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Write(string directory)
    {
        // Does nothing when the directory already exists; sheets of the same name in it are
        // overwritten.
        Directory.CreateDirectory(directory);
        // FromData marks the prize backs, so they are drawn here as prizes. If customization.json
        // can't be read, the set is empty and the detail sheet simply has no prize backs.
        var library = ArtLibrary.FromData();
        WriteOverview(library, Path.Combine(directory, "art-sheet.png"));
        WriteDetail(library, Path.Combine(directory, "art-detail.png"));
        WriteText(library, Path.Combine(directory, "art-text.png"));
        WriteTable(library, Path.Combine(directory, "art-table-classic.png"), 0, "classic", 0);
        WriteTable(library, Path.Combine(directory, "art-table-legible.png"), 4, "legible", 6);
    }

    /// <summary>A dealt game as a player would see it, to judge the art together rather than one piece at a time.</summary>
    private static void WriteTable(ArtLibrary library, string file, int background, string style, int back)
    {
        // The background and back numbers must be ones the library has: Render returns null for an
        // unknown name, and the null-forgiving mark below only quiets the compiler.
        const int width = 1280;
        const int height = 800;
        const int cw = 120;
        const int ch = 168;
        const int step = 150;
        using var sheet = library.Render($"Backgrounds/{background}", width, height)!;
        using var canvas = new SKCanvas(sheet);
        // Centres seven columns. The last column has no gap after it, so step - cw is given back:
        // (1280 - 1050 + 30) / 2 = 130, which leaves 130 pixels on both sides.
        var left = (width - (7 * step) + (step - cw)) / 2;

        void Card(string name, int x, int y)
        {
            // The shadow goes first so that the card covers its middle. It reaches 8 pixels out at
            // the sides, 6 above and 10 below, which makes it seem to fall downwards.
            Place(canvas, library, "Shadow", x - 8, y - 6, cw + 16, ch + 16);
            Place(canvas, library, name, x, y, cw, ch);
        }

        // Stock with a turned-over marker beside it, waste fanned, then the four foundations.
        Card($"Backs/{back}", left, 24);
        Card($"Cards/{style}/{26}", left + step, 24);
        Card($"Cards/{style}/{14}", left + step + 24, 24);
        // Drawn last of the three, so it lies on top of the waste; the two under it show 24 pixels
        // each.
        Card($"Cards/{style}/{44}", left + step + 48, 24);
        Card($"Cards/{style}/{0}", left + (3 * step), 24);
        for (var f = 1; f < 4; f++)
        {
            // Foundation 0 already holds a card in column 3, so only slots 1 to 3 are drawn, in
            // columns 4 to 6.
            Place(canvas, library, $"Slot/foundation/{f}", left + ((3 + f) * step), 24, cw, ch);
        }

        // Tableau: column i has i face-down cards under a run of face-up ones.
        int[][] runs = [[12], [24, 36], [11], [50, 10, 22], [9, 47], [40], [25, 37, 49, 8]];
        for (var col = 0; col < 7; col++)
        {
            var x = left + (col * step);
            var y = 24 + ch + 32;
            // y carries on into the face-up loop: column 2 starts at 224, passes two backs and
            // puts its first open card at 252.
            for (var down = 0; down < col; down++, y += 14)
            {
                Card($"Backs/{back}", x, y);
            }

            foreach (var card in runs[col])
            {
                Card($"Cards/{style}/{card}", x, y);
                y += 40;
            }
        }

        // The glow is painted over the run's last card, then that card is drawn again on top,
        // leaving only a 14 pixel rim. Its y of 428 is 224 + 6 backs of 14 + 3 open cards of 40,
        // so a change to runs[6] or to either spacing must be repeated here.
        Place(canvas, library, "Glow", left + (6 * step) - 14, 24 + ch + 32 + (6 * 14) + 120 - 14, cw + 28, ch + 28, new SKColor(0x60, 0xD0, 0xFF));
        Card($"Cards/{style}/{8}", left + (6 * step), 24 + ch + 32 + (6 * 14) + 120);
        // Lies 40 pixels below the single open card of column 2, where the next card of that run
        // would go.
        Place(canvas, library, "Ghost", left + (2 * step), 24 + ch + 32 + (2 * 14) + 40, cw, ch);

        canvas.Flush();
        Save(sheet, file);
    }

    private static void WriteText(ArtLibrary library, string file)
    {
        string[] samples = ["Klondike Solitaire", "Пасьянс Косынка", "सॉलिटेयर खेलें", "โซลิแทร์", "接龙纸牌", "ソリティア", "솔리테어", "سوليتير"];
        const string paragraph = "Move every card to the foundations, building each suit from ace to king. 将所有纸牌按花色从A到K依次移到基础堆上。";
        using var text = new TextRasterizer();
        using var sheet = library.Render("Backgrounds/3", 1200, 900)!;
        using var canvas = new SKCanvas(sheet);
        var y = 20f;
        foreach (var sample in samples)
        {
            // The height returned by each sample moves y down, so the paragraphs start below
            // however many samples there are.
            y += WriteSample(canvas, text, sample, y);
        }

        var x = 20f;
        foreach (var align in new[] { TextAlign.Left, TextAlign.Center, TextAlign.Right })
        {
            WriteParagraph(canvas, library, text, paragraph, align, x, y);
            // A panel is 370 wide, so this leaves 20 pixels between panels, and the third ends at
            // 1170 on the 1200 wide sheet.
            x += 390;
        }

        canvas.Flush();
        Save(sheet, file);
    }

    /// <summary>One sample line, regular, bold and small side by side; returns the height it took.</summary>
    private static float WriteSample(SKCanvas canvas, TextRasterizer text, string sample, float y)
    {
        using var regular = text.Render(sample, "Open Sans", 30, SKColors.White, bold: false);
        using var bold = text.Render(sample, "Open Sans", 30, new SKColor(0xFF, 0xD8, 0x60), bold: true);
        using var small = text.Render(sample, "Open Sans", 13, SKColors.White, bold: false);
        canvas.DrawBitmap(regular, 20, y, SKSamplingOptions.Default, null);
        canvas.DrawBitmap(bold, 420, y, SKSamplingOptions.Default, null);
        canvas.DrawBitmap(small, 820, y + 10, SKSamplingOptions.Default, null);
        // Only the regular rendering sets the line height; the bold and small ones don't add to
        // it.
        return regular.Height + 6;
    }

    private static void WriteParagraph(SKCanvas canvas, ArtLibrary library, TextRasterizer text, string paragraph, TextAlign align, float x, float y)
    {
        using var panel = library.Render("UI/panel", 370, 250)!;
        // Wrapping at 330 inside a 370 panel leaves room at the sides; a bitmap 330 wide starts 20
        // pixels in.
        using var wrapped = text.RenderWrapped(paragraph, "Open Sans", 20, SKColors.White, false, 330, align);
        canvas.DrawBitmap(panel, x, y, SKSamplingOptions.Default, null);
        canvas.DrawBitmap(wrapped, x + ((370 - wrapped.Width) / 2f), y + 10, SKSamplingOptions.Default, null);
    }

    private static void WriteOverview(ArtLibrary library, string file)
    {
        var columns = 13;
        var width = Gap + (columns * (CardWidth + Gap));
        var row = CardHeight + Gap;
        // Must add up to the same steps y takes below: eight suit rows, the backs, the table
        // pieces, two icon rows of 64, the interface row of 60 and the backgrounds of 360. That
        // gives 2408; a row added below needs its height here too, or it falls off the sheet.
        var height = Gap + (8 * row) + (2 * row) + 2 * (64 + Gap) + (60 + Gap) + (360 + Gap);
        using var sheet = library.Render("Backgrounds/0", width, height)!;
        using var canvas = new SKCanvas(sheet);

        var y = Gap;
        foreach (var style in new[] { "classic", "legible" })
        {
            for (var suit = 0; suit < 4; suit++)
            {
                for (var rank = 0; rank < 13; rank++)
                {
                    // Card numbers run suit by suit, thirteen ranks each: suit 2, rank 11 is card
                    // 37.
                    Place(canvas, library, $"Cards/{style}/{(suit * 13) + rank}", Gap + (rank * (CardWidth + Gap)), y, CardWidth, CardHeight);
                }

                y += row;
            }
        }

        var x = Gap;
        // This row doesn't wrap: the sheet is 13 cards wide, so a fourteenth back would land
        // beyond its right edge.
        for (var i = 0; i < CardBacks.Count; i++, x += CardWidth + Gap)
        {
            Place(canvas, library, $"Backs/{i}", x, y, CardWidth, CardHeight);
        }

        y += row;
        x = Gap;
        var tableNames = new List<string> { "Slot" };
        tableNames.AddRange(Enumerable.Range(0, 4).Select(i => $"Slot/foundation/{i}"));
        tableNames.AddRange(["Sprites/decks/pack_deck_rotate", "Sprites/decks/pack_deck_none", "Ghost"]);
        foreach (var name in tableNames)
        {
            Place(canvas, library, name, x, y, CardWidth, CardHeight);
            x += CardWidth + Gap;
        }

        // Glow and shadow under a card, as the host will layer them.
        foreach (var under in new[] { "Shadow", "Glow" })
        {
            var pad = 10;
            // Only the glow is tinted. The shadow sits 4 pixels lower instead, so more of it shows
            // under the card.
            Place(canvas, library, under, x - pad, y - pad + (under == "Shadow" ? 4 : 0), CardWidth + (2 * pad), CardHeight + (2 * pad), under == "Glow" ? new SKColor(0xFF, 0xD8, 0x40) : null);
            Place(canvas, library, "Cards/classic/0", x, y, CardWidth, CardHeight);
            x += CardWidth + Gap + 8;
        }

        y += row;
        x = Gap;
        foreach (var icon in ArtLibrary.IconNames)
        {
            Place(canvas, library, "Icons/" + icon, x, y, 64, 64);
            x += 64 + Gap;
        }

        y += 64 + Gap;
        x = Gap;
        foreach (var icon in ArtLibrary.IconNames)
        {
            // The same icons at 24 pixels, set 20 down to sit mid-way in a row as tall as the 64
            // pixel one.
            Place(canvas, library, "Icons/" + icon, x, y + 20, 24, 24);
            x += 24 + Gap;
        }

        y += 64 + Gap;
        x = Gap;
        Place(canvas, library, "UI/panel", x, y, 300, 60);
        x += 300 + Gap;
        Place(canvas, library, "UI/button", x, y + 8, 180, 44);
        x += 180 + Gap;
        Place(canvas, library, "UI/button_primary", x, y + 8, 180, 44);
        x += 180 + Gap;
        Place(canvas, library, "UI/circle", x, y + 8, 44, 44);
        x += 44 + Gap;
        Place(canvas, library, "UI/white", x, y + 8, 44, 44);

        y += 60 + Gap;
        x = Gap;
        for (var i = 0; i < Backgrounds.Count; i++)
        {
            Place(canvas, library, $"Backgrounds/{i}", x, y, 320, 360);
            x += 320 + Gap;
        }

        canvas.Flush();
        Save(sheet, file);
    }

    private static void WriteDetail(ArtLibrary library, string file)
    {
        const int w = 300;
        const int h = 420;
        string[] names =
        [
            "Cards/classic/0", "Cards/classic/12", "Cards/classic/24", "Cards/classic/37",
            "Cards/classic/48", "Cards/classic/9",
            "Cards/legible/0", "Cards/legible/25", "Cards/legible/51", "Cards/legible/35",
            "Backs/4", .. library.Prizes,
        ];
        var columns = 6;
        // Rounds up so that a part-filled row still gets its height: 11 names make 2 rows, 13 make
        // 3.
        var rows = (names.Length + columns - 1) / columns;
        var width = Gap + (columns * (w + Gap));
        var height = Gap + (rows * (h + Gap));
        using var sheet = library.Render("Backgrounds/0", width, height)!;
        using var canvas = new SKCanvas(sheet);
        for (var i = 0; i < names.Length; i++)
        {
            // Fills row by row: name 7 goes to column 1, row 1, at x 324 and y 444.
            Place(canvas, library, names[i], Gap + (i % columns * (w + Gap)), Gap + (i / columns * (h + Gap)), w, h);
        }

        canvas.Flush();
        Save(sheet, file);
    }

    /// <summary>
    /// Renders the image afresh at exactly w by h, so it is never scaled, and disposes of it after
    /// drawing. An unknown name throws, which stops the sheet before it is saved.
    /// </summary>
    private static void Place(SKCanvas canvas, ArtLibrary library, string name, int x, int y, int w, int h, SKColor? tint = null)
    {
        using var image = library.Render(name, w, h)
            ?? throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"No image named {name}."));
        using var paint = new SKPaint();
        if (tint is { } colour)
        {
            // Modulate multiplies channel by channel, so white takes on the tint, black stays
            // black and transparent parts stay transparent.
            paint.ColorFilter = SKColorFilter.CreateBlendMode(colour, SKBlendMode.Modulate);
        }

        canvas.DrawBitmap(image, x, y, SKSamplingOptions.Default, paint);
    }

    private static void Save(SKBitmap bitmap, string file)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // Encoding comes before the file is created, so a failure there leaves an existing sheet
        // untouched.
        using var stream = File.Create(file);
        data.SaveTo(stream);
    }
}
