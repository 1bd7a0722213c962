namespace Velmor.Platform;

/// <summary>Plays sound for the game; the host backs it with real audio, tests with a recorder.</summary>
public interface IAudioBackend
{
    /// <summary>Plays a one-shot effect by its clip name.</summary>
    void PlayEffect(string clip, float volume, float pitch);

    /// <summary>Starts, changes or stops a music channel; volume 0 and clip null stop it.</summary>
    void SetMusic(int channel, string? clip, float volume, bool loop);

    float MasterVolume { get; set; }
}

/// <summary>No device: the game runs silent, recording what it would have played.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public List<string> Played { get; } = [];

    public Dictionary<int, (string? Clip, float Volume)> Music { get; } = [];

    public float MasterVolume { get; set; } = 1f;

    public void PlayEffect(string clip, float volume, float pitch) => Played.Add(clip);

    public void SetMusic(int channel, string? clip, float volume, bool loop) => Music[channel] = (clip, volume);
}

/// <summary>The machine-facing services the game asks for: links, reachability, notifications, analytics.</summary>
public interface IPlatformServices
{
    /// <summary>Opens a web page in the desktop's browser.</summary>
    void OpenUrl(string url);

    /// <summary>Whether a network interface other than loopback is up.</summary>
    bool IsInternetReachable { get; }

    /// <summary>Shows a desktop notification when a notification service exists; otherwise only logs.</summary>
    void ShowNotification(string title, string body);

    string ApplicationVersion { get; }

    /// <summary>One of the desktop's locale variables (LANGUAGE, LC_ALL, LC_MESSAGES, LANG), or null when unset.</summary>
    string? GetLocaleVariable(string name) => null;
}

/// <summary>Services for tests and headless tools: nothing leaves the process.</summary>
public sealed class HeadlessServices : IPlatformServices
{
    public List<string> OpenedUrls { get; } = [];

    public List<(string Title, string Body)> Notifications { get; } = [];

    public bool IsInternetReachable { get; set; } = true;

    public string ApplicationVersion { get; set; } = "1.0.0";

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public void ShowNotification(string title, string body) => Notifications.Add((title, body));

    /// <summary>The desktop locale settings a test plays; none means the C locale, so English.</summary>
    public Dictionary<string, string> LocaleVariables { get; } = new(StringComparer.Ordinal);

    public string? GetLocaleVariable(string name) => LocaleVariables.GetValueOrDefault(name);
}

/// <summary>The game's window as the desktop shows it: the host backs it with its real window.</summary>
public interface IWindowService
{
    bool IsFullScreen { get; }

    /// <summary>Fills the screen with the window (no borders, no mode change) or gives it its place back.</summary>
    void SetFullScreen(bool fullScreen);
}

/// <summary>No window: full screen is only remembered.</summary>
public sealed class HeadlessWindow : IWindowService
{
    public bool IsFullScreen { get; private set; }

    public void SetFullScreen(bool fullScreen) => IsFullScreen = fullScreen;
}
