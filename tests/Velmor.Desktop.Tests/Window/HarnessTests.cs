/*
 * Feeds small synthetic inputs to the blank check, the picture diff and the layout dump reader, so
 * that a wrong measure shows up here and not as a puzzling failure in a window test. Picture tests
 * paint bitmaps through the helpers at the end and compare the result with a share or verdict
 * worked out by hand. Dump tests pass JSON text straight to the parser, or write it to a file in a
 * test folder and let the waiting loop read it. The tests share no mutable state, so their order
 * does not matter.
 */
using SkiaSharp;
using Xunit;
using Xunit.Sdk;

namespace Velmor.Desktop.Tests.Window;

/// <summary>The harness's own measures, checked on pictures and files made here; no display needed.</summary>
public sealed class HarnessMeasureTests
{
    /// <summary>
    /// Rows carry a picture's name, not a bitmap, so each run builds and disposes its own. The
    /// names must match the cases in Picture exactly.
    /// </summary>
    public static TheoryData<string, bool> BlankCases => new()
    {
        { "one flat colour", true },
        { "flat colour with a one-pixel speck", true },
        { "flat colour with noise inside one colour step", true },
        { "two halves of different colours", false },
        { "a card-sized rectangle on a table", false },
    };

    [Theory]
    [MemberData(nameof(BlankCases))]
    public void Blank_detection_tells_a_drawn_picture_from_an_empty_one(string picture, bool blank)
    {
        using var bitmap = Picture(picture);
        Assert.Equal(blank, Pixels.IsBlankOrSingleColour(bitmap));
    }

    /// <summary>
    /// Expected values are changed pixels divided by the rectangle's pixels that lie inside the
    /// picture. The half case covers x 25 to 74, of which 25 to 49 changed: 1250 of 2500. The case
    /// past the edge is clipped to 50x50, all changed, giving 1.0; dividing by the unclipped area
    /// would give 0.25. With nothing left after clipping the answer must be 0, not a division by
    /// zero.
    /// </summary>
    public static TheoryData<string, PixelRect, double> DiffCases => new()
    {
        // The second picture differs from the first only in its top-left 50x50 quarter.
        { "whole picture", new PixelRect(0, 0, 100, 100), 0.25 },
        { "inside the changed quarter", new PixelRect(10, 10, 20, 20), 1.0 },
        { "outside the changed quarter", new PixelRect(50, 50, 50, 50), 0.0 },
        { "half over the changed quarter", new PixelRect(25, 0, 50, 50), 0.5 },
        { "reaching past the picture's edge", new PixelRect(-50, -50, 100, 100), 1.0 },
        { "wholly outside the picture", new PixelRect(200, 200, 10, 10), 0.0 },
    };

    [Theory]
    [MemberData(nameof(DiffCases))]
    public void Diff_fraction_counts_changed_pixels_inside_the_rectangle_only(string _, PixelRect rect, double expected)
    {
        using var before = Filled(100, 100, new SKColor(0, 100, 0));
        using var after = Filled(100, 100, new SKColor(0, 100, 0));
        Paint(after, new PixelRect(0, 0, 50, 50), new SKColor(240, 240, 240));
        Assert.Equal(expected, Pixels.DiffFraction(before, after, rect), precision: 6);
    }

    [Fact]
    public void Diff_fraction_ignores_changes_within_the_tolerance()
    {
        using var before = Filled(40, 40, new SKColor(100, 100, 100));
        using var after = Filled(40, 40, new SKColor(110, 92, 100));
        // The channels differ by 10, 8 and 0. A difference equal to the tolerance still counts as
        // unchanged, while at 7 every pixel counts.
        Assert.Equal(0, Pixels.DiffFraction(before, after, new PixelRect(0, 0, 40, 40), tolerance: 10));
        Assert.Equal(1, Pixels.DiffFraction(before, after, new PixelRect(0, 0, 40, 40), tolerance: 7));
    }

    /// <summary>
    /// Null means rejected: cut-off text, empty text, no views, a view without its size, or a root
    /// that is not an object. An empty views object is still a complete dump. Fractions round to
    /// the nearest pixel, so 10.4, 20.6 and 79.5 become 10, 21 and 80.
    /// </summary>
    public static TheoryData<string, string?> DumpCases => new()
    {
        { """{"frame":20,"width":1280,"height":720,"views":{"PackDeck":{"x":10,"y":20,"w":80,"h":110}}}""", "frame 20, 1280x720, views: PackDeck=(10,20 80x110)" },
        { """{"frame":30,"width":720,"height":1280,"views":{"Card_spade_1":{"x":10.4,"y":20.6,"w":79.5,"h":110}}}""", "frame 30, 720x1280, views: Card_spade_1=(10,21 80x110)" },
        { """{"frame":40,"width":1280,"height":720,"views":{}}""", "frame 40, 1280x720, views: " },
        { """{"frame":20,"width":1280,"height":720,"views":{"PackDeck":{"x":10,"y":2""", null },
        { "", null },
        { """{"frame":20,"width":1280,"height":720}""", null },
        { """{"frame":20,"width":1280,"height":720,"views":{"PackDeck":{"x":10,"y":20}}}""", null },
        { "[1,2,3]", null },
    };

    [Theory]
    [MemberData(nameof(DumpCases))]
    public void Layout_dump_parses_complete_dumps_and_rejects_partial_ones(string text, string? expected)
    {
        Assert.Equal(expected, LayoutDump.TryParse(text)?.ToString());
    }

    [Fact]
    public void Waiting_for_the_layout_rides_over_missing_and_half_written_files()
    {
        var folder = TestFolder.Create();
        var path = folder.File("layout.json");
        var complete = """{"frame":50,"width":1280,"height":720,"views":{"PackDeck":{"x":1,"y":2,"w":3,"h":4}}}""";
        using var writer = Task.Run(() =>
        {
            Thread.Sleep(200);
            // The first 40 characters end inside the "views" key, so this is invalid JSON.
            File.WriteAllText(path, complete[..40]);
            Thread.Sleep(200);
            // Parses well but lacks PackDeck, so only the predicate can turn it down.
            File.WriteAllText(path, """{"frame":40,"width":1280,"height":720,"views":{}}""");
            Thread.Sleep(200);
            File.WriteAllText(path, complete);
        });

        var dump = LayoutDump.WaitFor(path, d => d.Has("PackDeck"), TimeSpan.FromSeconds(20), () => true);

        Assert.Equal(50, dump.Frame);
        Assert.Equal(new PixelRect(1, 2, 3, 4), dump["PackDeck"]);
    }

    [Fact]
    public void Waiting_for_the_layout_stops_when_the_game_has_ended_and_says_what_it_last_saw()
    {
        var folder = TestFolder.Create();
        var path = folder.File("layout.json");
        File.WriteAllText(path, """{"frame":70,"width":1280,"height":720,"views":{"WasteDeck":{"x":1,"y":2,"w":3,"h":4}}}""");

        // The liveness callback reports an ended program from the start, so the wait must give up
        // long before its five minutes, yet still read the file once to report its views.
        var failure = Assert.Throws<LayoutWaitException>(
            () => LayoutDump.WaitFor(path, d => d.Has("PackDeck"), TimeSpan.FromMinutes(5), () => false, "the stock"));

        Assert.Contains("ended while waiting for the stock", failure.Message, StringComparison.Ordinal);
        Assert.Contains("WasteDeck=(1,2 3x4)", failure.Message, StringComparison.Ordinal);
    }

    private static SKBitmap Picture(string name)
    {
        var table = new SKColor(20, 110, 40);
        var bitmap = Filled(200, 100, table);
        switch (name)
        {
            case "one flat colour":
                break;
            case "flat colour with a one-pixel speck":
                bitmap.SetPixel(7, 7, SKColors.White);
                break;
            case "flat colour with noise inside one colour step":
                // Sets 67 scattered pixels that differ from the table by only 3, 2 and 5 per
                // channel.
                for (var x = 0; x < bitmap.Width; x += 3)
                {
                    bitmap.SetPixel(x, x % bitmap.Height, new SKColor(23, 108, 45));
                }

                break;
            case "two halves of different colours":
                Paint(bitmap, new PixelRect(100, 0, 100, 100), new SKColor(200, 30, 30));
                break;
            case "a card-sized rectangle on a table":
                Paint(bitmap, new PixelRect(20, 10, 40, 56), SKColors.White);
                break;
            default:
                // Makes a misspelt case name fail instead of testing a plain table.
                throw new XunitException($"No picture named {name}.");
        }

        return bitmap;
    }

    private static SKBitmap Filled(int width, int height, SKColor colour)
    {
        var bitmap = new SKBitmap(width, height);
        bitmap.Erase(colour);
        return bitmap;
    }

    private static void Paint(SKBitmap bitmap, PixelRect rect, SKColor colour)
    {
        // Right and Bottom are exclusive. Nothing is clipped here, so callers pass rectangles that
        // lie inside the bitmap.
        for (var y = rect.Y; y < rect.Bottom; y++)
        {
            for (var x = rect.X; x < rect.Right; x++)
            {
                bitmap.SetPixel(x, y, colour);
            }
        }
    }
}
