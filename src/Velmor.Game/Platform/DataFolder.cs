namespace Velmor.Platform;

/// <summary>
/// The application's writable data folder. Names are given as the game writes them, "//save.sv":
/// the leading slashes are the separator after the folder's path. Writes are atomic, each with its
/// own temporary file; a file that could not be read is never written over in the same run.
/// </summary>
public sealed class DataFolder(string root, EngineLog? log = null, WriteProblems? writes = null)
{
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);

    public string Root { get; } = root;

    /// <summary>The full path of a "//name" inside the folder; a name that would leave the folder is refused.</summary>
    public string PathOf(string name)
    {
        var relative = name.TrimStart('/', '\\');
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var rootFull = Path.GetFullPath(Root);
        if (!full.StartsWith(rootFull.TrimEnd('/') + "/", StringComparison.Ordinal))
        {
            throw new ArgumentException("Data file name leaves the data folder: " + name, nameof(name));
        }

        return full;
    }

    /// <summary>
    /// Whether there is a file to read: one at the name, a link there, or a last good copy of a file that
    /// went (deleted by hand), which the read brings back.
    /// </summary>
    public bool Exists(string name)
    {
        var path = PathOf(name);
        return File.Exists(path) || new FileInfo(path).LinkTarget is not null || AtomicFile.HasLastGood(path);
    }

    /// <summary>Whether a file could not be read this run: it is left exactly as it is until the game ends.</summary>
    public bool IsHeld(string name) => _held.Contains(PathOf(name));

    public void Delete(string name)
    {
        var path = PathOf(name);
        RefuseHeld(path);
        InjectedFaults.ThrowIfSet(path);

        // The file's story ends here (a won game): its last good copy must not come back as a table. The
        // copy goes first, so a crash between the two leaves the file, never the copy alone to restore.
        AtomicFile.ForgetLastGood(path);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>The file's text; a pipe, a folder or a device at the name is refused without waiting.</summary>
    public string ReadAllText(string name) => System.Text.Encoding.UTF8.GetString(ReadAllBytes(name));

    public byte[] ReadAllBytes(string name) => SafeFile.ReadAllBytes(PathOf(name));

    public void WriteAllText(string name, string text) => WriteAllBytes(name, System.Text.Encoding.UTF8.GetBytes(text));

    public void WriteAllBytes(string name, byte[] bytes) => WriteAllBytes(name, (ReadOnlySpan<byte>)bytes);

    public void WriteAllBytes(string name, ReadOnlySpan<byte> bytes)
    {
        var path = PathOf(name);
        RefuseHeld(path);
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logged here once per run of failures; the caller keeps its own state and tries again later.
            writes?.Failed(path, e);
            throw;
        }

        writes?.Succeeded(path);
        WriteCount++;
    }

    /// <summary>
    /// Adds a line at the end of a file (made when missing) through the same safe open as every write: a
    /// link at the name is refused, never followed, and only a regular file is written.
    /// </summary>
    public void Append(string name, ReadOnlySpan<byte> bytes)
    {
        var path = PathOf(name);
        RefuseHeld(path);
        SafeFile.Append(path, bytes);
    }

    /// <summary>How many files have been written (tests read it to check that a frame writes a file at most once).</summary>
    public int WriteCount { get; private set; }

    /// <summary>
    /// Reads a player's file through <see cref="PlayerFile.Read{T}"/>: absent, sound, corrupt (kept aside
    /// in the "name.bad" rotation) or unreadable. An unreadable file is held: every later write or delete
    /// of it this run is refused, so a passing read error never costs the player the file.
    /// </summary>
    public PlayerFileRead<T> Read<T>(string name, Func<byte[], T?> parse, Func<T, string?>? findFault = null)
        where T : class
    {
        var path = PathOf(name);
        var read = PlayerFile.Read(path, parse, findFault);
        if (read.State == PlayerFileState.Unreadable)
        {
            _held.Add(path);
            writes?.Held(path);
        }
        else if (read.RestoredFrom is not null)
        {
            // The reader sees a sound record; the log says where it came from.
            log?.Warning("DataFolder - " + Path.GetFileName(path) + " could not be used (" + read.Problem + "); " + read.Disposition);
        }

        return read;
    }

    /// <summary>Moves an unusable file aside as "name.bad" (older copies move up one); returns the path it went to.</summary>
    public string? KeepAside(string name) => AtomicFile.KeepAside(PathOf(name));

    private void RefuseHeld(string path)
    {
        if (_held.Contains(path))
        {
            throw new HeldFileException(path);
        }
    }
}

/// <summary>A write or delete refused because the file could not be read this run and is kept as it is.</summary>
public sealed class HeldFileException(string path)
    : IOException(Path.GetFileName(path) + " could not be read at start and is left as it was; it is not written while the game runs")
{
}
