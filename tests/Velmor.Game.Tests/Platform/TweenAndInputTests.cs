/*
 * Covers tweens, which move views over game time, and pointer input, which is turned into clicks,
 * double clicks and drags. The tween tests start an animation, run enough frames to pass its
 * duration and compare end values exactly. The input tests stack views at one spot, send pointer
 * events and read the names that small recording components collected. Frames are one sixtieth of
 * a second, so 30 frames make half a second.
 */
using System.Numerics;
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Platform;

public sealed class TweenAndInputTests
{
    /// <summary>
    /// At normal speed 60 frames give 1 s, past the longest tween of 0.7 s. At scale 100 a single
    /// frame gives about 1.67 s and overshoots all three at once, so the values must be set to the
    /// target and not run beyond it.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(100f, 1)]
    public void Tweens_end_exactly_on_their_targets_at_any_time_scale(float timeScale, int frames)
    {
        using var f = new EngineFixture();
        var view = f.Engine.CreateView("card");
        f.Engine.StartScene();
        f.Engine.Clock.TimeScale = timeScale;
        var completed = 0;
        f.Engine.Tweens.Move(view, new Vector3(100, -50, 0), 0.7f).OnDone(() => completed++);
        f.Engine.Tweens.Fade(view, 0.25f, 0.5f);
        f.Engine.Tweens.RotateY(view, 90f, 0.3f);
        f.Runner.RunFrames(frames);
        Assert.Equal(new Vector3(100, -50, 0), view.Position);
        Assert.Equal(0.25f, view.Opacity);
        Assert.Equal(90f, view.RotationY);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Punch_and_shake_end_where_they_began_and_kill_with_complete_jumps_to_the_end()
    {
        using var f = new EngineFixture();
        var view = f.Engine.CreateView("card");
        view.Position = new Vector3(10, 20, 0);
        f.Engine.StartScene();
        var punch = f.Engine.Tweens.PunchPosition(view, new Vector3(30, 0, 0), 0.5f, 10, 1f);
        // Five frames are about 0.08 s into a punch of 0.5 s, so the view has to be off its place.
        // Thirty more bring it to 0.58 s and past the end.
        f.Runner.RunFrames(5);
        Assert.NotEqual(new Vector3(10, 20, 0), view.Position);
        f.Runner.RunFrames(30);
        Assert.True(punch.IsComplete);
        Assert.Equal(new Vector3(10, 20, 0), view.Position);

        f.Engine.Tweens.ShakePosition(view, 5f, 0.5f, 10);
        f.Runner.RunFrames(40);
        Assert.Equal(new Vector3(10, 20, 0), view.Position);

        var done = false;
        var move = f.Engine.Tweens.Move(view, new Vector3(0, 0, 0), 5f).OnDone(() => done = true);
        f.Runner.RunFrames(2);
        // Only 0.03 s of the 5 s have passed. Kill with complete sets the end value and calls the
        // done handler right away, without another frame.
        move.Kill(complete: true);
        Assert.True(done);
        Assert.Equal(Vector3.Zero, view.Position);
    }

    [Fact]
    public void A_tween_handed_back_is_armed_anew_only_once_it_ended_and_runs_once_a_frame()
    {
        using var f = new EngineFixture();
        var view = f.Engine.CreateView("glow");
        f.Engine.StartScene();
        var tweens = f.Engine.Tweens;
        // The ease and the handler are set to something other than the defaults, so that the check
        // after reuse can tell a reset tween from one that kept its old settings.
        var fadeIn = tweens.Fade(view, 1f, 0.2f).SetEase(Ease.Linear);
        fadeIn.OnComplete = () => { };

        // Still running: a new tween is made, and the first one goes on.
        var other = tweens.Fade(view, 0.5f, 0.2f, reuse: fadeIn);
        Assert.NotSame(fadeIn, other);
        other.Kill();

        // Killed in this frame and armed again before the frame ends: the same object, listed once, reset like a new one.
        f.Runner.RunFrames(3);
        fadeIn.Kill();
        var fadeOut = tweens.Fade(view, 0f, 0.25f, reuse: fadeIn);
        Assert.Same(fadeIn, fadeOut);
        Assert.Equal((Ease.OutQuad, false, true), (fadeOut.Ease, fadeOut.OnComplete is not null, fadeOut.IsActive));
        // The killed tween was still in the list when it was armed again. A second entry would
        // advance it twice per frame.
        Assert.Equal(1, tweens.Count);
        var done = 0;
        fadeOut.OnDone(() => done++);
        f.Runner.RunFrames(20);
        Assert.Equal((0f, 1, 0), (view.Opacity, done, tweens.Count));

        // Ended and dropped from the runner's list: armed again and listed again.
        var again = tweens.PunchPosition(view, new Vector3(4, 0, 0), 0.2f, 5, 1f, reuse: fadeOut);
        Assert.Same(fadeOut, again);
        Assert.Equal(1, tweens.Count);
        f.Runner.RunFrames(20);
        Assert.True(again.IsComplete);
        Assert.Equal(Vector3.Zero, view.Position);
    }

    /// <summary>
    /// Takes both clicks and drags and notes them in order, so a test can see that a gesture became
    /// one and not the other.
    /// </summary>
    private sealed class Recorder : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = [];

        public void OnPointerClick(PointerEvent e) => Events.Add("click");

        public void OnBeginDrag(PointerEvent e) => Events.Add("begin");

        public void OnDrag(PointerEvent e) => Events.Add("drag");

        public void OnEndDrag(PointerEvent e) => Events.Add("end");
    }

    [Fact]
    public void Pointer_input_reaches_the_topmost_view_and_becomes_click_or_drag()
    {
        using var f = new EngineFixture();
        f.Engine.Camera.Center = Vector2.Zero;
        var below = f.Engine.CreateView("below");
        below.Size = new Vector2(100, 100);
        below.RaycastTarget = true;
        var belowRec = below.AddComponent<Recorder>();
        var above = f.Engine.CreateView("above");
        above.Size = new Vector2(100, 100);
        above.RaycastTarget = true;
        var aboveRec = above.AddComponent<Recorder>();
        f.Engine.StartScene();

        // Both views have the same size and place. The one created later lies in front and takes
        // the click alone.
        f.Runner.Click(above);
        Assert.Equal(["click"], aboveRec.Events);
        Assert.Empty(belowRec.Events);

        // Bringing the lower view to the front changes who is hit.
        below.SetAsLastSibling();
        var centre = f.Runner.ScreenPointOf(below);
        f.Runner.Drag(centre, centre + new Vector2(200, 0), steps: 4);
        // A drag of four steps gives five drag events between begin and end, and no click follows
        // the release.
        Assert.Equal(["begin", "drag", "drag", "drag", "drag", "drag", "end"], belowRec.Events);

        // A view that does not block input lets the pointer through.
        below.BlocksInput = false;
        f.Runner.Click(above);
        Assert.Equal(["click", "click"], aboveRec.Events);

        // Press inside and release outside is no click.
        f.Engine.Input.PointerDown(centre.X, centre.Y);
        f.Engine.Input.PointerUp(centre.X + 300, centre.Y);
        f.Runner.RunFrames(1);
        Assert.Equal(["click", "click"], aboveRec.Events);
    }

    /// <summary>
    /// Each entry carries the view's name, so that lists from two cards can be joined and still
    /// show who received what.
    /// </summary>
    private sealed class Clicks : Component, IPointerClickHandler, IPointerDoubleClickHandler, ISecondaryClickHandler
    {
        public List<string> Events { get; } = [];

        public void OnPointerClick(PointerEvent e) => Events.Add("click " + View.Name);

        public void OnPointerDoubleClick(PointerEvent e) => Events.Add("double " + View.Name);

        public void OnSecondaryClick(PointerEvent e) => Events.Add("right " + View.Name);
    }

    /// <summary>
    /// The caller owns the fixture and must dispose it. A deconstructed tuple cannot be declared
    /// with using, hence the extra _f in the tests. The card is created after beneath and so lies
    /// on top.
    /// </summary>
    private static (EngineFixture F, View Card, View Beneath) TwoStackedCards()
    {
        var f = new EngineFixture();
        f.Engine.Camera.Center = Vector2.Zero;
        var beneath = f.Engine.CreateView("beneath");
        var card = f.Engine.CreateView("card");
        foreach (var v in new[] { beneath, card })
        {
            v.Size = new Vector2(100, 140);
            v.RaycastTarget = true;
            v.AddComponent<Clicks>();
        }

        f.Engine.StartScene();
        return (f, card, beneath);
    }

    /// <summary>
    /// Joins the events of a, then those of b, so the order between the two views is not the order
    /// in time.
    /// </summary>
    private static List<string> All(View a, View b) => [.. a.GetComponent<Clicks>()!.Events, .. b.GetComponent<Clicks>()!.Events];

    [Fact]
    public void The_second_click_of_a_double_click_goes_to_the_view_the_first_one_sent_away()
    {
        var (f, card, beneath) = TwoStackedCards();
        using var _f = f;
        var centre = f.Runner.ScreenPointOf(card);
        f.Runner.ClickAt(centre);

        // The first click sent the card off; the second press lands on the card that lay beneath it.
        card.Position = new Vector3(500, 0, 0);
        f.Runner.ClickAt(centre);
        // A double click belongs to the view that took the first click, even though that view is
        // no longer under the pointer. The card beneath gets nothing for the second press.
        Assert.Equal(["click card", "double card"], All(card, beneath));

        // A third quick click is a click again, on what is under the pointer now.
        f.Runner.ClickAt(centre);
        Assert.Equal(["click card", "double card", "click beneath"], All(card, beneath));
    }

    /// <summary>
    /// The limits are bracketed, not measured: 1 frame is quick enough and 30 frames, half a
    /// second, are not; a shift of 0 is close enough and 20 is not. The first parameter only labels
    /// the case.
    /// </summary>
    [Theory]
    [InlineData("in one frame", 0, 0f, "click card,double card")]
    [InlineData("a frame apart", 1, 0f, "click card,double card")]
    [InlineData("too slow", 30, 0f, "click card,click card")]
    [InlineData("too far apart", 1, 20f, "click card,click card")]
    public void Two_clicks_make_a_double_click_only_when_quick_and_close(string what, int framesBetween, float shift, string expected)
    {
        Assert.NotNull(what);
        var (f, card, beneath) = TwoStackedCards();
        using var _f = f;
        // The wider card keeps the shifted press on itself. Otherwise the second click could fall
        // elsewhere and the case would not test distance alone.
        card.Size = new Vector2(200, 140);
        var centre = f.Runner.ScreenPointOf(card);
        var input = f.Engine.Input;
        input.PointerMove(centre.X, centre.Y);
        input.PointerDown(centre.X, centre.Y);
        input.PointerUp(centre.X, centre.Y);
        // With 0 no frame runs here, so both clicks are handled together in the single frame at
        // the end.
        f.Runner.RunFrames(framesBetween);
        input.PointerMove(centre.X + shift, centre.Y);
        input.PointerDown(centre.X + shift, centre.Y);
        input.PointerUp(centre.X + shift, centre.Y);
        f.Runner.RunFrames(1);
        Assert.Equal(expected.Split(','), All(card, beneath));
    }

    [Fact]
    public void A_right_click_counts_where_it_was_pressed_and_released()
    {
        var (f, card, beneath) = TwoStackedCards();
        using var _f = f;
        f.Runner.RightClick(card);
        Assert.Equal(["right card"], All(card, beneath));

        var centre = f.Runner.ScreenPointOf(card);
        f.Engine.Input.SecondaryDown(centre.X, centre.Y);
        f.Engine.Input.SecondaryUp(centre.X + 400, centre.Y);
        f.Runner.RunFrames(1);
        // Pressed on the card but released 400 away, the gesture adds nothing, and the list still
        // holds only the first right click.
        Assert.Equal(["right card"], All(card, beneath));
    }
}
