using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Velmor.Platform;

/// <summary>How <see cref="SafeFile.OpenWrite"/> treats the file at its name.</summary>
public enum SafeWriteMode
{
    /// <summary>Made new; anything at the name already (a file, a link, a pipe) refuses the open.</summary>
    CreateNew = 0,

    /// <summary>Opened or made, with its old content kept; every write goes at the end.</summary>
    Append = 1,

    /// <summary>Opened or made, and emptied.</summary>
    Truncate = 2,

    /// <summary>Opened or made for reading and writing, its content kept (a lock file).</summary>
    OpenOrCreate = 3,
}

/// <summary>
/// The one way the game opens a player's file, so that nothing planted at a name can hang it or turn a
/// write elsewhere. Every open is non-blocking (a named pipe answers at once instead of waiting for a
/// writer), and what is opened must be a regular file: a pipe, a device, a socket or a folder is refused
/// with <see cref="NotRegularFileException"/>. A write never follows a link at the name: a link there
/// is refused, never written through. A read follows a link (reading writes nothing), but the file it
/// reaches must be regular too.
/// </summary>
public static class SafeFile
{
    private const int ReadOnly = 0x0;
    private const int WriteOnly = 0x1;
    private const int ReadWrite = 0x2;
    private const int Create = 0x40;
    private const int Exclusive = 0x80;
    private const int AppendFlag = 0x400;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int FileMode = 0x1A4; // rw-r--r--, less the user's umask

    // The flags above are alike on x86 and ARM Linux. O_NOFOLLOW is the one used here that differs:
    // 0x8000 on ARM (where 0x20000 is O_DIRECT).
    private static readonly int NoFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x8000 : 0x20000;

    private const int LockShared = 1;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    /// <summary>Linux's error numbers this code tells apart.</summary>
    internal const int NoEntry = 2;
    internal const int Interrupted = 4;
    internal const int NoDeviceOrAddress = 6;
    internal const int WouldBlock = 11;
    internal const int AccessDenied = 13;
    internal const int Exists = 17;
    internal const int NotDirectory = 20;
    internal const int IsDirectory = 21;
    internal const int NoSpace = 28;
    internal const int ReadOnlyFileSystem = 30;
    internal const int TooManyLinks = 40;
    internal const int NotPermitted = 1;
    internal const int QuotaExceeded = 122;

    /// <summary>
    /// Opens the file for reading: absent is <see cref="FileNotFoundException"/>; a file another
    /// process holds locked is an <see cref="IOException"/> (a passing error).
    /// </summary>
    public static SafeFileHandle OpenRead(string path)
    {
        InjectedFaults.ThrowIfSet(path);
        var handle = Open(path, ReadOnly | NonBlocking | CloseOnExec, forWrite: false);
        try
        {
            RequireRegular(handle, path);

            // The lock the runtime's own readers take: a file held exclusively by another open is busy.
            if (flock(Descriptor(handle), LockShared | LockNonBlocking) != 0 && Marshal.GetLastPInvokeError() == WouldBlock)
            {
                throw new IOException("The file is locked by another process: " + Path.GetFileName(path), WouldBlock);
            }

            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Opens the file for writing as <paramref name="mode"/> says; a link at the name is refused, never followed.</summary>
    public static SafeFileHandle OpenWrite(string path, SafeWriteMode mode)
    {
        InjectedFaults.ThrowIfSet(path);
        var flags = NonBlocking | CloseOnExec | NoFollow | Create | mode switch
        {
            SafeWriteMode.CreateNew => WriteOnly | Exclusive,
            SafeWriteMode.Append => WriteOnly | AppendFlag,
            SafeWriteMode.Truncate => WriteOnly,
            _ => ReadWrite,
        };
        var handle = Open(path, flags, forWrite: true);
        try
        {
            RequireRegular(handle, path);

            // Emptied only once it is known to be a regular file of the game's: O_TRUNC at the open would
            // have emptied whatever stood there first.
            if (mode == SafeWriteMode.Truncate && ftruncate(Descriptor(handle), 0) != 0)
            {
                throw ErrorFor(Marshal.GetLastPInvokeError(), path, forWrite: true);
            }

            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>A stream over <see cref="OpenRead"/>'s handle, which it owns.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope", Justification = "The stream owns the handle and closes it; a failed construction closes it here.")]
    public static FileStream OpenReadStream(string path)
    {
        var handle = OpenRead(path);
        try
        {
            return new FileStream(handle, FileAccess.Read, bufferSize: 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>A stream over <see cref="OpenWrite"/>'s handle, which it owns.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope", Justification = "The stream owns the handle and closes it; a failed construction closes it here.")]
    public static FileStream OpenStream(string path, SafeWriteMode mode)
    {
        var handle = OpenWrite(path, mode);
        try
        {
            return new FileStream(handle, FileAccess.Write);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>The whole content of a regular file, read through <see cref="OpenRead"/>.</summary>
    public static byte[] ReadAllBytes(string path)
    {
        using var handle = OpenRead(path);
        var length = RandomAccess.GetLength(handle);
        if (length > Array.MaxLength)
        {
            throw new IOException(Path.GetFileName(path) + " is too large to read");
        }

        var buffer = new byte[Math.Max(length, 4096)];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                // The file grew while it was read: take what is there.
                Array.Resize(ref buffer, (int)Math.Min(Array.MaxLength, buffer.Length * 2L));
            }

            var read = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        return total == buffer.Length ? buffer : buffer[..total];
    }

    /// <summary>Adds <paramref name="bytes"/> at the end of the file, which is made when missing.</summary>
    public static void Append(string path, ReadOnlySpan<byte> bytes)
    {
        using var handle = OpenWrite(path, SafeWriteMode.Append);
        RandomAccess.Write(handle, bytes, RandomAccess.GetLength(handle));
    }

    /// <summary>
    /// Takes the exclusive lock of an open file without waiting. False when another open file holds it;
    /// a file system that has no locks counts as taken.
    /// </summary>
    public static bool TryLockExclusive(SafeFileHandle handle)
    {
        if (flock(Descriptor(handle), LockExclusive | LockNonBlocking) == 0)
        {
            return true;
        }

        return Marshal.GetLastPInvokeError() != WouldBlock;
    }

    /// <summary>Cuts an open file to <paramref name="length"/> bytes.</summary>
    public static void SetLength(SafeFileHandle handle, long length, string path)
    {
        if (ftruncate(Descriptor(handle), length) != 0)
        {
            throw ErrorFor(Marshal.GetLastPInvokeError(), path, forWrite: true);
        }
    }

    /// <summary>
    /// A second name for the file at <paramref name="existing"/> (a hard link), made new at
    /// <paramref name="newName"/>: no copy, and a link at <paramref name="existing"/> is linked itself,
    /// not followed. False where the file system has no hard links.
    /// </summary>
    public static bool TryHardLink(string existing, string newName)
    {
        InjectedFaults.ThrowIfSet(newName);
        if (link(NullTerminated(existing), NullTerminated(newName)) == 0)
        {
            return true;
        }

        var error = Marshal.GetLastPInvokeError();
        return error is NotPermitted or 18 /* EXDEV */ or 95 /* EOPNOTSUPP */ or 31 /* EMLINK */
            ? false
            : throw ErrorFor(error, newName, forWrite: true);
    }

    /// <summary>
    /// Renames whatever stands at <paramref name="from"/> (a link as itself, to a folder or to nothing)
    /// to <paramref name="to"/>, replacing a file there.
    /// </summary>
    public static void Rename(string from, string to)
    {
        InjectedFaults.ThrowIfSet(from);
        InjectedFaults.ThrowIfSet(to);
        if (rename(NullTerminated(from), NullTerminated(to)) != 0)
        {
            throw ErrorFor(Marshal.GetLastPInvokeError(), from, forWrite: true);
        }
    }

    /// <summary>Whether the error is a full disk or an exhausted quota.</summary>
    public static bool IsDiskFull(Exception e) =>
        e.HResult is NoSpace or QuotaExceeded || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether the error is a folder or file the game may not write (read-only, permissions).</summary>
    public static bool IsReadOnly(Exception e) =>
        e is UnauthorizedAccessException || e.HResult is ReadOnlyFileSystem or AccessDenied or NotPermitted
        || e.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase);

    private static SafeFileHandle Open(string path, int flags, bool forWrite)
    {
        var name = NullTerminated(path);
        for (var attempt = 0; ; attempt++)
        {
            var fd = open(name, flags, FileMode);
            if (fd >= 0)
            {
                return new SafeFileHandle(fd, ownsHandle: true);
            }

            var error = Marshal.GetLastPInvokeError();
            if (error != Interrupted || attempt >= 8)
            {
                throw ErrorFor(error, path, forWrite);
            }
        }
    }

    private static void RequireRegular(SafeFileHandle handle, string path)
    {
        if (KindOf(handle) is { } kind && kind != FileKind.Regular)
        {
            throw new NotRegularFileException(path, kind);
        }
    }

    /// <summary>What the open file is, or null where the system cannot say.</summary>
    private static FileKind? KindOf(SafeFileHandle handle)
    {
        // statx's record is laid out alike on every architecture: the mode is the 16 bits at byte 28.
        var record = new byte[256];
        try
        {
            if (statx(Descriptor(handle), [0], 0x1000 /* AT_EMPTY_PATH */, 0x1 /* STATX_TYPE */, record) == 0)
            {
                return (BitConverter.ToUInt16(record, 28) & 0xF000) switch
                {
                    0x8000 => FileKind.Regular,
                    0x4000 => FileKind.Directory,
                    0x1000 => FileKind.Pipe,
                    0xC000 => FileKind.Socket,
                    0x2000 or 0x6000 => FileKind.Device,
                    _ => FileKind.Other,
                };
            }
        }
        catch (EntryPointNotFoundException)
        {
        }

        // An old C library: a pipe, a socket and a terminal cannot seek, a regular file can.
        return lseek(Descriptor(handle), 0, 1 /* SEEK_CUR */) < 0 ? FileKind.Other : null;
    }

    internal static Exception ErrorFor(int error, string path, bool forWrite)
    {
        var name = Path.GetFileName(path);
        var text = Marshal.GetPInvokeErrorMessage(error);
        return error switch
        {
            NoEntry when forWrite => new DirectoryNotFoundException("The folder of " + name + " is missing: " + text),
            NoEntry => new FileNotFoundException(name + ": " + text, path),
            NotDirectory => new DirectoryNotFoundException("A part of the path of " + name + " is not a folder: " + text),
            AccessDenied or NotPermitted => new UnauthorizedAccessException(name + ": " + text),
            TooManyLinks => new NotRegularFileException(path, FileKind.Link),
            IsDirectory => new NotRegularFileException(path, FileKind.Directory),
            NoDeviceOrAddress => new NotRegularFileException(path, FileKind.Pipe),
            _ => new IOException(name + ": " + text, error),
        };
    }

    private static int Descriptor(SafeFileHandle handle) => (int)handle.DangerousGetHandle();

    private static byte[] NullTerminated(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

#pragma warning disable SYSLIB1054 // DllImport: the arrays pass as pinned pointers without unsafe code
    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int open(byte[] path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int statx(int directory, byte[] path, int flags, uint mask, byte[] record);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern long lseek(int fd, long offset, int whence);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int ftruncate(int fd, long length);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int link(byte[] existing, byte[] newName);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int rename(byte[] from, byte[] to);
#pragma warning restore SYSLIB1054
}

/// <summary>What stands at a player file's name when it is not a regular file.</summary>
public enum FileKind
{
    Regular = 0,
    Directory = 1,
    Pipe = 2,
    Socket = 3,
    Device = 4,
    Link = 5,
    Other = 6,
}

/// <summary>A player file's name holds something that is not a regular file: it is left alone, never read or written.</summary>
public sealed class NotRegularFileException(string path, FileKind kind)
    : IOException(Path.GetFileName(path) + " is " + Describe(kind) + ", not a regular file; it is left alone")
{
    public FileKind Kind { get; } = kind;

    private static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Pipe => "a named pipe",
        FileKind.Socket => "a socket",
        FileKind.Device => "a device",
        FileKind.Link => "a link",
        _ => "something else",
    };
}
