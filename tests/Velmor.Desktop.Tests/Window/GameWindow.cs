using System.Diagnostics;
using System.Globalization;
using System.Text;
using SkiaSharp;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Velmor.Desktop.Tests.Window;

/// <summary>How the harness found a program's window.</summary>
public enum WindowFoundBy
{
    NotYet,

    /// <summary>The window's _NET_WM_PID names the started process: certainly its window.</summary>
    Pid,

    /// <summary>The program sets no _NET_WM_PID (plain Xt programs); found by its exact title instead.</summary>
    Title,
}

/// <summary>How to start the game for one run. Unset folders are made fresh in the test's folder.</summary>
public sealed record GameOptions
{
    public string? ConfigDir { get; init; }

    public string? DataDir { get; init; }

    /// <summary>Initial client size, passed as --window-size WxH; null passes nothing.</summary>
    public (int Width, int Height)? WindowSize { get; init; } = (1280, 720);

    /// <summary>Where the game itself writes its back buffer as PNG (--screenshot), after <see cref="ScreenshotAfterFrames"/>.</summary>
    public string? BackBufferScreenshotPath { get; init; }

    public int ScreenshotAfterFrames { get; init; } = 30;

    public int? ExitAfterFrames { get; init; }

    /// <summary>Ask for the layout dump (--layout-dump) into the run folder.</summary>
    public bool LayoutDump { get; init; } = true;

    public IReadOnlyList<string> ExtraArguments { get; init; } = [];

    /// <summary>Wait for the window before returning from <see cref="GameWindow.StartGame"/>.</summary>
    public bool WaitForWindow { get; init; } = true;

    /// <summary>
    /// The player has closed the tutorial (and seen the weekly event's introduction) before: a config
    /// folder without preferences gets the keys that say so, and the game starts straight at a table.
    /// False starts the game as a first start.
    /// </summary>
    public bool TutorialSeen { get; init; } = true;

    /// <summary>The X display to open the window on; null is the test display.</summary>
    public string? Display { get; init; }
}

/// <summary>
/// One running program with a real X window: the game (or a stand-in X program) started on the test display
/// with its own folders, its output captured, its window found by PID, and a user's mouse and close button.
/// Disposing ends the process if it still runs (by its PID) and writes its output to the test's log.
/// </summary>
public sealed class GameWindow : IDisposable, IAsyncDisposable
{
    public const string GameTitle = "Velmor Solitaire";

    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(30);
    private static int _runCounter;

    private readonly Process _process;
    private readonly string _title;
    private readonly ITestOutputHelper? _output;
    private readonly StreamWriter _stdout;
    private readonly StreamWriter _stderr;
    private bool _disposed;

    private GameWindow(string runFolder, string display, string title, ProcessStartInfo startInfo, ITestOutputHelper? output)
    {
        RunFolder = runFolder;
        Display = display;
        _title = title;
        _output = output;
        StdoutPath = Path.Combine(runFolder, "stdout.log");
        StderrPath = Path.Combine(runFolder, "stderr.log");
        _stdout = new StreamWriter(StdoutPath) { AutoFlush = true };
        _stderr = new StreamWriter(StderrPath) { AutoFlush = true };
        CommandLine = startInfo.FileName + " " + string.Join(' ', startInfo.ArgumentList);

        _process = new Process { StartInfo = startInfo };
        _process.OutputDataReceived += (_, e) => Append(_stdout, e.Data);
        _process.ErrorDataReceived += (_, e) => Append(_stderr, e.Data);
        try
        {
            _process.Start();
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new XunitException($"Could not start `{CommandLine}`: {ex.Message}");
        }

        Pid = _process.Id;
        _process.StandardInput.Close();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        _output?.WriteLine($"Started PID {Pid}: {CommandLine}");
    }

    public static TimeSpan WindowTimeout { get; } = TimeSpan.FromSeconds(90);

    public static TimeSpan LayoutTimeout { get; } = TimeSpan.FromSeconds(30);

    public static TimeSpan ExitTimeout { get; } = TimeSpan.FromSeconds(30);

    public int Pid { get; }

    public string Display { get; }

    public string CommandLine { get; }

    /// <summary>This run's folder: logs, screenshots, the layout dump and the sandboxed home.</summary>
    public string RunFolder { get; }

    public string StdoutPath { get; }

    public string StderrPath { get; }

    public string? ConfigDir { get; private init; }

    public string? DataDir { get; private init; }

    public string? LayoutPath { get; private init; }

    /// <summary>XDG config and data homes given to the program, so it cannot touch the real user's files.</summary>
    public string SandboxConfigHome => Path.Combine(RunFolder, "home", ".config");

    public string SandboxDataHome => Path.Combine(RunFolder, "home", ".local", "share");

    public ulong WindowId { get; private set; }

    public WindowFoundBy FoundBy { get; private set; }

    public bool HasExited => _disposed || _process.HasExited;

    /// <summary>Starts the game from velmor-solitaire.dll next to the test assembly.</summary>
    public static GameWindow StartGame(TestFolder folder, ITestOutputHelper? output = null, GameOptions? options = null)
    {
        options ??= new GameOptions();
        var reason = TestDisplay.GameMissingReason;
        if (reason is not null)
        {
            throw new XunitException(reason);
        }

        var runFolder = folder.NewFolder($"run{Interlocked.Increment(ref _runCounter)}");
        var configDir = options.ConfigDir ?? folder.NewFolder("config");
        var dataDir = options.DataDir ?? folder.NewFolder("data");
        var layoutPath = options.LayoutDump ? Path.Combine(runFolder, "layout.json") : null;
        if (options.TutorialSeen && !File.Exists(Path.Combine(configDir, Velmor.Platform.KeyValueStore.FileName)))
        {
            var store = new Velmor.Platform.KeyValueStore(configDir, new Velmor.Platform.EngineLog());
            store.SetInt(Prefs.FirstPlay.Key, 1);

            // The weekly event introduces itself once, over the table; a seen tutorial means a returning player.
            store.SetInt(Prefs.CardEventFirstLaunch.Key, 1);
            store.Flush();
        }

        var arguments = new List<string> { TestDisplay.GameAssemblyPath, "--config-dir", configDir, "--data-dir", dataDir };
        if (options.WindowSize is { } size)
        {
            arguments.AddRange(["--window-size", $"{size.Width}x{size.Height}"]);
        }

        if (layoutPath is not null)
        {
            arguments.AddRange(["--layout-dump", layoutPath]);
        }

        if (options.BackBufferScreenshotPath is not null)
        {
            arguments.AddRange(["--screenshot", options.BackBufferScreenshotPath,
                "--after-frames", options.ScreenshotAfterFrames.ToString(CultureInfo.InvariantCulture)]);
        }

        if (options.ExitAfterFrames is { } frames)
        {
            arguments.AddRange(["--exit-after-frames", frames.ToString(CultureInfo.InvariantCulture)]);
        }

        arguments.AddRange(options.ExtraArguments);

        var display = options.Display ?? RequireDisplay();
        var startInfo = StartInfo(TestDisplay.DotnetHost, arguments, runFolder, display);
        var window = new GameWindow(runFolder, display, GameTitle, startInfo, output)
        {
            ConfigDir = configDir,
            DataDir = dataDir,
            LayoutPath = layoutPath,
        };
        return FinishStart(window, options.WaitForWindow);
    }

    /// <summary>Starts any X program (a stand-in for the game) whose window has the given exact title.</summary>
    public static GameWindow StartProgram(TestFolder folder, string program, IEnumerable<string> arguments, string title,
        ITestOutputHelper? output = null, bool waitForWindow = true)
    {
        var runFolder = folder.NewFolder($"run{Interlocked.Increment(ref _runCounter)}");
        var display = RequireDisplay();
        var window = new GameWindow(runFolder, display, title, StartInfo(program, arguments, runFolder, display), output);
        return FinishStart(window, waitForWindow);
    }

    /// <summary>
    /// Polls until a visible window belongs to the process: first by _NET_WM_PID, else by exact title when the
    /// titled window carries no PID. Fails at once, with the program's output, if the program exits first.
    /// </summary>
    public ulong WaitForWindow(TimeSpan? timeout = null)
    {
        var limit = timeout ?? WindowTimeout;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (_process.HasExited)
            {
                throw Failure($"PID {Pid} exited with code {_process.ExitCode} before its window appeared.");
            }

            var byPid = Search("--pid", Pid.ToString(CultureInfo.InvariantCulture));
            if (byPid.Count > 0)
            {
                WindowId = byPid.FirstOrDefault(id => WindowName(id) == _title, byPid[0]);
                FoundBy = WindowFoundBy.Pid;
                return WindowId;
            }

            foreach (var id in Search("--name", "^" + EscapeRegex(_title) + "$"))
            {
                var owner = ExternalTool.Run("xdotool", ["getwindowpid", Id(id)], ToolTimeout, Display);
                if (!owner.Succeeded || owner.StandardOutput.Trim() == Pid.ToString(CultureInfo.InvariantCulture))
                {
                    WindowId = id;

                    // The window may have been mapped between the two searches: its _NET_WM_PID still names the process.
                    FoundBy = owner.Succeeded ? WindowFoundBy.Pid : WindowFoundBy.Title;
                    return WindowId;
                }
            }

            if (clock.Elapsed > limit)
            {
                throw Failure($"No visible window for PID {Pid} (or titled \"{_title}\") appeared within {limit.TotalSeconds:0} s.");
            }

            Thread.Sleep(100);
        }
    }

    /// <summary>The window's position on the screen and its client size.</summary>
    public PixelRect Geometry()
    {
        var result = Tool("xdotool", "getwindowgeometry", "--shell", Id(RequireWindow()));
        var values = result.StandardOutput
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.Split('=', 2))
            .Where(parts => parts.Length == 2)
            .ToDictionary(parts => parts[0], parts => int.Parse(parts[1], CultureInfo.InvariantCulture));
        return new PixelRect(values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>The latest complete layout dump, or null while there is none.</summary>
    public LayoutDump? LatestLayout() =>
        LayoutPath is null ? throw new InvalidOperationException("This run has no layout dump.") : LayoutDump.TryRead(LayoutPath);

    /// <summary>
    /// Waits for a complete layout dump that satisfies <paramref name="predicate"/>. Missing, half-written and
    /// unreadable files are read again; the program exiting ends the wait with its output.
    /// </summary>
    public LayoutDump WaitForLayout(Func<LayoutDump, bool> predicate, TimeSpan? timeout = null, string what = "the expected layout")
    {
        if (LayoutPath is null)
        {
            throw new InvalidOperationException("This run has no layout dump.");
        }

        try
        {
            return LayoutDump.WaitFor(LayoutPath, predicate, timeout ?? LayoutTimeout, () => !_process.HasExited, what);
        }
        catch (LayoutWaitException ex)
        {
            var exited = _process.HasExited ? $" PID {Pid} exited with code {_process.ExitCode}." : string.Empty;
            throw Failure(ex.Message + exited);
        }
    }

    /// <summary>The centre of a named view, in window-client pixels, from the layout dump.</summary>
    public (int X, int Y) ScreenPointOf(string viewName) =>
        WaitForLayout(dump => dump.Has(viewName), what: $"a view named \"{viewName}\"")[viewName].Centre;

    /// <summary>A left click: move there, press, hold 100 ms so the press spans a frame, release.</summary>
    public void Click(int x, int y)
    {
        var window = Id(RequireWindow());
        Tool("xdotool",
            "mousemove", "--window", window, Num(x), Num(y), "sleep", "0.03",
            "mousedown", "1", "sleep", "0.1", "mouseup", "1");
    }

    public void Click((int X, int Y) point) => Click(point.X, point.Y);

    /// <summary>Presses and releases a key as X names it ("space", "ctrl+z", "F1"), sent to the game's window.</summary>
    public void PressKey(string keys) =>
        Tool("xdotool", "key", "--window", Id(RequireWindow()), keys);

    /// <summary>
    /// Polls the window about every 100 ms, 40 times at most, until at least <paramref name="share"/> of
    /// <paramref name="region"/> differs from <paramref name="before"/>; returns the share that changed last.
    /// </summary>
    public double WaitForChange(SKBitmap before, PixelRect region, double share = 0.05)
    {
        var changed = 0.0;
        for (var attempt = 0; attempt < 40 && changed < share; attempt++)
        {
            Thread.Sleep(100);
            using var after = Screenshot();
            changed = Pixels.DiffFraction(before, after, region);
        }

        return changed;
    }

    /// <summary>A click with no hold: press and release go out together, as a touchpad tap does, inside one frame.</summary>
    public void QuickClick((int X, int Y) point) =>
        Tool("xdotool", "mousemove", "--window", Id(RequireWindow()), Num(point.X), Num(point.Y), "sleep", "0.03", "click", "1");

    /// <summary>Two quick clicks 120 ms apart on one point: a double click.</summary>
    public void DoubleClick((int X, int Y) point) =>
        Tool("xdotool", "mousemove", "--window", Id(RequireWindow()), Num(point.X), Num(point.Y), "sleep", "0.03", "click", "--repeat", "2", "--delay", "120", "1");

    /// <summary>Moves the pointer to a point in window-client pixels without pressing anything.</summary>
    public void MoveMouse(int x, int y) =>
        Tool("xdotool", "mousemove", "--window", Id(RequireWindow()), Num(x), Num(y));

    /// <summary>Resizes the window's client area, as dragging its frame would (there is no frame under Xvfb).</summary>
    public void Resize(int width, int height) =>
        Tool("xdotool", "windowsize", Id(RequireWindow()), Num(width), Num(height));

    /// <summary>A left-button drag through <paramref name="steps"/> intermediate points, about 30 ms apart.</summary>
    public void Drag((int X, int Y) from, (int X, int Y) to, int steps = 10)
    {
        var window = Id(RequireWindow());
        var arguments = new List<string> { "mousemove", "--window", window, Num(from.X), Num(from.Y), "sleep", "0.05", "mousedown", "1", "sleep", "0.05" };
        for (var i = 1; i <= steps; i++)
        {
            var x = from.X + ((to.X - from.X) * i / steps);
            var y = from.Y + ((to.Y - from.Y) * i / steps);
            arguments.AddRange(["mousemove", "--window", window, Num(x), Num(y), "sleep", "0.03"]);
        }

        arguments.AddRange(["sleep", "0.1", "mouseup", "1"]);
        Tool("xdotool", [.. arguments]);
    }

    /// <summary>
    /// What the X server shows in the window now (xwd, then ImageMagick to PNG), saved to <paramref name="path"/>
    /// (or a numbered file in the run folder). The window must lie wholly on the screen. Caller disposes.
    /// </summary>
    public SKBitmap Screenshot(string? path = null)
    {
        path ??= NextFile("screenshot", ".png");
        var raw = Path.ChangeExtension(path, ".xwd");
        Tool("xwd", "-silent", "-nobdrs", "-id", Id(RequireWindow()), "-out", raw);
        const string convert = "/usr/bin/convert";
        if (!File.Exists(convert))
        {
            throw Failure($"{convert} is missing: install imagemagick (./test.sh does).");
        }

        Tool(convert, "xwd:" + raw, "png:" + path);
        File.Delete(raw);
        var bitmap = SKBitmap.Decode(path);
        return bitmap ?? throw Failure($"{path} could not be read as a picture.");
    }

    /// <summary>
    /// Takes screenshots until two in a row agree inside <paramref name="region"/> (the whole window when null),
    /// so that whatever was moving there has come to rest, and returns the last one. Caller disposes.
    /// </summary>
    public SKBitmap WaitForStill(PixelRect? region = null, TimeSpan? timeout = null)
    {
        var limit = timeout ?? LayoutTimeout;
        var clock = Stopwatch.StartNew();
        var previous = Screenshot();
        while (true)
        {
            Thread.Sleep(150);
            var current = Screenshot();
            var area = region ?? new PixelRect(0, 0, current.Width, current.Height);
            var sameSize = (previous.Width, previous.Height) == (current.Width, current.Height);
            var changed = sameSize ? Pixels.DiffFraction(previous, current, area, tolerance: 0) : 1;
            previous.Dispose();
            if (changed == 0)
            {
                return current;
            }

            if (clock.Elapsed > limit)
            {
                current.Dispose();
                throw Failure($"The window never held still in {area} for {limit.TotalSeconds:0} s ({changed:P1} kept changing).");
            }

            previous = current;
        }
    }

    /// <summary>
    /// Closes the window as a user would (WM_DELETE_WINDOW) and waits for the program to end; ends it by its PID
    /// and fails if it does not. Returns the exit code.
    /// </summary>
    public int CloseWindow(TimeSpan? timeout = null)
    {
        try
        {
            WindowCloser.RequestClose(Display, RequireWindow());
        }
        catch (InvalidOperationException ex)
        {
            throw Failure(ex.Message);
        }

        return WaitForExit(timeout, "after its window was asked to close");
    }

    /// <summary>Waits for the program to end by itself; ends it by its PID and fails if it does not.</summary>
    public int WaitForExit(TimeSpan? timeout = null, string when = "")
    {
        var limit = timeout ?? ExitTimeout;
        if (!_process.WaitForExit(limit))
        {
            Kill();
            throw Failure($"PID {Pid} was still running {limit.TotalSeconds:0} s {when}; it was ended.".Replace("  ", " ", StringComparison.Ordinal));
        }

        _process.WaitForExit(); // drains the output readers
        return _process.ExitCode;
    }

    /// <summary>A failure that carries the program's output, for messages from the tests themselves.</summary>
    public XunitException Failure(string message) => new($"{message}\n{Logs()}");

    /// <summary>Throws <see cref="Failure"/> unless <paramref name="condition"/> holds.</summary>
    public void Require(bool condition, string message)
    {
        if (!condition)
        {
            throw Failure(message);
        }
    }

    /// <summary>The command line and the tail of the program's stdout and stderr.</summary>
    public string Logs(int tailLines = 60)
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"Program (PID {Pid}): {CommandLine}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Run folder: {RunFolder}");
        foreach (var (name, path) in new[] { ("stdout", StdoutPath), ("stderr", StderrPath) })
        {
            string[] lines;
            lock (name == "stdout" ? _stdout : _stderr)
            {
                lines = ReadShared(path).Split('\n');
            }

            text.AppendLine(CultureInfo.InvariantCulture, $"--- {name} (last {tailLines} lines) ---");
            text.AppendLine(string.Join('\n', lines.TakeLast(tailLines)).TrimEnd());
        }

        return text.ToString();
    }

    /// <summary>A new file name in the run folder: screenshot-1.png, screenshot-2.png, ...</summary>
    public string NextFile(string stem, string extension)
    {
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(RunFolder, $"{stem}-{n}{extension}");
            if (!File.Exists(path))
            {
                return path;
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (!_process.HasExited)
        {
            _output?.WriteLine($"PID {Pid} still running at the end of the test; ending it.");
            Kill();
        }
        else
        {
            _process.WaitForExit();
        }

        _output?.WriteLine($"PID {Pid} exit code {_process.ExitCode}.");
        _output?.WriteLine(Logs());
        lock (_stdout)
        {
            _stdout.Dispose();
        }

        lock (_stderr)
        {
            _stderr.Dispose();
        }

        _process.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    private static GameWindow FinishStart(GameWindow window, bool waitForWindow)
    {
        if (!waitForWindow)
        {
            return window;
        }

        try
        {
            window.WaitForWindow();
            return window;
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    private static string RequireDisplay() =>
        TestDisplay.Name ?? throw new XunitException("No X display: set VELMOR_TEST_DISPLAY or DISPLAY (./test.sh does).");

    private static ProcessStartInfo StartInfo(string program, IEnumerable<string> arguments, string runFolder, string display)
    {
        var startInfo = new ProcessStartInfo(program)
        {
            WorkingDirectory = runFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            startInfo.ArgumentList.Add(argument);
        }

        var home = Path.Combine(runFolder, "home");
        var environment = startInfo.Environment;
        environment["DISPLAY"] = display;
        environment["SDL_VIDEODRIVER"] = "x11";
        environment.Remove("WAYLAND_DISPLAY");
        environment["HOME"] = home;
        environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        environment["XDG_STATE_HOME"] = Path.Combine(home, ".local", "state");
        environment["XDG_CACHE_HOME"] = Path.Combine(home, ".cache");
        Directory.CreateDirectory(Path.Combine(home, ".config"));
        Directory.CreateDirectory(Path.Combine(home, ".local", "share"));
        return startInfo;
    }

    private static string EscapeRegex(string text)
    {
        var escaped = new StringBuilder();
        foreach (var c in text)
        {
            if (@".[]{}()\*+?^$|".Contains(c, StringComparison.Ordinal))
            {
                escaped.Append('\\');
            }

            escaped.Append(c);
        }

        return escaped.ToString();
    }

    /// <summary>A file another writer still holds open (the program's captured output), read as it is now.</summary>
    public static string ReadShared(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (IOException ex)
        {
            return $"({ex.Message})";
        }
    }

    private static string Id(ulong window) => window.ToString(CultureInfo.InvariantCulture);

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Append(StreamWriter writer, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (writer)
        {
            try
            {
                writer.WriteLine(line);
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    private ulong RequireWindow() =>
        WindowId != 0 ? WindowId : throw new InvalidOperationException("The window has not been found yet: call WaitForWindow first.");

    private List<ulong> Search(string by, string value)
    {
        var result = ExternalTool.Run("xdotool", ["search", "--onlyvisible", by, value], ToolTimeout, Display);
        return result.StandardOutput
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => ulong.TryParse(line, CultureInfo.InvariantCulture, out var id) ? id : 0)
            .Where(id => id != 0)
            .ToList();
    }

    private string? WindowName(ulong id)
    {
        var result = ExternalTool.Run("xdotool", ["getwindowname", Id(id)], ToolTimeout, Display);
        return result.Succeeded ? result.StandardOutput.TrimEnd('\n') : null;
    }

    private ToolResult Tool(string program, params string[] arguments)
    {
        var result = ExternalTool.Run(program, arguments, ToolTimeout, Display);
        return result.Succeeded ? result : throw Failure(result.ToString());
    }

    private void Kill()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended by itself in the meantime.
        }

        _process.WaitForExit();
    }
}
