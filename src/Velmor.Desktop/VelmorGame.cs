using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Velmor.Desktop.Art;
using Velmor.Desktop.Audio;
using Velmor.Platform;
using Velmor.Scene;

namespace Velmor.Desktop;

/// <summary>
/// The window. It only translates: MonoGame's time, input, focus, resizes and quit go into the
/// engine, and the engine's view tree comes out as pixels and its sounds as audio. What the game
/// does with any of it is decided in the game library.
/// </summary>
public sealed class VelmorGame : Game
{
    private const string Title = "Velmor Solitaire";

    // A failure that repeats every frame is logged a few times, then once in a while.
    private const int RepeatedFailuresLogged = 5;
    private const int RepeatedFailureInterval = 600;

    private readonly HostOptions _options;
    private readonly EngineLog _log;
    private readonly Stopwatch _sinceStart;
    private readonly Func<string, string?> _environment;
    private readonly Func<bool> _quitSignalled;
    private readonly GraphicsDeviceManager _graphics;
    private readonly InputFeed _input = new();
    private readonly FramePacer _pacer = new();
    private readonly MemoryTidy _tidy = new();
    private readonly List<WindowEvent> _windowEvents = [];
    private readonly Stopwatch _loopClock = Stopwatch.StartNew();
    private readonly PerfMeter? _perf;

    // Made once: a method group passed every frame would be a new delegate every frame.
    private readonly Func<string> _perfDetails;
    private readonly LayoutDump? _layoutDump;
    private readonly WindowPlacement? _savedPlacement;
    private readonly bool _placementHeld;
    private DesktopWindow? _window;
    private Engine? _engine;
    private TextureCache? _textures;
    private ViewRenderer? _renderer;
    private IAudioBackend? _audio;
    private readonly ShapedTextSource _textSource;
    private readonly StartupWork _startup;
    private WindowEvents? _events;
    private long _framesRun;
    private long _loopPasses;
    private long _framesDrawn;
    private long _drawPasses;
    private bool _presentThisFrame;
    private bool _screenshotTaken;
    private int _tickFailures;
    private int _drawFailures;
    private bool _firstFrameReported;

    public VelmorGame(HostOptions options, EngineLog log, Stopwatch sinceStart, StartupWork startup, Func<string, string?> environment, Func<bool> quitSignalled)
    {
        _options = options;
        _log = log;
        _sinceStart = sinceStart;
        _environment = environment;
        _quitSignalled = quitSignalled;
        _perf = options.Perf ? new PerfMeter() : null;
        _perfDetails = PerfDetails;

        _startup = startup;
        _textSource = startup.Text;
        _layoutDump = options.LayoutDumpPath is { } dump ? new LayoutDump(dump) : null;

        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;

        // A size on the command line wins; otherwise the window comes back as it was left. The file is read
        // either way: one that cannot be read is not written over at quit.
        var saved = WindowPlacement.Load(options.ConfigDir, log, out _placementHeld);
        _savedPlacement = options.WindowSize is null ? saved?.OnScreen(display.Width, display.Height) : null;
        var (width, height) = options.WindowSize
            ?? (_savedPlacement is { } last ? (Math.Min(last.Width, display.Width), Math.Min(last.Height, display.Height)) : HostOptions.DefaultWindowSize(display.Width, display.Height));
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = true,
            PreferMultiSampling = false,
            IsFullScreen = false,
        };

        // The picture is kept in a render target and put whole on the back buffer every frame drawn: binding
        // the back buffer must not clear it first (MonoGame does, for "discard"), a needless full-window fill.
        _graphics.PreparingDeviceSettings += (_, e) => e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;

        // The loop keeps its own time: sixty frames a second while something moves, a rest until the
        // next event or timer while nothing does (FramePacer). MonoGame's own sleeps would wake it for nothing.
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.Title = Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += OnTextInput;
        Window.KeyDown += (_, e) =>
        {
            if (_engine is { } engine)
            {
                _input.KeyDown(engine.Input, e.Key);
            }
        };
        Window.KeyUp += (_, e) => _input.KeyUp(e.Key);
        Activated += (_, _) => OnFocus(true);
        Deactivated += (_, _) => OnFocus(false);
        Exiting += (_, _) => QuitEngine();
    }

    /// <summary>The process exit status: 0, or 1 when the scene could not be built.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Tells the game it quits; safe to call more than once.</summary>
    public void QuitEngine()
    {
        if (_engine is { QuitRequested: false } engine)
        {
            _log.Info("Quitting after " + _framesRun + " frames (" + _framesDrawn + " drawn)");
            engine.Quit();
            if (!_placementHeld)
            {
                _window?.Placement().Save(_options.ConfigDir, _log);
            }
            if (_layoutDump is not null)
            {
                WriteLayoutDump(engine);
            }
        }
    }

    protected override void Initialize()
    {
        base.Initialize();
        var pp = GraphicsDevice.PresentationParameters;
        _log.Info("Window " + pp.BackBufferWidth + "x" + pp.BackBufferHeight + " on " + GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Width + "x" + GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Height + " display, " + GraphicsDevice.Adapter.Description);

        _log.Info("Window and graphics device ready after " + _sinceStart.ElapsedMilliseconds + " ms");
        DisplayProblems.WindowIsUp();
        _window = new DesktopWindow(this, _graphics, _log, new WindowPlacement { Width = pp.BackBufferWidth, Height = pp.BackBufferHeight });
        _window.SetUp(_savedPlacement ?? new WindowPlacement(), restorePlace: _savedPlacement is not null);
        _audio = MonoGameAudio.Create(_options.Mute, _log);
        _engine = new Engine(new EngineOptions
        {
            ConfigFolder = _options.ConfigDir,
            DataFolder = _options.DataDir,
            Audio = _audio,
            Services = new DesktopServices(_log, _environment),
            Window = _window,
            Log = _log,
            ScreenSize = new System.Numerics.Vector2(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight),
        });

        _events = WindowEvents.Start(Window.Handle, _log);
        var (art, version) = _startup.Art();
        var disk = _options.CacheDir is { } cacheDir ? new ArtDiskCache(cacheDir, version, _log) : null;
        _textures = new TextureCache(GraphicsDevice, art, _textSource, _log, disk);
        _renderer = new ViewRenderer(GraphicsDevice, _textures) { CheckRedraws = _options.CheckRedraw };

        try
        {
            GameScene.Build(_engine);
            _log.Info("Scene built after " + _sinceStart.ElapsedMilliseconds + " ms");
        }
        catch (Exception e)
        {
            // The first line says what broke (a data file names itself and the field), and is all the
            // terminal shows; the trace under it is for the log file.
            _log.Error("The game cannot start: " + e.Message + Environment.NewLine + e);
            ExitCode = 1;
            Exit();
        }
    }

    protected override void Update(GameTime gameTime)
    {
        if (_quitSignalled() || _engine is { QuitWanted: true })
        {
            Exit();
        }

        if (_engine is not { } engine)
        {
            base.Update(gameTime);
            return;
        }

        _loopPasses++;
        var now = _loopClock.Elapsed.TotalSeconds;
        if (!_pacer.FrameDue(now, SomethingHappened(engine)))
        {
            // Not yet: sleep until the frame is due or the window has an event, then go round the
            // loop, so MonoGame reads the window's events before the frame runs.
            SuppressDraw();
            if (_tidy.TidyIfDue(now, _pacer.IsResting) is { } tidied)
            {
                // The collection took a moment: look at the window's events before resting.
                _log.Info(tidied);
                return;
            }

            var wait = _pacer.SecondsToWait(now);
            if (_events is not null)
            {
                WindowEvents.WaitForEvent(wait);
            }
            else
            {
                // Without SDL's queue the mouse is polled, so a rest still looks once a frame.
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, FramePacer.FrameSeconds)));
            }

            return;
        }

        _perf?.BeginUpdate();
        var (delta, rested) = _pacer.BeginFrame(now);
        FeedMouse(engine);
        try
        {
            engine.Tick(delta, rested);
        }
        catch (Exception e)
        {
            if (Repeated(ref _tickFailures))
            {
                _log.Exception("Frame update failed (" + _tickFailures + " times so far)", e);
            }
        }

        _framesRun++;
        base.Update(gameTime);
        _pacer.EndFrame(now, engine.QuitRequested ? 0 : engine.SecondsUntilNextFrame());
        var screenshotDue = ScreenshotDue;
        var drawn = _pacer.ShouldDraw(engine.PictureVersion, forced: screenshotDue);
        if (!drawn)
        {
            SuppressDraw();
        }

        if (_layoutDump is not null && (_framesRun % LayoutDump.Interval == 0 || _pacer.IsResting))
        {
            WriteLayoutDump(engine);
        }

        _perf?.EndUpdate();
        if (!drawn && _perf?.EndUndrawnFrame(_perfDetails) is { } line)
        {
            _log.Info(line);
        }

        if (_options.ExitAfterFrames is { } last && _framesRun >= last)
        {
            // Exactly what closing the window does: Exit raises Exiting, which quits the engine.
            Exit();
        }
    }

    // The --screenshot switch's frame has come and is not yet written.
    private bool ScreenshotDue => _options.ScreenshotPath is not null && !_screenshotTaken && _framesRun >= _options.ScreenshotAfterFrames;

    // Whether a rest should end early: the window or the keyboard brought something, or the window needs drawing.
    private bool SomethingHappened(Engine engine) =>
        (_events?.Pending ?? false) || engine.Input.HasPendingInput || _pacer.RedrawPending || engine.SecondsUntilNextFrame() == 0;

    private void FeedMouse(Engine engine)
    {
        if (_events is null)
        {
            _input.FeedMouse(engine.Input, WindowMouse.Read(_log));
            return;
        }

        _windowEvents.Clear();
        _events.TakeAll(_windowEvents);
        foreach (var e in _windowEvents)
        {
            switch (e.Kind)
            {
                case WindowEventKind.Exposed:
                    _pacer.RequestRedraw();
                    break;
                case WindowEventKind.Hidden:
                    _pacer.SetHidden(true);
                    break;
                case WindowEventKind.Shown:
                    _pacer.SetHidden(false);
                    break;
                default:
                    _pacer.PointerInput();
                    _input.Feed(engine.Input, e);
                    break;
            }
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        _perf?.BeginDraw();
        _drawPasses++;
        var screenshotDue = ScreenshotDue;

        // The renderer keeps the picture and draws again only what changed; a frame where nothing on screen
        // changed presents nothing, and the window goes on showing the last one.
        _presentThisFrame = true;
        if (_engine is { } engine && _renderer is { } renderer)
        {
            if (_pacer.TakeStalePicture())
            {
                renderer.RedrawWholeWindow();
            }

            try
            {
                _presentThisFrame = renderer.Draw(engine, _drawPasses, mustPresent: screenshotDue || _pacer.IsSettling);
            }
            catch (Exception e)
            {
                if (Repeated(ref _drawFailures))
                {
                    _log.Exception("Drawing failed (" + _drawFailures + " times so far)", e);
                }
            }

            if (renderer.LastCheck is { } check)
            {
                _log.Info(string.Create(CultureInfo.InvariantCulture, $"Redraw check at frame {_framesRun}: {check.Rectangles} rectangles, {check.Area} pixels drawn again; {check.Differing} pixels differ from a whole redraw"));
            }
        }
        else
        {
            GraphicsDevice.Clear(Color.Black);
        }

        if (_presentThisFrame)
        {
            _framesDrawn++;
        }

        if (screenshotDue && _options.ScreenshotPath is { } shot)
        {
            _screenshotTaken = true;
            try
            {
                Screenshot.Write(GraphicsDevice, shot);
                _log.Info("Screenshot written to " + shot);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error("Screenshot could not be written to " + shot + ": " + e.Message);
            }
        }

        base.Draw(gameTime);
        if (_perf?.EndDraw(_perfDetails, _presentThisFrame) is { } line)
        {
            _log.Info(line);
        }
    }

    protected override void EndDraw()
    {
        if (!_presentThisFrame)
        {
            return;
        }

        base.EndDraw();
        if (!_firstFrameReported)
        {
            _firstFrameReported = true;
            _log.Info("First frame drawn after " + _sinceStart.ElapsedMilliseconds + " ms (" + SinceProcessStart() + " ms since the process started)");
            if (_textures?.Disk is { } disk)
            {
                _log.Info("Art cache: " + disk.Hits + " read, " + disk.Misses + " drawn, in " + disk.Folder);
            }

            _log.Info("Working set at first frame: " + WorkingSetMegabytes() + " MB");
        }
        else if (_framesDrawn == 600)
        {
            _log.Info("Working set after 600 frames: " + WorkingSetMegabytes() + " MB");
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _events?.Dispose();
            _renderer?.Dispose();
            _textures?.Dispose();
            _textSource.Dispose();
            (_audio as IDisposable)?.Dispose();
            // Last: the device it owns backs the textures above. The base class's own dispose of it is then a no-op.
            ((IDisposable)_graphics).Dispose();
        }

        base.Dispose(disposing);
    }

    private static bool Repeated(ref int failures)
    {
        failures++;
        return failures <= RepeatedFailuresLogged || failures % RepeatedFailureInterval == 0;
    }

    /// <summary>Includes the runtime's own start before Main, which the publish options change most.</summary>
    private static long SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return (long)(DateTime.Now - process.StartTime).TotalMilliseconds;
    }

    private static string WorkingSetMegabytes()
    {
        using var process = Process.GetCurrentProcess();
        return (process.WorkingSet64 / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);
    }

    private string PerfDetails()
    {
        var (whole, partial, pixels) = _renderer?.Redraws ?? default;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{_loopPasses} loop passes so far, {_framesRun} frames run, {_framesDrawn} drawn ({whole} whole, {partial} in part, {(partial == 0 ? 0 : pixels / partial)} pixels each); {_renderer?.Sprites} sprites, {_textures?.Count} textures ({(_textures?.Bytes ?? 0) / (1024.0 * 1024.0):0.0} MB), {_textures?.Created} made so far; managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024.0):0.0} MB; working set {WorkingSetMegabytes()} MB");
    }

    private void WriteLayoutDump(Engine engine)
    {
        try
        {
            _layoutDump!.Write(engine, _framesRun);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error("Layout dump could not be written to " + _layoutDump!.Path + ": " + e.Message);
        }
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0 || _engine is null)
        {
            return;
        }

        // Keep the device manager in step, or its next ApplyChanges would put the old size back.
        _graphics.PreferredBackBufferWidth = bounds.Width;
        _graphics.PreferredBackBufferHeight = bounds.Height;
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth != bounds.Width || pp.BackBufferHeight != bounds.Height)
        {
            _graphics.ApplyChanges();
        }

        var size = new System.Numerics.Vector2(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        if (size == _engine.Camera.ScreenSize)
        {
            return;
        }

        _log.Info("Window resized to " + size.X + "x" + size.Y);
        _window?.Remember();
        _pacer.RequestRedraw();
        _textures?.NoteScreenResized();
        _tidy.NoteResized(_loopClock.Elapsed.TotalSeconds);
        try
        {
            _engine.SetScreen(size);
        }
        catch (Exception ex)
        {
            // The layout code that reacts is the game's; its failure must not unwind the window's event loop.
            _log.Exception("Screen change failed", ex);
        }
    }

    private void OnFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            _input.ReleaseAllKeys();
        }

        _pacer.HasFocus = hasFocus;
        if (hasFocus)
        {
            _pacer.RequestRedraw();
        }

        if (_engine is { } engine && engine.HasFocus != hasFocus)
        {
            _log.Info(hasFocus ? "Window gained focus" : "Window lost focus");
            engine.SetFocus(hasFocus);
        }
    }

    private void OnTextInput(object? sender, TextInputEventArgs e) => _engine?.Input.TextEntered(e.Character);
}
