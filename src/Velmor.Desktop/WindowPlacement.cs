using System.Text.Json;
using System.Text.Json.Serialization;
using Velmor.Platform;

namespace Velmor.Desktop;

/// <summary>
/// The window's place (its frame's top-left corner), size and state, kept in "window.json" in the config folder between runs. A
/// file that cannot be read is moved aside and the window opens at its default size.
/// </summary>
public sealed record WindowPlacement
{
    public const string FileName = "window.json";

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    public int? X { get; init; }

    public int? Y { get; init; }

    public int Width { get; init; }

    public int Height { get; init; }

    public bool Maximized { get; init; }

    public bool FullScreen { get; init; }

    [JsonIgnore]
    public bool HasSize => Width > 0 && Height > 0;

    /// <summary>The saved placement, or none when there is no file or it does not make sense.</summary>
    public static WindowPlacement? Load(string configDir, EngineLog log)
    {
        var path = Path.Combine(configDir, FileName);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var placement = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(path), Options);
            if (placement is { Width: >= HostOptions.MinimumWindowSide and <= HostOptions.MaximumWindowSide, Height: >= HostOptions.MinimumWindowSide and <= HostOptions.MaximumWindowSide })
            {
                return placement;
            }

            log.Error("Window placement in " + path + " has no usable size; the window opens at its default size");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Error("Window placement in " + path + " could not be read (" + e.Message + ")");
        }

        if (AtomicFile.KeepAside(path) is { } aside)
        {
            log.Info("Kept the unreadable window placement as " + aside);
        }

        return null;
    }

    /// <summary>Keeps the place on a screen of the given size: a window that would open off screen opens where the desktop puts it.</summary>
    public WindowPlacement OnScreen(int screenWidth, int screenHeight)
    {
        if (X is not { } x || Y is not { } y || screenWidth <= 0 || screenHeight <= 0)
        {
            return this;
        }

        // At least a corner of the title bar's worth must stay reachable.
        const int Grip = 48;
        return x > screenWidth - Grip || y > screenHeight - Grip || x + Width < Grip || y < 0 ? this with { X = null, Y = null } : this;
    }

    public void Save(string configDir, EngineLog log)
    {
        try
        {
            Directory.CreateDirectory(configDir);
            AtomicFile.WriteAllText(Path.Combine(configDir, FileName), JsonSerializer.Serialize(this, Options));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("Window placement could not be saved in " + configDir + ": " + e.Message);
        }
    }
}
