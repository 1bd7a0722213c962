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
        game.Require(preferences.Contains($"\"{Prefs.FirstPlay.Key}\"", StringComparison.Ordinal), $"The preferences do not remember the closed tutorial:\n{preferences}");
    }

    [GameWindowFact]
    public void A_first_start_draws_the_court_cards_of_the_tutorials_first_picture()
    {
        using var game = GameWindow.StartGame(TestFolder.Create(), output, new GameOptions { TutorialSeen = false });

        // The first page shows the four finished foundations: a jack, queen and king of each suit;
        // each card is a piece after its shadow, so the odd pieces are the cards, the kings every sixth.
        var layout = game.WaitForLayout(d => d.Has("TutorialPlayButton", "Piece_5", "Piece_23") && !d.Has("LoadingScreen"), what: "the tutorial's first picture, the loading screen gone");

        // A drawn face is mostly paper white; a card with no art leaves only its dark shadow. The
        // window may not be drawn yet, so the screen is looked at again until the faces show or time runs out.
        string[] kings = ["Piece_5", "Piece_11", "Piece_17", "Piece_23"];
        var light = new double[kings.Length];
        for (var attempt = 0; attempt < 50 && (attempt == 0 || light.Min() <= 0.3); attempt++)
        {
            Thread.Sleep(attempt == 0 ? 0 : 200);
            using var shot = game.Screenshot();
            for (var k = 0; k < kings.Length; k++)
            {
                light[k] = LightFraction(shot, layout[kings[k]].Inflate(-4));
            }
        }

        for (var k = 0; k < kings.Length; k++)
        {
            game.Require(light[k] > 0.3, $"The tutorial's {kings[k]} at {layout[kings[k]]} is {light[k]:P0} light: its card face is not drawn.");
        }

        var log = File.ReadAllText(game.StdoutPath) + File.ReadAllText(game.StderrPath);
        game.Require(!log.Contains("No art for image", StringComparison.Ordinal), "The game drew an image it has no art for:\n" + log);
    }

    private static double LightFraction(SkiaSharp.SKBitmap shot, PixelRect rect)
    {
        var area = rect.Intersect(new PixelRect(0, 0, shot.Width, shot.Height));
        var light = 0;
        for (var y = area.Y; y < area.Bottom; y++)
        {
            for (var x = area.X; x < area.Right; x++)
            {
                var p = shot.GetPixel(x, y);
                light += p.Red > 200 && p.Green > 200 && p.Blue > 190 ? 1 : 0;
            }
        }

        return area.IsEmpty ? 0 : light / (double)(area.W * area.H);
    }
}
