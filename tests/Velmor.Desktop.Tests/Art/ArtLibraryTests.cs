using SkiaSharp;
using Velmor.Desktop.Art;
using Xunit;

namespace Velmor.Desktop.Tests.Art;

public sealed class ArtLibraryTests
{
    private static readonly ArtLibrary Library = new();

    /// <summary>How many pictures of a numbered family the art draws.</summary>
    private static int CountOf(string family) => ArtLibrary.ImageNames.Count(n => n.StartsWith(family, StringComparison.Ordinal));

    [Fact]
    public void Every_image_renders_with_real_content_at_two_sizes_and_the_same_way_twice()
    {
        var problems = new List<string>();
        foreach (var name in ArtLibrary.ImageNames)
        {
            foreach (var (w, h) in new[] { (120, 168), (64, 64) })
            {
                using var bitmap = Library.Render(name, w, h);
                if (bitmap is null)
                {
                    problems.Add($"{name} @{w}x{h}: null");
                    continue;
                }

                if (bitmap.Width != w || bitmap.Height != h || bitmap.ColorType != SKColorType.Rgba8888 || bitmap.AlphaType != SKAlphaType.Premul)
                {
                    problems.Add($"{name} @{w}x{h}: got {bitmap.Width}x{bitmap.Height} {bitmap.ColorType}/{bitmap.AlphaType}");
                }

                if (Pixels.CountOpaque(bitmap) < w * h / 50)
                {
                    problems.Add($"{name} @{w}x{h}: almost blank");
                }

                // A solid fill is the whole point of UI/white; everything else has shape or shading.
                if (name != "UI/white" && Pixels.DistinctValues(bitmap, 3) < 3)
                {
                    problems.Add($"{name} @{w}x{h}: one or two flat colours");
                }

                // Art must not depend on the clock or a random source: a second render is byte-identical.
                using var again = Library.Render(name, w, h)!;
                if (!bitmap.GetPixelSpan().SequenceEqual(again.GetPixelSpan()))
                {
                    problems.Add($"{name} @{w}x{h}: differs between renders");
                }
            }
        }

        Assert.Empty(problems);
    }

    [Fact]
    public void Only_the_table_backgrounds_claim_to_hide_what_is_under_them_and_they_cover_every_pixel()
    {
        // The renderer skips drawing whatever lies under a window-sized opaque picture, so the claim must hold.
        var opaque = ArtLibrary.ImageNames.Where(Library.IsOpaque).ToList();
        Assert.Equal([.. Enumerable.Range(0, CountOf("Backgrounds/")).Select(i => "Backgrounds/" + i)], opaque);
        foreach (var name in opaque)
        {
            using var bitmap = Library.Render(name, 97, 61)!;
            Assert.Equal(97 * 61, Pixels.CountOpaque(bitmap, minAlpha: 255));
        }

        Assert.False(Library.IsOpaque("Backgrounds/99"));
        Assert.False(Library.IsOpaque("UI/white"));
    }

    [Theory]
    [InlineData(600, 900)] // settings
    [InlineData(620, 120)] // a notice
    [InlineData(600, 56)] // the hint text
    public void A_panel_body_hides_the_cards_under_it_inside_its_round_corners(int w, int h)
    {
        // Cards must not read through a window: only the anti-aliased rim of the corners may let the table through.
        using var bitmap = Library.Render("UI/panel", w, h)!;
        var corner = (int)MathF.Ceiling(Math.Clamp(Math.Min(w, h) * 0.1f, 3f, 28f));
        var seeThrough = new List<string>();
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var inCorner = (x < corner || x >= w - corner) && (y < corner || y >= h - corner);
                var onEdge = x == 0 || y == 0 || x == w - 1 || y == h - 1;
                if (!inCorner && !onEdge && Pixels.At(bitmap, x, y).A < 255)
                {
                    seeThrough.Add($"({x}, {y})");
                }
            }
        }

        Assert.True(seeThrough.Count == 0, $"{seeThrough.Count} see-through pixels, first {string.Join(" ", seeThrough.Take(5))}");
    }

    // The back, the pictures the data names as prizes, whether the back comes out gilt.
    [Theory]
    [InlineData("Backs/5", "Backs/5,Backs/6", true)]
    [InlineData("Backs/5", "", false)]
    [InlineData("Backs/2", "Backs/2", true)]
    [InlineData("Backs/0", "Backs/5,Backs/6,Backs/7", false)]
    public void A_back_is_gilt_when_the_data_names_it_a_prize_whatever_its_number(string back, string prizes, bool gilt)
    {
        using var plain = Library.Render(back, 120, 168)!;
        using var drawn = new ArtLibrary(prizes.Split(',', StringSplitOptions.RemoveEmptyEntries)).Render(back, 120, 168)!;
        Assert.Equal(gilt, !plain.GetPixelSpan().SequenceEqual(drawn.GetPixelSpan()));

        // The gilt runs through the white margin, halfway out from the pattern.
        var (r, g, b, _) = Pixels.At(drawn, 60, 3);
        Assert.Equal(gilt, b + 40 < r && b + 20 < g);
    }

    [Theory]
    [InlineData("Cards/classic/17", "Cards/classic/", 52)]
    [InlineData("Cards/legible/0", "Cards/legible/", 52)]
    [InlineData("Backs/3", "", 0)]
    [InlineData("Cards/classic/52", "", 0)]
    [InlineData("Icons/hint", "", 0)]
    public void A_card_face_brings_its_whole_set_to_be_made_ahead(string name, string prefix, int count)
    {
        var ahead = Library.MadeAheadWith(name);
        Assert.Equal(count, ahead.Count);
        Assert.All(ahead, n => Assert.True(n.StartsWith(prefix, StringComparison.Ordinal) && ArtLibrary.Contains(n), n));
        Assert.Equal(count, ahead.Distinct().Count());
    }

    [Fact]
    public void The_white_fill_is_opaque_white_everywhere()
    {
        // The renderer stretches a few pixels of it over any size, which is only right while this holds.
        Assert.Equal(["UI/white"], ArtLibrary.ImageNames.Where(Library.IsUniform));
        using var bitmap = Library.Render("UI/white", 7, 5)!;
        for (var y = 0; y < 5; y++)
        {
            for (var x = 0; x < 7; x++)
            {
                Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)255), Pixels.At(bitmap, x, y));
            }
        }
    }

    // One past the last back and the last background is no picture, however many the art draws.
    public static TheoryData<string> UnknownNames => new()
    {
        "",
        "Cards/classic/52",
        "Cards/classic/-1",
        "Cards/legible/07",
        "cards/classic/0",
        "Cards/fancy/0",
        "Backs/" + CountOf("Backs/"),
        "Backgrounds/" + CountOf("Backgrounds/"),
        "Slot/",
        "Slot/foundation/4",
        "Icons/nope",
        "UI/panel ",
    };

    /// <summary>
    /// Any ace may start any foundation (a tapped ace takes the leftmost free one), so an empty
    /// foundation names no suit: the four slots are the same picture, and it has a mark of its own
    /// (not the plain slot of an empty column).
    /// </summary>
    [Fact]
    public void The_four_empty_foundations_show_the_same_mark_and_no_suit()
    {
        using var first = Library.Render("Slot/foundation/0", 120, 168)!;
        using var plain = Library.Render("Slot", 120, 168)!;
        Assert.NotEqual(plain.Bytes, first.Bytes);
        for (var i = 1; i < 4; i++)
        {
            using var other = Library.Render("Slot/foundation/" + i, 120, 168)!;
            Assert.True(first.Bytes.AsSpan().SequenceEqual(other.Bytes), "foundation " + i + " differs from foundation 0");
        }
    }

    [Theory]
    [MemberData(nameof(UnknownNames))]
    public void Unknown_names_give_null(string name)
    {
        Assert.Null(Library.Render(name, 120, 168));
        Assert.False(ArtLibrary.Contains(name));
    }

    public static TheoryData<string, int, string> SuitInks => new()
    {
        { "classic", 0, "black" },
        { "classic", 1, "red" },
        { "classic", 2, "black" },
        { "classic", 3, "red" },
        { "legible", 0, "black" },
        { "legible", 1, "red" },
        { "legible", 2, "green" },
        { "legible", 3, "blue" },
    };

    /// <summary>Card n has suit n / 13; every number card of a suit is printed in that suit's ink.</summary>
    [Theory]
    [MemberData(nameof(SuitInks))]
    public void Number_cards_are_printed_in_their_suit_colour(string style, int suit, string expected)
    {
        for (var rank = 2; rank <= 10; rank++)
        {
            using var card = Library.Render($"Cards/{style}/{(suit * 13) + rank - 1}", 120, 168)!;
            // Inset past the grey card border, which is not ink.
            var (r, g, b) = Pixels.MeanInk(card, new SKRectI(4, 4, 116, 164));
            var actual = Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 30 && r < 110 ? "black"
                : r > g + 60 && r > b + 60 ? "red"
                : g > r + 40 && g > b + 20 ? "green"
                : b > r + 60 && b > g + 20 ? "blue"
                : $"unclear ({r:0},{g:0},{b:0})";
            Assert.True(expected == actual, $"{style} suit {suit} rank {rank}: expected {expected} ink, got {actual}");
        }
    }

    public static TheoryData<string, int> NumberCards()
    {
        var data = new TheoryData<string, int>();
        foreach (var style in new[] { "classic", "legible" })
        {
            foreach (var suit in new[] { 0, 1, 2, 3 })
            {
                for (var rank = 2; rank <= 10; rank++)
                {
                    data.Add(style, (suit * 13) + rank - 1);
                }
            }
        }

        return data;
    }

    /// <summary>The centre of a number card holds exactly as many separate pips as its rank: none lost, none merged.</summary>
    [Theory]
    [MemberData(nameof(NumberCards))]
    public void Number_cards_show_one_separate_pip_per_rank(string style, int card)
    {
        const int w = 240;
        const int h = 336;
        using var face = Library.Render($"Cards/{style}/{card}", w, h)!;

        // The pip field, clear of the corner indices.
        var field = style == "classic"
            ? new SKRectI(w / 5, h / 12, w * 4 / 5, h * 11 / 12)
            : new SKRectI(w / 20, h * 235 / 1000, w * 19 / 20, h * 765 / 1000);
        Assert.Equal((card % 13) + 1, Pixels.InkBlobs(face, field, minSize: 40));
    }

    [Fact]
    public void Court_cards_are_pictures_not_just_letters()
    {
        // A court face carries far more colours than a letter and pips could: skin, gold, robe, accent.
        foreach (var style in new[] { "classic", "legible" })
        {
            foreach (var card in new[] { 10, 11, 12, 49, 50, 51 })
            {
                using var face = Library.Render($"Cards/{style}/{card}", 120, 168)!;
                Assert.True(Pixels.DistinctValues(face, 400) >= 400, $"{style} {card} looks too plain for a court card");
            }
        }
    }
}
