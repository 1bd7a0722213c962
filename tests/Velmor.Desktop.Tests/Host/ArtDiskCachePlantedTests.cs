using System.Runtime.InteropServices;
using System.Text;
using Velmor.Desktop;
using Velmor.Platform;
using Xunit;

namespace Velmor.Desktop.Tests.Host;

/// <summary>The art cache is a folder of the game's like the others: a pipe there is never waited on, a link never written through.</summary>
public sealed class ArtDiskCachePlantedTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("velmor-art-planted-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task A_pipe_at_an_entry_is_a_miss_and_a_link_at_a_temporary_name_is_never_written_through()
    {
        var outside = Path.Combine(_root, "outside.txt");
        File.WriteAllText(outside, "not the game's");
        using var cache = new ArtDiskCache(Path.Combine(_root, "cache"), "v1", new EngineLog());
        var pixels = new byte[300 * 300 * 4];
        var buffer = Array.Empty<byte>();

        const string piped = "image|Backgrounds/0|300x300";
        Directory.CreateDirectory(Path.GetDirectoryName(cache.PathOf(piped))!);
        Assert.Equal(0, mkfifo(Encoding.UTF8.GetBytes(cache.PathOf(piped) + "\0"), 0x1B6));
        var read = Task.Run(() => cache.TryRead(piped, 300, 300, out _, out _, ref buffer));
        Assert.False(await read.WaitAsync(TimeSpan.FromSeconds(60))); // a hang ends in a timeout, far beyond any read

        // A large picture is written on the calling thread, so its temporary name is known.
        const string linked = "image|Backgrounds/1|300x300";
        var temporary = cache.PathOf(linked) + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        File.CreateSymbolicLink(temporary, outside);
        cache.Write(linked, 300, 300, pixels);
        Assert.Equal("not the game's", File.ReadAllText(outside));
    }

#pragma warning disable SYSLIB1054 // a byte array passes as a pinned pointer without unsafe code
    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int mkfifo(byte[] path, uint mode);
#pragma warning restore SYSLIB1054
}
