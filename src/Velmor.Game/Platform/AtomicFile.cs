using System.Globalization;
using System.IO.Hashing;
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

    /// <summary>How many writes this process has begun: the next temporary name takes the number after it.</summary>
    internal static long WritesSoFar => Interlocked.Read(ref _writeCounter);

    /// <summary>
    /// Replaces the file whole. With <paramref name="keepLastGood"/>, the generation it replaces, when it
    /// is known good (read sound or written by this process), becomes the last good copy "NAME.good":
    /// so the copy is always the generation before the file, and a file written whole but wrong for the
    /// game still has an older one to go back to.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool keepLastGood = true)
    {
        InjectedFaults.ThrowIfSet(path);
        string? temp = null;
        try
        {
            // A bare handle rather than a stream: the preferences are written every second of a game, and
            // a stream's objects were most of what a write allocated.
            using (var handle = CreateExclusive(path, out temp))
            {
                RandomAccess.Write(handle, bytes, fileOffset: 0);
                RandomAccess.FlushToDisk(handle);
            }

            // The same bytes again (a new deal saved, then quit with nothing played) make no new generation:
            // the copy stays the older, different one.
            var hash = XxHash64.HashToUInt64(bytes);
            var known = IsKnownGood(path, out var before);
            if (keepLastGood && known && before != hash)
            {
                KeepLastGood(path);
            }

            // A run that did not start from the file read sound, while an older copy stands, writes
            // generations no one has played back yet: the copy stays the one from before the run.
            var good = known || !HasLastGood(path);

            // A rename replaces a link at the target itself, never what it points to.
            File.Move(temp, path, overwrite: true);
            temp = null;
            if (good)
            {
                MarkGood(path, hash);
            }
        }
        catch
        {
            if (temp is not null)
            {
                TryDelete(temp);
            }

            throw;
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>The name of the last good copy of a player's file: "NAME.good".</summary>
    public static string GoodName(string path) => path + ".good";

    /// <summary>
    /// Notes what a read found (or a write made): a sound file becomes the last good copy when it is
    /// replaced; any other is never copied.
    /// </summary>
    public static void MarkGood(string path, bool good)
    {
        var key = Path.GetFullPath(path);
        lock (KnownGood)
        {
            if (good)
            {
                // Content not known: the next write makes a new generation whatever its bytes.
                KnownGood[key] = null;
            }
            else
            {
                KnownGood.Remove(key);
            }
        }
    }

    /// <summary>Notes that the file is sound and holds the bytes of <paramref name="hash"/>.</summary>
    internal static void MarkGood(string path, ulong hash)
    {
        var key = Path.GetFullPath(path);
        lock (KnownGood)
        {
            KnownGood[key] = hash;
        }
    }

    /// <summary>Notes the file as read sound with these bytes.</summary>
    internal static void MarkGood(string path, ReadOnlySpan<byte> bytes) => MarkGood(path, XxHash64.HashToUInt64(bytes));

    /// <summary>Whether a last good copy (or anything at its name) stands beside the file.</summary>
    internal static bool HasLastGood(string path) =>
        File.Exists(GoodName(path)) || new FileInfo(GoodName(path)).LinkTarget is not null;

    /// <summary>
    /// After a sound read: when the file has no last good copy yet, a copy of its bytes becomes one (a
    /// copy, not a second name: an editor that rewrites the file in place must not change the copy too).
    /// </summary>
    internal static void KeepFirstGoodCopy(string path)
    {
        if (!File.Exists(GoodName(path)) && new FileInfo(GoodName(path)).LinkTarget is null)
        {
            KeepLastGood(path, copyBytes: true);
        }
    }

    /// <summary>Removes the last good copy (the file itself went: a won game's save).</summary>
    public static void ForgetLastGood(string path)
    {
        MarkGood(path, good: false);
        TryDelete(GoodName(path));
    }

    /// <summary>
    /// The files known good (read sound or written by this process), each with the hash of its bytes
    /// when known. Absent: the file's generation is not one to keep as the copy.
    /// </summary>
    private static readonly Dictionary<string, ulong?> KnownGood = new(StringComparer.Ordinal);

    /// <summary>Whether the file is known good, with the hash of its bytes when they are known.</summary>
    private static bool IsKnownGood(string path, out ulong? hash)
    {
        var key = Path.GetFullPath(path);
        lock (KnownGood)
        {
            return KnownGood.TryGetValue(key, out hash);
        }
    }

    /// <summary>
    /// Makes the file as it is now the last good copy. Before a write replaces it, a second name for it
    /// (a hard link, renamed over the copy) costs no copy: the rename then gives the file a new body and
    /// the old one lives on as the copy. Where links are not had, or <paramref name="copyBytes"/> says so,
    /// its bytes are copied. The copy is a help, never a condition: a failure leaves the write to go on.
    /// </summary>
    private static void KeepLastGood(string path, bool copyBytes = false)
    {
        string? temp = null;
        try
        {
            temp = TemporaryNameFor(GoodName(path));
            if (copyBytes || !SafeFile.TryHardLink(path, temp))
            {
                var bytes = SafeFile.ReadAllBytes(path);
                using var handle = SafeFile.OpenWrite(temp, SafeWriteMode.CreateNew);
                RandomAccess.Write(handle, bytes, fileOffset: 0);
                RandomAccess.FlushToDisk(handle);
            }

            File.Move(temp, GoodName(path), overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (temp is not null)
            {
                TryDelete(temp);
            }
        }
    }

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
            // A link goes aside as itself (to a folder or to nothing, File.Exists would not see it).
            var isLink = new FileInfo(path).LinkTarget is not null;
            if (!File.Exists(path) && !isLink)
            {
                return null;
            }

            for (var i = BadCopies - 1; i >= 1; i--)
            {
                var older = BadName(path, i - 1);
                if (File.Exists(older) || new FileInfo(older).LinkTarget is not null)
                {
                    SafeFile.Rename(older, BadName(path, i));
                }
            }

            SafeFile.Rename(path, bad);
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
    /// Creates the temporary file new, with O_CREAT|O_EXCL|O_NOFOLLOW: whatever already stands at the
    /// name refuses it and is never opened. A stale file, a pipe or a link there is removed (the link
    /// itself, never what it points to) and the name tried again; a folder is left alone and the next
    /// number is tried. A missing folder (the target's) is made.
    /// </summary>
    private static SafeFileHandle CreateExclusive(string path, out string temp)
    {
        temp = TemporaryNameFor(path);
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return SafeFile.OpenWrite(temp, SafeWriteMode.CreateNew);
            }
            catch (DirectoryNotFoundException) when (attempt < 4)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            }
            catch (IOException e) when (attempt < 4 && e.HResult == SafeFile.Exists)
            {
                // Taken: a stale file or a link there is removed (the link itself, never what it points to);
                // a folder is left alone and the next name is tried.
                if (new FileInfo(temp).LinkTarget is null && Directory.Exists(temp))
                {
                    temp = TemporaryNameFor(path);
                }
                else
                {
                    File.Delete(temp);
                }
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null)
            {
                return; // a folder at a temporary name is not the game's to remove
            }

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
