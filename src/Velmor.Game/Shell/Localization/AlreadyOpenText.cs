using Velmor.Scene;

/// <summary>
/// What a second start says while the game is open, in the desktop's language: the terminal's line and the
/// desktop notice. It runs before any scene (and touches no player file), so it reads the catalogue itself.
/// </summary>
public sealed record AlreadyOpenText(string Line, string Title, string Body)
{
    /// <summary>The texts for the desktop's language (<paramref name="variable"/> reads the environment); <paramref name="heldFolder"/> is the folder the open game holds.</summary>
    public static AlreadyOpenText For(string? heldFolder, Func<string, string?> variable)
    {
        var locale = DesktopLanguage.Choose(variable);
        var own = Read(locale == Locale.Pseudo ? Locale.English : locale);
        var english = locale == Locale.English ? own : Read(Locale.English);
        string Text(string key) => own?.Get(key) ?? english?.Get(key) ?? key;

        return new AlreadyOpenText(
            Text("host.already_open").Replace("{folder}", heldFolder ?? string.Empty, StringComparison.Ordinal),
            Text("host.already_open_title"),
            Text("host.already_open_text"));
    }

    private static PoCatalog? Read(Locale locale)
    {
        try
        {
            return PoCatalog.Load(DataAssets.PathOf(Path.Combine("Locales", locale.FileName)));
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            // A catalogue that cannot be read leaves the English words, or the keys.
            return null;
        }
    }
}
