using System.Runtime.InteropServices;
using System.Text;

namespace Velmor.Tests.Platform;

/// <summary>
/// Odd things planted at a player file's name, as a careless script or a hostile one would leave them:
/// a named pipe, a folder, and links to a file outside the game's folders, to a name that does not
/// exist, and to a folder outside. <see cref="Outside"/> is what a write through one would change.
/// </summary>
internal sealed class Planted
{
    public static readonly string[] Kinds = ["pipe", "folder", "link to a file outside", "dangling link", "link to a folder outside"];

    public const string OutsideText = "not the game's";

    public Planted(string root)
    {
        Outside = Path.Combine(root, "outside");
        Directory.CreateDirectory(Path.Combine(Outside, "folder"));
        File.WriteAllText(Path.Combine(Outside, "file.txt"), OutsideText);
    }

    public string Outside { get; }

    public void At(string path, string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "pipe":
                MakePipe(path);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "link to a file outside":
                File.CreateSymbolicLink(path, Path.Combine(Outside, "file.txt"));
                break;
            case "dangling link":
                File.CreateSymbolicLink(path, Path.Combine(Outside, "missing.txt"));
                break;
            default:
                Directory.CreateSymbolicLink(path, Path.Combine(Outside, "folder"));
                break;
        }
    }

    /// <summary>Null when nothing outside changed; else what did.</summary>
    public string? OutsideChanged()
    {
        var entries = Directory.EnumerateFileSystemEntries(Outside, "*", SearchOption.AllDirectories)
            .Select(e => Path.GetRelativePath(Outside, e)).Order(StringComparer.Ordinal).ToArray();
        if (!entries.SequenceEqual(["file.txt", "folder"]))
        {
            return "the folder outside now holds " + string.Join(", ", entries);
        }

        var text = File.ReadAllText(Path.Combine(Outside, "file.txt"));
        return text == OutsideText ? null : "the file outside was written: " + text[..Math.Min(text.Length, 60)];
    }

    public static void MakePipe(string path)
    {
        var name = Encoding.UTF8.GetBytes(path + "\0");
        if (mkfifo(name, 0x1B6) != 0)
        {
            throw new IOException("mkfifo " + path + " failed: " + Marshal.GetLastPInvokeError());
        }
    }

#pragma warning disable SYSLIB1054 // a byte array passes as a pinned pointer without unsafe code
    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int mkfifo(byte[] path, uint mode);
#pragma warning restore SYSLIB1054
}
