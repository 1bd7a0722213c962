using Xunit;
using Xunit.Abstractions;

namespace Velmor.Desktop.Tests.Window;

/// <summary>The very first start in a real window: the tutorial stands over the prepared table until Play is pressed.</summary>
[Collection(WindowCollection.Name)]
public sealed class TutorialWindowTests(ITestOutputHelper output)
{
    [GameWindowFact]
    public void A_first_start_keeps_the_table_behind_the_tutorial_until_play_is_pressed_and_remembers_it()
    {
        using var game = GameWindow.StartGame(TestFolder.Create(), output, new GameOptions { TutorialSeen = false });
        var layout = game.WaitForLayout(d => d.Has("TutorialPlayButton", "PackDeck", "WasteDeck") && !d.Has("LoadingScreen"), what: "the tutorial window over the table, the loading screen gone");
        var waste = layout["WasteDeck"];
        var wasteRegion = new PixelRect(waste.X, waste.Y, 3 * waste.W, waste.H);

        // While the window is open a click on the stock lands on its backdrop.
        using (var before = game.WaitForStill(wasteRegion))
        {
            game.Click(layout["PackDeck"].Centre);
            Thread.Sleep(1000);
            using var after = game.Screenshot();
            var changed = Pixels.DiffFraction(before, after, wasteRegion);
            game.Require(changed < 0.01, $"A click on the stock through the tutorial changed {changed:P1} of the waste region {wasteRegion}.");
        }

        game.Click(layout["TutorialPlayButton"].Centre);
        layout = game.WaitForLayout(d => !d.Has("TutorialPlayButton") && d.Has("PackDeck"), what: "the table without the tutorial");
        using (var before = game.WaitForStill(wasteRegion))
        {
            game.Click(layout["PackDeck"].Centre);
            var changed = game.WaitForChange(before, wasteRegion);

            game.Require(changed >= 0.05, $"After Play, clicking the stock changed only {changed:P1} of the waste region {wasteRegion}.");
        }

        var exitCode = game.CloseWindow();
        game.Require(exitCode == 0, $"Closing the window ended the game with exit code {exitCode}, not 0.");
        var preferences = File.ReadAllText(Path.Combine(game.ConfigDir!, Velmor.Platform.KeyValueStore.FileName));
        game.Require(preferences.Contains($"\"{TutorialManager.FirstPlay}\"", StringComparison.Ordinal), $"The preferences do not remember the closed tutorial:\n{preferences}");
    }
}
