using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Velmor.Platform;

namespace Velmor.Desktop;

/// <summary>
/// Draws the view tree depth first, children in sibling order, so later siblings land on top. Opacity
/// multiplies down the tree, images are tinted with their colour, text is drawn over the image, and a
/// clipping view limits its children to its rectangle with a scissor. Everything goes through one
/// sprite batch that is only broken where the scissor changes.
/// A view that hides the whole window behind an opaque picture (the loading cover) hides what is under it:
/// that is not drawn, only made ready a few milliseconds a frame, so it shows at once when the cover goes.
/// </summary>
public sealed class ViewRenderer : IDisposable
{
    /// <summary>The wrap width that stands for "break only at line breaks" in text keys.</summary>
    public const int LineBreaksOnly = TextureCache.MaximumSide * 2;

    private const float DegreesToRadians = MathF.PI / 180f;
    private const int MaximumFontPixels = 1024;

    private const int UniformPixels = 4;

    /// <summary>The characters of counters, which are drawn from one sprite per glyph.</summary>
    private const string CounterGlyphs = "0123456789:+-/.,% ";

    private static readonly string[] GlyphStrings = [.. CounterGlyphs.Select(c => c.ToString())];

    /// <summary>What a frame may spend making sprites for views hidden under a cover.</summary>
    private static readonly TimeSpan PrepareBudget = TimeSpan.FromMilliseconds(4);

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly TextureCache _cache;
    private readonly RasterizerState _scissorTest = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private Camera _camera = null!;
    private Rectangle _clip;
    private bool _preparing;

    public ViewRenderer(GraphicsDevice device, TextureCache cache)
    {
        _device = device;
        _cache = cache;
        _batch = new SpriteBatch(device);
    }

    /// <summary>Draw calls issued in the last frame (images and texts that had a texture).</summary>
    public int Sprites { get; private set; }

    public void Draw(Engine engine, long frame)
    {
        _camera = engine.Camera;
        Sprites = 0;
        _cache.BeginFrame(frame);
        var pp = _device.PresentationParameters;
        _clip = new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        _device.ScissorRectangle = _clip;
        Begin();
        try
        {
            var root = engine.Root;
            var first = FirstUncovered(root);
            if (first == 0)
            {
                DrawView(root, 1f);
            }
            else
            {
                for (var i = first; i < root.Children.Count; i++)
                {
                    DrawView(root.Children[i], root.Opacity);
                }

                Prepare(root, first);
            }
        }
        finally
        {
            _preparing = false;
            _batch.End();
            _cache.EndFrame();
        }
    }

    public void Dispose()
    {
        _batch.Dispose();
        _scissorTest.Dispose();
    }

    /// <summary>The index of the last top-level view that covers the whole window with an opaque picture, or 0.</summary>
    private int FirstUncovered(View root)
    {
        if (!root.ActiveSelf || root.Opacity < 1f)
        {
            return 0;
        }

        var children = root.Children;
        for (var i = children.Count - 1; i > 0; i--)
        {
            var view = children[i];
            if (view.ActiveSelf && !view.IsDestroyed && view.Image is { } image && view.Opacity >= 1f && view.Color.A >= 1f
                && view.RotationZ == 0f && view.RotationY == 0f && _cache.IsOpaque(image))
            {
                var (x, y, w, h) = Normalize(_camera.ScreenRect(view));
                if (x <= _clip.Left && y <= _clip.Top && x + w >= _clip.Right && y + h >= _clip.Bottom)
                {
                    return i;
                }
            }
        }

        return 0;
    }

    /// <summary>Makes sprites for the covered views, as drawing them would, while the frame's budget lasts.</summary>
    private void Prepare(View root, int covered)
    {
        _preparing = true;
        var children = root.Children;
        for (var i = 0; i < covered && _cache.MakingThisFrame < PrepareBudget; i++)
        {
            DrawView(children[i], root.Opacity);
        }

        _preparing = false;
    }

    private void Begin() =>
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _scissorTest);

    private void DrawView(View view, float parentOpacity)
    {
        if (!view.ActiveSelf || view.IsDestroyed)
        {
            return;
        }

        // Opacity multiplies down the tree, so nothing below a transparent view can show.
        var opacity = parentOpacity * view.Opacity;
        if (opacity <= 0f)
        {
            return;
        }

        var hasImage = view.Image is not null;
        var hasText = !string.IsNullOrEmpty(view.Text);
        if (hasImage || hasText || view.ClipChildren)
        {
            var rect = _camera.ScreenRect(view);
            var state = view.HostData as ViewDrawState;
            if (state is null)
            {
                state = new ViewDrawState();
                view.HostData = state;
            }

            if (hasImage)
            {
                DrawImage(view, rect, opacity, state);
            }

            if (hasText)
            {
                DrawText(view, rect, opacity, state);
            }

            if (view.ClipChildren && !_preparing)
            {
                DrawClippedChildren(view, rect, opacity);
                return;
            }
        }

        DrawChildren(view, opacity);
    }

    private void DrawChildren(View view, float opacity)
    {
        var children = view.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawView(children[i], opacity);
        }
    }

    private void DrawClippedChildren(View view, (float X, float Y, float W, float H) rect, float opacity)
    {
        var (x, y, w, h) = Normalize(rect);
        var left = (int)MathF.Floor(x);
        var top = (int)MathF.Floor(y);
        var own = new Rectangle(left, top, (int)MathF.Ceiling(x + w) - left, (int)MathF.Ceiling(y + h) - top);
        var clip = Rectangle.Intersect(_clip, own);
        if (clip.Width <= 0 || clip.Height <= 0)
        {
            return;
        }

        var outer = _clip;
        _batch.End();
        _clip = clip;
        _device.ScissorRectangle = clip;
        Begin();
        try
        {
            DrawChildren(view, opacity);
        }
        finally
        {
            _batch.End();
            _clip = outer;
            _device.ScissorRectangle = outer;
            Begin();
        }
    }

    private void DrawImage(View view, (float X, float Y, float W, float H) rect, float opacity, ViewDrawState state)
    {
        var effects = SpriteEffects.None;
        if (rect.W < 0)
        {
            effects |= SpriteEffects.FlipHorizontally;
        }

        if (rect.H < 0)
        {
            effects |= SpriteEffects.FlipVertically;
        }

        var (x, y, w, h) = Normalize(rect);
        if (w < 0.5f || h < 0.5f || !Visible(x, y, w, h, view.RotationZ))
        {
            return;
        }

        // A scale animation (a panel's pop, the undo button's pulse) stretches the sprite of the view's rest
        // size: a sprite per step of the animation would be drawn again at every open, each a little different.
        // A one-colour fill (a panel's dimmed surround covers the window) is a few pixels stretched.
        var worldScale = view.WorldScale;
        var (pw, ph) = _cache.IsUniform(view.Image!)
            ? (UniformPixels, UniformPixels)
            : PixelSize(w * RestFactor(MathF.Abs(worldScale.X)), h * RestFactor(MathF.Abs(worldScale.Y)));
        state.Image.Update(pw, ph);
        if (_preparing && _cache.MakingThisFrame >= PrepareBudget)
        {
            return;
        }

        var sprite = _cache.Image(view.Image!, state.Image.Width, state.Image.Height);
        if (_preparing)
        {
            MakeAhead(_cache.MadeAheadWith(view.Image!), state.Image.Width, state.Image.Height);
            return;
        }

        if (sprite is null)
        {
            return;
        }

        var c = view.Color;
        var a = Math.Clamp(c.A * opacity, 0f, 1f);
        var tint = new Color(c.R * a, c.G * a, c.B * a, a);
        var flip = MathF.Abs(MathF.Cos(view.RotationY * DegreesToRadians));
        var rotation = -view.RotationZ * DegreesToRadians;
        var scale = new Vector2(w / sprite.Width * flip, h / sprite.Height);
        var origin = new Vector2(sprite.Width / 2f, sprite.Height / 2f);
        Vector2 position;
        if (rotation == 0f && flip >= 0.9999f)
        {
            // Whole-pixel placement keeps a texture drawn at its own size sampled one to one.
            position = new Vector2(MathF.Round(x) + (w / 2f), MathF.Round(y) + (h / 2f));
        }
        else
        {
            position = new Vector2(x + (w / 2f), y + (h / 2f));
        }

        _batch.Draw(sprite.Texture, position, sprite.Source, tint, rotation, origin, scale, effects, 0f);
        Sprites++;
    }

    private void DrawText(View view, (float X, float Y, float W, float H) rect, float opacity, ViewDrawState state)
    {
        var (x, y, w, h) = Normalize(rect);
        var text = view.Text!;

        // Text grows and shrinks with its view; within a scale animation's range the sprite of the rest size
        // is stretched, and a lasting size of its own follows once it settles.
        var scale = view.WorldScale;
        var worldScale = MathF.Abs(scale.Y);
        var wantedPixels = (int)MathF.Round(view.FontSize * _camera.PixelsPerUnit * worldScale);
        if (wantedPixels < 1 || !Visible(x, y, w, h, view.RotationZ))
        {
            return;
        }

        wantedPixels = Math.Min(wantedPixels, MaximumFontPixels);
        var restPixels = Math.Clamp((int)MathF.Round(view.FontSize * _camera.PixelsPerUnit * worldScale * RestFactor(worldScale)), 1, MaximumFontPixels);
        var restWidth = w * RestFactor(MathF.Abs(scale.X));
        var wantedWrap = view.WrapText ? Math.Clamp((int)MathF.Round(restWidth), 1, LineBreaksOnly) : text.Contains('\n') ? LineBreaksOnly : 0;
        state.Text.Update(restPixels, wantedWrap + 1);
        var pixels = state.Text.Width;
        var wrap = state.Text.Height - 1;

        // A text too large for its box shrinks, wraps, or at last ends in an ellipsis (TextRasterizer.Fit).
        var boxWidth = view.WrapText ? wrap : Math.Clamp((int)MathF.Round(restWidth), 0, LineBreaksOnly);
        var boxHeight = (int)MathF.Round(h * RestFactor(MathF.Abs(scale.Y)));
        var fit = state.Fit.Get(_cache, text, view.FontFamily, pixels, view.Bold, boxWidth, boxHeight, view.WrapText);
        text = fit.Text;
        var fitPixels = fit.SizePx;
        wrap = fit.Wrapped ? boxWidth : text.Contains('\n') ? LineBreaksOnly : 0;
        var tc = view.TextColor;
        var rgb = ((uint)Byte(tc.R) << 16) | ((uint)Byte(tc.G) << 8) | Byte(tc.B);
        if (_preparing && _cache.MakingThisFrame >= PrepareBudget)
        {
            return;
        }

        var a = Math.Clamp(tc.A * opacity, 0f, 1f);
        var tint = new Color(a, a, a, a);
        var ratio = wantedPixels / (float)pixels;
        var flip = MathF.Abs(MathF.Cos(view.RotationY * DegreesToRadians));
        if (wrap == 0 && view.RotationZ == 0f && flip >= 0.9999f && IsCounter(text))
        {
            DrawCounter(view, text, (x, y, w, h), fitPixels, rgb, ratio, tint);
            return;
        }

        var sprite = _cache.Text(text, view.FontFamily, fitPixels, rgb, view.Bold, wrap, view.TextAlign);
        if (sprite is null || _preparing)
        {
            return;
        }

        // The texture carries the colour; the tint only fades it.
        var tw = sprite.Width * ratio;
        var th = sprite.Height * ratio;
        var tx = view.TextAlign switch
        {
            TextAlign.Left => x,
            TextAlign.Right => x + w - tw,
            _ => x + ((w - tw) / 2f),
        };
        var ty = y + ((h - th) / 2f);
        var rotation = -view.RotationZ * DegreesToRadians;
        if (rotation == 0f && flip >= 0.9999f && ratio == 1f)
        {
            tx = MathF.Round(tx);
            ty = MathF.Round(ty);
        }

        // Turn and flip about the view's centre, like the image under the text.
        var centre = new Vector2(x + (w / 2f), y + (h / 2f));
        var origin = new Vector2((centre.X - tx) / ratio, (centre.Y - ty) / ratio);
        _batch.Draw(sprite.Texture, centre, sprite.Source, tint, rotation, origin, new Vector2(ratio * flip, ratio), SpriteEffects.None, 0f);
        Sprites++;
    }

    /// <summary>Under the cover, the images that come with one (a set's other faces) are made while the budget lasts.</summary>
    private void MakeAhead(IReadOnlyList<string> names, int widthPx, int heightPx)
    {
        for (var i = 0; i < names.Count && _cache.MakingThisFrame < PrepareBudget; i++)
        {
            _cache.Image(names[i], widthPx, heightPx);
        }
    }

    /// <summary>Short lines of digits and their punctuation (the score, the clock, a count).</summary>
    private static bool IsCounter(string text)
    {
        if (text.Length is 0 or > 16)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!CounterGlyphs.Contains(c, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// A counter drawn glyph by glyph from sprites made once, so a clock that ticks every second or a score
    /// that changes with every move makes no new texture: only its first digits are ever rasterised.
    /// </summary>
    private void DrawCounter(View view, string text, (float X, float Y, float W, float H) rect, int pixels, uint rgb, float ratio, Color tint)
    {
        var family = view.FontFamily;
        var bold = view.Bold;
        var padding = _cache.TextPadding(pixels);
        var advance = 0f;
        var height = 0;
        foreach (var c in text)
        {
            advance += _cache.Advance(GlyphText(c), family, pixels, bold);
        }

        // The whole line's sprite would be this wide; place it as that sprite would be placed.
        var tw = MathF.Ceiling(advance + (2f * padding)) * ratio;
        var tx = view.TextAlign switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.W - tw,
            _ => rect.X + ((rect.W - tw) / 2f),
        };
        var pen = 0f;
        foreach (var c in text)
        {
            var glyph = GlyphText(c);
            var step = _cache.Advance(glyph, family, pixels, bold);
            if (c != ' ' && !(_preparing && _cache.MakingThisFrame >= PrepareBudget))
            {
                var sprite = _cache.Text(glyph, family, pixels, rgb, bold, 0, TextAlign.Left);
                if (sprite is not null && !_preparing)
                {
                    height = sprite.Height;
                    var ty = rect.Y + ((rect.H - (height * ratio)) / 2f);
                    var position = new Vector2(tx + (pen * ratio), ty);
                    if (ratio == 1f)
                    {
                        position = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
                    }

                    _batch.Draw(sprite.Texture, position, sprite.Source, tint, 0f, Vector2.Zero, ratio, SpriteEffects.None, 0f);
                    Sprites++;
                }
            }

            pen += step;
        }

        // Under the cover, every digit the counter may show next is made too.
        for (var d = 0; _preparing && d < 10 && _cache.MakingThisFrame < PrepareBudget; d++)
        {
            _cache.Advance(GlyphStrings[d], family, pixels, bold);
            _cache.Text(GlyphStrings[d], family, pixels, rgb, bold, 0, TextAlign.Left);
        }
    }

    private static string GlyphText(char c) => GlyphStrings[CounterGlyphs.IndexOf(c, StringComparison.Ordinal)];

    private bool Visible(float x, float y, float w, float h, float rotationZ)
    {
        // A turned rectangle stays inside the circle around its centre.
        if (rotationZ != 0f)
        {
            var r = MathF.Sqrt((w * w) + (h * h)) / 2f;
            var cx = x + (w / 2f);
            var cy = y + (h / 2f);
            x = cx - r;
            y = cy - r;
            w = h = r * 2f;
        }

        return x < _clip.Right && y < _clip.Bottom && x + w > _clip.Left && y + h > _clip.Top;
    }

    /// <summary>What undoes a scale that is likely an animation's; a lasting small or large scale is kept.</summary>
    private static float RestFactor(float scale) => scale is >= 0.5f and <= 2f ? 1f / scale : 1f;

    private static (int Width, int Height) PixelSize(float w, float h)
    {
        var largest = MathF.Max(w, h);
        if (largest > TextureCache.MaximumSide)
        {
            var shrink = TextureCache.MaximumSide / largest;
            w *= shrink;
            h *= shrink;
        }

        return (Math.Max(1, (int)MathF.Round(w)), Math.Max(1, (int)MathF.Round(h)));
    }

    private static (float X, float Y, float W, float H) Normalize((float X, float Y, float W, float H) r) =>
        (r.W < 0 ? r.X + r.W : r.X, r.H < 0 ? r.Y + r.H : r.Y, MathF.Abs(r.W), MathF.Abs(r.H));

    private static byte Byte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    /// <summary>What the renderer remembers beside a view between frames.</summary>
    private sealed class ViewDrawState
    {
        public RasterSize Image;

        // Width is the font's pixel size, Height the wrap width plus one (so "no wrap" is not empty).
        public RasterSize Text;

        public TextFitMemo Fit { get; } = new();
    }
}
