using Velmor.Platform;

/// <summary>
/// The addresses of the game's store page and privacy page (Data/links.json). They are data, not
/// code; either may be empty, and they are opened only when they are real http or https addresses.
/// </summary>
public sealed class LinkSettings
{
    public string storePage { get; set; } = string.Empty;

    public string privacyPage { get; set; } = string.Empty;

    private static readonly SceneLocal<LinkSettings> CurrentSlot = new(() => new());
    /// <summary>The links of the running scene.</summary>
    public static LinkSettings Current { get => CurrentSlot.Value; set => CurrentSlot.Value = value; }

    /// <summary>Whether an address is one the game may hand to the browser.</summary>
    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>
    /// Whether an address is a web page the game can send the player to: a web address whose host is
    /// not one of the names reserved for examples and tests, which never resolve.
    /// </summary>
    public static bool IsConfigured(string? address)
    {
        if (!IsWebAddress(address))
        {
            return false;
        }

        var host = new Uri(address!).Host.TrimEnd('.').ToLowerInvariant();
        string[] reservedDomains = ["example", "invalid", "test", "localhost", "example.com", "example.net", "example.org"];
        return !reservedDomains.Any(d => host == d || host.EndsWith("." + d, StringComparison.Ordinal));
    }

    /// <summary>
    /// Opens a web page through the platform. An empty address is simply not configured; anything
    /// but a real http or https address is refused and logged.
    /// </summary>
    public static bool Open(Engine engine, string? address, string what)
    {
        if (string.IsNullOrEmpty(address))
        {
            engine.Log.Info("LinkSettings - no " + what + " address is configured");
            return false;
        }

        if (!IsConfigured(address))
        {
            engine.Log.Warning("LinkSettings - refused to open the " + what + " address \"" + address + "\"");
            return false;
        }

        engine.Services.OpenUrl(address!);
        return true;
    }
}
