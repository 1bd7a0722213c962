/*
 * Plays the game from outside, as a user would, with each test starting its own process. A test
 * first waits for a layout dump that names the views it needs, then takes click points and
 * screenshot regions from their rectangles. Results are read back from a later dump, from the
 * pixels on the screen, or, for the portrait window, from a picture the game writes itself. Checks
 * go through the window's Require with a message that gives the measured values.
 */
using Xunit;
using Xunit.Abstractions;

namespace Velmor.Desktop.Tests.Window;

/// <summary>The game itself in a real window: it starts, draws a table, answers the mouse and closes cleanly.</summary>
[Collection(WindowCollection.Name)]
public sealed class TableWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Thirteen names: the stock, the waste, BottomDeck_1 to BottomDeck_7 and AceDeck_1 to
    /// AceDeck_4. The second argument of Range is a count, not an upper bound.
    /// </summary>
    private static readonly string[] TableViews =
        ["PackDeck", "WasteDeck", .. Enumerable.Range(1, 7).Select(n => $"BottomDeck_{n}"), .. Enumerable.Range(1, 4).Select(n => $"AceDeck_{n}")];

    [GameWindowFact]
    public void Game_starts_in_its_own_folders_at_the_asked_size_draws_a_table_and_closes_cleanly()
    {
        using var game = GameWindow.StartGame(TestFolder.Create(), output, new GameOptions { WindowSize = (1280, 720) });

        game.Require(game.FoundBy == WindowFoundBy.Pid, $"The window was found by {game.FoundBy}, not by the game's PID.");
        var geometry = game.Geometry();
        game.Require((geometry.W, geometry.H) == (1280, 720), $"The window's client area is {geometry.W}x{geometry.H}, not 1280x720.");
        var layout = game.WaitForLayout(dump => dump.Has(TableViews), what: "the stock, waste, foundations and seven piles");
        game.Require((layout.Width, layout.Height) == (1280, 720), $"The layout is for {layout.Width}x{layout.Height}, not 1280x720.");

        // The layout tells where views are, not that anything was painted, so the pixels are
        // checked as well.
        using var shot = game.WaitForStill();
        game.Require(!Pixels.IsBlankOrSingleColour(shot), "The window shows a blank or single-coloured picture, not a table.");

        // The game is closed before its folders are searched, so files written during shutdown are
        // seen too.
        var exitCode = game.CloseWindow();
        game.Require(exitCode == 0, $"Closing the window ended the game with exit code {exitCode}, not 0.");
        // Folders count as entries, so even an empty one left here fails the test.
        foreach (var elsewhere in new[] { game.SandboxConfigHome, game.SandboxDataHome })
        {
            // The desktop's sound client keeps its own cookie under ~/.config/pulse; that is not the game's file.
            var strays = Directory.EnumerateFileSystemEntries(elsewhere, "*", SearchOption.AllDirectories)
                .Where(path => !Path.GetRelativePath(elsewhere, path).StartsWith("pulse", StringComparison.Ordinal))
                .ToList();
            game.Require(strays.Count == 0, $"The game wrote outside --config-dir/--data-dir: {string.Join(", ", strays)}");
        }
    }

    [GameWindowFact]
    public void Clicking_the_stock_changes_the_waste()
    {
        using var game = GameWindow.StartGame(TestFolder.Create(), output, new GameOptions { WindowSize = (1280, 720) });
        // The views can be listed while the loading screen is still there, so its absence is part
        // of the condition; a click before that might not reach the stock.
        var layout = game.WaitForLayout(dump => dump.Has("PackDeck", "WasteDeck") && !dump.Has("LoadingScreen"), what: "the stock and the waste, the loading screen gone");
        var waste = layout["WasteDeck"];
        // Room for a fan of up to three drawn cards to the right of the waste's slot.
        var wasteRegion = new PixelRect(waste.X, waste.Y, 3 * waste.W, waste.H);
        // Must be taken before the click, as it is the picture the change is measured against.
        using var before = game.WaitForStill(wasteRegion);

        game.Click(layout["PackDeck"].Centre);

        var changed = game.WaitForChange(before, wasteRegion);

        // The region is three slots wide, so one slot is a third of it; a threshold of 5% leaves
        // room for a card that alters only part of its slot.
        game.Require(changed >= 0.05,
            $"After clicking the stock at {layout["PackDeck"].Centre}, only {changed:P1} of the waste region {wasteRegion} changed.");
    }

    [GameWindowFact]
    public void Clicks_on_the_stock_one_right_after_another_each_draw_a_card()
    {
        using var game = GameWindow.StartGame(TestFolder.Create(), output, new GameOptions { WindowSize = (1280, 720) });
        var layout = game.WaitForLayout(dump => dump.Has("PackDeck", "WasteDeck") && !dump.Has("LoadingScreen"), what: "the stock and the waste, the loading screen gone");
        var waste = layout["WasteDeck"];

        // Each press comes while the card drawn before still glides away over the stock.
        for (var click = 0; click < 3; click++)
        {
            // Nothing is awaited between the clicks, as a pause would let the card's glide finish
            // and the test would lose its point.
            game.Click(layout["PackDeck"].Centre);
        }

        // OnTheWaste counts views whose name has a letter after "Card_" and whose corner lies near
        // the waste. For a slot at (500, 40) that is 80 wide, X must be from 498 to 659 and Y from
        // 38 to 42.
        game.WaitForLayout(
            dump => OnTheWaste(dump, waste) == 3,
            TimeSpan.FromSeconds(10),
            what: "three drawn cards fanned on the waste");
        Thread.Sleep(500);
        // The count is taken a second time after the pause, so a total that only passed through 3
        // while cards were moving does not pass. The frame condition also rules out a dump from
        // the time of the first layout.
        var settled = game.WaitForLayout(dump => dump.Frame > layout.Frame + 60, what: "the table a moment later");
        game.Require(OnTheWaste(settled, waste) == 3, $"{OnTheWaste(settled, waste)} cards lie on the waste after three clicks, not 3.");
    }

    /// <summary>The cards drawn in a row on the waste's slot and its fan to the right.</summary>
    private static int OnTheWaste(LayoutDump dump, PixelRect waste) =>
        dump.Views.Count(v => v.Key.StartsWith("Card_", StringComparison.Ordinal) && char.IsLetter(v.Key[5])
            && Math.Abs(v.Value.Y - waste.Y) <= 2 && v.Value.X >= waste.X - 2 && v.Value.X < waste.X + (waste.W * 2));

    [GameWindowFact]
    public void Game_draws_a_table_in_a_portrait_window()
    {
        // The folder is kept in a variable because the picture's path must be known before the
        // game starts.
        var folder = TestFolder.Create();
        var backBuffer = folder.File("portrait.png");
        // The X screen is 1080 high, so a 1280-high window cannot be read back from the screen; the game writes
        // its own back buffer instead.
        using var game = GameWindow.StartGame(folder, output, new GameOptions
        {
            WindowSize = (720, 1280),
            BackBufferScreenshotPath = backBuffer,
            ScreenshotAfterFrames = 60,
        });

        var layout = game.WaitForLayout(dump => dump.Has(TableViews), what: "the stock, waste, foundations and seven piles");
        game.Require((layout.Width, layout.Height) == (720, 1280), $"The layout is for {layout.Width}x{layout.Height}, not 720x1280.");
        var client = new PixelRect(0, 0, 720, 1280);
        foreach (var view in TableViews)
        {
            // An empty rectangle is refused separately, since a view without a size could lie
            // within the window and still show nothing.
            game.Require(!layout[view].IsEmpty && client.Contains(layout[view]), $"{view} at {layout[view]} is not inside the 720x1280 window.");
        }

        // Compares the six neighbouring pairs, 1 with 2 up to 6 with 7, which together prove the
        // order of the whole row. Piles may touch, as Right may equal the next X.
        for (var n = 1; n < 7; n++)
        {
            var left = layout[$"BottomDeck_{n}"];
            var right = layout[$"BottomDeck_{n + 1}"];
            game.Require(left.Right <= right.X, $"BottomDeck_{n} {left} overlaps or follows BottomDeck_{n + 1} {right}.");
        }

        var deadline = DateTime.UtcNow + GameWindow.LayoutTimeout;
        // Stops early if the game has exited, since no picture would come any more; the check
        // after the loop tells which way it ended.
        while (!File.Exists(backBuffer) && DateTime.UtcNow < deadline && !game.HasExited)
        {
            Thread.Sleep(100);
        }

        game.Require(File.Exists(backBuffer), $"The game wrote no back-buffer screenshot to {backBuffer} (--screenshot).");
        // The file's existence does not mean that it is complete, so reading it has a wait of its
        // own.
        using var shot = ReadWhenComplete(game, backBuffer);
        game.Require((shot.Width, shot.Height) == (720, 1280), $"The back buffer is {shot.Width}x{shot.Height}, not 720x1280.");
        game.Require(!Pixels.IsBlankOrSingleColour(shot), "The portrait back buffer is blank or single-coloured.");
        // Something unlike the table is drawn where the stock is.
        var stock = layout["PackDeck"].Inflate(layout["PackDeck"].W / 8);
        game.Require(!Pixels.IsBlankOrSingleColour(shot, stock, dominantShare: 0.98), $"Nothing is drawn at the stock {layout["PackDeck"]}.");
    }

    // The game may still be writing the file: decode it once its length has held for a moment.
    private static SkiaSharp.SKBitmap ReadWhenComplete(GameWindow game, string path)
    {
        // No real length is -1, so the first pass never decodes and at least two readings are
        // needed.
        var lastLength = -1L;
        for (var attempt = 0; attempt < 50; attempt++)
        {
            var length = File.Exists(path) ? new FileInfo(path).Length : -1;
            // With lengths of 0, 4096, 9000 and 9000, decoding is first tried on the fourth pass.
            // Decode gives null for a picture it cannot read, and the loop then goes on. The
            // caller must dispose the bitmap.
            if (length > 0 && length == lastLength && SkiaSharp.SKBitmap.Decode(path) is { } bitmap)
            {
                return bitmap;
            }

            lastLength = length;
            Thread.Sleep(100);
        }

        // Reached after 50 passes, about five seconds of pauses, without a picture that could be
        // decoded.
        throw game.Failure($"The game wrote no readable back-buffer screenshot to {path}.");
    }
}
