/*
 * Runs small X programs through GameWindow and compares what the harness did with what those
 * programs saw. The click and drag tests act on xev, then WaitForEvents polls its log until the
 * wanted event is there, and ParseEvents turns the text into XEvent records to assert on. The
 * screenshot test resizes xlogo and lets WaitForSize pass over pictures of the old size. The last
 * two tests cover failure: a program that exits early, and one that never opens a window.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Velmor.Desktop.Tests.Window;

/// <summary>
/// The harness proved on ordinary X programs from x11-apps and x11-utils, so that its window finding, mouse,
/// screenshots and close button are known to work before the game's own tests lean on them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class StandInWindowTests(ITestOutputHelper output)
{
    // xev reports every event its window gets, with window-relative coordinates and the server's time.
    private const string EventTesterTitle = "Event Tester";

    /// <summary>
    /// In the 400x300 window used below, (0, 0) and (399, 299) are the first and last pixels, so an
    /// offset of one pixel would miss the window or report another point.
    /// </summary>
    public static TheoryData<int, int> ClickPoints => new()
    {
        { 0, 0 },
        { 37, 51 },
        { 399, 299 },
    };

    [WindowFact]
    public void Window_is_found_with_its_client_size_and_closes_like_a_users_close_button()
    {
        using var window = GameWindow.StartProgram(TestFolder.Create(), "xev", ["-geometry", "400x300+15+25"], EventTesterTitle, output);

        Assert.NotEqual(WindowFoundBy.NotYet, window.FoundBy);
        var geometry = window.Geometry();
        Assert.Equal((400, 300), (geometry.W, geometry.H));

        Assert.Equal(0, window.CloseWindow());
        // Exit code 0 does not tell how the program ended; the atom's name in its log shows that
        // the close message reached it.
        Assert.Contains("WM_DELETE_WINDOW", File.ReadAllText(window.StdoutPath), StringComparison.Ordinal);
    }

    [WindowTheory]
    [MemberData(nameof(ClickPoints))]
    public void Click_lands_on_the_window_relative_point_and_holds_the_button_across_a_frame(int x, int y)
    {
        using var window = GameWindow.StartProgram(TestFolder.Create(), "xev", ["-geometry", "400x300+15+25"], EventTesterTitle, output);

        window.Click(x, y);

        // The release is logged after its press, so waiting for the release is enough to have both
        // in the list.
        var events = WaitForEvents(window, list => list.Any(e => e.Kind == "ButtonRelease"));
        // Assert.Single also fails on a second press, so one click must not arrive as two.
        var press = Assert.Single(events, e => e.Kind == "ButtonPress");
        var release = Assert.Single(events, e => e.Kind == "ButtonRelease");
        Assert.Equal((1, x, y), (press.Button, press.X, press.Y));
        Assert.Equal((1, x, y), (release.Button, release.X, release.Y));
        // Server timestamps, not wall time: a game that samples the mouse once a frame must see the button down.
        Assert.True(release.Time - press.Time >= 90, $"The button was held {release.Time - press.Time} ms.");
    }

    [WindowFact]
    public void Drag_moves_with_the_button_held_through_intermediate_points_to_the_target()
    {
        using var window = GameWindow.StartProgram(TestFolder.Create(), "xev", ["-geometry", "400x300+0+0"], EventTesterTitle, output);

        window.Drag((20, 30), (220, 130), steps: 8);

        var events = WaitForEvents(window, list => list.Any(e => e.Kind == "ButtonRelease"));
        // FindIndex gives -1 when nothing matches, so the check below catches a missing press, a
        // missing release and a wrong order before the indexes are used.
        var pressAt = events.FindIndex(e => e.Kind == "ButtonPress");
        var releaseAt = events.FindIndex(e => e.Kind == "ButtonRelease");
        Assert.True(pressAt >= 0 && releaseAt > pressAt, "Expected a press, then a release.");
        Assert.Equal((20, 30), (events[pressAt].X, events[pressAt].Y));
        Assert.Equal((220, 130), (events[releaseAt].X, events[releaseAt].Y));

        // Only the events strictly between press and release count: with the press at 3 and the
        // release at 12, this skips 4 and takes 8, indexes 4 to 11.
        var heldMoves = events.Skip(pressAt + 1).Take(releaseAt - pressAt - 1)
            .Where(e => e.Kind == "MotionNotify" && (e.State & Button1Mask) != 0).ToList();
        Assert.True(heldMoves.Count >= 6, $"Only {heldMoves.Count} moves with the button held: {string.Join("; ", events)}");
        // Comparing the list with its sorted self proves that X never steps back; equal neighbours
        // are allowed.
        Assert.Equal(heldMoves.Select(e => e.X).Order(), heldMoves.Select(e => e.X));
        // A pointer that jumped straight from 20 to 220 would leave no point in this middle
        // stretch.
        Assert.Contains(heldMoves, e => e.X > 40 && e.X < 200);
    }

    [WindowFact]
    public void Screenshot_shows_the_window_as_drawn_now_at_its_current_size()
    {
        using var window = GameWindow.StartProgram(TestFolder.Create(), "xlogo", ["-geometry", "300x200+0+0"], "xlogo", output);

        using var wide = window.WaitForStill();
        window.Resize(200, 300);
        // A screenshot taken just after the resize may still have the old size, so this waits for
        // the new one.
        using var tall = WaitForSize(window, 200, 300);

        Assert.Equal((300, 200), (wide.Width, wide.Height));
        Assert.False(Pixels.IsBlankOrSingleColour(wide), "The xlogo screenshot is blank.");
        Assert.False(Pixels.IsBlankOrSingleColour(tall), "The xlogo screenshot after resizing is blank.");
        // The logo is drawn again to fit the new shape, so the shared top-left square differs.
        var redrawn = Pixels.DiffFraction(wide, tall, new PixelRect(0, 0, 200, 200));
        Assert.True(redrawn > 0.02, $"Only {redrawn:P2} of the shared square changed after the resize.");
    }

    [WindowFact]
    public void A_program_that_dies_before_its_window_appears_fails_at_once_with_its_output()
    {
        // The exception must come from StartProgram itself. The shell writes to stderr and exits
        // with 3, and the message has to carry both.
        var failure = Assert.Throws<XunitException>(() => GameWindow.StartProgram(
            TestFolder.Create(), "sh", ["-c", "echo cannot open the table >&2; exit 3"], "never", output));

        Assert.Contains("exited with code 3", failure.Message, StringComparison.Ordinal);
        Assert.Contains("cannot open the table", failure.Message, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_window_that_never_appears_ends_the_wait_and_the_program_is_ended_by_its_pid()
    {
        // Without the built-in wait, StartProgram returns at once and the test can set its own
        // limit. The program sleeps for 300 seconds, far beyond the one-second wait, so an early
        // exit cannot be what ends it.
        using var window = GameWindow.StartProgram(TestFolder.Create(), "sleep", ["300"], "never", output, waitForWindow: false);

        var failure = Assert.Throws<XunitException>(() => window.WaitForWindow(TimeSpan.FromSeconds(1)));
        Assert.Contains("No visible window for PID", failure.Message, StringComparison.Ordinal);

        // Disposed here so that the exit can be checked afterwards; the using disposes it again at
        // the end of the scope, so Dispose must bear a second call and HasExited must still answer
        // after the first.
        window.Dispose();
        Assert.True(window.HasExited);
    }

    /// <summary>
    /// The bit X sets in an event's state while the first mouse button is down. Other modifier bits
    /// may be set beside it, so it is tested with a bitwise AND.
    /// </summary>
    private const int Button1Mask = 0x100;

    /// <summary>
    /// The caller owns the returned bitmap; those of the wrong size are disposed here.
    /// </summary>
    private static SkiaSharp.SKBitmap WaitForSize(GameWindow window, int width, int height)
    {
        // The pauses add up to ten seconds, and the time each WaitForStill takes comes on top.
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var shot = window.WaitForStill();
            if ((shot.Width, shot.Height) == (width, height))
            {
                return shot;
            }

            shot.Dispose();
            Thread.Sleep(100);
        }

        throw window.Failure($"The window's screenshots never became {width}x{height}.");
    }

    /// <summary>
    /// Reads the whole log anew on each pass, so the list always starts at the program's first
    /// event. The condition is tested before the deadline, so events found by a late last read
    /// still count.
    /// </summary>
    private static List<XEvent> WaitForEvents(GameWindow window, Func<List<XEvent>, bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (true)
        {
            var events = ParseEvents(ReadShared(window.StdoutPath));
            if (done(events))
            {
                return events;
            }

            if (DateTime.UtcNow > deadline)
            {
                throw window.Failure($"xev did not report the expected events; it reported: {string.Join("; ", events)}");
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Blank lines separate the log's blocks. A block with "ButtonPress event," at its start and
    /// "time 5120, (37,51)", "state 0x10" and "button 1," further on becomes ButtonPress, 5120, 37,
    /// 51, 16, 1. Blocks without a wanted kind or a position are passed over.
    /// </summary>
    private static List<XEvent> ParseEvents(string log)
    {
        var events = new List<XEvent>();
        foreach (var block in log.Split("\n\n"))
        {
            var head = EventHead().Match(block);
            var where = EventPosition().Match(block);
            if (!head.Success || !where.Success)
            {
                continue;
            }

            // State and button are optional: a motion event names no button, so a missing value
            // becomes 0 instead of dropping the event.
            var state = EventState().Match(block);
            var button = EventButton().Match(block);
            events.Add(new XEvent(
                head.Groups[1].Value,
                long.Parse(where.Groups[1].Value, CultureInfo.InvariantCulture),
                int.Parse(where.Groups[2].Value, CultureInfo.InvariantCulture),
                int.Parse(where.Groups[3].Value, CultureInfo.InvariantCulture),
                state.Success ? int.Parse(state.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture) : 0,
                button.Success ? int.Parse(button.Groups[1].Value, CultureInfo.InvariantCulture) : 0));
        }

        return events;
    }

    /// <summary>
    /// The program may still have its log open for writing, so the file is opened in a mode that
    /// shares it with a writer.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Without the multiline option the caret matches only at the start of the block, after any
    /// leading white space.
    /// </summary>
    [GeneratedRegex(@"^\s*(ButtonPress|ButtonRelease|MotionNotify) event,")]
    private static partial Regex EventHead();

    /// <summary>
    /// Positions may be negative, as the pointer can be left of or above the window.
    /// </summary>
    [GeneratedRegex(@"time (\d+), \((-?\d+),(-?\d+)\)")]
    private static partial Regex EventPosition();

    /// <summary>
    /// The group leaves out the 0x prefix, which int.Parse with HexNumber would reject.
    /// </summary>
    [GeneratedRegex(@"state 0x([0-9a-fA-F]+)")]
    private static partial Regex EventState();

    [GeneratedRegex(@"button (\d+),")]
    private static partial Regex EventButton();

    /// <summary>
    /// Time is the server's clock in milliseconds. Being a record, it prints its values in the
    /// failure messages that join the events.
    /// </summary>
    private sealed record XEvent(string Kind, long Time, int X, int Y, int State, int Button);
}
