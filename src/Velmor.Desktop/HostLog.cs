using System.Diagnostics;
using System.Globalization;
using System.Text;
using Velmor.Platform;

namespace Velmor.Desktop;

/// <summary>
/// Sends engine log lines to stderr and to velmor.log in the data folder. The file is started fresh
/// each run; the previous run's file is kept as velmor.log.1 so a crash report survives one restart.
/// A stack trace goes to the file only: the terminal shows each entry's first line.
/// </summary>
public sealed class HostLog : IDisposable
{
    public const string FileName = "velmor.log";

    private readonly Stopwatch _sinceStart;
    private StreamWriter? _file;
    private readonly object _gate = new();

    public HostLog(EngineLog log, string dataDir, Stopwatch sinceStart)
    {
        _sinceStart = sinceStart;
        Path = System.IO.Path.Combine(dataDir, FileName);
        string? fileProblem = null;
        try
        {
            Directory.CreateDirectory(dataDir);
            if (File.Exists(Path))
            {
                File.Move(Path, Path + ".1", overwrite: true);
            }

            // Every line reaches the disk at once: the log is what is left after a crash. Opened as every
            // player file is: a link at the name is refused, never written through, and a pipe never waited on.
            _file = new StreamWriter(SafeFile.OpenStream(Path, SafeWriteMode.Truncate), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fileProblem = e.Message;
        }

        log.AddSink(Write);
        if (fileProblem is not null)
        {
            log.Warning("Log file " + Path + " cannot be written, logging to stderr only: " + fileProblem);
        }
    }

    public string Path { get; }

    public void Write(LogLevel level, string line)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"{_sinceStart.Elapsed.TotalSeconds,8:0.000} {Label(level)} {line}");
        lock (_gate)
        {
            Console.Error.WriteLine(_file is null ? text : ForTerminal(text));
            try
            {
                _file?.WriteLine(text);
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it; stderr still has the line.
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    /// <summary>
    /// A line with more under it (a stack trace) shows its first line on the terminal; the rest is in the
    /// file, which the terminal line points to. Without a file the terminal gets it all.
    /// </summary>
    private string ForTerminal(string text)
    {
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        return end < 0 ? text : text[..end].TrimEnd('\r') + " (the details are in " + Path + ")";
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}
