/*
 * Checks the host's services around the game: PNG encoding of screenshots, opening web addresses
 * and showing notifications through helper programs, and the log file kept from run to run. The
 * helper test puts small scripts in place of notify-send and xdg-open; they write their arguments
 * to a record that ReadRecord waits for, returns and deletes. Each test works in its own temporary
 * folder, removed by Dispose.
 */
using System.Runtime.Versioning;
using System.Text;
using SkiaSharp;
using Velmor.Desktop;
using Velmor.Platform;
using Xunit;

namespace Velmor.Desktop.Tests.Host;

public sealed class ScreenshotAndServicesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velmor-host-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_screenshot_keeps_rows_top_first_and_channels_in_rgb_order()
    {
        // 2x2: red, green on the top row; blue, white below. Alpha is not part of the picture.
        byte[] rgba = [255, 0, 0, 10, 0, 255, 0, 255, 0, 0, 255, 0, 255, 255, 255, 128];

        // Each pixel takes four bytes, so the second row starts at byte 8. The colours below are
        // opaque, so the differing alpha bytes 10, 255, 0 and 128 must neither reach the picture
        // nor darken it.
        using var decoded = SKBitmap.Decode(Screenshot.EncodePng(rgba, 2, 2));

        Assert.Equal(new SKColor(255, 0, 0), decoded.GetPixel(0, 0));
        Assert.Equal(new SKColor(0, 255, 0), decoded.GetPixel(1, 0));
        Assert.Equal(new SKColor(0, 0, 255), decoded.GetPixel(0, 1));
        Assert.Equal(new SKColor(255, 255, 255), decoded.GetPixel(1, 1));
    }

    /// <summary>
    /// The http and https rows are accepted, even with shell characters in the query, because the
    /// address is passed on as one argument. Other schemes, paths, options and a bare host name are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/a?b=c&d=$(rm -rf ~)", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_handed_to_the_browser(string url, bool opened) =>
        Assert.Equal(opened, DesktopServices.IsWebAddress(url));

    [Fact]
    [SupportedOSPlatform("linux")]
    public void Helper_programs_get_the_texts_as_single_arguments_never_through_a_shell()
    {
        var bin = Directory.CreateDirectory(Path.Combine(_folder, "bin")).FullName;
        var record = Path.Combine(_folder, "args.txt");
        foreach (var program in new[] { "notify-send", "xdg-open" })
        {
            // Writes one argument per line, then renames, so the test never reads a half-written record.
            var script = Path.Combine(bin, program);
            File.WriteAllText(script, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"" + record + ".tmp\"\nmv \"" + record + ".tmp\" \"" + record + "\"\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var log = new EngineLog();
        // The lookup answers for PATH alone and names just the script folder, so the installed
        // helpers are not found.
        var services = new DesktopServices(log, name => name == "PATH" ? bin : null);
        // The title starts like an option, which is why "--" must come before it. A shell would
        // run the touch commands and create the file "pwned", whose absence is checked at the end.
        var title = "-t 0; touch " + Path.Combine(_folder, "pwned");
        var body = "Your daily goal $(touch " + Path.Combine(_folder, "pwned") + ") awaits `id`";

        services.ShowNotification(title, body);
        Assert.Equal(["--app-name=Velmor Solitaire", "--", title, body], ReadRecord(record));

        var url = "https://example.org/a?b=1&c=$(touch " + Path.Combine(_folder, "pwned") + ")";
        services.OpenUrl(url);
        Assert.Equal([url], ReadRecord(record));

        services.OpenUrl("file:///etc/passwd");
        // ReadRecord deleted the previous record, so a file here would mean the helper had been
        // started for a file address.
        Assert.False(File.Exists(record));
        Assert.False(File.Exists(Path.Combine(_folder, "pwned")));
    }

    [Fact]
    public void The_log_starts_fresh_each_run_and_keeps_the_previous_one()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Three runs are needed to see that just one old log is kept: after the third, the ".1"
        // file holds the second run and the first is gone.
        foreach (var run in new[] { "first", "second", "third" })
        {
            var log = new EngineLog();
            // The host is disposed at the end of each round, so its log is finished before the
            // next run moves it aside.
            using var host = new HostLog(log, _folder, clock);
            log.Info(run + " run");
        }

        var current = File.ReadAllText(Path.Combine(_folder, HostLog.FileName), Encoding.UTF8);
        var previous = File.ReadAllText(Path.Combine(_folder, HostLog.FileName + ".1"), Encoding.UTF8);
        Assert.Contains("third run", current, StringComparison.Ordinal);
        Assert.DoesNotContain("second run", current, StringComparison.Ordinal);
        Assert.Contains("second run", previous, StringComparison.Ordinal);
        Assert.DoesNotContain("first run", previous, StringComparison.Ordinal);
    }

    // The helper runs on its own; wait for its record (bounded, so a broken helper fails instead of hanging).
    private static string[] ReadRecord(string path)
    {
        // Waits for up to about five seconds, 500 times 10 ms; after that ReadAllLines throws
        // because the file is missing.
        for (var i = 0; i < 500 && !File.Exists(path); i++)
        {
            Thread.Sleep(10);
        }

        var lines = File.ReadAllLines(path);
        // Deleting the record makes the next call wait for a new one instead of reading the old
        // arguments again.
        File.Delete(path);
        return lines;
    }
}
