namespace Velmor.Desktop;

/// <summary>
/// When the window runs the game's next frame, and whether it draws it. While something moves, frames
/// come sixty times a second as always. When the engine says nothing is due for a while, the loop rests
/// until then, and an event from the window (a click, a key, a move) ends the rest at once. A frame is
/// drawn only when the picture changed since the last one drawn, or the window lost its contents, and
/// never while the window cannot be seen (minimised, hidden). A window that is seen but not the focused
/// one runs its frames no faster than <see cref="UnseenFrameSeconds"/>, for the game's timers, and draws
/// what changed at that pace (a table beside the player's other work still shows what happens on it),
/// until the mouse clicks or moves on it: some desktops pass a click to a window without focusing it,
/// and for <see cref="PointedAtSeconds"/> after that it runs at full pace again.
/// </summary>
public sealed class FramePacer
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>The shortest time between frames of a window that is not the focused one.</summary>
    public const double UnseenFrameSeconds = 0.1;

    /// <summary>
    /// How long after the first frame, and after the window lost its contents (uncovered, resized, shown
    /// again), every frame is presented again even when nothing changed: the desktop can take a few
    /// frames to give the GL surface the window's new size, and a picture presented meanwhile is cut to
    /// the old one (the loading cover came up cropped to 800×480 for a third of a second); with nothing
    /// moving it would stay so.
    /// </summary>
    public const double SettleSeconds = 0.75;

    /// <summary>How long an unfocused window runs at full pace after the mouse was last on it.</summary>
    public const double PointedAtSeconds = 2.0;

    // A rest is cut into waits no longer than this, so the loop still notices a quit signal (SIGTERM).
    private const double LongestWait = 0.5;

    // A moving frame this close to its time runs now: with vertical sync the present returns on the
    // display's beat, a hair early or late, and waiting out the hair would miss the next beat.
    private const double Slack = 0.002;

    private double _nextFrameAt;
    private double _lastFrameAt = double.NaN;
    private double _restAsked;
    private long _drawnVersion = -1;
    private bool _redraw = true;
    private bool _stale = true;
    private double _pointedAtUntil = double.NegativeInfinity;
    private double _settleUntil = double.NegativeInfinity;

    /// <summary>The loop waits longer than a frame because the engine has nothing due.</summary>
    public bool IsResting { get; private set; }

    /// <summary>Minimised or hidden.</summary>
    public bool IsHidden { get; private set; }

    /// <summary>The window has the keyboard focus (the engine's view of it).</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>Not minimised or hidden: what it draws can be seen.</summary>
    public bool IsSeen => !IsHidden;

    /// <summary>Seen, and focused or just used with the mouse: frames come at full pace.</summary>
    public bool IsActive => IsSeen && (HasFocus || _lastFrameAt < _pointedAtUntil);

    /// <summary>The mouse clicked, scrolled or moved on the window in the frame that is running.</summary>
    public void PointerInput() => _pointedAtUntil = _lastFrameAt + PointedAtSeconds;

    /// <summary>The window appeared or lost its contents a moment ago: every frame runs and is presented.</summary>
    public bool IsSettling => IsSeen && _lastFrameAt < _settleUntil;

    /// <summary>The window wants drawing again and can be seen.</summary>
    public bool RedrawPending => _redraw && IsSeen;

    /// <summary>Whether the next frame runs now: its time has come, or a rest is cut short by something that happened.</summary>
    public bool FrameDue(double now, bool somethingHappened) =>
        now >= _nextFrameAt - (IsResting ? 0 : Slack) || (IsResting && somethingHappened);

    /// <summary>How long the loop may sleep before it looks again (an event wakes it sooner).</summary>
    public double SecondsToWait(double now) => Math.Clamp(_nextFrameAt - now, 0, LongestWait);

    /// <summary>
    /// A frame starts: the real seconds since the last frame, and the part of them that was a rest the
    /// engine asked for (the engine counts that part in full; the rest of a long gap is a stall).
    /// </summary>
    public (float Delta, float Rested) BeginFrame(double now)
    {
        var delta = double.IsNaN(_lastFrameAt) ? FrameSeconds : Math.Max(0, now - _lastFrameAt);
        var rested = IsResting ? Math.Min(delta, _restAsked) : 0;
        _lastFrameAt = now;
        return ((float)delta, (float)rested);
    }

    /// <summary>
    /// After the frame's update, with the engine's answer to "when is the next frame due": sets when
    /// the next one runs.
    /// </summary>
    public void EndFrame(double frameStart, double engineWait)
    {
        var shortest = IsActive ? FrameSeconds : UnseenFrameSeconds;
        if (engineWait <= shortest || IsSettling)
        {
            // Frames that keep to their beat stay on it (a start a hair early must not make the next one
            // early too); a late or first frame starts a new beat.
            var beat = _nextFrameAt + shortest;
            _nextFrameAt = !IsResting && beat > frameStart && beat <= frameStart + shortest + Slack ? beat : frameStart + shortest;
            IsResting = false;
            _restAsked = 0;
            return;
        }

        IsResting = true;
        _restAsked = engineWait;
        _nextFrameAt = double.IsPositiveInfinity(engineWait) ? double.PositiveInfinity : frameStart + engineWait;
    }

    /// <summary>Whether this frame is drawn, given the engine's picture version; a drawn frame is remembered.</summary>
    public bool ShouldDraw(long pictureVersion, bool forced = false)
    {
        if (!forced && (!IsSeen || (pictureVersion == _drawnVersion && !_redraw && !IsSettling)))
        {
            return false;
        }

        if (_drawnVersion == -1)
        {
            _settleUntil = _lastFrameAt + SettleSeconds;
        }

        _drawnVersion = pictureVersion;
        _redraw = false;
        return true;
    }

    /// <summary>The window's contents are gone or stale (uncovered, resized, focused again): draw the next frame.</summary>
    public void RequestRedraw()
    {
        _redraw = _stale = true;
        _settleUntil = _lastFrameAt + SettleSeconds;
    }

    /// <summary>Whether the picture kept from earlier frames may be stale since the last ask: the next draw is then a whole one.</summary>
    public bool TakeStalePicture()
    {
        var stale = _stale;
        _stale = false;
        return stale;
    }

    /// <summary>The window was minimised or hidden, or shown again.</summary>
    public void SetHidden(bool hidden)
    {
        if (IsHidden && !hidden)
        {
            RequestRedraw();
        }

        IsHidden = hidden;
    }
}
