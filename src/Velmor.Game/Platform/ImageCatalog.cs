namespace Velmor.Platform;

/// <summary>
/// The names of the images the game may show. The game registers what its art provides, so code
/// can ask whether a picture exists (and fall back) without knowing how the host draws it.
/// </summary>
public static class ImageCatalog
{
    private static readonly HashSet<string> Names = new(StringComparer.Ordinal);

    public static void Register(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            Names.Add(name);
        }
    }

    public static bool Exists(string name) => Names.Contains(name);
}
