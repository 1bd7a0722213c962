namespace Velmor.Platform;

/// <summary>Why the player's files cannot be written, as the player is told it.</summary>
public enum WriteProblemKind
{
    /// <summary>The disk (or the player's quota) is full.</summary>
    DiskFull = 0,

    /// <summary>The folder or the file may not be written: read-only, or permissions.</summary>
    ReadOnly = 1,

    /// <summary>Anything else: the name holds a folder, an input/output error.</summary>
    Other = 2,

    /// <summary>The file could not be read at start, so it is left as it is and not written this run.</summary>
    Unreadable = 3,
}

/// <summary>
/// Which of the player's files cannot be written just now. A file that fails is logged once, at its first
/// failure, and once more when a write of it works again; the writes in between fail quietly, since the
/// previous file stays whole and the next frame tries again. The scene shows a notice while any fails.
/// </summary>
public sealed class WriteProblems(EngineLog log)
{
    private readonly Dictionary<string, WriteProblemKind> _failing = new(StringComparer.Ordinal);

    /// <summary>Raised when a file starts failing or works again.</summary>
    public event Action? Changed;

    /// <summary>The problem to tell the player, or null when every file is written.</summary>
    public WriteProblemKind? Current => _failing.Count == 0 ? null : _failing.Values.Min();

    public bool IsFailing(string path) => _failing.ContainsKey(Path.GetFileName(path));

    public void Failed(string path, Exception e)
    {
        var name = Path.GetFileName(path);
        var kind = SafeFile.IsDiskFull(e) ? WriteProblemKind.DiskFull
            : SafeFile.IsReadOnly(e) ? WriteProblemKind.ReadOnly
            : WriteProblemKind.Other;
        if (_failing.TryGetValue(name, out var was) && was == kind)
        {
            return;
        }

        _failing[name] = kind;
        log.Error("PlayerFiles - could not write " + name + " (" + LogText.Excerpt(e.Message, LogText.ProblemLimit)
            + "); the previous file is kept, and it is tried again quietly until it works");
        Changed?.Invoke();
    }

    /// <summary>
    /// A file that could not be read at start and is left as it is: nothing the player does this run
    /// reaches it, so the notice shows until the next start. The read has logged it already.
    /// </summary>
    public void Held(string path)
    {
        if (_failing.TryAdd(Path.GetFileName(path), WriteProblemKind.Unreadable))
        {
            Changed?.Invoke();
        }
    }

    public void Succeeded(string path)
    {
        var name = Path.GetFileName(path);
        if (_failing.Remove(name))
        {
            log.Info("PlayerFiles - " + name + " is written again");
            Changed?.Invoke();
        }
    }
}
