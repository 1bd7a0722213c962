/*
 * Starts the real game, sends it key presses and judges what they did from the layout dumps the
 * game writes. Both tests first wait for a dealt table and press Escape, then pair keys with waits
 * that only the expected effect should satisfy. Later steps compare against a layout or position
 * kept from an earlier one, so their order matters. InWaste counts the waste's cards, TopCard
 * picks the card to follow, and Lifted polls without failing so that a key can be sent again.
 */
using Xunit;
using Xunit.Abstractions;

namespace Velmor.Desktop.Tests.Window;

/// <summary>The desktop keys pressed in the real window, through the window system's key events.</summary>
[Collection(WindowCollection.Name)]
public sealed class KeysWindowTests(ITestOutputHelper output)
{
    [GameWindowFact]
    public void Space_draws_ctrl_z_takes_it_back_ctrl_y_brings_it_again_f1_shows_the_keys_and_ctrl_q_quits_saving()
    {
        var folder = TestFolder.Create();
        var data = folder.NewFolder("data");
        using var game = GameWindow.StartGame(folder, output, new GameOptions { DataDir = data });
        // Has stands first because InWaste indexes WasteDeck, which throws on a dump without that
        // view. The waste must start empty, since the waits below count from 0 to 1 and back.
        var layout = game.WaitForLayout(dump => dump.Has("PackDeck", "WasteDeck") && !dump.Has("LoadingScreen") && InWaste(dump) == 0 && dump.Frame > 60, what: "a dealt table with the loading screen gone");

        // The weekly event may greet a returning player: Escape closes whatever panel is open first.
        game.PressKey("Escape");
        // The lambda still sees the earlier layout, as the assignment happens only once the wait
        // returns: a deal seen at frame 61 is followed by a dump of frame 102 or later.
        layout = game.WaitForLayout(dump => dump.Frame > layout.Frame + 40, what: "a frame after Escape");

        game.PressKey("space");
        layout = game.WaitForLayout(dump => InWaste(dump) == 1, what: "one card drawn to the waste by Space");
        game.PressKey("ctrl+z");
        layout = game.WaitForLayout(dump => InWaste(dump) == 0, what: "the draw undone by Ctrl+Z");
        game.PressKey("ctrl+y");
        layout = game.WaitForLayout(dump => InWaste(dump) == 1, what: "the draw redone by Ctrl+Y");

        game.PressKey("F1");
        game.WaitForLayout(dump => dump.Has("Row0"), what: "the keys panel opened by F1");
        game.PressKey("space"); // under the panel, Space draws nothing
        game.PressKey("Escape");
        layout = game.WaitForLayout(dump => !dump.Has("Row0"), what: "the keys panel closed by Escape");
        // Escape was sent after Space, so the dump with the panel gone is the one to count in; the
        // single card is the one Ctrl+Y brought back.
        game.Require(InWaste(layout) == 1, "Space drew a card under the keys panel.");

        game.PressKey("ctrl+q");
        // The exit is awaited before the save is looked for, so a save written during shutdown
        // counts.
        game.Require(game.WaitForExit(when: "after Ctrl+Q") == 0, "Ctrl+Q did not end the game cleanly.");
        game.Require(File.Exists(Path.Combine(data, "save.sv")), "Ctrl+Q quit without saving the game.");
    }

    [GameWindowFact]
    public void The_arrow_keys_show_the_ring_on_the_first_column_and_enter_lifts_its_top_card_until_escape()
    {
        var folder = TestFolder.Create();
        using var game = GameWindow.StartGame(folder, output, new GameOptions());
        var layout = game.WaitForLayout(dump => dump.Has("BottomDeck_1") && !dump.Has("LoadingScreen") && dump.Frame > 60, what: "a dealt table with the loading screen gone");
        game.PressKey("Escape"); // a returning player's weekly event notice, if any
        layout = game.WaitForLayout(dump => dump.Frame > layout.Frame + 40, what: "a frame after Escape");
        // Without this check, a ring already on screen would satisfy the wait after Right.
        game.Require(!layout.Has("FocusRingTop"), "The ring shows before any key asked for it.");

        game.PressKey("Right");
        layout = game.WaitForLayout(dump => dump.Has("FocusRingTop"), what: "the ring after an arrow key");
        var column = layout["BottomDeck_1"];
        var ring = layout["FocusRingTop"];
        game.Require(Math.Abs(ring.Centre.X - column.Centre.X) <= 3, $"The ring {ring} is not over the first column {column}.");

        var top = TopCard(layout, column);
        // Y grows downwards, so a lifted card has a smaller Y: with a rest of 400, 394 counts as
        // lifted and 395 does not.
        var rest = layout[top].Y;
        game.PressKey("Return");
        if (!Lifted(game, top, rest, TimeSpan.FromSeconds(10)))
        {
            // Seen once in a few hundred runs on a loaded machine: the press never reached the game. Said, and sent again.
            output.WriteLine("Enter lifted nothing within 10 s; pressing it once more.");
            game.PressKey("Return");
        }

        // Passes at once when Lifted already saw the card up; after a second press this is the
        // check that decides.
        game.WaitForLayout(dump => dump[top].Y < rest - 5, what: top + " lifted by Enter");
        game.PressKey("Escape");
        game.WaitForLayout(dump => Math.Abs(dump[top].Y - rest) <= 1, what: top + " laid back by Escape");
    }

    /// <summary>
    /// Looks at the latest dump every 100 ms and returns false at the deadline instead of throwing.
    /// No dump yet, or a dump without the card, counts as not lifted. Its 5-pixel threshold must
    /// match the wait that follows the call.
    /// </summary>
    private static bool Lifted(GameWindow game, string card, int rest, TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        while (DateTime.UtcNow < deadline)
        {
            if (game.LatestLayout() is { } dump && dump.Views.TryGetValue(card, out var now) && now.Y < rest - 5)
            {
                return true;
            }

            Thread.Sleep(100);
        }

        return false;
    }

    /// <summary>The lowest card on screen in a column.</summary>
    private static string TopCard(LayoutDump dump, PixelRect column) =>
        dump.Views.Where(v => v.Key.StartsWith("Card_", StringComparison.Ordinal) && char.IsLetter(v.Key[5]) && Math.Abs(v.Value.Centre.X - column.Centre.X) <= 2)
            .MaxBy(v => v.Value.Y).Key;

    /// <summary>How many cards lie on the waste's spot or in its fan.</summary>
    private static int InWaste(LayoutDump dump)
    {
        var waste = dump["WasteDeck"];
        // With the waste at X 200 and 100 wide, cards from X 197 to 299 count, which takes in
        // those fanned to the right within the slot's width.
        return dump.Views.Count(v => v.Key.StartsWith("Card_", StringComparison.Ordinal) && char.IsLetter(v.Key[5])
            && Math.Abs(v.Value.Y - waste.Y) <= 3 && v.Value.X >= waste.X - 3 && v.Value.X < waste.X + waste.W);
    }
}
