using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Win32.SafeHandles;

namespace Velmor.Platform;

/// <summary>
/// Whole-file writes that never leave a half-written file: the bytes go to a temporary file beside
/// the target, are flushed to disk, and the temporary file is renamed over the target. A crash or a
/// full disk leaves the previous file as it was. Every write has a temporary name of its own
/// ("NAME.PID.N.tmp"), created new and exclusive, so two writers never share one and a link planted
/// at that name is never followed.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>How many kept-aside copies of one file are kept: "NAME.bad" (newest) to "NAME.bad.4".</summary>
    public const int BadCopies = 5;

    private static long _writeCounter;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        InjectedFaults.ThrowIfSet(path);
        var temp = TemporaryNameFor(path);
        try
        {
            // A bare handle rather than a stream: the preferences are written every second of a game, and
            // a stream's objects were most of what a write allocated.
            using (var handle = CreateExclusive(temp, path))
            {
                RandomAccess.Write(handle, bytes, fileOffset: 0);
                RandomAccess.FlushToDisk(handle);
            }

            // A rename replaces a link at the target itself, never what it points to.
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Moves a file whose content is unusable aside as "NAME.bad" and returns the new path (null when
    /// it could not be moved). Earlier copies move up one place ("NAME.bad" to "NAME.bad.1" and so on);
    /// only the oldest beyond <see cref="BadCopies"/> is dropped, so a second bad file never destroys the first.
    /// </summary>
    public static string? KeepAside(string path)
    {
        var bad = path + ".bad";
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            for (var i = BadCopies - 1; i >= 1; i--)
            {
                var older = BadName(path, i - 1);
                if (File.Exists(older))
                {
                    File.Move(older, BadName(path, i), overwrite: true);
                }
            }

            File.Move(path, bad, overwrite: true);
            return bad;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The name of the kept-aside copy number <paramref name="age"/>: 0 is "NAME.bad", 1 is "NAME.bad.1".</summary>
    public static string BadName(string path, int age) =>
        age == 0 ? path + ".bad" : path + ".bad." + age.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Removes the temporary files that writers which no longer run left in a folder (a crash or a kill
    /// between creating one and renaming it). Files of this process and of live processes stay.
    /// </summary>
    public static void RemoveStaleTemporaries(string folder)
    {
        try
        {
            if (!Directory.Exists(folder))
            {
                return;
            }

            foreach (var file in Directory.EnumerateFiles(folder, "*.tmp"))
            {
                var match = TemporaryPattern().Match(Path.GetFileName(file));
                if (match.Success
                    && int.TryParse(match.Groups["pid"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
                    && pid != Environment.ProcessId
                    && !Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture)))
                {
                    TryDelete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left-over temporary files are litter, never data: leave them for the next start.
        }
    }

    private static string TemporaryNameFor(string path) =>
        string.Create(CultureInfo.InvariantCulture, $"{path}.{Environment.ProcessId}.{Interlocked.Increment(ref _writeCounter)}.tmp");

    /// <summary>
    /// Creates the file new (O_CREAT|O_EXCL: a link at the name is refused, never followed); a stale one is
    /// removed first, and a missing folder (the target's) is made.
    /// </summary>
    private static SafeFileHandle CreateExclusive(string temp, string path)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (DirectoryNotFoundException) when (attempt < 2)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            }
            catch (IOException) when (attempt < 2)
            {
                File.Delete(temp);
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    [GeneratedRegex(@"\.(?<pid>[0-9]+)\.[0-9]+\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryPattern();
}
