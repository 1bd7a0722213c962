using System.Collections.Frozen;
using System.Globalization;
using SkiaSharp;
using Velmor.Scene;

namespace Velmor.Desktop.Art;

/// <summary>
/// The game's procedural art. Every image is drawn as vectors at the size asked for, so it stays crisp at any
/// window size; the host uploads the bitmaps as textures and keeps them.
/// </summary>
public sealed class ArtLibrary : IArtSource
{
    /// <summary>Suffixes of the square white icons, as in "Icons/hint".</summary>
    internal static readonly string[] IconNames =
    [
        "hint", "undo", "new", "menu", "settings", "play", "star", "trophy", "close",
        "sound_on", "sound_off", "stats", "shuffle", "magic", "calendar", "lock", "check",
    ];

    private const string BackgroundPrefix = "Backgrounds/";

    internal static readonly string[] UiNames = ["panel", "button", "button_primary", "button_dark", "bar", "circle", "white"];

    // One row per family: adding an image is adding a row here and a painter in the family's file.
    private static readonly ArtFamily[] Families =
    [
        ArtFamily.Numbered("Cards/classic/", 52, (t, i) => CardFaces.Draw(t, i, CardStyle.Classic)),
        ArtFamily.Numbered("Cards/legible/", 52, (t, i) => CardFaces.Draw(t, i, CardStyle.Legible)),
        ArtFamily.Numbered("Backs/", CardBacks.Count, CardBacks.Draw),
        ArtFamily.Numbered(BackgroundPrefix, Backgrounds.Count, Backgrounds.Draw),
        ArtFamily.Single("Slot", (t, _) => Slots.DrawEmpty(t)),
        ArtFamily.Numbered("Slot/foundation/", 4, (t, _) => Slots.DrawFoundation(t)), // one picture for all four: no suit of its own
        ArtFamily.Single("Sprites/decks/pack_deck_rotate", (t, _) => Slots.DrawStockTurnOver(t)),
        ArtFamily.Single("Sprites/decks/pack_deck_none", (t, _) => Slots.DrawStockExhausted(t)),
        ArtFamily.Single("Glow", (t, _) => CardEffects.DrawGlow(t)),
        ArtFamily.Single("Ghost", (t, _) => CardEffects.DrawGhost(t)),
        ArtFamily.Single("Shadow", (t, _) => CardEffects.DrawShadow(t)),
        ArtFamily.Named("UI/", UiNames, UiPrimitives.Draw),
        ArtFamily.Named("Icons/", IconNames, Icons.Draw),
    ];

    private static readonly FrozenDictionary<string, (ArtPainter Painter, int Index)> Lookup = BuildLookup();

    private static readonly string[][] FaceSets =
    [
        [.. Enumerable.Range(0, 52).Select(i => "Cards/classic/" + i.ToString(CultureInfo.InvariantCulture))],
        [.. Enumerable.Range(0, 52).Select(i => "Cards/legible/" + i.ToString(CultureInfo.InvariantCulture))],
    ];

    private static readonly string[] AllNames = [.. Families.SelectMany(f => f.Keys.Select(k => f.Prefix + k))];

    private readonly FrozenSet<string> _prizes;

    /// <summary>The art, with the pictures that <paramref name="prizes"/> names (the data's prize backs) drawn as prizes.</summary>
    public ArtLibrary(IEnumerable<string>? prizes = null)
    {
        _prizes = (prizes ?? []).ToFrozenSet(StringComparer.Ordinal);
    }

    /// <summary>The pictures drawn as prizes, in name order: a different set draws different pixels.</summary>
    public IReadOnlyList<string> Prizes => [.. _prizes.Order(StringComparer.Ordinal)];

    /// <summary>
    /// The art with the prize backs that the shipped customization.json names; with none when the file cannot
    /// be read, which the scene's own build then reports.
    /// </summary>
    public static ArtLibrary FromData()
    {
        try
        {
            return new ArtLibrary(DataAssets.Load<CustomizationSettings>("customization.json").lockedCardBackSprites);
        }
        catch (Exception e) when (e is DataFileException or IOException or UnauthorizedAccessException)
        {
            return new ArtLibrary();
        }
    }

    /// <summary>Every image name this library can draw, in a stable order.</summary>
    public static IReadOnlyList<string> ImageNames => AllNames;

    /// <summary>Whether <paramref name="imageName"/> names an image this library can draw.</summary>
    public static bool Contains(string imageName) => imageName is not null && Lookup.ContainsKey(imageName);

    /// <summary>The table backgrounds fill every pixel; everything else has transparent corners or edges.</summary>
    public bool IsOpaque(string imageName) => imageName is not null && imageName.StartsWith(BackgroundPrefix, StringComparison.Ordinal) && Lookup.ContainsKey(imageName);

    /// <summary>A card face brings the whole set of 52: a deal can turn any of them up.</summary>
    public IReadOnlyList<string> MadeAheadWith(string imageName)
    {
        foreach (var set in FaceSets)
        {
            if (imageName.StartsWith(set[0][..^1], StringComparison.Ordinal) && Lookup.ContainsKey(imageName))
            {
                return set;
            }
        }

        return [];
    }

    /// <summary>The plain fill behind dimmed surrounds and bars is white at every size.</summary>
    public bool IsUniform(string imageName) => imageName == "UI/white";

    /// <summary>
    /// Draws <paramref name="imageName"/> into a new premultiplied RGBA bitmap of exactly the given size,
    /// or returns null when the name is not one of <see cref="ImageNames"/>. The caller owns the bitmap.
    /// </summary>
    public SKBitmap? Render(string imageName, int widthPx, int heightPx)
    {
        if (imageName is null || !Lookup.TryGetValue(imageName, out var entry))
        {
            return null;
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(widthPx);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(heightPx);

        var bitmap = new SKBitmap(new SKImageInfo(widthPx, heightPx, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bitmap))
        {
            entry.Painter(new ArtTarget(bitmap, canvas, _prizes.Contains(imageName)), entry.Index);
            canvas.Flush();
        }

        return bitmap;
    }

    private static FrozenDictionary<string, (ArtPainter, int)> BuildLookup()
    {
        var map = new Dictionary<string, (ArtPainter, int)>(StringComparer.Ordinal);
        foreach (var family in Families)
        {
            for (var i = 0; i < family.Keys.Length; i++)
            {
                map.Add(family.Prefix + family.Keys[i], (family.Painter, i));
            }
        }

        return map.ToFrozenDictionary(StringComparer.Ordinal);
    }

    private sealed record ArtFamily(string Prefix, string[] Keys, ArtPainter Painter)
    {
        public static ArtFamily Numbered(string prefix, int count, ArtPainter painter) =>
            new(prefix, [.. Enumerable.Range(0, count).Select(i => i.ToString(CultureInfo.InvariantCulture))], painter);

        public static ArtFamily Single(string name, ArtPainter painter) => new(name, [string.Empty], painter);

        public static ArtFamily Named(string prefix, string[] names, ArtPainter painter) => new(prefix, names, painter);
    }
}

/// <summary>Draws image number <paramref name="index"/> of a family onto a cleared, transparent target.</summary>
internal delegate void ArtPainter(ArtTarget target, int index);

/// <summary>
/// The bitmap being drawn and a canvas on it; a few painters also touch the pixels directly. Prize is set when
/// the data names the picture a prize (a back won in an event), which its painter may dress up.
/// </summary>
internal readonly record struct ArtTarget(SKBitmap Bitmap, SKCanvas Canvas, bool Prize = false)
{
    public int Width => Bitmap.Width;

    public int Height => Bitmap.Height;
}
