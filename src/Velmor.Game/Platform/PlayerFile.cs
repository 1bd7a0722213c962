using System.Text.Json;

namespace Velmor.Platform;

/// <summary>What reading a player's file found.</summary>
public enum PlayerFileState
{
    /// <summary>No file: start as a new player would.</summary>
    Absent = 0,

    /// <summary>Read and understood.</summary>
    Sound = 1,

    /// <summary>Read, but the content does not parse or fails its checks: it has been kept aside.</summary>
    Corrupt = 2,

    /// <summary>
    /// Could not be read (locked, permission, a passing error) even after a few tries. The content may
    /// be perfectly good, so the file must not be written over or deleted while the game runs.
    /// </summary>
    Unreadable = 3,
}

/// <summary>The outcome of <see cref="PlayerFile.Read{T}"/>: the record when sound, else what went wrong.</summary>
public readonly record struct PlayerFileRead<T>(PlayerFileState State, T? Record, string? Problem, string? KeptAs)
    where T : class
{
    /// <summary>
    /// The last good copy the record came from, when the file itself was unusable (then
    /// <see cref="Problem"/> says why and <see cref="KeptAs"/> where the unusable file went).
    /// </summary>
    public string? RestoredFrom { get; init; }

    /// <summary>The file was not there at all (deleted by hand): nothing was kept aside.</summary>
    public bool Missing { get; init; }

    /// <summary>For a log line: where a corrupt file went, or why an unreadable one stays.</summary>
    public string Disposition => State switch
    {
        PlayerFileState.Sound when RestoredFrom is not null =>
            (Missing ? string.Empty : KeptAs is null ? "could not move it aside, " : "kept aside as " + Path.GetFileName(KeptAs) + ", ")
            + "restored from the last good copy " + Path.GetFileName(RestoredFrom),
        PlayerFileState.Corrupt => KeptAs is null ? "could not move it aside" : "kept aside as " + Path.GetFileName(KeptAs),
        PlayerFileState.Unreadable => "left as it is and not written while the game runs",
        _ => string.Empty,
    };
}

/// <summary>
/// The one place that tells the three ways a player's file can fail to give its record: absent, content
/// that does not parse (corrupt: kept aside in the "NAME.bad" rotation) and an input/output error
/// (retried, then reported unreadable and never kept aside, since nothing is known to be wrong with it).
/// Every player file (preferences, saved game, goals) is read through here.
/// </summary>
public static class PlayerFile
{
    /// <summary>Tries before a read error counts: a lock or an interrupted call is often gone by the next.</summary>
    public const int ReadAttempts = 3;

    /// <summary>
    /// Reads and parses the file at <paramref name="path"/>. <paramref name="parse"/> throws
    /// <see cref="JsonException"/>, <see cref="FormatException"/> or <see cref="InvalidOperationException"/>
    /// (or returns null) for content it cannot use; <paramref name="findFault"/> names what is wrong with
    /// a parsed record, or null when it is sound.
    /// </summary>
    public static PlayerFileRead<T> Read<T>(string path, Func<byte[], T?> parse, Func<T, string?>? findFault = null)
        where T : class
    {
        var state = ReadBytes(path, out var bytes, out var error, out var notRegular);
        var read = state switch
        {
            PlayerFileState.Absent => new(PlayerFileState.Absent, null, null, null),
            PlayerFileState.Unreadable => new PlayerFileRead<T>(PlayerFileState.Unreadable, null, error, null),
            _ => Evaluate(bytes!, parse, findFault),
        };
        switch (read.State)
        {
            case PlayerFileState.Sound:
                AtomicFile.MarkGood(path, bytes!);
                AtomicFile.KeepFirstGoodCopy(path);
                return read;
            case PlayerFileState.Corrupt:
                AtomicFile.MarkGood(path, good: false);
                var keptAs = AtomicFile.KeepAside(path);
                return RestoreLastGood(path, parse, findFault) is { } restored
                    ? restored with { Problem = read.Problem, KeptAs = keptAs, RestoredFrom = AtomicFile.GoodName(path) }
                    : read with { KeptAs = keptAs };
            default:
                AtomicFile.MarkGood(path, good: false);
                return LostButCopied(path, read, notRegular, parse, findFault) ?? read;
        }
    }

    /// <summary>
    /// A file gone (deleted by hand) or a link at its name that gives no file (to nothing, to a folder),
    /// while its last good copy stands: the game goes on from the copy, put back in the file's place (a
    /// link is moved aside first, never followed). A pipe or a real folder at the name stays unreadable
    /// and is left alone; so does a link to a file that could not be read for a passing reason.
    /// </summary>
    private static PlayerFileRead<T>? LostButCopied<T>(string path, PlayerFileRead<T> read, bool notRegular, Func<byte[], T?> parse, Func<T, string?>? findFault)
        where T : class
    {
        var isLink = IsLink(path);
        var missing = read.State == PlayerFileState.Absent && !isLink;
        if (!(missing || (isLink && (read.State == PlayerFileState.Absent || notRegular))) || !AtomicFile.HasLastGood(path))
        {
            return null;
        }

        var keptAs = isLink ? AtomicFile.KeepAside(path) : null;
        if (isLink && keptAs is null)
        {
            return null; // the link stays, so the copy cannot take its place: left as it is
        }

        return RestoreLastGood(path, parse, findFault) is { } restored
            ? restored with
            {
                Problem = missing ? "missing" : read.Problem ?? "a link to nothing",
                KeptAs = keptAs,
                RestoredFrom = AtomicFile.GoodName(path),
                Missing = missing,
            }
            : null;
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The record of the last good copy, put back in the file's place; null when there is no copy or it
    /// is unusable too. The copy itself stays as it is: it is still the generation before.
    /// </summary>
    private static PlayerFileRead<T>? RestoreLastGood<T>(string path, Func<byte[], T?> parse, Func<T, string?>? findFault)
        where T : class
    {
        if (ReadBytes(AtomicFile.GoodName(path), out var bytes, out _) != PlayerFileState.Sound
            || Evaluate(bytes!, parse, findFault) is not { State: PlayerFileState.Sound } copy)
        {
            return null;
        }

        try
        {
            AtomicFile.WriteAllBytes(path, bytes, keepLastGood: false);
            AtomicFile.MarkGood(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The run plays on from the copy; the file comes back with the next write.
        }

        return copy;
    }

    private static PlayerFileRead<T> Evaluate<T>(byte[] bytes, Func<byte[], T?> parse, Func<T, string?>? findFault)
        where T : class
    {
        T? record = null;
        string? problem;
        try
        {
            record = parse(bytes);
            problem = record is null ? "no record" : findFault?.Invoke(record);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            // A parser's message may quote the rest of the file: the log gets the place and a short excerpt.
            problem = LogText.Problem(e);
        }

        return problem is null
            ? new(PlayerFileState.Sound, record, null, null)
            : new(PlayerFileState.Corrupt, null, LogText.Excerpt(problem, LogText.ProblemLimit), null);
    }

    /// <summary>A parser of a JSON record by the given options (a UTF-8 byte order mark is skipped).</summary>
    public static Func<byte[], T?> Json<T>(JsonSerializerOptions options)
        where T : class =>
        bytes => JsonSerializer.Deserialize<T>(WithoutByteOrderMark(bytes), options);

    public static ReadOnlySpan<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes;

    /// <summary>
    /// The whole file, retried on input/output errors; Absent when there is no file. Opened without
    /// waiting, so a named pipe at the name cannot hang the start: it and anything else that is not a
    /// regular file is unreadable at once.
    /// </summary>
    public static PlayerFileState ReadBytes(string path, out byte[]? bytes, out string? error) =>
        ReadBytes(path, out bytes, out error, out _);

    private static PlayerFileState ReadBytes(string path, out byte[]? bytes, out string? error, out bool notRegular)
    {
        bytes = null;
        error = null;
        notRegular = false;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                bytes = SafeFile.ReadAllBytes(path);
                return PlayerFileState.Sound;
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return PlayerFileState.Absent;
            }
            catch (NotRegularFileException e)
            {
                // A pipe, a folder, a device: no retry makes it a file. Left alone, and never waited on.
                error = e.Message;
                notRegular = true;
                return PlayerFileState.Unreadable;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                if (attempt >= ReadAttempts)
                {
                    return PlayerFileState.Unreadable;
                }

                PauseBeforeRetry(attempt);
            }
        }
    }

    /// <summary>Reads run at start-up, before the first frame: a short pause there stalls no play.</summary>
    private static void PauseBeforeRetry(int attempt)
    {
#pragma warning disable RS0030 // a blocking pause is right here: start-up, before any frame is drawn
        Thread.Sleep(20 * attempt);
#pragma warning restore RS0030
    }
}

/// <summary>
/// Faults the tests make a file or a folder raise, as a locked file, a mode-000 file or a read-only
/// folder would for a player (the tests run as root, where permission bits stop nothing). Empty in the game.
/// </summary>
internal static class InjectedFaults
{
    private static readonly Lock Gate = new();

    /// <summary>The faults set, copied anew on every change, so a look at them takes no lock and makes no garbage.</summary>
    private static volatile (string Key, Func<Exception> Fault)[] _faults = [];

    /// <summary>Every read, write or delete of <paramref name="path"/> (or of anything inside it) raises the given fault.</summary>
    public static IDisposable Set(string path, Func<Exception> fault)
    {
        var key = Path.GetFullPath(path).TrimEnd('/');
        lock (Gate)
        {
            _faults = [.. _faults.Where(f => f.Key != key), (key, fault)];
        }

        return new Clear(key);
    }

    public static void ThrowIfSet(string path)
    {
        // Tests in parallel set faults on folders of their own: another's fault must cost this one nothing.
        var faults = _faults;
        if (faults.Length == 0)
        {
            return;
        }

        var full = Path.IsPathFullyQualified(path) && !path.Contains("/.", StringComparison.Ordinal) ? path : Path.GetFullPath(path);
        foreach (var (key, fault) in faults)
        {
            if (full.StartsWith(key, StringComparison.Ordinal) && (full.Length == key.Length || full[key.Length] == '/'))
            {
                throw fault();
            }
        }
    }

    private sealed class Clear(string key) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
            {
                _faults = [.. _faults.Where(f => f.Key != key)];
            }
        }
    }
}
