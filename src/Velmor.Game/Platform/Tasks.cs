using System.Collections;

namespace Velmor.Platform;

/// <summary>What a cooperative task yields to say how long it waits.</summary>
public abstract class Wait
{
    /// <summary>Wait for the next frame (same as yielding null).</summary>
    public static readonly Wait NextFrame = new FrameWait();

    /// <summary>Wait seconds of scaled game time; zero or less waits for the next frame.</summary>
    public static Wait Seconds(float seconds) => new TimeWait(seconds, realTime: false);

    /// <summary>Wait seconds of real time, unaffected by the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new TimeWait(seconds, realTime: true);

    /// <summary>Wait while the condition holds; tested once every frame, first on the next frame.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, whileTrue: true);

    /// <summary>Wait until the condition holds; tested once every frame, first on the next frame.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, whileTrue: false);

    internal sealed class FrameWait : Wait;

    internal sealed class TimeWait(float seconds, bool realTime) : Wait
    {
        public float Duration { get; } = seconds;

        public bool RealTime { get; } = realTime;
    }

    internal sealed class ConditionWait(Func<bool> condition, bool whileTrue) : Wait
    {
        public bool KeepWaiting() => condition() == whileTrue;
    }
}

public enum TaskState
{
    /// <summary>Started and waiting or being resumed.</summary>
    Running = 0,

    /// <summary>Ran to its end.</summary>
    Finished = 1,

    /// <summary>Stopped from inside or outside before its end; it will never resume.</summary>
    Stopped = 2,

    /// <summary>Ended by an exception, which was logged.</summary>
    Faulted = 3,
}

/// <summary>
/// A running cooperative task. Yield null or <see cref="Wait.NextFrame"/>, a <see cref="Wait"/>,
/// another <see cref="TaskHandle"/> (waits for it), or a nested iterator (runs it to its end first).
/// </summary>
public sealed class TaskHandle
{
    private readonly Stack<IEnumerator> _stack = new();

    internal TaskHandle(object? owner, IEnumerator routine, long order)
    {
        Owner = owner;
        Order = order;
        _stack.Push(routine);
    }

    public object? Owner { get; }

    public TaskState State { get; internal set; }

    public bool IsRunning => State == TaskState.Running;

    internal long Order { get; }

    // What the task waits for; evaluated by the scheduler.
    internal long WaitFrame;
    internal double DueTime;
    internal bool DueIsReal;
    internal Wait.ConditionWait? Condition;
    internal TaskHandle? Awaited;

    internal IEnumerator Top => _stack.Peek();

    internal void Push(IEnumerator nested) => _stack.Push(nested);

    internal bool Pop()
    {
        _stack.Pop();
        return _stack.Count > 0;
    }
}

/// <summary>
/// Resumes tasks once per frame. Tasks whose waits are over resume by due time first, then in the
/// order they were started, so tasks that waited zero seconds run on the next frame in start order.
/// </summary>
public sealed class TaskScheduler(GameClock clock, EngineLog log)
{
    private readonly List<TaskHandle> _tasks = [];
    private readonly List<TaskHandle> _ready = [];
    private long _nextOrder;

    public int Count => _tasks.Count;

    /// <summary>Starts a task and runs it at once up to its first wait.</summary>
    public TaskHandle Start(IEnumerator routine, object? owner = null)
    {
        var task = new TaskHandle(owner, routine, _nextOrder++);
        _tasks.Add(task);
        Step(task);
        return task;
    }

    public void Stop(TaskHandle? task)
    {
        if (task is { State: TaskState.Running })
        {
            task.State = TaskState.Stopped;
        }
    }

    /// <summary>Stops every task of one owner, and only those.</summary>
    public void StopAll(object owner)
    {
        foreach (var task in _tasks)
        {
            if (ReferenceEquals(task.Owner, owner))
            {
                Stop(task);
            }
        }
    }

    /// <summary>
    /// Real seconds until the earliest task can resume: 0 when one resumes on the next frame (a frame
    /// wait, a task it waited for has ended), <see cref="Engine.IdlePollSeconds"/> for a wait on a
    /// condition (it is tested on the frames that run), infinity when no task waits for anything but
    /// another task. A game-time wait is converted with the time scale; a paused clock never brings it due.
    /// </summary>
    internal double SecondsUntilDue()
    {
        var soonest = double.PositiveInfinity;
        foreach (var task in _tasks)
        {
            if (task.State != TaskState.Running)
            {
                continue;
            }

            double wait;
            if (task.Awaited is { } awaited)
            {
                wait = awaited.State == TaskState.Running ? double.PositiveInfinity : 0;
            }
            else if (task.Condition is not null)
            {
                wait = Engine.IdlePollSeconds;
            }
            else if (task.DueIsReal)
            {
                wait = task.DueTime - clock.RealTime;
            }
            else
            {
                var gameSeconds = task.DueTime - clock.Time;
                wait = gameSeconds <= 0 ? 0 : clock.TimeScale > 0 ? gameSeconds / clock.TimeScale : double.PositiveInfinity;
            }

            if (wait <= 0)
            {
                return 0;
            }

            soonest = Math.Min(soonest, wait);
        }

        return soonest;
    }

    internal void RunFrame()
    {
        var frame = clock.FrameCount;
        _ready.Clear();
        foreach (var task in _tasks)
        {
            if (task.State == TaskState.Running && task.WaitFrame < frame && IsReady(task))
            {
                _ready.Add(task);
            }
        }

        _ready.Sort(static (a, b) =>
        {
            var byDue = a.DueTime.CompareTo(b.DueTime);
            return byDue != 0 ? byDue : a.Order.CompareTo(b.Order);
        });

        foreach (var task in _ready)
        {
            // A task earlier in this frame may have stopped this one.
            if (task.State == TaskState.Running)
            {
                Step(task);
            }
        }

        _tasks.RemoveAll(static t => t.State != TaskState.Running);
    }

    private bool IsReady(TaskHandle task)
    {
        if (task.Awaited is { } awaited)
        {
            return awaited.State != TaskState.Running;
        }

        if (task.Condition is { } condition)
        {
            return !condition.KeepWaiting();
        }

        var now = task.DueIsReal ? clock.RealTime : clock.Time;
        return now >= task.DueTime;
    }

    private void Step(TaskHandle task)
    {
        task.Awaited = null;
        task.Condition = null;
        while (task.State == TaskState.Running)
        {
            bool moved;
            try
            {
                moved = task.Top.MoveNext();
            }
            catch (Exception e)
            {
                log.Exception("Task of " + (task.Owner?.GetType().Name ?? "engine") + " failed", e);
                task.State = TaskState.Faulted;
                return;
            }

            if (task.State != TaskState.Running)
            {
                return; // stopped from inside
            }

            if (!moved)
            {
                if (!task.Pop())
                {
                    task.State = TaskState.Finished;
                    return;
                }

                continue; // a nested routine ended: resume its caller in the same frame
            }

            var current = task.Top.Current;
            if (current is IEnumerator nested)
            {
                task.Push(nested);
                continue;
            }

            SetWait(task, current);
            return;
        }
    }

    private void SetWait(TaskHandle task, object? wait)
    {
        task.WaitFrame = clock.FrameCount;
        task.DueIsReal = false;
        task.DueTime = clock.Time;
        switch (wait)
        {
            case Wait.TimeWait { Duration: > 0 } timed:
                task.DueIsReal = timed.RealTime;
                task.DueTime = (timed.RealTime ? clock.RealTime : clock.Time) + timed.Duration;
                break;
            case Wait.ConditionWait condition:
                task.Condition = condition;
                break;
            case TaskHandle other:
                task.Awaited = other;
                break;
            default:
                // null, NextFrame, zero-second waits: due now, so they resume next frame ordered by start.
                break;
        }
    }
}
