using System.Globalization;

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

    // What the runtime reports when another open file holds the lock: on Linux the lock call's
    // EWOULDBLOCK (11); elsewhere ERROR_SHARING_VIOLATION.
    private const int WouldBlock = 11;
    private const int SharingViolation = unchecked((int)0x80070020);

    private readonly List<FileStream> _held;

    private InstanceLock(List<FileStream> held) => _held = held;

    /// <summary>
    /// Takes the lock of every folder (created when missing). Null when another running game holds one
    /// of them, with <paramref name="heldFolder"/> naming it. A folder where no lock file can be made
    /// (read-only) is named in <paramref name="unlockable"/> and the game runs without its lock.
    /// </summary>
    public static InstanceLock? TryAcquire(IEnumerable<string> folders, out string? heldFolder, out List<string> unlockable)
    {
        heldFolder = null;
        unlockable = [];
        var held = new List<FileStream>();
        foreach (var folder in folders.Select(Path.GetFullPath).Distinct(StringComparer.Ordinal))
        {
            FileStream? stream = null;
            try
            {
                Directory.CreateDirectory(folder);

                // FileShare.None takes an exclusive lock on the open file; a second taker is refused at once.
                stream = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                stream.SetLength(0);
                stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
                stream.Flush();
                held.Add(stream);
            }
            catch (IOException e) when (e.HResult is WouldBlock or SharingViolation)
            {
                stream?.Dispose();
                heldFolder = folder;
                foreach (var other in held)
                {
                    other.Dispose();
                }

                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stream?.Dispose();
                unlockable.Add(folder + ": " + e.Message);
            }
        }

        return new InstanceLock(held);
    }

    public void Dispose()
    {
        foreach (var stream in _held)
        {
            stream.Dispose();
        }

        _held.Clear();
    }
}
