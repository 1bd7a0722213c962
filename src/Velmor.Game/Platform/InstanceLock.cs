using System.Globalization;
using Microsoft.Win32.SafeHandles;

namespace Velmor.Platform;

/// <summary>
/// One running game per set of folders: a lock file ("velmor.lock") in each folder, held open with an
/// exclusive lock for as long as the game runs. The system drops the lock when the process ends, however
/// it ends (a crash or kill -9 included), so a stale file never keeps the game from starting. A second
/// start finds the lock taken and must leave every file alone.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "velmor.lock";

    private readonly List<SafeFileHandle> _held;

    private InstanceLock(List<SafeFileHandle> held) => _held = held;

    /// <summary>
    /// Takes the lock of every folder (created when missing). Null when another running game holds one
    /// of them, with <paramref name="heldFolder"/> naming it. A folder where no lock file can be had
    /// (read-only, or something that is not a regular file at the name: a link, a pipe, a folder) is
    /// named in <paramref name="unlockable"/> and the game runs without its lock. The lock file is
    /// opened with O_NOFOLLOW|O_CREAT|O_NONBLOCK: a link there is never followed, so nothing outside the
    /// folder is emptied or written, and a pipe there cannot hang or crash the start.
    /// </summary>
    public static InstanceLock? TryAcquire(IEnumerable<string> folders, out string? heldFolder, out List<string> unlockable)
    {
        heldFolder = null;
        unlockable = [];
        var held = new List<SafeFileHandle>();
        foreach (var folder in folders.Select(Path.GetFullPath).Distinct(StringComparer.Ordinal))
        {
            SafeFileHandle? handle = null;
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, FileName);
                handle = SafeFile.OpenWrite(path, SafeWriteMode.OpenOrCreate);

                // An exclusive lock on the open file; a second taker is refused at once.
                if (!SafeFile.TryLockExclusive(handle))
                {
                    heldFolder = folder;
                    foreach (var other in held)
                    {
                        other.Dispose();
                    }

                    return null;
                }

                SafeFile.SetLength(handle, 0, path);
                RandomAccess.Write(handle, System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"), 0);
                held.Add(handle);
                handle = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                unlockable.Add(folder + ": " + LogText.Excerpt(e.Message, LogText.ProblemLimit));
            }
            finally
            {
                handle?.Dispose();
            }
        }

        return new InstanceLock(held);
    }

    public void Dispose()
    {
        foreach (var handle in _held)
        {
            handle.Dispose();
        }

        _held.Clear();
    }
}
