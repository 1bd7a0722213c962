using System.Numerics;

namespace Velmor.Platform;

/// <summary>
/// Drives an engine without a window on a simulated clock: every frame is exactly 1/60 s of real
/// time. Tests, the self-play tool and the benchmarks run the game through it.
/// </summary>
public sealed class HeadlessRunner
{
    public const float FrameSeconds = 1f / 60f;

    public HeadlessRunner(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Tick(FrameSeconds);
        }
    }

    /// <summary>Runs frames until the given real seconds have passed.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameSeconds));

    /// <summary>Runs frames until the condition holds; false when it still fails after maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Engine.Tick(FrameSeconds);
        }

        return condition();
    }

    public Vector2 ScreenPointOf(View view)
    {
        var (x, y, w, h) = view.WorldRect;
        return Engine.Camera.WorldToScreen(new Vector3(x + (w / 2f), y + (h / 2f), 0));
    }

    /// <summary>Presses and releases on the view's centre, holding the button across a frame.</summary>
    public void Click(View view) => ClickAt(ScreenPointOf(view));

    public void ClickAt(Vector2 screen)
    {
        Engine.Input.PointerMove(screen.X, screen.Y);
        Engine.Input.PointerDown(screen.X, screen.Y);
        RunFrames(1);
        Engine.Input.PointerUp(screen.X, screen.Y);
        RunFrames(1);
    }

    /// <summary>Two clicks on the view's centre, one frame apart: a double click.</summary>
    public void DoubleClick(View view)
    {
        var screen = ScreenPointOf(view);
        ClickAt(screen);
        ClickAt(screen);
    }

    /// <summary>A press and release inside one frame, as a touchpad tap or a test tool makes them.</summary>
    public void QuickClickAt(Vector2 screen)
    {
        Engine.Input.PointerMove(screen.X, screen.Y);
        Engine.Input.PointerDown(screen.X, screen.Y);
        Engine.Input.PointerUp(screen.X, screen.Y);
        RunFrames(1);
    }

    /// <summary>Presses and releases the secondary button on the view's centre.</summary>
    public void RightClick(View view)
    {
        var screen = ScreenPointOf(view);
        Engine.Input.PointerMove(screen.X, screen.Y);
        Engine.Input.SecondaryDown(screen.X, screen.Y);
        RunFrames(1);
        Engine.Input.SecondaryUp(screen.X, screen.Y);
        RunFrames(1);
    }

    /// <summary>Drags from one screen point to another in steps, one frame each.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        Engine.Input.PointerMove(from.X, from.Y);
        Engine.Input.PointerDown(from.X, from.Y);
        RunFrames(1);

        // Cross the drag threshold just beside the press, as a hand does, so the drag begins there.
        var direction = to == from ? Vector2.UnitX : Vector2.Normalize(to - from);
        var start = from + (direction * (Engine.Input.DragThreshold + 1f));
        Engine.Input.PointerMove(start.X, start.Y);
        RunFrames(1);
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Engine.Input.PointerMove(p.X, p.Y);
            RunFrames(1);
        }

        Engine.Input.PointerUp(to.X, to.Y);
        RunFrames(1);
    }
}
