/*
 * Checks the two answers that let a host sleep between frames: SecondsUntilNextFrame, which is
 * zero for work at once and infinity for none, and PictureVersion, which rises when something
 * visible changes. Most tests first let a scene come to rest, then add one source of work and read
 * the answer. The others play the host: they sleep for the time the engine named and pass it back
 * to Tick as rested time.
 */
using System.Collections;
using System.Numerics;
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Platform;

/// <summary>What the engine answers between frames: when the next frame has work, and whether the picture changed.</summary>
public sealed class FrameDemandTests
{
    /// <summary>
    /// Has no Update, so it can own tasks without asking for frames itself.
    /// </summary>
    private sealed class Owner : Component;

    /// <summary>
    /// The override does nothing, yet its presence alone makes the engine ask for a frame every
    /// IdlePollSeconds.
    /// </summary>
    private sealed class Ticking : Component
    {
        protected internal override void Update()
        {
        }
    }

    /// <summary>
    /// Yields the given object once and then ends; the object can be a wait or another running
    /// task.
    /// </summary>
    private static IEnumerator Waiting(object wait)
    {
        yield return wait;
    }

    /// <summary>
    /// Resumes on every frame without end, so the scene always has work in the next one.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Expected values are in real seconds: two game seconds at double speed are due in 1.0, and on
    /// a paused clock they are never due, while a real-time wait ignores the pause.
    /// </summary>
    public static TheoryData<string, double> Cases => new()
    {
        { "nothing", double.PositiveInfinity },
        { "game seconds", 2.0 },
        { "game seconds at double speed", 1.0 },
        { "game seconds on a paused clock", double.PositiveInfinity },
        { "real seconds", 3.0 },
        { "next frame", 0 },
        { "condition", Engine.IdlePollSeconds },
        { "waits for a task that waits", 2.0 },
        { "tween", 0 },
        { "input", 0 },
        { "pointer held", 0 },
        { "component with an update", Engine.IdlePollSeconds },
        { "timer sooner than the poll", 0.1 },
        { "view changed", 0 },
        { "camera moved", 0 },
        { "end of frame action", 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_still_scene_tells_when_its_next_frame_has_work(string situation, double expected)
    {
        using var f = new EngineFixture();
        var view = f.Engine.CreateView("thing");
        var owner = view.AddComponent<Owner>();
        f.Engine.StartScene();
        f.Runner.RunFrames(2);
        // The baseline: a settled scene asks for nothing, so the answer at the end comes from the
        // situation set up below.
        Assert.Equal(double.PositiveInfinity, f.Engine.SecondsUntilNextFrame());

        switch (situation)
        {
            case "nothing":
                break;
            case "game seconds":
                owner.StartTask(Waiting(Wait.Seconds(2f)));
                break;
            case "game seconds at double speed":
                f.Engine.Clock.TimeScale = 2f;
                owner.StartTask(Waiting(Wait.Seconds(2f)));
                break;
            case "game seconds on a paused clock":
                f.Engine.Clock.TimeScale = 0f;
                owner.StartTask(Waiting(Wait.Seconds(2f)));
                break;
            case "real seconds":
                f.Engine.Clock.TimeScale = 0f;
                owner.StartTask(Waiting(Wait.RealSeconds(3f)));
                break;
            case "next frame":
                owner.StartTask(Forever());
                break;
            case "condition":
                owner.StartTask(Waiting(Wait.Until(() => false)));
                break;
            case "waits for a task that waits":
                // The outer task has no timer of its own; the 2 seconds come from the inner task
                // it waits for.
                owner.StartTask(Waiting(owner.StartTask(Waiting(Wait.Seconds(2f)))));
                break;
            case "tween":
                f.Engine.Tweens.Fade(view, 0f, 1f);
                break;
            case "input":
                f.Engine.Input.PointerMove(5, 5);
                break;
            case "pointer held":
                f.Engine.Input.PointerDown(5, 5);
                // This frame uses up the press itself, so what still asks for frames is the
                // pointer being held.
                f.Runner.RunFrames(1);
                break;
            case "component with an update":
                view.AddComponent<Ticking>();
                f.Runner.RunFrames(1);
                break;
            case "timer sooner than the poll":
                view.AddComponent<Ticking>();
                f.Runner.RunFrames(1);
                // The poll and the timer both ask for a frame, and the sooner one, at 0.1 s,
                // decides.
                owner.StartTask(Waiting(Wait.Seconds(0.1f)));
                break;
            case "view changed":
                view.Text = "12:01";
                break;
            case "camera moved":
                f.Engine.Camera.Center = new Vector2(40, 0);
                break;
            case "end of frame action":
                f.Engine.AtEndOfFrame(() => { });
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(situation), situation, "no such case");
        }

        Assert.Equal(expected, f.Engine.SecondsUntilNextFrame(), 4);
    }

    [Fact]
    public void A_timer_falls_due_on_the_first_frame_run_after_the_wait_the_engine_named()
    {
        using var f = new EngineFixture();
        var owner = f.Engine.CreateView("clock").AddComponent<Owner>();
        f.Engine.StartScene();
        var ticks = 0;
        f.Runner.RunFrames(2);
        owner.StartTask(Clock());

        // The host sleeps exactly as long as it was told, then runs one frame: the second has passed,
        // counted in full although it is longer than the cap on a stalled frame.
        for (var second = 1; second <= 3; second++)
        {
            var wait = f.Engine.SecondsUntilNextFrame();
            Assert.Equal(1.0, wait, 3);
            // The whole step is declared as rest, so none of it is cut by the cap and the
            // one-second timer comes due in this very frame.
            f.Engine.Tick((float)wait, restedSeconds: (float)wait);
            Assert.Equal(second, ticks);
        }

        IEnumerator Clock()
        {
            while (true)
            {
                yield return Wait.Seconds(1f);
                ticks++;
            }
        }
    }

    /// <summary>
    /// The part the engine asked to rest counts in full and only the remainder is capped at a third
    /// of a second: 2.0 with 1.5 rested gives 1.5 plus a third, about 1.83. Rest never adds time,
    /// so 0.1 with 5 rested stays 0.1.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 0f, 1f / 3f)]
    [InlineData(2.0f, 2.0f, 2.0f)]
    [InlineData(2.0f, 1.5f, 1.5f + (1f / 3f))]
    [InlineData(0.1f, 5f, 0.1f)]
    public void A_stalled_frame_is_capped_but_a_rest_the_engine_asked_for_counts_in_full(float delta, float rested, float advanced)
    {
        using var f = new EngineFixture();
        f.Engine.StartScene();
        f.Engine.Tick(delta, rested);
        Assert.Equal(advanced, f.Engine.Clock.RealTime, 4);
        Assert.Equal(advanced, f.Engine.Clock.Time, 4);
    }

    [Fact]
    public void Only_a_real_change_moves_the_picture_version()
    {
        using var f = new EngineFixture();
        var parent = f.Engine.CreateView("parent");
        var a = parent.AddChild("a");
        var b = parent.AddChild("b");
        a.Text = "7";
        a.Color = new Rgba(1, 0, 0);
        f.Engine.StartScene();
        var version = f.Engine.PictureVersion;

        // The same values again, and a sibling put where it already is: nothing to draw.
        a.Text = "7";
        a.Color = new Rgba(1, 0, 0);
        a.Position = a.Position;
        b.SetAsLastSibling();
        a.BlocksInput = false;
        Assert.Equal(version, f.Engine.PictureVersion);

        // Applied in turn to the same view, so hiding it must come last: changes to a hidden view
        // do not count. The sibling move is a real one, because b still stands behind a.
        Action<View>[] changes =
        [
            v => v.Text = "8",
            v => v.Image = "Card",
            v => v.Opacity = 0.5f,
            v => v.LocalPosition = new Vector3(3, 0, 0),
            v => v.RotationY = 90,
            v => v.SetAsLastSibling(),
            v => v.SetActive(false),
        ];
        foreach (var change in changes)
        {
            var before = f.Engine.PictureVersion;
            change(a);
            Assert.True(f.Engine.PictureVersion > before);
        }

        // A hidden view may change as it likes: nothing of it is on screen.
        version = f.Engine.PictureVersion;
        a.Text = "9";
        a.Color = new Rgba(0, 1, 0);
        a.Destroy();
        Assert.Equal(version, f.Engine.PictureVersion);

        // Unlike a, b is still visible, so removing it changes the picture.
        b.Destroy();
        Assert.True(f.Engine.PictureVersion > version);
    }

    [Fact]
    public void A_frame_that_changed_the_picture_asks_for_one_more_then_the_scene_rests()
    {
        using var f = new EngineFixture();
        var view = f.Engine.CreateView("label");
        f.Engine.StartScene();
        f.Runner.RunFrames(1);

        var owner = view.AddComponent<Owner>();
        owner.StartTask(SetText());
        // StartTask has already run the task to its yield, so this frame sets the text. The engine
        // then asks for one frame more, and only after that for none.
        f.Runner.RunFrames(1);
        Assert.Equal(0, f.Engine.SecondsUntilNextFrame());
        f.Runner.RunFrames(1);
        Assert.Equal(double.PositiveInfinity, f.Engine.SecondsUntilNextFrame());

        IEnumerator SetText()
        {
            yield return null;
            view.Text = "0:01";
        }
    }

    [Fact]
    public void A_dealt_table_left_alone_rests_between_its_timers_and_a_stock_tap_wakes_it()
    {
        using var f = new SceneFixture();
        // The automatic hint would move a card after a few idle seconds; that is motion, not rest.
        Velmor.Controller.HintManager.Instance.DisableAutoHints();
        f.RunSeconds(5f);
        f.Settle();
        f.RunFrames(2);
        var wait = f.Engine.SecondsUntilNextFrame();
        Assert.True(wait > 0, "a still table asked for its next frame at once: " + Busy(f.Engine));

        // Ten idle seconds at the rate asked: a frame per rest, and after the clock's label changes one
        // frame more (a change may be the start of something moving); never a run of frames.
        var frames = 0;
        var atOnceInARow = 0;
        for (var t = 0.0; t < 10.0; frames++)
        {
            // Caps the rest at one second, since a scene with nothing to do answers infinity and
            // Tick needs a finite step.
            var rest = Math.Min(f.Engine.SecondsUntilNextFrame(), 1.0);
            // Has to look at the answer before it is raised to a frame's length below. Two
            // requests in a row for a frame at once are allowed, a third fails.
            atOnceInARow = rest == 0 ? atOnceInARow + 1 : 0;
            Assert.True(atOnceInARow < 3, "asked for frames at once while idle: " + Busy(f.Engine));
            // A zero answer still costs one frame of time, otherwise t would not advance and the
            // loop would not end.
            rest = Math.Max(rest, HeadlessRunner.FrameSeconds);
            f.Engine.Tick((float)rest, (float)rest);
            t += rest;
        }

        // Sixty a second would be 600: a resting table runs a handful a second, most of which draw nothing.
        Assert.InRange(frames, 10, 150);

        f.ClickStock();
        // The tap is only queued at this point; waiting input alone must bring the next frame
        // forward to now.
        Assert.Equal(0, f.Engine.SecondsUntilNextFrame());
    }

    /// <summary>
    /// Names what may be keeping the engine awake, for the failure messages above.
    /// </summary>
    private static string Busy(Engine engine) =>
        "tweens " + engine.Tweens.Count + ", tasks " + engine.Tasks.Count + ", pointer down " + engine.Input.IsPointerDown;
}
