/*
 * Fills small pages through ShelfPacker.TryPlace and checks the coordinates it hands back. One
 * test overfills a 64-pixel page and compares the placed rectangles pair by pair; the others cover
 * sizes that an empty page refuses, and reuse after Clear. Each test builds its own packer, so no
 * state passes between them.
 */
using Velmor.Desktop;
using Xunit;

namespace Velmor.Desktop.Tests.Host;

public sealed class ShelfPackerTests
{
    [Fact]
    public void Placed_rectangles_stay_on_the_page_and_apart_by_their_gutters_until_the_page_is_full()
    {
        var packer = new ShelfPacker(side: 64, gutter: 1);
        var placed = new List<(int X, int Y, int W, int H)>();
        (int W, int H)[] sizes = [(20, 10), (30, 14), (10, 10), (40, 6), (62, 8), (5, 30), (17, 17), (25, 9)];
        foreach (var (w, h) in sizes.Concat(sizes))
        {
            if (packer.TryPlace(w, h, out var x, out var y))
            {
                placed.Add((x, y, w, h));
            }
        }

        Assert.NotEmpty(placed);
        // The eight sizes cover 2120 pixels, so two rounds need 4240 and the page has 64 * 64 =
        // 4096, even before gutters.
        Assert.True(placed.Count < 16, "a 64-pixel page cannot take every rectangle twice");
        foreach (var (x, y, w, h) in placed)
        {
            Assert.True(x >= 1 && y >= 1 && x + w + 1 <= 64 && y + h + 1 <= 64, $"{w}x{h} at {x},{y} leaves the page or its gutter does");
        }

        for (var i = 0; i < placed.Count; i++)
        {
            for (var j = i + 1; j < placed.Count; j++)
            {
                var a = placed[i];
                var b = placed[j];
                // Each rectangle brings its own 1-pixel gutter, hence 2 pixels between neighbours:
                // one at x 1, 20 wide, ends at 21, and the next may start at 23.
                var apart = a.X + a.W + 2 <= b.X || b.X + b.W + 2 <= a.X || a.Y + a.H + 2 <= b.Y || b.Y + b.H + 2 <= a.Y;
                Assert.True(apart, $"{a} and {b} touch or overlap");
            }
        }

        Assert.Equal(placed.Sum(p => (long)p.W * p.H), packer.UsedArea);
    }

    [Theory]
    [InlineData(63, 10)] // with its gutters it is wider than the page
    [InlineData(10, 63)]
    [InlineData(0, 10)]
    public void A_rectangle_that_cannot_fit_an_empty_page_is_refused(int width, int height)
    {
        var packer = new ShelfPacker(side: 64, gutter: 1);
        Assert.False(packer.TryPlace(width, height, out _, out _));
    }

    [Fact]
    public void A_cleared_page_takes_what_a_full_one_refused()
    {
        var packer = new ShelfPacker(side: 32, gutter: 1);
        Assert.True(packer.TryPlace(30, 20, out _, out _));
        // With gutters 22 of the 32 rows are taken, and the 10 left cannot hold another 22.
        Assert.False(packer.TryPlace(30, 20, out _, out _));

        packer.Clear();
        Assert.Equal(0, packer.UsedArea);
        Assert.True(packer.TryPlace(30, 20, out var x, out var y));
        Assert.Equal((1, 1), (x, y));
    }
}
