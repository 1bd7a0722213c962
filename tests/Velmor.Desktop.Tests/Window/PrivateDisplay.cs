using System.Diagnostics;
using System.Globalization;
using Xunit.Sdk;

namespace Velmor.Desktop.Tests.Window;

/// <summary>
/// An X server of one test's own, with a window manager on it when asked (openbox: a real frame and title
/// bar, as on a player's desktop, where the shared test display has none). Both are ended by their PIDs.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private const int FirstNumber = 140;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    private readonly Process _server;
    private Process? _manager;
    private string? _managerHome;

    private PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>":N", for DISPLAY.</summary>
    public string Name { get; }

    /// <summary>Starts Xvfb on the first free display number from :140 up, and openbox on it when asked.</summary>
    public static PrivateDisplay Start(bool withWindowManager)
    {
        for (var number = FirstNumber; number < FirstNumber + 60; number++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{number}") || File.Exists($"/tmp/.X{number}-lock"))
            {
                continue;
            }

            var name = ":" + number.ToString(CultureInfo.InvariantCulture);
            var server = StartQuiet("Xvfb", name, "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset");
            var display = new PrivateDisplay(server, name);
            if (!display.WaitUntil(() => OwnsLock(number, server.Id) && ExternalTool.Run("xdotool", ["getdisplaygeometry"], StartTimeout, name).Succeeded))
            {
                // Another server took the number first: ours has ended; try the next.
                display.Dispose();
                continue;
            }

            if (withWindowManager)
            {
                display.StartWindowManager();
            }

            return display;
        }

        throw new XunitException($"No free X display number from :{FirstNumber} up.");
    }

    public void Dispose()
    {
        End(_manager);
        End(_server);

        if (_managerHome is not null)
        {
            Directory.Delete(_managerHome, recursive: true);
        }
    }

    private static void End(Process? process)
    {
        if (process is null)
        {
            return;
        }

        if (!process.HasExited)
        {
            process.Kill();
        }

        process.WaitForExit();
        process.Dispose();
    }

    private static bool OwnsLock(int number, int pid)
    {
        try
        {
            return File.ReadAllText($"/tmp/.X{number}-lock").Trim() == pid.ToString(CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static Process StartQuiet(string program, params string[] arguments)
    {
        var startInfo = ExternalTool.StartInfo(program, arguments);

        try
        {
            var process = Process.Start(startInfo)!;
            process.StandardInput.Close();
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return process;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new XunitException($"Could not start {program} ({ex.Message}): install it (./test.sh does).");
        }
    }

    private void StartWindowManager()
    {
        var startInfo = new ProcessStartInfo("openbox")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        startInfo.Environment["DISPLAY"] = Name;

        // Its own empty config home: the default configuration, whatever the machine's user has set up.
        _managerHome = Directory.CreateTempSubdirectory("velmor-openbox-").FullName;
        startInfo.Environment["HOME"] = _managerHome;
        startInfo.Environment["XDG_CONFIG_HOME"] = _managerHome;
        try
        {
            _manager = Process.Start(startInfo)!;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new XunitException($"Could not start openbox ({ex.Message}): install it (./test.sh does).");
        }

        _manager.StandardInput.Close();
        _manager.OutputDataReceived += (_, _) => { };
        _manager.ErrorDataReceived += (_, _) => { };
        _manager.BeginOutputReadLine();
        _manager.BeginErrorReadLine();

        // A manager that is up names its check window on the root window.
        if (!WaitUntil(() => ExternalTool.Run("xprop", ["-root", "_NET_SUPPORTING_WM_CHECK"], StartTimeout, Name).StandardOutput.Contains("window id", StringComparison.Ordinal)))
        {
            throw new XunitException($"openbox did not come up on {Name} within {StartTimeout.TotalSeconds:0} s.");
        }
    }

    private bool WaitUntil(Func<bool> ready)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < StartTimeout)
        {
            if (_server.HasExited)
            {
                return false;
            }

            if (ready())
            {
                return true;
            }

            Thread.Sleep(100);
        }

        return false;
    }
}
