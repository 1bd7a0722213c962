using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.IO.Hashing;
using System.Text;
using Velmor.Platform;

namespace Velmor.Desktop;

/// <summary>
/// Rasterised art and text kept on disk between runs, so a second start uploads pixels it read instead of
/// drawing them again with Skia. Entries live in a folder named after what the pixels depend on (the art's
/// code, the drawing library, the installed fonts): a new build or a new font starts an empty folder, and
/// the old folders are deleted. A file that is missing, short, or fails its checksum is drawn again and
/// rewritten; the cache is never a reason for the game not to start.
/// </summary>
/// <remarks>
/// Files are written off the game thread, each to a temporary name first and then renamed into place, so a
/// run that ends mid-write leaves no half file under an entry's name.
/// </remarks>
public sealed class ArtDiskCache : IDisposable
{
    /// <summary>Folder of the entries under the cache folder; its children are one folder per version.</summary>
    public const string FolderName = "art";

    /// <summary>Once the folder holds more than this, the least recently read entries go until it holds half.</summary>
    public const long DefaultLimitBytes = 256L * 1024 * 1024;

    private const uint Magic = 0x54524156; // "VART"
    private const int HeaderBytes = 16;
    private const int TrailerBytes = 8;

    /// <summary>No entry is larger than the largest texture the host makes.</summary>
    private const int MaximumSide = TextureCache.MaximumSide * 2;

    /// <summary>Entries up to this size are copied and written in the background.</summary>
    private const int LargestCopied = 256 * 1024;

    private readonly EngineLog _log;
    private readonly long _limitBytes;
    private readonly ConcurrentDictionary<Task, byte> _pending = new();
    private int _writeFailures;
    private long _writtenBytes;
    private int _limitReported;
    private bool _disabled;

    /// <param name="cacheFolder">The game's cache folder ($XDG_CACHE_HOME/velmor-solitaire).</param>
    /// <param name="version">What every entry depends on; entries of another version are never read.</param>
    public ArtDiskCache(string cacheFolder, string version, EngineLog log, long limitBytes = DefaultLimitBytes)
    {
        _log = log;
        _limitBytes = limitBytes;
        var root = Path.Combine(cacheFolder, FolderName);
        Folder = Path.Combine(root, Sanitise(version));
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("Art cache folder " + Folder + " cannot be made (" + e.Message + "); art is drawn every run");
            _disabled = true;
            return;
        }

        // Tidying touches only the cache's own folder and never holds up the first frame.
        Track(Task.Run(() => Tidy(root)));
    }

    public string Folder { get; }

    /// <summary>Entries read from disk since start.</summary>
    public int Hits { get; private set; }

    /// <summary>Lookups that found no usable entry (then drawn and written).</summary>
    public int Misses { get; private set; }

    /// <summary>
    /// The version key for this build: the art code's module, the drawing library's version and, for text,
    /// the installed fonts (the folders fonts live in and the font configuration's cache change when fonts do),
    /// and the pictures the data draws as prizes (an edited data file draws them anew).
    /// </summary>
    public static string VersionOf(Func<string, string?> environment, IEnumerable<string>? prizes = null)
    {
        var text = new StringBuilder();
        text.Append(typeof(ArtDiskCache).Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        text.Append('|').Append(typeof(SkiaSharp.SKBitmap).Assembly.GetName().Version);
        text.Append("|prizes:").AppendJoin(',', prizes ?? []);
        var home = environment("HOME") ?? string.Empty;
        string[] fontFolders =
        [
            "/usr/share/fonts", "/usr/local/share/fonts", "/var/cache/fontconfig", "/etc/fonts",
            Path.Combine(home, ".fonts"), Path.Combine(home, ".local", "share", "fonts"), Path.Combine(home, ".cache", "fontconfig"),
        ];
        foreach (var folder in fontFolders)
        {
            try
            {
                var info = new DirectoryInfo(folder);
                text.Append('|').Append(info.Exists ? info.LastWriteTimeUtcClamped().Ticks : 0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                text.Append("|?");
            }
        }

        return Convert.ToHexStringLower(XxHash128.Hash(Encoding.UTF8.GetBytes(text.ToString())))[..24];
    }

    /// <summary>
    /// Reads an entry's pixels (premultiplied RGBA, rows packed) into <paramref name="pixels"/>, which is
    /// replaced by a larger array when it is too small (the caller keeps one buffer for every read). An
    /// expected side of 0 takes whatever size the entry has (text); otherwise the entry must be exactly that
    /// size. False when there is no good entry.
    /// </summary>
    public bool TryRead(string key, int expectedWidth, int expectedHeight, out int width, out int height, ref byte[] pixels)
    {
        width = height = 0;
        if (_disabled)
        {
            return false;
        }

        var path = PathOf(key);
        try
        {
            // Opened as every player file is: a pipe or a folder at the name is refused at once, never waited on.
            using var file = SafeFile.OpenReadStream(path);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (file.Length < HeaderBytes + TrailerBytes)
            {
                return Miss(path, "is too short");
            }

            file.ReadExactly(header);
            var w = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
            var h = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic
                || w is <= 0 or > MaximumSide || h is <= 0 or > MaximumSide
                || (expectedWidth > 0 && w != expectedWidth) || (expectedHeight > 0 && h != expectedHeight))
            {
                return Miss(path, "is not this entry");
            }

            var length = w * h * 4;
            if (file.Length != HeaderBytes + length + TrailerBytes)
            {
                return Miss(path, "has the wrong length");
            }

            if (pixels.Length < length)
            {
                pixels = new byte[length];
            }

            file.ReadExactly(pixels, 0, length);
            Span<byte> trailer = stackalloc byte[TrailerBytes];
            file.ReadExactly(trailer);
            if (BinaryPrimitives.ReadUInt64LittleEndian(trailer) != Checksum(pixels.AsSpan(0, length)))
            {
                return Miss(path, "fails its checksum");
            }

            width = w;
            height = h;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Misses++;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Miss(path, "cannot be read: " + e.Message);
        }

        // The access time is not kept on most mounts; the write time marks an entry as used for tidying.
        TryTouch(path);
        Hits++;
        return true;

        bool Miss(string file, string why)
        {
            Misses++;
            _log.Warning("Art cache entry " + Path.GetFileName(file) + " " + why + "; drawing it again");
            TryDelete(file);
            return false;
        }
    }

    /// <summary>
    /// Writes an entry; the caller may reuse its buffer at once. Small entries are copied and written in the
    /// background; a large one (a window-sized background) is written here, as a copy of it would sit on the
    /// large-object heap, and it is only written on the frame that just drew it at much greater cost.
    /// </summary>
    public void Write(string key, int width, int height, ReadOnlySpan<byte> pixels)
    {
        if (_disabled)
        {
            return;
        }

        // Tidying happens at start; within one run (many window sizes) the writes stop at the limit.
        var length = width * height * 4;
        if (Interlocked.Add(ref _writtenBytes, length) > _limitBytes)
        {
            if (Interlocked.Exchange(ref _limitReported, 1) == 0)
            {
                _log.Info("Art cache wrote " + (_limitBytes >> 20) + " MB in this run; it writes no more until the next start");
            }

            return;
        }

        var checksum = Checksum(pixels[..length]);
        var path = PathOf(key);
        if (length > LargestCopied)
        {
            Span<byte> header = stackalloc byte[HeaderBytes];
            Span<byte> trailer = stackalloc byte[TrailerBytes];
            WriteHeader(header, width, height);
            BinaryPrimitives.WriteUInt64LittleEndian(trailer, checksum);
            WriteFile(path, header, pixels[..length], trailer);
            return;
        }

        var content = ArrayPool<byte>.Shared.Rent(HeaderBytes + length + TrailerBytes);
        WriteHeader(content, width, height);
        pixels[..length].CopyTo(content.AsSpan(HeaderBytes));
        BinaryPrimitives.WriteUInt64LittleEndian(content.AsSpan(HeaderBytes + length), checksum);
        Track(Task.Run(() =>
        {
            try
            {
                WriteFile(path, content.AsSpan(0, HeaderBytes + length + TrailerBytes), [], []);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(content);
            }
        }));
    }

    /// <summary>Waits (briefly) for the writes still under way, so a quick quit keeps what it drew.</summary>
    public void Flush(TimeSpan timeout)
    {
        var tasks = _pending.Keys.ToArray();
        if (tasks.Length > 0)
        {
            Task.WaitAll(tasks, timeout);
        }
    }

    public void Dispose() => Flush(TimeSpan.FromSeconds(2));

    /// <summary>
    /// The entry's file: a hash of its key, so any text or name makes a safe file name. Not a cryptographic
    /// one: the keys are the game's own, and loading the system's crypto library would cost the start and
    /// about 4 MB of resident memory.
    /// </summary>
    public string PathOf(string key) =>
        Path.Combine(Folder, Convert.ToHexStringLower(XxHash128.Hash(Encoding.UTF8.GetBytes(key))) + ".px");

    private static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        // FNV-style mixing over whole words: cheap beside reading the file, and it catches torn or damaged files.
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        var hash = 0xCBF29CE484222325UL ^ (ulong)bytes.Length;
        foreach (var word in words)
        {
            hash = (hash ^ word) * 0x100000001B3UL;
        }

        for (var i = words.Length * 8; i < bytes.Length; i++)
        {
            hash = (hash ^ bytes[i]) * 0x100000001B3UL;
        }

        return hash;
    }

    private static string Sanitise(string version)
    {
        var chars = version.Where(char.IsAsciiLetterOrDigit).ToArray();
        return chars.Length == 0 ? "unversioned" : new string(chars);
    }

    private static void TryTouch(string path)
    {
        try
        {
            File.SetLastWriteTimeUtc(path, Calendar.SystemUtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only tidying order depends on it.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A later write replaces it.
        }
    }

    private void Track(Task task)
    {
        _pending.TryAdd(task, 0);
        task.ContinueWith(t => _pending.TryRemove(t, out _), System.Threading.Tasks.TaskScheduler.Default);
    }

    private static void WriteHeader(Span<byte> header, int width, int height)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], width);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], height);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], 0);
    }

    private void WriteFile(string path, ReadOnlySpan<byte> first, ReadOnlySpan<byte> second, ReadOnlySpan<byte> third)
    {
        var temporary = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            // A link at the temporary name is refused, never written through.
            using (var file = SafeFile.OpenStream(temporary, SafeWriteMode.Truncate))
            {
                file.Write(first);
                file.Write(second);
                file.Write(third);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            if (Interlocked.Increment(ref _writeFailures) <= 3)
            {
                _log.Warning("Art cache entry " + Path.GetFileName(path) + " could not be written: " + e.Message);
            }
        }
    }

    /// <summary>Deletes folders of other versions and, over the size limit, the entries used longest ago.</summary>
    private void Tidy(string root)
    {
        try
        {
            foreach (var folder in Directory.EnumerateDirectories(root))
            {
                if (!string.Equals(Path.GetFullPath(folder), Path.GetFullPath(Folder), StringComparison.Ordinal))
                {
                    Directory.Delete(folder, recursive: true);
                }
            }

            var files = new DirectoryInfo(Folder).GetFiles();
            foreach (var stale in files.Where(f => f.Name.EndsWith(".tmp", StringComparison.Ordinal) && f.LastWriteTimeUtcClamped() < Calendar.SystemUtcNow.AddDaysClamped(-10.0 / (24 * 60))))
            {
                stale.Delete();
            }

            var total = files.Sum(f => f.Length);
            if (total <= _limitBytes)
            {
                return;
            }

            foreach (var file in files.OrderBy(f => f.LastWriteTimeUtcClamped()))
            {
                if (total <= _limitBytes / 2)
                {
                    break;
                }

                total -= file.Length;
                file.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("Art cache could not be tidied: " + e.Message);
        }
    }
}
