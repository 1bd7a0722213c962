using Velmor.Platform;

/// <summary>
/// The addresses of the game's store page and privacy page (Data/links.json). They are data, not
/// code, and they are opened only when they are absolute http or https addresses.
/// </summary>
public sealed class LinkSettings
{
    public string storePage { get; set; } = string.Empty;

    public string privacyPage { get; set; } = string.Empty;

    /// <summary>The links of the running scene.</summary>
    public static LinkSettings Current { get; set; } = new();

    /// <summary>Whether an address is one the game may hand to the browser.</summary>
    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Opens a web page through the platform; anything but an http or https address is refused and logged.</summary>
    public static bool Open(Engine engine, string? address, string what)
    {
        if (!IsWebAddress(address))
        {
            engine.Log.Warning("LinkSettings - refused to open the " + what + " address \"" + address + "\"");
            return false;
        }

        engine.Services.OpenUrl(address!);
        return true;
    }
}
