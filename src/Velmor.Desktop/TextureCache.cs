using System.Buffers;
using System.Runtime.InteropServices;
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

/// <summary>
/// Textures made at run time from Skia bitmaps, cached by what they were made from and released least
/// recently used first beyond a memory budget. Only what a frame draws is ever rendered, so start-up
/// pays for the first frame's art alone.
/// </summary>
public sealed class TextureCache : IDisposable
{
    public const long DefaultBudgetBytes = 256L * 1024 * 1024;

    /// <summary>Larger requests are rendered at this size and stretched; GL drivers guarantee little more.</summary>
    public const int MaximumSide = 4096;

    private readonly GraphicsDevice _device;
    private readonly IArtSource _art;
    private readonly ITextSource _text;
    private readonly EngineLog _log;
    private readonly TextureBook<TextureKey, Texture2D> _book;
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private long _frame;
    private long _sweepAtFrame = -1;

    public TextureCache(GraphicsDevice device, IArtSource art, ITextSource text, EngineLog log, long budgetBytes = DefaultBudgetBytes)
    {
        _device = device;
        _art = art;
        _text = text;
        _log = log;
        _book = new TextureBook<TextureKey, Texture2D>(budgetBytes, static t => t.Dispose());
    }

    public int Count => _book.Count;

    public long Bytes => _book.Bytes;

    /// <summary>Textures made since start: the figure that must stop growing once play settles.</summary>
    public long Created { get; private set; }

    public void BeginFrame(long frame) => _frame = frame;

    /// <summary>After a resize every view wants new sizes; textures of the old sizes go once drawing has settled on the new ones.</summary>
    public void NoteScreenResized() => _sweepAtFrame = _frame + RasterSize.SettleFrames + 2;

    public void EndFrame()
    {
        if (_frame == _sweepAtFrame)
        {
            var released = _book.ReleaseUnusedSince(_frame);
            if (released > 0)
            {
                _log.Info("Texture cache released " + released + " textures of the old window size");
            }
        }

        _book.Trim(_frame);
    }

    public Texture2D? Image(string name, int widthPx, int heightPx)
    {
        var key = TextureKey.ForImage(name, widthPx, heightPx);
        if (_book.TryGet(key, _frame, out var texture))
        {
            return texture;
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

        return Store(key, bitmap);
    }

    public Texture2D? Text(string text, string family, int sizePx, uint rgb, bool bold, int wrapWidthPx, TextAlign align)
    {
        var key = TextureKey.ForText(text, family, sizePx, rgb, bold, wrapWidthPx, align);
        if (_book.TryGet(key, _frame, out var texture))
        {
            return texture;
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

        return Store(key, bitmap);
    }

    public void Dispose() => _book.Clear();

    private Texture2D? Store(TextureKey key, SKBitmap? bitmap)
    {
        Texture2D? texture = null;
        using (bitmap)
        {
            if (bitmap is { Width: > 0 and <= MaximumSide * 2, Height: > 0 and <= MaximumSide * 2 })
            {
                texture = Upload(bitmap);
            }
            else if (bitmap is not null)
            {
                _log.Warning("Bitmap of " + bitmap.Width + "x" + bitmap.Height + " for '" + key.Name + "' is too large to draw");
            }
        }

        _book.Add(key, texture, texture is null ? 0 : (long)texture.Width * texture.Height * 4, _frame);
        if (texture is not null)
        {
            Created++;
        }

        return texture;
    }

    private Texture2D Upload(SKBitmap bitmap)
    {
        var width = bitmap.Width;
        var height = bitmap.Height;
        var length = width * height * 4;
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            if (bitmap.ColorType == SKColorType.Rgba8888 && bitmap.AlphaType == SKAlphaType.Premul && bitmap.RowBytes == width * 4)
            {
                bitmap.GetPixelSpan()[..length].CopyTo(buffer);
            }
            else
            {
                // The blend state expects premultiplied RGBA; convert whatever the art returned.
                using var pixmap = bitmap.PeekPixels();
                var pin = GCHandle.Alloc(buffer, GCHandleType.Pinned);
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

            var texture = new Texture2D(_device, width, height, false, SurfaceFormat.Color);
            texture.SetData(buffer, 0, length);
            return texture;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
