using System.Text.Json;

namespace Velmor.Platform;

/// <summary>
/// The application's writable data folder. Names are given as the game writes them, "//save.sv":
/// the leading slashes are the separator after the folder's path. Writes are atomic.
/// </summary>
public sealed class DataFolder(string root)
{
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

    public bool Exists(string name) => File.Exists(PathOf(name));

    public void Delete(string name)
    {
        var path = PathOf(name);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    public string ReadAllText(string name) => File.ReadAllText(PathOf(name));

    public byte[] ReadAllBytes(string name) => File.ReadAllBytes(PathOf(name));

    public void WriteAllText(string name, string text) => AtomicFile.WriteAllText(PathOf(name), text);

    public void WriteAllBytes(string name, byte[] bytes) => AtomicFile.WriteAllBytes(PathOf(name), bytes);

    /// <summary>
    /// Reads a JSON record. A file that does not parse, holds nothing, or that findFault rejects is
    /// moved aside as "name.bad" and null comes back with what was wrong (problem) and where the file
    /// went (keptAs, null when it could not be moved). Reading errors are the caller's to handle.
    /// </summary>
    public T? ReadRecord<T>(string name, JsonSerializerOptions options, Func<T, string?> findFault, out string? problem, out string? keptAs)
        where T : class
    {
        keptAs = null;
        T? record = null;
        try
        {
            record = JsonSerializer.Deserialize<T>(ReadAllText(name), options);
            problem = record is null ? "no record" : findFault(record);
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }

        if (problem is null)
        {
            return record;
        }

        keptAs = KeepAside(name);
        return null;
    }

    /// <summary>Moves an unreadable file aside as "name.bad"; returns the path it went to.</summary>
    public string? KeepAside(string name) => AtomicFile.KeepAside(PathOf(name));
}
