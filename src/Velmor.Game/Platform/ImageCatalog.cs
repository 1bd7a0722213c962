namespace Velmor.Platform;

/// <summary>
/// The names of the images the game may show. The game registers what its art provides, so code
/// can ask whether a picture exists (and fall back) without knowing how the host draws it.
/// </summary>
public static class ImageCatalog
{
    // The art is the same for every scene in the process; scenes built on several threads register at once.
    private static readonly HashSet<string> Names = new(StringComparer.Ordinal);
    private static readonly Lock Guard = new();

    public static void Register(IEnumerable<string> names)
    {
        lock (Guard)
        {
            foreach (var name in names)
            {
                Names.Add(name);
            }
        }
    }

    public static bool Exists(string name)
    {
        lock (Guard)
        {
            return Names.Contains(name);
        }
    }
}
