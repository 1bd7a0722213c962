/*
 * Pins down when tasks resume, in which order, and how they end. Each test writes its routines as
 * local iterators, starts them through an Owner component once the scene has started, and advances
 * time with RunFrames, one sixtieth of a second per frame. StartTask runs a routine up to its
 * first yield before it returns, and the rest happens inside later frames. Many expected counts
 * and orders below rest on that first step.
 */
using System.Collections;
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Platform;

public sealed class SchedulerTests
{
    /// <summary>
    /// Tasks are started on a component and stopped with it, so the tests need one that has no
    /// behaviour of its own.
    /// </summary>
    private sealed class Owner : Component;

    [Fact]
    public void Zero_second_waits_resume_next_frame_in_start_order_and_timers_by_due_time()
    {
        using var f = new EngineFixture();
        var order = new List<string>();
        IEnumerator Waits(string name, float seconds)
        {
            yield return Wait.Seconds(seconds);
            order.Add(name);
        }

        var owner = f.Engine.CreateView("o").AddComponent<Owner>();
        f.Engine.StartScene();
        // The start order differs from the due order on purpose: "late" is started first but due
        // last. Three frames would bring the clock to about 0.05 s, right on its due time, so the
        // last check waits for the fourth.
        owner.StartTask(Waits("late", 0.05f));
        owner.StartTask(Waits("zeroA", 0f));
        owner.StartTask(Waits("early", 0.02f));
        owner.StartTask(Waits("zeroB", 0f));
        Assert.Empty(order); // nothing resumes in the frame it started

        f.Runner.RunFrames(1);
        Assert.Equal(["zeroA", "zeroB"], order);
        f.Runner.RunFrames(1); // 0.033 s
        Assert.Equal(["zeroA", "zeroB", "early"], order);
        f.Runner.RunFrames(2); // 0.067 s
        Assert.Equal(["zeroA", "zeroB", "early", "late"], order);
    }

    [Fact]
    public void Timers_that_come_due_in_the_same_frame_run_by_due_time_then_start_order()
    {
        using var f = new EngineFixture();
        var order = new List<string>();
        IEnumerator Waits(string name, float seconds)
        {
            yield return Wait.Seconds(seconds);
            order.Add(name);
        }

        var owner = f.Engine.CreateView("o").AddComponent<Owner>();
        f.Engine.StartScene();
        // "a" is started second but due first, at 0.01 s. "b" and "c" tie at 0.03 s, so only their
        // start order can decide between them.
        owner.StartTask(Waits("b", 0.03f));
        owner.StartTask(Waits("a", 0.01f));
        owner.StartTask(Waits("c", 0.03f));
        f.Runner.RunFrames(2); // 0.033 s: all three are due
        Assert.Equal(["a", "b", "c"], order);
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_do_not()
    {
        using var f = new EngineFixture();
        var done = new List<string>();
        IEnumerator Game()
        {
            yield return Wait.Seconds(10f);
            done.Add("game");
        }

        IEnumerator Real()
        {
            yield return Wait.RealSeconds(1f);
            done.Add("real");
        }

        var owner = f.Engine.CreateView("o").AddComponent<Owner>();
        f.Engine.StartScene();
        // At scale 100 each frame adds about 1.67 s of game time. The 10 s wait is over after 7
        // frames, while the real wait of 1 s needs about 60, and 7 + 54 = 61 frames pass it.
        f.Engine.Clock.TimeScale = 100f;
        owner.StartTask(Game());
        owner.StartTask(Real());
        f.Runner.RunFrames(7); // 0.117 s real, 11.7 s game
        Assert.Equal(["game"], done);
        f.Runner.RunFrames(54); // just over 1 s real
        Assert.Equal(["game", "real"], done);
    }

    [Fact]
    public void Conditions_nested_routines_and_waiting_on_another_task()
    {
        using var f = new EngineFixture();
        var flag = false;
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner start");
            yield return null;
            log.Add("inner end");
        }

        IEnumerator Outer()
        {
            // Yielding an iterator runs it as part of this task: Outer goes on only when Inner has
            // reached its end.
            yield return Inner();
            log.Add("after inner");
            yield return Wait.Until(() => flag);
            log.Add("flag seen");
        }

        var owner = f.Engine.CreateView("o").AddComponent<Owner>();
        f.Engine.StartScene();
        var outer = owner.StartTask(Outer());
        IEnumerator Waiter()
        {
            // Yielding a task's handle waits until that task has ended. The routine stands below
            // the StartTask call because it needs the handle.
            yield return outer;
            log.Add("outer done");
        }

        owner.StartTask(Waiter());
        // Three frames are more than Inner needs, so the log shows that Outer is really stopped at
        // the condition while flag is false.
        f.Runner.RunFrames(3);
        Assert.Equal(["inner start", "inner end", "after inner"], log);
        flag = true;
        f.Runner.RunFrames(2);
        Assert.Equal(["inner start", "inner end", "after inner", "flag seen", "outer done"], log);
        Assert.Equal(TaskState.Finished, outer.State);
    }

    [Fact]
    public void Stopping_one_components_tasks_leaves_the_others_and_a_task_may_stop_itself()
    {
        using var f = new EngineFixture();
        var ticks = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0 };
        IEnumerator Count(string name)
        {
            while (true)
            {
                ticks[name]++;
                yield return null;
            }
        }

        var a = f.Engine.CreateView("a").AddComponent<Owner>();
        var b = f.Engine.CreateView("b").AddComponent<Owner>();
        f.Engine.StartScene();
        a.StartTask(Count("a"));
        b.StartTask(Count("b"));
        f.Runner.RunFrames(2);
        a.StopAllTasks();
        f.Runner.RunFrames(2);
        // One count comes from StartTask and two from the frames before the stop, which makes 3.
        // "b" runs on for two more frames and reaches 5.
        Assert.Equal(3, ticks["a"]);
        Assert.Equal(5, ticks["b"]);

        TaskHandle? self = null;
        IEnumerator StopsItself()
        {
            // This yield is needed: the first step runs inside StartTask, before its result is
            // assigned, so self would still be null.
            yield return null;
            b.StopTask(self);
            ticks["a"] += 100;
            yield return null;
            ticks["a"] += 1000;
        }

        self = b.StartTask(StopsItself());
        f.Runner.RunFrames(3);
        Assert.Equal(TaskState.Stopped, self.State);
        // The count for "a" stood at 3. The step that calls StopTask still adds its 100, and the
        // 1000 after the next yield is never added.
        Assert.Equal(103, ticks["a"]); // stopped from inside: it finishes the step it is in, never resumes
    }

    [Fact]
    public void A_failing_task_is_logged_and_the_frame_goes_on()
    {
        using var f = new EngineFixture();
        IEnumerator Fails()
        {
            // The yield moves the exception out of StartTask and into a frame, where the scheduler
            // has to catch it. RunFrames must return normally, with the error in the log and in
            // the task's state.
            yield return null;
            throw new InvalidOperationException("boom");
        }

        var owner = f.Engine.CreateView("o").AddComponent<Owner>();
        f.Engine.StartScene();
        var task = owner.StartTask(Fails());
        f.Runner.RunFrames(2);
        Assert.Equal(TaskState.Faulted, task.State);
        Assert.True(f.Memory.Contains("boom"));
    }

    [Fact]
    public void Deactivating_a_view_stops_its_components_tasks()
    {
        using var f = new EngineFixture();
        var count = 0;
        IEnumerator Count()
        {
            while (true)
            {
                count++;
                yield return null;
            }
        }

        var view = f.Engine.CreateView("o");
        var owner = view.AddComponent<Owner>();
        f.Engine.StartScene();
        owner.StartTask(Count());
        view.SetActive(false);
        f.Runner.RunFrames(3);
        // The 1 comes from the step that StartTask ran before the view was deactivated; the three
        // frames afterwards add nothing.
        Assert.Equal(1, count);
    }
}
