/*
 * Starts the game twice with the same config and cache folders and compares what the two runs
 * report and show. Each run saves a screenshot of an early frame, exits by itself and leaves a
 * log, from which the counts of pictures read and drawn are taken. The first run has to fill the
 * cache and the second has to live from it, so their order matters.
 */
using System.Text.RegularExpressions;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;

namespace Velmor.Desktop.Tests.Window;

/// <summary>The drawn art kept between runs, seen from outside: what the second start reads and shows.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class ArtCacheWindowTests(ITestOutputHelper output)
{
    [GameWindowFact]
    public void A_second_start_reads_its_first_frame_from_the_art_cache_and_shows_the_same_picture()
    {
        var folder = TestFolder.Create();
        var config = folder.NewFolder("config");
        var cache = folder.NewFolder("cache");
        var shots = new List<SKBitmap>();
        var counts = new List<(int Read, int Drawn)>();
        try
        {
            for (var run = 1; run <= 2; run++)
            {
                var data = folder.NewFolder("data");
                var shot = folder.File($"cover{run}.png");
                // Declared inside the loop, so this game is disposed before the next one starts on
                // the same cache.
                using var game = GameWindow.StartGame(folder, output, new GameOptions
                {
                    ConfigDir = config,
                    DataDir = data,
                    ExtraArguments = ["--cache-dir", cache],
                    BackBufferScreenshotPath = shot,
                    ScreenshotAfterFrames = 3,
                    ExitAfterFrames = 10,
                });
                // The log and the screenshot are read only after the process has ended, when both
                // are complete.
                game.Require(game.WaitForExit() == 0, "The game did not end cleanly after 10 frames.");
                var line = File.ReadLines(Path.Combine(data, "velmor.log")).FirstOrDefault(l => l.Contains("Art cache:", StringComparison.Ordinal));
                var match = line is null ? null : CacheLine().Match(line);
                // Covers a log without the line as well as a line in another form, as match is
                // null in the first case and unsuccessful in the second.
                game.Require(match is { Success: true }, $"Run {run} logged no art cache line: {line}");
                counts.Add((int.Parse(match!.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)));
                shots.Add(SKBitmap.Decode(shot) ?? throw new InvalidOperationException("No screenshot from run " + run));
            }

            // The first frame is the loading cover: a first start draws all of it, the next one reads all of it.
            Assert.True(counts[0] is { Read: 0, Drawn: > 0 }, $"first start: {counts[0]}");
            // The second run may read more than the first drew, but a single picture drawn anew
            // means that the cache missed.
            Assert.True(counts[1].Read >= counts[0].Drawn && counts[1].Drawn == 0, $"second start: {counts[1]} after {counts[0]}");
            Assert.NotEmpty(Directory.EnumerateFiles(cache, "*.px", SearchOption.AllDirectories));

            // Pixels read back are the pixels drawn: the two covers match.
            Assert.False(Pixels.IsBlankOrSingleColour(shots[1]), "the second cover is blank");
            var differ = Pixels.DiffFraction(shots[0], shots[1]);
            Assert.True(differ < 0.01, $"{differ:P2} of the second start's cover differs from the first's");
        }
        finally
        {
            // Runs on failure too: if the second start fails, the first bitmap is already in the
            // list and still has to be freed.
            shots.ForEach(s => s.Dispose());
        }
    }

    /// <summary>
    /// Group 1 is the read count and group 2 the drawn count: "Art cache: 0 read, 12 drawn" gives
    /// (0, 12).
    /// </summary>
    [GeneratedRegex(@"Art cache: (\d+) read, (\d+) drawn")]
    private static partial Regex CacheLine();
}
