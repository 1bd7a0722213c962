namespace Velmor.Platform;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>
/// The engine log: plain text lines, in the order they were written. Sinks are added by the host
/// (console, a file) and by tests (an in-memory list they can read back).
/// </summary>
public sealed class EngineLog
{
    private readonly List<Action<LogLevel, string>> _sinks = [];

    public void AddSink(Action<LogLevel, string> sink) => _sinks.Add(sink);

    public void Info(string line) => Write(LogLevel.Info, line);

    public void Warning(string line) => Write(LogLevel.Warning, line);

    public void Error(string line) => Write(LogLevel.Error, line);

    public void Exception(string context, Exception exception) =>
        Write(LogLevel.Error, context + ": " + exception);

    private void Write(LogLevel level, string line)
    {
        foreach (var sink in _sinks)
        {
            sink(level, line);
        }
    }
}

/// <summary>Keeps every line in memory; used by tests and by the crash report.</summary>
public sealed class MemoryLogSink
{
    private readonly List<(LogLevel Level, string Line)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Line)> Lines => _lines;

    public void Write(LogLevel level, string line) => _lines.Add((level, line));

    public bool Contains(string text) => _lines.Exists(l => l.Line.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => _lines.Count(l => l.Line.Contains(text, StringComparison.Ordinal));

    public void Clear() => _lines.Clear();
}
