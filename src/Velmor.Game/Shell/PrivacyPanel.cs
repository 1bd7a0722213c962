using Velmor.Platform;

/// <summary>
/// The privacy notice inside the game: the notice in the player's language (the catalogues' "privacy.text"), a close button, and
/// the web version of the notice only when the game's links name a real address for it.
/// </summary>
public sealed class PrivacyPanel : Component
{
    public PanelControler Panel = null!;

    /// <summary>The button that opens the notice in the browser; shown only for a real address.</summary>
    public View? OnlineButton;

    public void Open()
    {
        OnlineButton?.SetActive(LinkSettings.IsConfigured(LinkSettings.Current.privacyPage));
        Panel.Enable();
    }

    public void Close() => Panel.DisappearAndDisable();

    public void OpenOnline() => LinkSettings.Open(Engine, LinkSettings.Current.privacyPage, "privacy");

    /// <summary>The notice's values: the folders this run keeps the settings and everything else in.</summary>
    public static object FolderValues(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var settings = engine.Store.FilePath is { } file ? Path.GetDirectoryName(file) ?? file : engine.Data.Root;
        return new { config = ShownFolder(settings, home), data = ShownFolder(engine.Data.Root, home) };
    }

    /// <summary>A folder as the player reads it: the home folder written as ~ (only a whole folder of it).</summary>
    public static string ShownFolder(string folder, string? home)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (string.IsNullOrEmpty(home) || home == "/")
            return full;
        var homeFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(home));
        if (full == homeFull)
            return "~";
        return full.StartsWith(homeFull + "/", StringComparison.Ordinal) ? "~" + full[homeFull.Length..] : full;
    }
}
