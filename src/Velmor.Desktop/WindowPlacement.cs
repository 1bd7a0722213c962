using System.Text.Json;
using System.Text.Json.Serialization;
using Velmor.Platform;

namespace Velmor.Desktop;

/// <summary>
/// The window's place (its frame's top-left corner), size and state, kept in "window.json" in the config
/// folder between runs. It is read as every player file is: content that makes no sense is kept aside, a
/// file that cannot be read is left as it is; either way the window opens at its default size.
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

    /// <summary>
    /// The saved placement, or none when there is no file or it does not make sense (then it is kept aside).
    /// <paramref name="leaveAlone"/> says the file could not be read at all (locked, no permission, not a
    /// file): it is left as it is and must not be written over while the game runs.
    /// </summary>
    public static WindowPlacement? Load(string configDir, EngineLog log, out bool leaveAlone)
    {
        var path = Path.Combine(configDir, FileName);
        var read = PlayerFile.Read(path, PlayerFile.Json<WindowPlacement>(Options), placement =>
            placement is { Width: >= HostOptions.MinimumWindowSide and <= HostOptions.MaximumWindowSide, Height: >= HostOptions.MinimumWindowSide and <= HostOptions.MaximumWindowSide }
                ? null
                : "no usable size");
        leaveAlone = read.State == PlayerFileState.Unreadable;
        switch (read.State)
        {
            case PlayerFileState.Corrupt:
            case PlayerFileState.Unreadable:
                log.Error("WindowPlacement - " + path + " could not be used (" + read.Problem + "); the window opens at its default size; " + read.Disposition);
                return null;
            default:
                if (read.RestoredFrom is not null)
                {
                    log.Warning("WindowPlacement - " + FileName + " could not be used (" + read.Problem + "); " + read.Disposition);
                }

                return read.Record;
        }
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
