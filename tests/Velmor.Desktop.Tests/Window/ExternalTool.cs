/*
 * Runs a program without a shell and returns its exit code and both output streams as text. The
 * longer Run overload does the work: StartInfo redirects the streams, event handlers fill two
 * buffers while the program runs, and a ToolResult is built once both streams have ended. A
 * non-zero exit code is an ordinary result for the caller to check through Succeeded; only a
 * failed start or an overrun throws.
 */
using System.Diagnostics;
using System.Text;

namespace Velmor.Desktop.Tests.Window;

/// <summary>The result of one finished run of a command-line tool.</summary>
public sealed record ToolResult(string Command, int ExitCode, string StandardOutput, string StandardError)
{
    public bool Succeeded => ExitCode == 0;

    public override string ToString() =>
        $"`{Command}` exited {ExitCode}\n--- stdout ---\n{StandardOutput}\n--- stderr ---\n{StandardError}";
}

/// <summary>
/// Runs the small X tools the harness leans on (xdotool, xwd, convert) with a time bound.
/// A tool that overstays its bound is ended by the PID this class started, never by name.
/// </summary>
public static class ExternalTool
{
    /// <summary>A program started directly (no shell), its three streams in the harness's hands.</summary>
    public static ProcessStartInfo StartInfo(string fileName, IEnumerable<string> arguments)
    {
        var startInfo = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            startInfo.ArgumentList.Add(argument);
        }

        return startInfo;
    }

    /// <summary>
    /// A null display leaves the DISPLAY inherited from the test process in place.
    /// </summary>
    public static ToolResult Run(string fileName, IEnumerable<string> arguments, TimeSpan timeout, string? display = null)
    {
        var startInfo = StartInfo(fileName, arguments);

        if (display is not null)
        {
            startInfo.Environment["DISPLAY"] = display;
        }

        // This text serves only messages and the result; the program receives its arguments
        // unquoted through ArgumentList.
        var command = fileName + " " + string.Join(' ', startInfo.ArgumentList.Select(Quote));
        using var process = new Process { StartInfo = startInfo };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        // Handlers run on other threads, hence the lock; null data marks the end of the stream.
        // AppendLine ends even a single line with a newline, so callers trim before comparing.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (stdout) { stdout.AppendLine(e.Data); } } };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (stderr) { stderr.AppendLine(e.Data); } } };
        try
        {
            process.Start();
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException(
                $"Could not start `{fileName}` ({ex.Message}). ./test.sh installs the tools the window tests need.", ex);
        }

        // A tool that reads its input sees end of file at once instead of waiting until the
        // timeout.
        process.StandardInput.Close();
        // Both streams are read during the wait, since a full pipe would block the tool before it
        // could exit.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"`{command}` did not finish within {timeout.TotalSeconds:0.#} s and was ended.");
        }

        // The timed wait can return before the last output events arrive; this one also waits for
        // both streams to end.
        process.WaitForExit();
        string output, error;
        lock (stdout) { output = stdout.ToString(); }
        lock (stderr) { error = stderr.ToString(); }
        return new ToolResult(command, process.ExitCode, output, error);
    }

    public static ToolResult Run(string fileName, params string[] arguments) =>
        Run(fileName, arguments, TimeSpan.FromSeconds(30));

    /// <summary>
    /// Empty text becomes '' and it's becomes 'it'\''s', so the printed command can be pasted into
    /// a POSIX shell.
    /// </summary>
    private static string Quote(string argument) =>
        argument.Length > 0 && argument.All(c => char.IsLetterOrDigit(c) || "-_./:=+,".Contains(c))
            ? argument
            : "'" + argument.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
