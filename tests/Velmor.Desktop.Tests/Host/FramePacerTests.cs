using Velmor.Desktop;
using Xunit;

namespace Velmor.Desktop.Tests.Host;

public sealed class FramePacerTests
{
    private const double Frame = FramePacer.FrameSeconds;

    [Fact]
    public void While_something_moves_frames_come_sixty_a_second_and_events_do_not_hurry_them()
    {
        var pacer = new FramePacer();
        Assert.True(pacer.FrameDue(0, false));
        pacer.BeginFrame(0);
        pacer.EndFrame(0, engineWait: 0);
        Assert.False(pacer.IsResting);
        Assert.False(pacer.FrameDue(Frame / 2, somethingHappened: true));
        Assert.Equal(Frame / 2, pacer.SecondsToWait(Frame / 2), 6);
        Assert.True(pacer.FrameDue(Frame, false));

        // A present that comes back on the display's beat a hair early still makes the next beat, and
        // the beat after it is where it would have been: sixty a second, not more.
        Assert.True(pacer.FrameDue(Frame - 0.001, false));
        var (early, _) = pacer.BeginFrame(Frame - 0.001);
        Assert.Equal(Frame - 0.001, early, 6);
        pacer.EndFrame(Frame - 0.001, engineWait: 0);
        Assert.Equal(Frame + 0.001, pacer.SecondsToWait(Frame - 0.001), 6);
        var restart = new FramePacer();

        // A timer due sooner than a frame is served by the next frame.
        restart.BeginFrame(0);
        restart.EndFrame(0, engineWait: 0);
        restart.EndFrame(Frame, engineWait: Frame / 3);
        Assert.False(restart.IsResting);
        Assert.False(restart.FrameDue(2 * Frame - 0.005, false));
        Assert.True(restart.FrameDue(2 * Frame, false));
    }

    [Theory]
    [InlineData("woken by its timer", 2.0, false, 2.0, 2.0, 2.0)]
    [InlineData("woken early by a click", 2.0, true, 0.3, 0.3, 0.3)]
    [InlineData("overslept (a suspended machine)", 2.0, false, 9.0, 9.0, 2.0)]
    [InlineData("only input can wake it", double.PositiveInfinity, true, 40.0, 40.0, 40.0)]
    public void A_rest_lasts_until_the_engine_s_next_timer_or_an_event_and_counts_as_rested(
        string because, double engineWait, bool eventComes, double wakeAt, double delta, double rested)
    {
        var pacer = new FramePacer();
        pacer.BeginFrame(0);
        pacer.EndFrame(0, engineWait);
        Assert.True(pacer.IsResting, because);
        Assert.False(pacer.FrameDue(0.1, somethingHappened: false), because);
        Assert.InRange(pacer.SecondsToWait(0.1), 0.01, 0.5); // a long rest is slept in short pieces
        Assert.True(pacer.FrameDue(wakeAt, eventComes), because);
        var (d, r) = pacer.BeginFrame(wakeAt);
        Assert.Equal(delta, d, 4);
        Assert.Equal(rested, r, 4);
    }

    [Fact]
    public void Only_a_changed_picture_is_drawn_and_nothing_while_the_window_is_unseen()
    {
        var pacer = new FramePacer();
        var settled = FramePacer.SettleSeconds + 0.01;

        // The first frame, and every frame for a moment after it, is presented: the desktop may still be
        // giving the window's surface its size. The frames run meanwhile even when the engine could rest.
        pacer.BeginFrame(1.0);
        Assert.True(pacer.ShouldDraw(pictureVersion: 1));
        pacer.EndFrame(1.0, engineWait: 5);
        Assert.False(pacer.IsResting);
        pacer.BeginFrame(1.0 + Frame);
        Assert.True(pacer.ShouldDraw(1));

        // Settled: only a changed picture is drawn.
        pacer.BeginFrame(1.0 + settled);
        pacer.EndFrame(1.0 + settled, engineWait: 5);
        Assert.True(pacer.IsResting);
        Assert.False(pacer.ShouldDraw(1));
        Assert.True(pacer.ShouldDraw(2));
        Assert.False(pacer.ShouldDraw(2));

        // Unfocused: frames run ten a second at most, for the game's timers, and draw what changed.
        pacer.HasFocus = false;
        pacer.BeginFrame(2.0);
        pacer.EndFrame(2.0, engineWait: 0);
        Assert.False(pacer.FrameDue(2.0 + Frame, false));
        Assert.True(pacer.FrameDue(2.0 + FramePacer.UnseenFrameSeconds, false));
        Assert.False(pacer.ShouldDraw(2));
        Assert.True(pacer.ShouldDraw(3));
        Assert.True(pacer.ShouldDraw(3, forced: true)); // the screenshot switch gets its frame

        // Unfocused but clicked (a desktop that lets the click through): full pace while the mouse is on it.
        pacer.BeginFrame(10.0);
        pacer.PointerInput();
        pacer.EndFrame(10.0, engineWait: 0);
        Assert.True(pacer.FrameDue(10.0 + Frame, false));
        pacer.BeginFrame(10.0 + FramePacer.PointedAtSeconds + 0.1);
        Assert.False(pacer.IsActive);

        // Focused again: the window is drawn even though the picture did not change meanwhile, and
        // presented every frame for a moment, then only when it changes.
        pacer.HasFocus = true;
        pacer.RequestRedraw();
        Assert.True(pacer.RedrawPending);
        Assert.True(pacer.ShouldDraw(3));
        Assert.True(pacer.IsSettling);
        pacer.BeginFrame(20.0);
        Assert.False(pacer.ShouldDraw(3));

        // Minimised, then restored: drawn again once shown.
        pacer.SetHidden(true);
        Assert.False(pacer.ShouldDraw(8));
        Assert.False(pacer.IsSettling);
        pacer.SetHidden(false);
        Assert.True(pacer.ShouldDraw(8));
        Assert.True(pacer.IsSettling);
    }
}
