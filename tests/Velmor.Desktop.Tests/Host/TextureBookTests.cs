/*
 * Covers the three parts that decide which drawn textures are kept and at what size. TextureBook
 * holds textures by key with a byte count and the frame of last use, and hands the ones it drops
 * to a callback, which here writes their names to _released. RasterSize turns the size wanted in
 * each frame into the size to rasterise at, and TextureKey tells one image or text from another.
 * Frame numbers are passed in by hand, so age is exact and no test waits for time to pass.
 */
using Velmor.Desktop;
using Velmor.Platform;
using Xunit;

namespace Velmor.Desktop.Tests.Host;

public sealed class TextureBookTests
{
    /// <summary>
    /// Names in the order the book let them go, so a test can check order and double release at
    /// once. xUnit makes a new instance for each test, so the list starts empty.
    /// </summary>
    private readonly List<string> _released = [];

    [Fact]
    public void Over_budget_the_least_recently_drawn_go_first_and_each_is_released_once()
    {
        var book = NewBook(budget: 300);
        book.Add("a", new Tex("a"), 100, frame: 1);
        book.Add("b", new Tex("b"), 100, frame: 1);
        book.Add("c", new Tex("c"), 100, frame: 2);
        Assert.True(book.TryGet("a", frame: 3, out _)); // a is now the most recent
        book.Add("d", new Tex("d"), 100, frame: 3);

        // Four textures make 400 bytes against 300. Only b goes: it was last used in frame 1,
        // while the TryGet above moved a to frame 3, and after one release the total is back on
        // budget.
        Assert.Equal(1, book.Trim(currentFrame: 3));
        Assert.Equal(["b"], _released);
        Assert.Equal(300, book.Bytes);
        Assert.False(book.TryGet("b", 3, out _));
        Assert.True(book.TryGet("a", 3, out var a) && a!.Name == "a");

        book.Clear();
        // Clear also goes from least to most recently used: c from frame 2, then a and d from
        // frame 3. The b at the front is the earlier Trim, not released again.
        Assert.Equal(["b", "c", "a", "d"], _released);
        Assert.Equal(0, book.Bytes);
        Assert.Equal(0, book.Count);
    }

    [Fact]
    public void Textures_drawn_in_the_current_frame_stay_even_over_budget()
    {
        var book = NewBook(budget: 100);
        book.Add("old", new Tex("old"), 100, frame: 1);
        book.Add("x", new Tex("x"), 100, frame: 2);
        book.Add("y", new Tex("y"), 100, frame: 2);

        // Dropping old leaves 200 bytes, still twice the budget, but x and y carry the current
        // frame and may be on screen, so Trim stops there.
        Assert.Equal(1, book.Trim(currentFrame: 2));
        Assert.Equal(["old"], _released);
        Assert.Equal(200, book.Bytes);

        // Next frame only y is drawn: x can go now.
        book.TryGet("y", 3, out _);
        Assert.Equal(1, book.Trim(currentFrame: 3));
        Assert.Equal(["old", "x"], _released);
    }

    [Fact]
    public void Replacing_a_key_releases_the_old_texture_and_keeps_the_byte_count_honest()
    {
        var book = NewBook(budget: 1000);
        book.Add("k", new Tex("first"), 100, frame: 1);
        book.Add("k", new Tex("second"), 40, frame: 2);

        Assert.Equal(["first"], _released);
        // The first texture's 100 bytes must come off before the 40 are added; otherwise the count
        // would creep up and Trim would drop textures too early.
        Assert.Equal(40, book.Bytes);
        Assert.Equal(1, book.Count);
        Assert.True(book.TryGet("k", 2, out var t) && t!.Name == "second");
    }

    [Fact]
    public void Removing_a_key_releases_its_texture_once_even_when_it_was_drawn_this_frame()
    {
        // An atlas page being recycled takes its sprites out of the book whatever their age.
        var book = NewBook(budget: 1000);
        book.Add("on-page", new Tex("on-page"), 100, frame: 4);
        book.Add("other", new Tex("other"), 50, frame: 4);

        Assert.True(book.Remove("on-page"));
        Assert.False(book.Remove("on-page"));
        Assert.Equal(["on-page"], _released);
        Assert.Equal(50, book.Bytes);
        Assert.False(book.TryGet("on-page", 4, out _));
    }

    [Fact]
    public void A_missing_image_is_remembered_as_nothing_to_draw()
    {
        var book = NewBook(budget: 1000);
        book.Add("Unknown/7", null, 0, frame: 1);

        // True with a null value means the key is known and has no picture, which differs from
        // false, where the caller has yet to look for one.
        Assert.True(book.TryGet("Unknown/7", 2, out var value));
        Assert.Null(value);
        book.Clear();
        // The callback reads t.Name, so handing it the null entry would throw; Clear has to pass
        // over it.
        Assert.Empty(_released);
    }

    [Fact]
    public void After_a_resize_only_sizes_drawn_since_survive()
    {
        var book = NewBook(budget: long.MaxValue);
        book.Add("card@100x140", new Tex("small"), 100, frame: 5);
        book.Add("back@100x140", new Tex("back small"), 100, frame: 6);
        book.Add("card@120x168", new Tex("large"), 100, frame: 9);
        book.TryGet("card@120x168", 10, out _);

        // The last uses are frames 5, 6 and 10, so the two small ones fall before 9. The budget is
        // unlimited, which leaves age as the only reason to go.
        Assert.Equal(2, book.ReleaseUnusedSince(frame: 9));
        Assert.Equal(["small", "back small"], _released);
        Assert.True(book.TryGet("card@120x168", 11, out _));
    }

    /// <summary>
    /// Each row gives a reason, the size wanted in each frame and the size expected after it. In
    /// the second row 120x168 first appears in frame two and is adopted in frame five, its fourth
    /// in a row. In the last row 90x126 holds for two frames, is interrupted, then holds for three,
    /// so it never reaches four.
    /// </summary>
    public static TheoryData<string, (int W, int H)[], (int W, int H)[]> Sizes => new()
    {
        {
            "first size at once, then a steady size never re-rasterises",
            [(100, 140), (100, 140), (100, 140)],
            [(100, 140), (100, 140), (100, 140)]
        },
        {
            "a changed size is adopted once it has held for the settle frames",
            [(100, 140), (120, 168), (120, 168), (120, 168), (120, 168), (120, 168)],
            [(100, 140), (100, 140), (100, 140), (100, 140), (120, 168), (120, 168)]
        },
        {
            "a size that changes every frame (a scale animation) keeps the old texture",
            [(100, 140), (101, 141), (102, 143), (103, 144), (104, 146), (105, 147)],
            [(100, 140), (100, 140), (100, 140), (100, 140), (100, 140), (100, 140)]
        },
        {
            "more than twice as large is adopted at once: stretching a small texture blurs",
            [(40, 56), (100, 140)],
            [(40, 56), (100, 140)]
        },
        {
            "going back to the current size cancels a pending change",
            [(100, 140), (90, 126), (90, 126), (100, 140), (90, 126), (90, 126), (90, 126)],
            [(100, 140), (100, 140), (100, 140), (100, 140), (100, 140), (100, 140), (100, 140)]
        },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Raster_sizes_follow_the_drawn_size_without_churning(string because, (int W, int H)[] wanted, (int W, int H)[] used)
    {
        Assert.Equal(4, RasterSize.SettleFrames); // the table is written for four frames
        // The default value has size 0x0, and the first Update must replace it at once or there
        // would be nothing to draw at.
        var size = default(RasterSize);
        var actual = new List<(int, int)>();
        foreach (var (w, h) in wanted)
        {
            // Update runs once per frame and the result is read straight after it, so the position
            // in the table is the frame count.
            size.Update(w, h);
            actual.Add((size.Width, size.Height));
        }

        Assert.True(used.SequenceEqual(actual), because + ": " + string.Join(" ", actual));
    }

    [Fact]
    public void Texture_keys_tell_images_from_texts_and_keep_every_text_setting()
    {
        var image = TextureKey.ForImage("Play", 100, 40);
        var text = TextureKey.ForText("Play", "Open Sans", 24, 0xFFFFFF, bold: true, 0, TextAlign.Right);

        Assert.NotEqual(image, text);
        Assert.False(image.IsText);
        Assert.True(text.IsText && text.Bold && text.Align == TextAlign.Right);
        // From here each key differs from text in one setting only, so a setting left out of the
        // comparison fails on its own line.
        Assert.NotEqual(text, TextureKey.ForText("Play", "Open Sans", 24, 0xFFFFFF, bold: false, 0, TextAlign.Right));
        Assert.NotEqual(text, TextureKey.ForText("Play", "Open Sans", 24, 0xFFFFFE, bold: true, 0, TextAlign.Right));
        Assert.NotEqual(text, TextureKey.ForText("Play", "Open Sans", 24, 0xFFFFFF, bold: true, 0, TextAlign.Left));
        Assert.NotEqual(text, TextureKey.ForText("Play", "Open Sans", 24, 0xFFFFFF, bold: true, 300, TextAlign.Right));
        Assert.NotEqual(text, TextureKey.ForText("Play", "Noto Sans", 24, 0xFFFFFF, bold: true, 0, TextAlign.Right));
        // A new string instance with the same letters shows that keys compare text by content and
        // not by reference.
        Assert.Equal(text, TextureKey.ForText(new string("Play"), "Open Sans", 24, 0xFFFFFF, bold: true, 0, TextAlign.Right));
    }

    private TextureBook<string, Tex> NewBook(long budget) => new(budget, t => _released.Add(t.Name));

    private sealed record Tex(string Name);
}
