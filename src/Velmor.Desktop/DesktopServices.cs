using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;
using Velmor.Platform;

namespace Velmor.Desktop;

/// <summary>
/// The machine's services on a Linux desktop. Helper programs are started with their arguments as a
/// list, never through a shell, so nothing in a URL or a notification text can become a command.
/// </summary>
public sealed class DesktopServices : IPlatformServices
{
    // The game may ask every frame; the interfaces are read at most this often.
    private const long ReachabilityCacheMilliseconds = 2000;

    private readonly EngineLog _log;
    private readonly Func<string, string?> _environment;
    private long _reachabilityCheckedAt = long.MinValue;
    private bool _reachable;

    public DesktopServices(EngineLog log, Func<string, string?> environment)
    {
        _log = log;
        _environment = environment;
        ApplicationVersion = ReadVersion();
    }

    public string ApplicationVersion { get; }

    /// <summary>The desktop's language settings, which choose the game's language at first start.</summary>
    public string? GetLocaleVariable(string name) =>
        DesktopLanguage.Variables.Contains(name, StringComparer.Ordinal) ? _environment(name) : null;

    public bool IsInternetReachable
    {
        get
        {
            var now = Environment.TickCount64;
            if (_reachabilityCheckedAt == long.MinValue || now - _reachabilityCheckedAt >= ReachabilityCacheMilliseconds)
            {
                _reachabilityCheckedAt = now;
                _reachable = AnyInterfaceUp();
            }

            return _reachable;
        }
    }

    /// <summary>Only absolute http and https addresses are opened; anything else could start a local program.</summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public void OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            _log.Warning("Not opening '" + url + "': only http and https addresses are opened");
            return;
        }

        if (FindOnPath("xdg-open") is not { } program)
        {
            _log.Warning("Not opening " + url + ": no xdg-open on PATH");
            return;
        }

        if (Start(program, url))
        {
            _log.Info("Opened " + url);
        }
    }

    public void ShowNotification(string title, string body)
    {
        if (FindOnPath("notify-send") is not { } program)
        {
            _log.Info("Notification (no notify-send on PATH): " + title + " - " + body);
            return;
        }

        // "--" keeps a title that starts with a dash from being read as an option.
        Start(program, "--app-name=Velmor Solitaire", "--", title, body);
    }

    private bool Start(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            _log.Warning("Could not start " + program + ": " + e.Message);
            return false;
        }
    }

    private string? FindOnPath(string program)
    {
        foreach (var folder in (_environment("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private bool AnyInterfaceUp()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                {
                    return true;
                }
            }
        }
        catch (NetworkInformationException e)
        {
            _log.Warning("Network interfaces cannot be read: " + e.Message);
        }

        return false;
    }

    // The build appends "+<commit>" to the informational version; players see the release number alone.
    public static string ReadVersion()
    {
        var version = typeof(DesktopServices).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? version[..plus] : version;
    }
}
