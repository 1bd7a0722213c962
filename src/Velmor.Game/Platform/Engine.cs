using System.Numerics;

namespace Velmor.Platform;

/// <summary>What the engine is built from; the host and the tests differ only here.</summary>
public sealed class EngineOptions
{
    /// <summary>The folder of the preferences file; none keeps preferences in memory.</summary>
    public string? ConfigFolder { get; init; }

    /// <summary>The application data folder; none uses a fresh temporary folder.</summary>
    public string? DataFolder { get; init; }

    public IWallClock? WallClock { get; init; }

    public IAudioBackend? Audio { get; init; }

    public IPlatformServices? Services { get; init; }

    public IWindowService? Window { get; init; }

    public EngineLog? Log { get; init; }

    public Vector2 ScreenSize { get; init; } = new(1280, 720);

    /// <summary>Where this engine's time-seeded generators take their seeds; none takes them from the clock.</summary>
    public Func<int>? SeedSource { get; init; }
}

/// <summary>
/// The frame loop and the owner of every platform service: clock, tasks, tweens, input, views,
/// preferences, data folder, random generator, audio and the machine's services. One frame is
/// <see cref="Tick"/>: input, starts, updates, fixed steps, tasks, tweens, late updates, then the
/// preferences are written if anything changed.
/// <para>
/// The engine also owns its scene's <see cref="SceneLocal{T}"/> values. The engine made, started or
/// ticked last on a thread is that thread's <see cref="Current"/>, so the game's static names resolve
/// to the scene running there.
/// </para>
/// </summary>
public sealed class Engine
{
    private const int MaxFixedStepsPerFrame = 120;

    [ThreadStatic]
    private static Engine? _current;

    /// <summary>
    /// How often a still scene is looked at when a component does its own work every frame (timers
    /// counted in an update, a wait on a condition): often enough that an automatic hint or a queued
    /// sound is not noticeably late, seldom enough that an idle game costs nothing. It is below
    /// <see cref="GameClock.MaximumDeltaTime"/>, so idle frames never lose time to the frame cap.
    /// </summary>
    public const double IdlePollSeconds = 0.25;

    private readonly List<Component?> _components = [];

    // Only the components whose type has a fixed step of its own: at a high time scale a frame holds
    // dozens of fixed steps, and walking every component for each of them would cost more than the
    // rest of the frame.
    private readonly List<Component?> _fixedStepComponents = [];
    private readonly Dictionary<Type, bool> _hasFixedStep = [];

    // The components whose type does work of its own each frame (update, fixed step or late update).
    private readonly List<Component?> _pollingComponents = [];
    private readonly Dictionary<Type, bool> _hasFrameWork = [];
    private readonly List<Component> _toStart = [];
    private readonly List<Action> _endOfFrame = [];
    private double _fixedAccumulator;
    private long _pictureVersionAtTickStart = -1;
    private (Vector2 Screen, Vector2 Center, float Scale) _cameraSeen;
    private int _nextOrder;
    private bool _sceneStarted;

    // Components made inside BuildLate, woken when it returns.
    private List<Component>? _builtLate;

    public Engine(EngineOptions options)
    {
        MakeCurrent();
        SystemRandom.SeedSource = options.SeedSource;
        Log = options.Log ?? new EngineLog();
        Clock = new GameClock();
        WallClock = options.WallClock ?? new SystemWallClock();
        Tasks = new TaskScheduler(Clock, Log);
        Tweens = new TweenRunner(Clock, Log);
        Input = new InputSystem(this);
        Camera = new Camera { ScreenSize = options.ScreenSize };
        SafeArea = (0, 0, options.ScreenSize.X, options.ScreenSize.Y);
        Writes = new WriteProblems(Log);
        Store = options.ConfigFolder is null ? new KeyValueStore(Log) : new KeyValueStore(options.ConfigFolder, Log, Writes);
        Data = new DataFolder(options.DataFolder ?? Directory.CreateTempSubdirectory("velmor-data-").FullName, Log, Writes);
        Directory.CreateDirectory(Data.Root);
        AtomicFile.RemoveStaleTemporaries(Data.Root);
        Random = new GameRandom(SystemRandom.Create().Range(int.MinValue, int.MaxValue));
        Audio = options.Audio ?? new SilentAudio();
        Services = options.Services ?? new HeadlessServices();
        Window = options.Window ?? new HeadlessWindow();
        Root = new View(this, "Root");
    }

    /// <summary>The engine running on this thread: the one made, started or ticked here last; none before that.</summary>
    public static Engine? Current => _current;

    internal SceneLocalStore SceneLocals { get; } = new();

    /// <summary>Work on this thread from now on resolves the scene's names to this engine.</summary>
    public void MakeCurrent() => _current = this;

    public EngineLog Log { get; }

    public GameClock Clock { get; }

    public IWallClock WallClock { get; }

    public DateTime LocalNow => WallClock.LocalNow;

    public TaskScheduler Tasks { get; }

    public TweenRunner Tweens { get; }

    public InputSystem Input { get; }

    public Camera Camera { get; }

    /// <summary>The part of the screen (pixels, left, top, width, height) that shows the game unobstructed.</summary>
    public (float X, float Y, float W, float H) SafeArea { get; private set; }

    public KeyValueStore Store { get; }

    /// <summary>Which player files cannot be written just now (a full disk, a read-only folder).</summary>
    public WriteProblems Writes { get; }

    public DataFolder Data { get; }

    /// <summary>The engine's seeded generator: deals and anything the game reseeds.</summary>
    public GameRandom Random { get; }

    public IAudioBackend Audio { get; }

    public IPlatformServices Services { get; }

    public IWindowService Window { get; }

    public View Root { get; }

    public bool QuitRequested { get; private set; }

    /// <summary>The game asked to quit (a key): the host closes the window, which quits the engine as usual.</summary>
    public bool QuitWanted { get; private set; }

    public void RequestQuit() => QuitWanted = true;

    public bool HasFocus { get; private set; } = true;

    /// <summary>
    /// Counts the changes to anything the host draws: a view's place, size, image, colour, text,
    /// activity or drawing order, and the camera. The host draws a frame only when this moved since
    /// the last picture it drew.
    /// </summary>
    public long PictureVersion { get; private set; }

    /// <summary>Raised when the screen size or safe area changes (a window resize is a rotation).</summary>
    public Action? OnScreenChanged;

    public View CreateView(string name, View? parent = null)
    {
        var view = new View(this, name);
        view.SetParent(parent ?? Root);
        return view;
    }

    /// <summary>Runs Awake then OnEnable for every component added so far, in scene order.</summary>
    public void StartScene()
    {
        MakeCurrent();
        if (_sceneStarted)
        {
            return;
        }

        _sceneStarted = true;
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            if (_components[i] is { } c)
            {
                AwakeComponent(c);
            }
        }

        for (var i = 0; i < count; i++)
        {
            if (_components[i] is { } c)
            {
                RefreshActive(c);
            }
        }
    }

    /// <summary>
    /// One frame of the game with the real seconds that passed since the last one. A long delta is
    /// capped (a stall must not fire a burst of timers), except for <paramref name="restedSeconds"/>:
    /// the part of it the host spent waiting because <see cref="SecondsUntilNextFrame"/> said nothing
    /// was due, which counts in full so that an idle clock keeps real time.
    /// </summary>
    public void Tick(float realDelta, float restedSeconds = 0f)
    {
        MakeCurrent();
        _pictureVersionAtTickStart = PictureVersion;
        Clock.Advance(realDelta, restedSeconds);
        WallClock.Advance(Clock.UnscaledDeltaTime);
        Input.Dispatch();

        // Start is called once, before the component's first update, in scene order.
        if (_toStart.Count > 0)
        {
            var starting = _toStart.ToArray();
            _toStart.Clear();
            foreach (var c in starting)
            {
                if (!c.Started && c.IsActiveAndEnabled)
                {
                    c.Started = true;
                    Call(c, static x => x.Start(), "Start");
                }
                else if (!c.Started && !c.View.IsDestroyed)
                {
                    // Inactive now: start when it becomes active again.
                }
            }
        }

        ForEachActive(static c => c.Update(), "Update");

        _fixedAccumulator += Clock.DeltaTime;
        var steps = 0;
        while (_fixedAccumulator >= Clock.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= Clock.FixedDeltaTime;
            steps++;
            ForEachActive(_fixedStepComponents, static c => c.FixedUpdate(), "FixedUpdate");
        }

        if (steps == MaxFixedStepsPerFrame)
        {
            _fixedAccumulator = 0;
        }

        Tasks.RunFrame();
        Tweens.RunFrame();
        ForEachActive(static c => c.LateUpdate(), "LateUpdate");

        if (_endOfFrame.Count > 0)
        {
            var actions = _endOfFrame.ToArray();
            _endOfFrame.Clear();
            foreach (var action in actions)
            {
                action();
            }
        }

        _components.RemoveAll(static c => c is null);
        _fixedStepComponents.RemoveAll(static c => c is null);
        _pollingComponents.RemoveAll(static c => c is null);
        NoteCameraChanges();
        Store.Flush(Clock.RealTime);
    }

    /// <summary>
    /// The host asks this between frames: how many real seconds from now the next frame has work to
    /// do. 0: at once (input is waiting, something moves or changed in the last frame, a task waits a
    /// frame). A time: the earliest task wait that falls due, a retry of the preferences file, or
    /// <see cref="IdlePollSeconds"/> while a component does its own work every frame. Pass the time
    /// waited to <see cref="Tick"/> as rested. Infinity: only
    /// input can give the next frame anything to do. Asking changes nothing; a frame that runs is the
    /// same frame however long the host waited before it.
    /// </summary>
    public double SecondsUntilNextFrame()
    {
        if (Input.HasPendingInput || Input.IsPointerDown || _toStart.Count > 0 || _endOfFrame.Count > 0
            || Tweens.Count > 0 || PictureVersion != _pictureVersionAtTickStart || CameraChanged())
        {
            return 0;
        }

        var wait = Tasks.SecondsUntilDue();
        if (Store.IsDirty)
        {
            wait = Math.Min(wait, Math.Max(0, Store.RetryAfter - Clock.RealTime));
        }

        if (wait > IdlePollSeconds && AnyActive(_pollingComponents))
        {
            wait = IdlePollSeconds;
        }

        return Math.Max(0, wait);
    }

    internal void NotePictureChanged() => PictureVersion++;

    /// <summary>Runs an action at the end of the current frame, after every update, task and tween.</summary>
    public void AtEndOfFrame(Action action) => _endOfFrame.Add(action);

    public void SetScreen(Vector2 size, (float X, float Y, float W, float H)? safeArea = null)
    {
        MakeCurrent();
        Camera.ScreenSize = size;
        SafeArea = safeArea ?? (0, 0, size.X, size.Y);
        OnScreenChanged?.Invoke();
    }

    public void SetFocus(bool hasFocus)
    {
        MakeCurrent();
        if (HasFocus == hasFocus)
        {
            return;
        }

        HasFocus = hasFocus;
        ForEachActive(c => c.OnFocusChanged(hasFocus), "OnFocusChanged");
        Store.Flush();
    }

    /// <summary>Tells every component that the application quits, destroys the scene, then writes the preferences.</summary>
    public void Quit()
    {
        MakeCurrent();
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        ForEachActive(static c => c.OnQuit(), "OnQuit");

        // Tear the scene down so every component sees its destruction (reports, unsubscribing).
        foreach (var view in Root.Children.ToArray())
        {
            Destroy(view);
        }

        Store.Flush();
    }

    internal void Register(Component component, View view)
    {
        component.View = view;
        component.Order = _nextOrder++;
        _components.Add(component);
        if (HasFixedStep(component.GetType()))
        {
            _fixedStepComponents.Add(component);
        }

        if (HasFrameWork(component.GetType()))
        {
            _pollingComponents.Add(component);
        }

        if (_builtLate is not null)
        {
            _builtLate.Add(component);
        }
        else if (_sceneStarted)
        {
            AwakeComponent(component);
            RefreshActive(component);
        }
    }

    /// <summary>
    /// Builds a part of the scene after it started (a panel made the first time it opens) the way the scene's
    /// own build runs: the components made inside <paramref name="build"/> wake once it returns, in the order
    /// they were made, so each sees its fields wired as it would at the start.
    /// </summary>
    public T BuildLate<T>(Func<T> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (_builtLate is not null)
        {
            // A late build inside another wakes with the outer one.
            return build();
        }

        var made = _builtLate = [];
        try
        {
            return build();
        }
        finally
        {
            _builtLate = null;
            if (_sceneStarted)
            {
                foreach (var c in made)
                {
                    AwakeComponent(c);
                }

                foreach (var c in made)
                {
                    RefreshActive(c);
                }
            }
        }
    }

    internal void OnActiveChanged(View view, bool wasActive)
    {
        if (!_sceneStarted || wasActive == view.ActiveInHierarchy)
        {
            return;
        }

        RefreshSubtree(view);
    }

    internal void RefreshActive(Component c)
    {
        if (!_sceneStarted || !c.Awoken)
        {
            return;
        }

        var active = c.IsActiveAndEnabled;
        if (active == c.WasActive)
        {
            return;
        }

        c.WasActive = active;
        if (active)
        {
            Call(c, static x => x.OnEnable(), "OnEnable");
            if (!c.Started)
            {
                _toStart.Add(c);
            }
        }
        else
        {
            // A view that goes inactive stops the tasks of its components.
            Tasks.StopAll(c);
            Call(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    internal void Destroy(View view)
    {
        if (view.IsDestroyed)
        {
            return;
        }

        var components = new List<Component>();
        Collect(view, components);
        view.MarkDestroyed();
        HashSet<Component>? destroyed = components.Count > 0 ? [] : null;
        foreach (var c in components)
        {
            if (c.WasActive)
            {
                c.WasActive = false;
                Tasks.StopAll(c);
                Call(c, static x => x.OnDisable(), "OnDisable");
            }

            Call(c, static x => x.OnDestroy(), "OnDestroy");
            destroyed!.Add(c);
            var index = _components.IndexOf(c);
            if (index >= 0)
            {
                _components[index] = null;
            }

            var fixedIndex = _fixedStepComponents.IndexOf(c);
            if (fixedIndex >= 0)
            {
                _fixedStepComponents[fixedIndex] = null;
            }

            var pollingIndex = _pollingComponents.IndexOf(c);
            if (pollingIndex >= 0)
            {
                _pollingComponents[pollingIndex] = null;
            }
        }

        // Subscriptions end with the component that made them.
        if (destroyed is not null)
        {
            SceneLocals.Unsubscribe(destroyed);
        }

        Tweens.KillAll(view);
        view.DetachFromParent();
    }

    private static void Collect(View view, List<Component> into)
    {
        into.AddRange(view.Components);
        foreach (var child in view.Children)
        {
            Collect(child, into);
        }
    }

    private void RefreshSubtree(View view)
    {
        foreach (var c in view.Components.ToArray())
        {
            RefreshActive(c);
        }

        foreach (var child in view.Children.ToArray())
        {
            RefreshSubtree(child);
        }
    }

    private void AwakeComponent(Component c)
    {
        if (c.Awoken)
        {
            return;
        }

        c.Awoken = true;
        Call(c, static x => x.Awake(), "Awake");
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return method is not null && method.DeclaringType != typeof(Component);
    }

    private static bool AnyActive(List<Component?> components)
    {
        foreach (var c in components)
        {
            if (c is not null && c.Started && c.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private bool HasFixedStep(Type type)
    {
        if (!_hasFixedStep.TryGetValue(type, out var has))
        {
            has = Overrides(type, nameof(Component.FixedUpdate));
            _hasFixedStep[type] = has;
        }

        return has;
    }

    private bool HasFrameWork(Type type)
    {
        if (!_hasFrameWork.TryGetValue(type, out var has))
        {
            has = Overrides(type, nameof(Component.Update)) || Overrides(type, nameof(Component.LateUpdate)) || Overrides(type, nameof(Component.FixedUpdate));
            _hasFrameWork[type] = has;
        }

        return has;
    }

    private bool CameraChanged() => _cameraSeen != (Camera.ScreenSize, Camera.Center, Camera.PixelsPerUnit);

    private void NoteCameraChanges()
    {
        if (CameraChanged())
        {
            _cameraSeen = (Camera.ScreenSize, Camera.Center, Camera.PixelsPerUnit);
            NotePictureChanged();
        }
    }

    private void ForEachActive(Action<Component> call, string what) => ForEachActive(_components, call, what);

    private void ForEachActive(List<Component?> components, Action<Component> call, string what)
    {
        // Index loop over a list that only grows during the frame; removals leave nulls.
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if (c is not null && c.Started && c.IsActiveAndEnabled)
            {
                Call(c, call, what);
            }
        }
    }

    private void Call(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Exception(c.GetType().Name + " - " + what, e);
        }
    }
}
