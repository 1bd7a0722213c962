using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Velmor.Platform;

namespace Velmor.Desktop;

/// <summary>
/// What a texture was made from: an image at a pixel size, or a text in a font, pixel size, colour and
/// wrap width. Text keys carry a family; image keys never do.
/// </summary>
public readonly record struct TextureKey(string Name, string? Family, int Width, int Height, uint Rgb, int Flags)
{
    public static TextureKey ForImage(string name, int widthPx, int heightPx) => new(name, null, widthPx, heightPx, 0, 0);

    /// <param name="wrapWidthPx">0 for one line per text line; otherwise the width lines wrap at.</param>
    public static TextureKey ForText(string text, string family, int sizePx, uint rgb, bool bold, int wrapWidthPx, TextAlign align) =>
        new(text, family, wrapWidthPx, sizePx, rgb, (bold ? 1 : 0) | ((int)align << 1));

    public bool IsText => Family is not null;

    public bool Bold => (Flags & 1) != 0;

    public TextAlign Align => (TextAlign)(Flags >> 1);
}

/// <summary>What a view draws: a whole texture, or a rectangle of an atlas page.</summary>
public sealed class Sprite(TextureKey key, Texture2D texture, Rectangle source, AtlasPage? page)
{
    public TextureKey Key { get; } = key;

    public Texture2D Texture { get; } = texture;

    public Rectangle Source { get; } = source;

    public int Width => Source.Width;

    public int Height => Source.Height;

    internal AtlasPage? Page { get; } = page;
}

/// <summary>One shared texture that many small sprites are packed into, with the keys that live on it.</summary>
public sealed class AtlasPage : IDisposable
{
    public AtlasPage(GraphicsDevice device, int side, bool forText)
    {
        Texture = new Texture2D(device, side, side, false, SurfaceFormat.Color);
        Packer = new ShelfPacker(side, TextureCache.AtlasGutter);
        ForText = forText;
    }

    public Texture2D Texture { get; }

    public ShelfPacker Packer { get; }

    /// <summary>Text and pictures keep to pages of their own: text comes and goes, pictures stay.</summary>
    public bool ForText { get; }

    public HashSet<TextureKey> Keys { get; } = [];

    public long LastUsedFrame { get; set; } = -1;

    public long Bytes => (long)Packer.Side * Packer.Side * 4;

    /// <summary>An entry left the cache; once none is left, the page's space is free again.</summary>
    public void Release(TextureKey key)
    {
        Keys.Remove(key);
        if (Keys.Count == 0)
        {
            Packer.Clear();
        }
    }

    public void Dispose() => Texture.Dispose();
}

/// <summary>
/// Textures made at run time from Skia bitmaps, cached by what they were made from and released least
/// recently used first beyond a memory budget. Small images (card faces, icons, labels) share atlas pages,
/// so the texture count stays small and flat; a page whose sprites nobody drew in a while is recycled when
/// the atlas is full. Pixels drawn once are kept on disk too, so a later run reads them instead of drawing.
/// Only what a frame draws is ever rendered, so start-up pays for the first frame's art alone.
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>Enough for the table, a window-sized background at two sizes and an open panel's art.</summary>
    public const long DefaultBudgetBytes = 32L * 1024 * 1024;

    /// <summary>Larger requests are rendered at this size and stretched; GL drivers guarantee little more.</summary>
    public const int MaximumSide = 4096;

    public const int AtlasSide = 1024;

    /// <summary>A frame that spends this long making sprites is logged: it is close to dropping.</summary>
    private static readonly TimeSpan SlowMaking = TimeSpan.FromMilliseconds(8);

    /// <summary>Sprites up to this size on either side go on atlas pages; larger ones get a texture each.</summary>
    public const int AtlasLargestSide = 256;

    public const int AtlasGutter = 1;

    /// <summary>Pages per kind (text, pictures): 4 MB each. The faces and icons of a table fill about half a page.</summary>
    public const int MaximumPagesPerKind = 2;

    private readonly GraphicsDevice _device;
    private readonly IArtSource _art;
    private readonly ITextSource _text;
    private readonly ArtDiskCache? _disk;
    private readonly EngineLog _log;
    private readonly TextureBook<TextureKey, Sprite> _book;

    // Sprites on atlas pages: releasing one frees nothing until its page is recycled, so the budget
    // leaves them alone and they go with their page (or a resize's sweep).
    private readonly TextureBook<TextureKey, Sprite> _onPages;
    private readonly List<AtlasPage> _pages = [];
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Text, string Family, int Size, bool Bold), float> _advances = [];
    private long _frame;
    private long _sweepAtFrame = -1;
    private long _makingTicks;
    private byte[] _staging = [];
    private byte[] _advanceBits = new byte[4];
    private byte[] _fitBits = new byte[8];
    private byte[] _padded = [];
    private int _madeThisFrame;
    private int _hitsAtFrameStart;

    public TextureCache(GraphicsDevice device, IArtSource art, ITextSource text, EngineLog log, ArtDiskCache? disk = null, long budgetBytes = DefaultBudgetBytes)
    {
        _device = device;
        _art = art;
        _text = text;
        _disk = disk;
        _log = log;
        _book = new TextureBook<TextureKey, Sprite>(budgetBytes, Release);
        _onPages = new TextureBook<TextureKey, Sprite>(long.MaxValue, Release);
    }

    /// <summary>Live textures: atlas pages and the sprites too large for them.</summary>
    public int Count => _pages.Count + _book.Count;

    /// <summary>Sprites cached, on pages or not.</summary>
    public int Sprites => _book.Count + _onPages.Count;

    /// <summary>Bytes of texture memory held: whole atlas pages and the large sprites.</summary>
    public long Bytes
    {
        get
        {
            var bytes = _book.Bytes;
            foreach (var page in _pages)
            {
                bytes += page.Bytes;
            }

            return bytes;
        }
    }

    /// <summary>Sprites made since start (drawn, or read from disk): the figure that must stop growing once play settles.</summary>
    public long Created { get; private set; }

    /// <summary>Time spent making sprites in the current frame, drawing or reading them.</summary>
    public TimeSpan MakingThisFrame => Stopwatch.GetElapsedTime(0, _makingTicks);

    public ArtDiskCache? Disk => _disk;

    public void BeginFrame(long frame)
    {
        _frame = frame;
        _makingTicks = 0;
        _madeThisFrame = 0;
        _hitsAtFrameStart = _disk?.Hits ?? 0;
    }

    /// <summary>After a resize every view wants new sizes; textures of the old sizes go once drawing has settled on the new ones.</summary>
    public void NoteScreenResized() => _sweepAtFrame = _frame + RasterSize.SettleFrames + 2;

    public void EndFrame()
    {
        if (MakingThisFrame >= SlowMaking)
        {
            var read = (_disk?.Hits ?? 0) - _hitsAtFrameStart;
            _log.Info(string.Create(CultureInfo.InvariantCulture, $"Frame {_frame} spent {MakingThisFrame.TotalMilliseconds:0.0} ms making {_madeThisFrame} sprites ({read} read from the art cache)"));
        }

        if (_frame == _sweepAtFrame)
        {
            var released = _book.ReleaseUnusedSince(_frame) + _onPages.ReleaseUnusedSince(_frame);
            if (released > 0)
            {
                _log.Info("Texture cache released " + released + " textures of the old window size");
            }
        }

        _book.Trim(_frame);
    }

    /// <summary>Whether the image covers every pixel it is drawn on (a table background).</summary>
    public bool IsOpaque(string name) => _art.IsOpaque(name);

    /// <summary>Images worth making ahead along with this one, at its size.</summary>
    public IReadOnlyList<string> MadeAheadWith(string name) => _art.MadeAheadWith(name);

    /// <summary>Whether the image is one colour throughout (drawn from a few pixels at any size).</summary>
    public bool IsUniform(string name) => _art.IsUniform(name);

    public Sprite? Image(string name, int widthPx, int heightPx)
    {
        var key = TextureKey.ForImage(name, widthPx, heightPx);
        if (Find(key, out var sprite))
        {
            return sprite;
        }

        var started = Stopwatch.GetTimestamp();
        try
        {
            var diskKey = _disk is null ? null : DiskKey(key);
            if (diskKey is not null && _disk!.TryRead(diskKey, widthPx, heightPx, out var w, out var h, ref _staging))
            {
                return StorePixels(key, w, h);
            }

            SKBitmap? bitmap = null;
            try
            {
                bitmap = _art.Render(name, widthPx, heightPx);
            }
            catch (Exception e)
            {
                _log.Exception("Art for '" + name + "' failed", e);
            }

            if (bitmap is null && _reportedMissing.Add(name))
            {
                _log.Warning("No art for image '" + name + "'; it draws nothing");
            }

            return Store(key, bitmap, diskKey);
        }
        finally
        {
            _makingTicks += Stopwatch.GetTimestamp() - started;
        }
    }

    public Sprite? Text(string text, string family, int sizePx, uint rgb, bool bold, int wrapWidthPx, TextAlign align)
    {
        var key = TextureKey.ForText(text, family, sizePx, rgb, bold, wrapWidthPx, align);
        if (Find(key, out var sprite))
        {
            return sprite;
        }

        var started = Stopwatch.GetTimestamp();
        try
        {
            var diskKey = _disk is null ? null : DiskKey(key);
            if (diskKey is not null && _disk!.TryRead(diskKey, 0, 0, out var w, out var h, ref _staging))
            {
                return StorePixels(key, w, h);
            }

            SKBitmap? bitmap = null;
            try
            {
                var color = new SKColor((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
                bitmap = wrapWidthPx > 0
                    ? _text.RenderWrapped(text, family, sizePx, color, bold, wrapWidthPx, align)
                    : _text.Render(text, family, sizePx, color, bold);
            }
            catch (Exception e)
            {
                _log.Exception("Text '" + text + "' failed to render", e);
            }

            return Store(key, bitmap, diskKey);
        }
        finally
        {
            _makingTicks += Stopwatch.GetTimestamp() - started;
        }
    }

    /// <summary>
    /// How far a piece of text moves the pen at this size, remembered (and kept on disk, in a one-pixel entry
    /// that holds the number's bits) so counters can be laid out from glyph sprites without shaping anything.
    /// </summary>
    public float Advance(string text, string family, int sizePx, bool bold)
    {
        var key = (text, family, sizePx, bold);
        if (_advances.TryGetValue(key, out var advance))
        {
            return advance;
        }

        var started = Stopwatch.GetTimestamp();
        var diskKey = _disk is null ? null : string.Create(CultureInfo.InvariantCulture, $"advance|{family}|{sizePx}|{bold}|{text}");
        if (diskKey is not null && _disk!.TryRead(diskKey, 1, 1, out _, out _, ref _advanceBits))
        {
            advance = BitConverter.ToSingle(_advanceBits, 0);
        }
        else
        {
            try
            {
                advance = _text.Advance(text, family, sizePx, bold);
            }
            catch (Exception e)
            {
                _log.Exception("Text '" + text + "' failed to measure", e);
                advance = 0f;
            }

            if (diskKey is not null)
            {
                Span<byte> value = stackalloc byte[4];
                BitConverter.TryWriteBytes(value, advance);
                _disk!.Write(diskKey, 1, 1, value);
            }
        }

        _advances[key] = advance;
        _makingTicks += Stopwatch.GetTimestamp() - started;
        return advance;
    }

    /// <summary>The clear margin around every text sprite of this pixel size.</summary>
    public float TextPadding(int sizePx) => _text.Padding(sizePx);

    /// <summary>
    /// What a label's text becomes inside its box (see <see cref="ITextSource.Fit"/>). A text that fits by shrinking
    /// or wrapping is kept on disk (its size and how it wraps, in a two-pixel entry), so a warm start measures
    /// nothing; a cut one is worked out again. Cut texts and broken words are logged: texts to make shorter.
    /// </summary>
    public Art.FittedText Fit(string text, string family, int sizePx, bool bold, int boxWidthPx, int boxHeightPx, bool wrap)
    {
        var started = Stopwatch.GetTimestamp();
        var diskKey = _disk is null ? null : string.Create(CultureInfo.InvariantCulture, $"fit|{family}|{sizePx}|{bold}|{boxWidthPx}|{boxHeightPx}|{wrap}|{text}");
        try
        {
            if (diskKey is not null && _disk!.TryRead(diskKey, 2, 1, out _, out _, ref _fitBits))
            {
                var flags = BitConverter.ToInt32(_fitBits, 4);
                return new Art.FittedText(text, BitConverter.ToInt32(_fitBits, 0), (flags & 1) != 0, Cut: false, (flags & 2) != 0);
            }

            var fit = _text.Fit(text, family, sizePx, bold, boxWidthPx, boxHeightPx, wrap);
            if (fit.Cut || fit.WordsBroken)
            {
                _log.Info(string.Create(CultureInfo.InvariantCulture, $"Text - {(fit.Cut ? "cut" : "words broken")} to fit {boxWidthPx}x{boxHeightPx} px: '{text}'"));
            }
            else if (diskKey is not null)
            {
                Span<byte> value = stackalloc byte[8];
                BitConverter.TryWriteBytes(value, fit.SizePx);
                BitConverter.TryWriteBytes(value[4..], (fit.Wrapped ? 1 : 0) | (fit.WordsBroken ? 2 : 0));
                _disk!.Write(diskKey, 2, 1, value);
            }

            return fit;
        }
        catch (Exception e)
        {
            _log.Exception("Text '" + text + "' failed to fit", e);
            return new Art.FittedText(text, sizePx, wrap, Cut: false);
        }
        finally
        {
            _makingTicks += Stopwatch.GetTimestamp() - started;
        }
    }

    public void Dispose()
    {
        _book.Clear();
        _onPages.Clear();
        foreach (var page in _pages)
        {
            page.Dispose();
        }

        _pages.Clear();
        _disk?.Dispose();
    }

    /// <summary>The disk entry's key: everything the pixels depend on, as text.</summary>
    private static string DiskKey(TextureKey key) => string.Create(
        CultureInfo.InvariantCulture,
        $"{(key.IsText ? "text" : "image")}|{key.Family}|{key.Width}|{key.Height}|{key.Rgb:X6}|{key.Flags}|{key.Name}");

    /// <summary>A sprite already made (or known to be nothing), marked as drawn in this frame.</summary>
    private bool Find(TextureKey key, out Sprite? sprite)
    {
        if (_onPages.TryGet(key, _frame, out sprite))
        {
            sprite!.Page!.LastUsedFrame = _frame;
            return true;
        }

        return _book.TryGet(key, _frame, out sprite);
    }

    private void Release(Sprite sprite)
    {
        if (sprite.Page is { } page)
        {
            page.Release(sprite.Key);
        }
        else
        {
            sprite.Texture.Dispose();
        }
    }

    private Sprite? Store(TextureKey key, SKBitmap? bitmap, string? diskKey)
    {
        using (bitmap)
        {
            if (bitmap is { Width: > 0 and <= MaximumSide * 2, Height: > 0 and <= MaximumSide * 2 })
            {
                CopyToStaging(bitmap);
                if (diskKey is not null)
                {
                    _disk!.Write(diskKey, bitmap.Width, bitmap.Height, _staging.AsSpan(0, bitmap.Width * bitmap.Height * 4));
                }

                return StorePixels(key, bitmap.Width, bitmap.Height);
            }

            if (bitmap is not null)
            {
                _log.Warning("Bitmap of " + bitmap.Width + "x" + bitmap.Height + " for '" + key.Name + "' is too large to draw");
            }
        }

        // Nothing to draw is remembered too, so it is not asked for again every frame.
        _book.Add(key, null, 0, _frame);
        return null;
    }

    /// <summary>Uploads the staged pixels onto an atlas page or a texture of their own.</summary>
    private Sprite StorePixels(TextureKey key, int width, int height)
    {
        var pixels = _staging;
        Sprite sprite;
        // A uniform fill is stretched far past its few pixels; on a page, its edges would blend into the gutter.
        var onPage = width <= AtlasLargestSide && height <= AtlasLargestSide && (key.IsText || !_art.IsUniform(key.Name));
        if (onPage && PageFor(key, width, height, out var x, out var y) is { } page)
        {
            UploadPadded(page.Texture, pixels, x, y, width, height);
            page.Keys.Add(key);
            page.LastUsedFrame = _frame;
            sprite = new Sprite(key, page.Texture, new Rectangle(x, y, width, height), page);
        }
        else
        {
            // The book below owns the texture from here: eviction and Dispose free a sprite's own texture.
#pragma warning disable CA2000
            var texture = new Texture2D(_device, width, height, false, SurfaceFormat.Color);
#pragma warning restore CA2000
            try
            {
                texture.SetData(pixels, 0, width * height * 4);
            }
            catch
            {
                texture.Dispose();
                throw;
            }

            sprite = new Sprite(key, texture, new Rectangle(0, 0, width, height), null);
        }

        (sprite.Page is null ? _book : _onPages).Add(key, sprite, (long)width * height * 4, _frame);
        Created++;
        _madeThisFrame++;
        return sprite;
    }

    /// <summary>
    /// A page of the key's kind with room, or a new page while there are fewer than the most; when all are
    /// full, the page drawn longest ago is emptied (its sprites are made again when next drawn). Pages
    /// drawn in this frame are never emptied: the frame's draw calls still refer to them.
    /// </summary>
    private AtlasPage? PageFor(TextureKey key, int width, int height, out int x, out int y)
    {
        AtlasPage? oldest = null;
        var ofKind = 0;
        foreach (var page in _pages)
        {
            if (page.ForText != key.IsText)
            {
                continue;
            }

            ofKind++;
            if (page.Packer.TryPlace(width, height, out x, out y))
            {
                return page;
            }

            if (page.LastUsedFrame < _frame && (oldest is null || page.LastUsedFrame < oldest.LastUsedFrame))
            {
                oldest = page;
            }
        }

        if (ofKind < MaximumPagesPerKind)
        {
            var page = new AtlasPage(_device, AtlasSide, key.IsText);
            _pages.Add(page);
            page.Packer.TryPlace(width, height, out x, out y);
            return page;
        }

        x = y = 0;
        if (oldest is null)
        {
            return null;
        }

        foreach (var stale in oldest.Keys.ToArray())
        {
            _onPages.Remove(stale);
        }

        oldest.Packer.Clear();
        return oldest.Packer.TryPlace(width, height, out x, out y) ? oldest : null;
    }

    private void UploadPadded(Texture2D page, byte[] pixels, int x, int y, int width, int height)
    {
        // The gutter is cleared with the sprite: a recycled page still holds its old pixels there.
        var pw = width + (2 * AtlasGutter);
        var ph = height + (2 * AtlasGutter);
        var length = pw * ph * 4;
        if (_padded.Length < length)
        {
            _padded = new byte[length];
        }

        var padded = _padded;
        var target = padded.AsSpan(0, length);
        target.Clear();
        var row = width * 4;
        for (var r = 0; r < height; r++)
        {
            pixels.AsSpan(r * row, row).CopyTo(target[((((r + AtlasGutter) * pw) + AtlasGutter) * 4)..]);
        }

        page.SetData(0, new Rectangle(x - AtlasGutter, y - AtlasGutter, pw, ph), padded, 0, length);
    }

    /// <summary>
    /// The bitmap as packed premultiplied RGBA in the staging buffer. One buffer, grown to the largest sprite
    /// (a window-sized background), serves every upload: pooled or fresh arrays of that size would pile up
    /// on the large-object heap, which a game that never collects keeps for good.
    /// </summary>
    private void CopyToStaging(SKBitmap bitmap)
    {
        var width = bitmap.Width;
        var height = bitmap.Height;
        var length = width * height * 4;
        if (_staging.Length < length)
        {
            _staging = new byte[length];
        }

        if (bitmap.ColorType == SKColorType.Rgba8888 && bitmap.AlphaType == SKAlphaType.Premul && bitmap.RowBytes == width * 4)
        {
            bitmap.GetPixelSpan()[..length].CopyTo(_staging);
            return;
        }

        // The blend state expects premultiplied RGBA; convert whatever the art returned.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var pixmap = bitmap.PeekPixels();
        var pin = GCHandle.Alloc(_staging, GCHandleType.Pinned);
        try
        {
            if (!pixmap.ReadPixels(info, pin.AddrOfPinnedObject(), width * 4))
            {
                throw new InvalidOperationException("Bitmap of colour type " + bitmap.ColorType + " cannot be converted to RGBA");
            }
        }
        finally
        {
            pin.Free();
        }
    }
}
