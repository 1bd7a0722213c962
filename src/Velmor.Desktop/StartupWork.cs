using System.Globalization;
using Velmor.Desktop.Art;
using Velmor.Platform;
using Velmor.Scene;

namespace Velmor.Desktop;

/// <summary>
/// What the first frame needs that does not need the window: started on workers before MonoGame brings up
/// SDL, the window and the GL device on the main thread (about 150 ms here), and collected when the device is
/// ready. The fonts' configuration, the drawing library, the data files and the art's cache version.
/// </summary>
public sealed class StartupWork
{
    private readonly Task<(ArtLibrary Art, string Version)> _art;

    private StartupWork(EngineLog log, Func<string, string?> environment)
    {
        Text = new ShapedTextSource();
        Text.WarmUp(log);
        _art = Task.Run(() =>
        {
            var art = ArtLibrary.FromData();
            return (art, ArtDiskCache.VersionOf(environment, art.Prizes));
        });
        Task.Run(() =>
        {
            try
            {
                // Fontconfig's first answer costs tens of milliseconds; the advice it may bring can wait.
                if (FontCatalog.NoSystemFonts)
                {
                    log.Error(DisplayProblems.FontAdvice);
                }

                GameScene.ReadDataAhead();
                WarmUpRuntime();
            }
            catch (Exception e)
            {
                // The scene reads the same files again and reports a broken one properly.
                log.Warning("Start-up warm-up failed: " + e.Message);
            }
        });
    }

    /// <summary>
    /// The runtime's own first uses that the scene's wake-up would otherwise pay on the main thread (about 30 ms
    /// here): the local time zone (the event calendar reads the date), the culture data (dates parsed and
    /// numbers formatted) and the smart-string formatter's set-up (the first localized text with a value).
    /// </summary>
    private static void WarmUpRuntime()
    {
        _ = TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow);
        _ = DateTime.TryParse("2026-12-25", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
        _ = 1234.5.ToString("N1", CultureInfo.CurrentCulture);
        _ = SmartFormat.Smart.CreateDefaultSmartFormat().Format(CultureInfo.InvariantCulture, "{version} {count:plural:one|many}", new { version = "1", count = 2 });
    }

    /// <summary>The game's text, its fonts loading on a worker.</summary>
    public ShapedTextSource Text { get; }

    public static StartupWork Begin(EngineLog log, Func<string, string?> environment) => new(log, environment);

    /// <summary>
    /// The art and its cache version, waited for when the window is up (by then long done). A failure surfaces
    /// here as it would have on the main thread.
    /// </summary>
    public (ArtLibrary Art, string Version) Art() => _art.GetAwaiter().GetResult();
}
