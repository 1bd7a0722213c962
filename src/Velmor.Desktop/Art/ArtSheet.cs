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
        Directory.CreateDirectory(directory);
        var library = new ArtLibrary();
        WriteOverview(library, Path.Combine(directory, "art-sheet.png"));
        WriteDetail(library, Path.Combine(directory, "art-detail.png"));
        WriteText(library, Path.Combine(directory, "art-text.png"));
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
            using var regular = text.Render(sample, "Open Sans", 30, SKColors.White, bold: false);
            using var bold = text.Render(sample, "Open Sans", 30, new SKColor(0xFF, 0xD8, 0x60), bold: true);
            using var small = text.Render(sample, "Open Sans", 13, SKColors.White, bold: false);
            canvas.DrawBitmap(regular, 20, y, SKSamplingOptions.Default, null);
            canvas.DrawBitmap(bold, 420, y, SKSamplingOptions.Default, null);
            canvas.DrawBitmap(small, 820, y + 10, SKSamplingOptions.Default, null);
            y += regular.Height + 6;
        }

        var x = 20f;
        foreach (var align in new[] { TextAlign.Left, TextAlign.Center, TextAlign.Right })
        {
            using var panel = library.Render("UI/panel", 370, 250)!;
            using var wrapped = text.RenderWrapped(paragraph, "Open Sans", 20, SKColors.White, false, 330, align);
            canvas.DrawBitmap(panel, x, y, SKSamplingOptions.Default, null);
            canvas.DrawBitmap(wrapped, x + ((370 - wrapped.Width) / 2f), y + 10, SKSamplingOptions.Default, null);
            x += 390;
        }

        canvas.Flush();
        Save(sheet, file);
    }

    private static void WriteOverview(ArtLibrary library, string file)
    {
        var columns = 13;
        var width = Gap + (columns * (CardWidth + Gap));
        var row = CardHeight + Gap;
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
                    Place(canvas, library, $"Cards/{style}/{(suit * 13) + rank}", Gap + (rank * (CardWidth + Gap)), y, CardWidth, CardHeight);
                }

                y += row;
            }
        }

        var x = Gap;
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
            "Backs/4", "Backs/5", "Backs/6", "Backs/7",
        ];
        var columns = 6;
        var rows = (names.Length + columns - 1) / columns;
        var width = Gap + (columns * (w + Gap));
        var height = Gap + (rows * (h + Gap));
        using var sheet = library.Render("Backgrounds/0", width, height)!;
        using var canvas = new SKCanvas(sheet);
        for (var i = 0; i < names.Length; i++)
        {
            Place(canvas, library, names[i], Gap + (i % columns * (w + Gap)), Gap + (i / columns * (h + Gap)), w, h);
        }

        canvas.Flush();
        Save(sheet, file);
    }

    private static void Place(SKCanvas canvas, ArtLibrary library, string name, int x, int y, int w, int h, SKColor? tint = null)
    {
        using var image = library.Render(name, w, h)
            ?? throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"No image named {name}."));
        using var paint = new SKPaint();
        if (tint is { } colour)
        {
            paint.ColorFilter = SKColorFilter.CreateBlendMode(colour, SKBlendMode.Modulate);
        }

        canvas.DrawBitmap(image, x, y, SKSamplingOptions.Default, paint);
    }

    private static void Save(SKBitmap bitmap, string file)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var stream = File.Create(file);
        data.SaveTo(stream);
    }
}
