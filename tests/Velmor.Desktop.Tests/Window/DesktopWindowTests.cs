/*
 * Runs the real game in a window and checks it from outside, as a desktop would see it. Most tests
 * start a GameWindow, wait for a layout dump that shows the table is ready, act through xdotool or
 * a quick click, and then read the result from xprop, xwininfo, the layout or the pixels. The
 * waits come before each measurement because the game and the X server answer asynchronously.
 * Tests about a remembered place start the game again on the same config and data folders, and the
 * long-column test plants a save file before the start.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Xunit;
using Xunit.Abstractions;

namespace Velmor.Desktop.Tests.Window;

/// <summary>The game as a desktop program: its icon, its smallest size, full screen, its place kept between runs, its version.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Limits each single tool call, not a whole test.
    /// </summary>
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The first argument is the program and the rest are its own arguments. It runs on the game's
    /// display, which may be a private one, so the window id means the same window there.
    /// </summary>
    private static ToolResult X(GameWindow game, params string[] arguments) =>
        ExternalTool.Run(arguments[0], arguments[1..], ToolTimeout, game.Display);

    /// <summary>
    /// The X tools take the id as plain decimal digits, hence the invariant culture.
    /// </summary>
    private static string Id(GameWindow game) => game.WindowId.ToString(CultureInfo.InvariantCulture);

    [GameWindowFact]
    public void The_window_carries_the_game_s_icon_and_a_readable_minimum_size()
    {
        using var game = GameWindow.StartGame(TestFolder.Create(), output);
        game.WaitForLayout(dump => dump.Has("PackDeck"), what: "the table");

        // xprop draws the icon as text art: its size, then a row of shades per pixel row.
        var icon = X(game, "xprop", "-id", Id(game), "-notype", "_NET_WM_ICON").StandardOutput;
        // Reports at most 200 characters of the output, since a whole icon drawn as text would
        // swamp the failure message.
        game.Require(icon.Contains("Icon (64 x 64)", StringComparison.Ordinal), $"_NET_WM_ICON holds no 64x64 picture: {icon[..Math.Min(icon.Length, 200)]}");
        var shades = icon[icon.IndexOf("):", StringComparison.Ordinal)..].Where(c => !char.IsWhiteSpace(c)).Distinct().Count();
        game.Require(shades >= 3, $"_NET_WM_ICON is a flat picture ({shades} shades), not the game's icon.");

        var hints = X(game, "xprop", "-id", Id(game), "WM_NORMAL_HINTS").StandardOutput;
        game.Require(hints.Contains("minimum size: 640 by 640", StringComparison.Ordinal), $"The window asks for no 640x640 minimum size: {hints}");
    }

    [GameWindowFact]
    public void F11_fills_the_screen_and_gives_the_window_its_place_back()
    {
        using var game = GameWindow.StartGame(TestFolder.Create(), output);
        game.WaitForLayout(dump => dump.Has("PackDeck") && !dump.Has("LoadingScreen"), what: "the table, the loading screen gone");
        // Taken after the loading screen has gone, as this is the size and place the window must
        // return to.
        var before = game.Geometry();

        // xdotool runs its commands in order: the focus is waited for first, because the key goes
        // to whichever window holds the focus.
        X(game, "xdotool", "windowfocus", "--sync", Id(game), "key", "F11");
        var full = game.WaitForLayout(dump => dump.Width == 1920 && dump.Height == 1080, what: "a 1920x1080 full-screen layout");
        game.Require(full["PackDeck"].W > 150, $"Full screen, the stock is only {full["PackDeck"].W} px wide.");

        // Leaves by the other shortcut, so one round trip covers both F11 and Alt+Enter.
        X(game, "xdotool", "windowfocus", "--sync", Id(game), "key", "alt+Return");
        // The geometry is read after the layout has the old size again; read at once, it could
        // still be the full-screen one.
        game.WaitForLayout(dump => dump.Width == before.W && dump.Height == before.H, what: $"the {before.W}x{before.H} window again");
        var after = game.Geometry();
        game.Require((after.W, after.H) == (before.W, before.H), $"Back from full screen the window is {after}, not {before}.");
    }

    // The host polls the mouse once a frame, so a press and release inside one frame are both missed; the
    // host's input feed is being moved to the window's event queue on its own branch. Unskip once that lands.
    [GameWindowFact]
    public void A_quick_click_inside_one_frame_draws_from_the_stock_and_opens_a_panel()
    {
        using var game = GameWindow.StartGame(TestFolder.Create(), output);
        var layout = game.WaitForLayout(dump => dump.Has("PackDeck", "WasteDeck", "SettingsButton") && !dump.Has("LoadingScreen"), what: "the table, the loading screen gone");
        var waste = layout["WasteDeck"];
        // Twice the waste's width, so that cards lying to the right of its first place are seen as
        // well.
        var fan = new PixelRect(waste.X, waste.Y, 2 * waste.W, waste.H);
        // The reference picture must be still and taken before the click, or a running animation
        // would count as the click's effect.
        using var before = game.WaitForStill(fan);

        game.QuickClick(layout["PackDeck"].Centre);
        var changed = game.WaitForChange(before, fan);

        // The share is of the doubled area: with a waste of 100x140 the area is 28,000 pixels, and
        // at least 1,400 of them must change.
        game.Require(changed >= 0.05, $"A quick click on the stock changed only {changed:P1} of the waste {fan}.");

        game.QuickClick(layout["SettingsButton"].Centre);
        game.WaitForLayout(dump => dump.Has("DrawHeader"), what: "the settings panel after a quick click on its button");
    }

    [GameWindowFact]
    public void The_window_comes_back_with_the_size_and_place_it_was_left_at()
    {
        var folder = TestFolder.Create();
        var config = folder.NewFolder("config");
        var data = folder.NewFolder("data");
        // No window size is asked for, so the second start is free to use the saved one. Both
        // starts share these options and thereby the same folders.
        var options = new GameOptions { ConfigDir = config, DataDir = data, WindowSize = null };
        using (var game = GameWindow.StartGame(folder, output, options))
        {
            game.WaitForLayout(dump => dump.Has("PackDeck"), what: "the table");
            // Size and place differ from each other in all four numbers, so a swapped pair would
            // show up in the saved file.
            X(game, "xdotool", "windowsize", "--sync", Id(game), "900", "700", "windowmove", "--sync", Id(game), "130", "90");
            game.WaitForLayout(dump => dump.Width == 900 && dump.Height == 700, what: "a 900x700 layout");
            // The file is read next, so the game has to have ended properly first.
            game.Require(game.CloseWindow() == 0, "The game did not close cleanly.");
        }

        var saved = JsonNode.Parse(File.ReadAllText(Path.Combine(config, "window.json")))!;
        // Checking the file before the second start tells a wrong save apart from a wrong restore.
        Assert.Equal((900, 700, 130, 90), ((int)saved["Width"]!, (int)saved["Height"]!, (int)saved["X"]!, (int)saved["Y"]!));

        using var again = GameWindow.StartGame(folder, output, options);
        again.WaitForLayout(dump => dump.Has("PackDeck"), what: "the table");
        var geometry = again.Geometry();
        again.Require((geometry.X, geometry.Y, geometry.W, geometry.H) == (130, 90, 900, 700), $"The window came back at {geometry}, not 900x700 at 130,90.");
    }

    // Under a window manager the window has a frame: the place kept is the frame's, not the client area's,
    // or every start would open it lower by the title bar's height.
    [GameWindowFact]
    public void Under_a_window_manager_the_window_opens_exactly_where_it_was_closed()
    {
        // Declared outside the game's own using, so this display and its window manager outlive
        // all the starts below.
        using var display = PrivateDisplay.Start(withWindowManager: true);
        var folder = TestFolder.Create();
        var options = new GameOptions { ConfigDir = folder.NewFolder("config"), DataDir = folder.NewFolder("data"), WindowSize = null, Display = display.Name };
        (int X, int Y) closedAt;
        using (var game = GameWindow.StartGame(folder, output, options))
        {
            game.WaitForLayout(dump => dump.Has("PackDeck"), what: "the table");
            X(game, "xdotool", "windowmove", "--sync", Id(game), "210", "160");
            closedAt = SettledClientOrigin(game);
            var info = X(game, "xwininfo", "-id", Id(game)).StandardOutput;
            // The relative Y is the client area's offset inside its frame. At 0 there is no title
            // bar, and the frame's place and the client's would be the same, so the test would
            // prove nothing.
            game.Require(XwininfoField(info, "Relative upper-left Y") > 0, "The window manager gave the window no title bar:\n" + info);
            game.Require(game.CloseWindow() == 0, "The game did not close cleanly.");
        }

        // Two restarts, each held against the first closing place: with a title bar of 24 px, an
        // error of one bar per start would show as 24 px and then 48 px.
        for (var start = 2; start <= 3; start++)
        {
            using var again = GameWindow.StartGame(folder, output, options);
            again.WaitForLayout(dump => dump.Has("PackDeck"), what: "the table");
            var openedAt = SettledClientOrigin(again);
            again.Require(openedAt == closedAt, $"Start {start}: the window opened at {openedAt}, not at {closedAt} where it was closed.");
            again.Require(again.CloseWindow() == 0, "The game did not close cleanly.");
        }
    }

    /// <summary>Where the client area lies on the screen (xwininfo's absolute corner), once two looks agree.</summary>
    private static (int X, int Y) SettledClientOrigin(GameWindow game)
    {
        (int X, int Y)? last = null;
        // Fifty looks with 200 ms between them give the window manager about ten seconds, plus the
        // time xwininfo itself takes.
        for (var look = 0; look < 50; look++)
        {
            var info = X(game, "xwininfo", "-id", Id(game)).StandardOutput;
            var now = (XwininfoField(info, "Absolute upper-left X"), XwininfoField(info, "Absolute upper-left Y"));
            // On the first look last is null and equals no position, so at least two looks are
            // needed.
            if (now == last)
            {
                return now;
            }

            last = now;
            Thread.Sleep(200);
        }

        throw game.Failure($"The window never came to rest (last at {last}).");
    }

    /// <summary>
    /// Single throws when no line or more than one begins with the name, so a changed output fails
    /// loudly. From "Absolute upper-left X:  210" the part after the colon is parsed, and its
    /// leading spaces are allowed.
    /// </summary>
    private static int XwininfoField(string info, string name) =>
        int.Parse(info.Split('\n').Single(l => l.Trim().StartsWith(name, StringComparison.Ordinal)).Split(':')[1], CultureInfo.InvariantCulture);

    // Six cards face down under a run from the king of spades to the ace of clubs in alternating colours
    // (a table the game accepts as its own), the rest in the stock.
    private static string LongColumnSave()
    {
        // A card number n holds suit n / 13 and rank n % 13 + 1. So 12 is suit 0, rank 13, the
        // king of spades; 24 is suit 1, rank 12; and 26 is suit 2, rank 1, the ace of clubs.
        int[] faceDown = [1, 2, 3, 5, 6, 7];
        int[] run = [12, 24, 36, 48, 8, 20, 32, 44, 4, 16, 28, 40, 26];
        var decks = new JsonArray();
        // 52 less 6 face down and 13 in the run leaves 33, so each card is in the save exactly
        // once.
        var stock = Enumerable.Range(0, 52).Except(faceDown).Except(run).ToArray();
        var z = 0;
        // Deck 4 is the first column and deck 12 the stock. The other decks are written too, with
        // empty record lists, because a deck's place in the array is its number.
        for (var deck = 0; deck < 13; deck++)
        {
            var cards = deck switch
            {
                4 => faceDown.Select(n => (n, false)).Concat(run.Select(n => (n, true))),
                12 => stock.Select(n => (n, false)),
                _ => [],
            };
            var records = new JsonArray();
            foreach (var (n, up) in cards)
            {
                // IndexZ reads z before SiblingIndex advances it, so both get the same value. The
                // count runs on across decks: the column takes 0 to 18 and the stock 19 to 51.
                records.Add(new JsonObject
                {
                    ["CardType"] = n / 13,
                    ["CardNumber"] = n,
                    ["Number"] = (n % 13) + 1,
                    ["CardStatus"] = up ? 1 : 0,
                    ["CardColor"] = n / 13 % 2,
                    ["IsDraggable"] = up,
                    ["IndexZ"] = z,
                    ["SiblingIndex"] = z++,
                    ["DeckNum"] = deck,
                    ["Position"] = new JsonObject { ["x"] = 0, ["y"] = 0, ["z"] = 0 },
                });
            }

            decks.Add(new JsonObject { ["cardRecords"] = records });
        }

        // The table itself sits in LastState; States is left empty.
        var save = new JsonObject
        {
            ["IsCountable"] = false,
            ["AvailableUndoCounts"] = 3,
            ["Score"] = 0,
            ["Steps"] = 4,
            ["TotalSteps"] = 4,
            ["Time"] = 10,
            ["CardDrawOnlyAutoHintCycle"] = false,
            ["States"] = new JsonArray(),
            ["LastState"] = new JsonObject { ["DecksRecord"] = decks, ["ScoreCount"] = 0 },
            ["CardsNums"] = new JsonArray([.. Enumerable.Range(0, 52).Select(n => (JsonNode)n)]),
        };
        return save.ToJsonString();
    }

    [GameWindowFact]
    public void A_column_of_nineteen_cards_ends_above_the_bottom_bar_in_a_short_window()
    {
        var folder = TestFolder.Create();
        var data = folder.NewFolder("data");
        // Must be in place before the game starts, since the start is what loads it.
        File.WriteAllText(Path.Combine(data, "save.sv"), LongColumnSave());
        using var game = GameWindow.StartGame(folder, output, new GameOptions { DataDir = data, WindowSize = (1280, 720) });

        var layout = game.WaitForLayout(dump => dump.Has("Card_club_1", "Card_spade_13", "Strip") && !dump.Has("LoadingScreen"), what: "the long column and the bottom bar");
        var ace = layout["Card_club_1"];
        var king = layout["Card_spade_13"];
        var bar = layout["Strip"];
        game.Require(ace.Bottom <= bar.Y, $"The column's last card {ace} reaches the bottom bar at {bar.Y}.");
        // King to ace is 12 steps, so at least 120 px must lie between their tops. Without this, a
        // column squashed to nothing would also stay clear of the bar.
        game.Require(ace.Y - king.Y >= 12 * 10, $"The column is squeezed flatter than 10 px a card: king {king}, ace {ace}.");
        // One pixel of difference is allowed for rounding.
        game.Require(Math.Abs(ace.X - layout["BottomDeck_1"].X) <= 1, $"The ace {ace} is not in the first column {layout["BottomDeck_1"]}.");
    }

    [GameWindowFact]
    public void Version_prints_the_version_and_exits()
    {
        // Runs without a GameWindow, as the process is expected to end by itself.
        var result = ExternalTool.Run(TestDisplay.DotnetHost, [TestDisplay.GameAssemblyPath, "--version"], ToolTimeout);
        Assert.Equal(0, result.ExitCode);
        // The anchors make this the whole output: any extra line before or after the version
        // fails.
        Assert.Matches(@"^velmor-solitaire \d+\.\d+\.\d+\n?$", result.StandardOutput);
    }
}
