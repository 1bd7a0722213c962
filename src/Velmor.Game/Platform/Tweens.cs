using System.Numerics;

namespace Velmor.Platform;

public enum Ease
{
    Linear = 0,
    OutQuad = 1,
    InQuad = 2,
    InOutQuad = 3,
    OutCubic = 4,
    OutBack = 5,
    InBack = 6,
    OutSine = 7,
}

public enum TweenKind
{
    Position = 0,
    LocalPosition = 1,
    Scale = 2,
    RotationY = 3,
    RotationZ = 4,
    Opacity = 5,
    Color = 6,
    PunchPosition = 7,
    ShakePosition = 8,
    PunchScale = 9,
    Value = 10,
}

/// <summary>
/// An animation of one property of a view, computed from its start time and duration on its clock
/// (game or real), never by adding up frame deltas: its end state is exact at any frame rate and any
/// time scale.
/// </summary>
public sealed class Tween
{
    internal Tween(TweenRunner runner, View? target, TweenKind kind, float duration, bool realTime)
    {
        Runner = runner;
        Target = target;
        Kind = kind;
        Duration = Math.Max(0f, duration);
        RealTime = realTime;
    }

    internal TweenRunner Runner { get; }

    public View? Target { get; private set; }

    public TweenKind Kind { get; private set; }

    public float Duration { get; private set; }

    public bool RealTime { get; private set; }

    public Ease Ease { get; set; } = Ease.OutQuad;

    public bool IsActive { get; internal set; } = true;

    public bool IsComplete { get; internal set; }

    public Action? OnComplete { get; set; }

    /// <summary>Called every frame with the eased progress 0..1 (value tweens).</summary>
    public Action<float>? OnUpdate { get; set; }

    internal double StartTime;
    internal Vector4 From;
    internal Vector4 To;
    internal int Vibrato;
    internal float Elasticity;
    internal uint ShakeSeed;

    /// <summary>In the runner's list (a tween that ended stays there until the end of the frame).</summary>
    internal bool Listed;

    /// <summary>Arms the tween anew, as a new one would start: its ease, callbacks and shape are reset.</summary>
    internal void Rearm(View? target, TweenKind kind, float duration, bool realTime)
    {
        Target = target;
        Kind = kind;
        Duration = Math.Max(0f, duration);
        RealTime = realTime;
        Ease = Ease.OutQuad;
        IsActive = true;
        IsComplete = false;
        OnComplete = null;
        OnUpdate = null;
        Vibrato = 0;
        Elasticity = 0f;
        ShakeSeed = 0;
    }

    /// <summary>Stops the tween; with complete it jumps to its end state and runs its callback.</summary>
    public void Kill(bool complete = false) => Runner.Kill(this, complete);

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween OnDone(Action action)
    {
        OnComplete += action;
        return this;
    }

    public float Elapsed => (float)(Runner.Now(RealTime) - StartTime);
}

/// <summary>
/// Runs the tweens once per frame, after the tasks. A view that animates the same property again and again
/// (a card's glow, its shake) may hand its last tween back as <c>reuse</c>: once that one has ended it is
/// armed anew instead of a new one being made. Only the tween's one holder may do so: anybody else still
/// holding it would see it run again.
/// </summary>
public sealed class TweenRunner(GameClock clock, EngineLog log)
{
    private readonly List<Tween> _tweens = [];

    public int Count => _tweens.Count;

    internal double Now(bool real) => real ? clock.RealTime : clock.Time;

    public Tween Move(View view, Vector3 to, float duration, bool realTime = false) =>
        Add(view, TweenKind.Position, duration, realTime, V(view.Position), V(to));

    public Tween LocalMove(View view, Vector3 to, float duration, bool realTime = false) =>
        Add(view, TweenKind.LocalPosition, duration, realTime, V(view.LocalPosition), V(to));

    public Tween ScaleTo(View view, Vector2 to, float duration, bool realTime = false) =>
        Add(view, TweenKind.Scale, duration, realTime, new Vector4(view.Scale, 0, 0), new Vector4(to, 0, 0));

    public Tween RotateY(View view, float degrees, float duration, bool realTime = false) =>
        Add(view, TweenKind.RotationY, duration, realTime, new Vector4(view.RotationY, 0, 0, 0), new Vector4(degrees, 0, 0, 0));

    public Tween RotateZ(View view, float degrees, float duration, bool realTime = false) =>
        Add(view, TweenKind.RotationZ, duration, realTime, new Vector4(view.RotationZ, 0, 0, 0), new Vector4(degrees, 0, 0, 0));

    public Tween Fade(View view, float to, float duration, bool realTime = false, Tween? reuse = null) =>
        Add(view, TweenKind.Opacity, duration, realTime, new Vector4(view.Opacity, 0, 0, 0), new Vector4(to, 0, 0, 0), reuse);

    public Tween ColorTo(View view, Rgba to, float duration, bool realTime = false) =>
        Add(view, TweenKind.Color, duration, realTime, C(view.Color), C(to));

    /// <summary>A decaying oscillation of the position about where it started; it ends where it began.</summary>
    public Tween PunchPosition(View view, Vector3 punch, float duration, int vibrato, float elasticity, bool realTime = false, Tween? reuse = null)
    {
        var t = Add(view, TweenKind.PunchPosition, duration, realTime, V(view.Position), V(punch), reuse);
        t.Vibrato = Math.Max(1, vibrato);
        t.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        t.Ease = Ease.Linear;
        return t;
    }

    public Tween PunchScale(View view, Vector2 punch, float duration, int vibrato, float elasticity, bool realTime = false)
    {
        var t = Add(view, TweenKind.PunchScale, duration, realTime, new Vector4(view.Scale, 0, 0), new Vector4(punch, 0, 0));
        t.Vibrato = Math.Max(1, vibrato);
        t.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        t.Ease = Ease.Linear;
        return t;
    }

    /// <summary>A random jitter of the position, fading out; it ends where it began.</summary>
    public Tween ShakePosition(View view, float strength, float duration, int vibrato, bool realTime = false)
    {
        var t = Add(view, TweenKind.ShakePosition, duration, realTime, V(view.Position), new Vector4(strength, 0, 0, 0));
        t.Vibrato = Math.Max(1, vibrato);
        t.ShakeSeed = (uint)view.Name.GetHashCode(StringComparison.Ordinal);
        t.Ease = Ease.Linear;
        return t;
    }

    /// <summary>A tween of nothing but time: OnUpdate gets the eased progress.</summary>
    public Tween Value(float duration, Action<float> onUpdate, bool realTime = false)
    {
        var t = Add(null, TweenKind.Value, duration, realTime, Vector4.Zero, Vector4.One);
        t.OnUpdate = onUpdate;
        return t;
    }

    /// <summary>Kills every tween of a view.</summary>
    public int KillAll(View view, bool complete = false)
    {
        var killed = 0;
        for (var i = _tweens.Count - 1; i >= 0; i--)
        {
            if (i < _tweens.Count && ReferenceEquals(_tweens[i].Target, view) && _tweens[i].IsActive)
            {
                Kill(_tweens[i], complete);
                killed++;
            }
        }

        return killed;
    }

    public bool IsTweening(View view) => _tweens.Exists(t => t.IsActive && ReferenceEquals(t.Target, view));

    internal void Kill(Tween tween, bool complete)
    {
        if (!tween.IsActive)
        {
            return;
        }

        if (complete)
        {
            Apply(tween, 1f);
            Finish(tween);
        }
        else
        {
            tween.IsActive = false;
        }
    }

    internal void RunFrame()
    {
        // Index loop: callbacks may add tweens (they run from the next frame) or kill others.
        var count = _tweens.Count;
        for (var i = 0; i < count && i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsActive)
            {
                continue;
            }

            if (tween.Target is { IsDestroyed: true })
            {
                tween.IsActive = false;
                continue;
            }

            var elapsed = Now(tween.RealTime) - tween.StartTime;
            var progress = tween.Duration <= 0f ? 1f : (float)Math.Clamp(elapsed / tween.Duration, 0.0, 1.0);
            Apply(tween, progress);
            if (progress >= 1f)
            {
                Finish(tween);
            }
        }

        var kept = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (tween.IsActive)
            {
                _tweens[kept++] = tween;
            }
            else
            {
                tween.Listed = false;
            }
        }

        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    private Tween Add(View? view, TweenKind kind, float duration, bool realTime, Vector4 from, Vector4 to, Tween? reuse = null)
    {
        Tween tween;
        if (reuse is { IsActive: false } && ReferenceEquals(reuse.Runner, this))
        {
            tween = reuse;
            tween.Rearm(view, kind, duration, realTime);
        }
        else
        {
            tween = new Tween(this, view, kind, duration, realTime);
        }

        tween.StartTime = Now(realTime);
        tween.From = from;
        tween.To = to;
        if (!tween.Listed)
        {
            tween.Listed = true;
            _tweens.Add(tween);
        }

        return tween;
    }

    private void Finish(Tween tween)
    {
        tween.IsActive = false;
        tween.IsComplete = true;
        try
        {
            tween.OnComplete?.Invoke();
        }
        catch (Exception e)
        {
            log.Exception("Tween completion failed", e);
        }
    }

    private static void Apply(Tween t, float progress)
    {
        var view = t.Target;
        var e = Evaluate(t.Ease, progress);
        switch (t.Kind)
        {
            case TweenKind.Position:
                view!.Position = P(Vector4.Lerp(t.From, t.To, e));
                break;
            case TweenKind.LocalPosition:
                view!.LocalPosition = P(Vector4.Lerp(t.From, t.To, e));
                break;
            case TweenKind.Scale:
                var s = Vector4.Lerp(t.From, t.To, e);
                view!.Scale = new Vector2(s.X, s.Y);
                break;
            case TweenKind.RotationY:
                view!.RotationY = t.From.X + ((t.To.X - t.From.X) * e);
                break;
            case TweenKind.RotationZ:
                view!.RotationZ = t.From.X + ((t.To.X - t.From.X) * e);
                break;
            case TweenKind.Opacity:
                view!.Opacity = t.From.X + ((t.To.X - t.From.X) * e);
                break;
            case TweenKind.Color:
                var c = Vector4.Lerp(t.From, t.To, e);
                view!.Color = new Rgba(c.X, c.Y, c.Z, c.W);
                break;
            case TweenKind.PunchPosition:
                view!.Position = P(t.From + (t.To * Punch(progress, t.Vibrato, t.Elasticity)));
                break;
            case TweenKind.PunchScale:
                var ps = t.From + (t.To * Punch(progress, t.Vibrato, t.Elasticity));
                view!.Scale = new Vector2(ps.X, ps.Y);
                break;
            case TweenKind.ShakePosition:
                view!.Position = P(t.From + Shake(t, progress));
                break;
            case TweenKind.Value:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(t), t.Kind, "Unknown tween kind");
        }

        t.OnUpdate?.Invoke(e);
    }

    /// <summary>Evaluates an easing curve at t in 0..1.</summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.OutQuad => 1f - ((1f - t) * (1f - t)),
        Ease.InQuad => t * t,
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f),
        Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
        Ease.OutBack => 1f + (2.70158f * MathF.Pow(t - 1f, 3f)) + (1.70158f * MathF.Pow(t - 1f, 2f)),
        Ease.InBack => (2.70158f * t * t * t) - (1.70158f * t * t),
        Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
        _ => t,
    };

    // A sine that swings vibrato times and decays to zero; elasticity 1 swings fully back past the start.
    private static float Punch(float t, int vibrato, float elasticity)
    {
        if (t >= 1f)
        {
            return 0f;
        }

        var swing = MathF.Sin(t * vibrato * MathF.PI);
        if (swing < 0)
        {
            swing *= elasticity;
        }

        return swing * (1f - t);
    }

    private static Vector4 Shake(Tween t, float progress)
    {
        if (progress >= 1f)
        {
            return Vector4.Zero;
        }

        // Deterministic per tween: the jitter picks a point per oscillation from a hash, no random source.
        var step = (uint)(progress * t.Vibrato);
        var h = Hash(t.ShakeSeed ^ (step * 0x9E3779B9u));
        var angle = (h & 0xFFFF) / 65535f * MathF.PI * 2f;
        var strength = t.To.X * (1f - progress);
        return new Vector4(MathF.Cos(angle) * strength, MathF.Sin(angle) * strength, 0, 0);
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        return x ^ (x >> 16);
    }

    private static Vector4 V(Vector3 v) => new(v, 0);

    private static Vector4 C(Rgba c) => new(c.R, c.G, c.B, c.A);

    private static Vector3 P(Vector4 v) => new(v.X, v.Y, v.Z);
}
