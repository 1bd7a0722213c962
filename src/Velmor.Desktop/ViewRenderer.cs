using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Velmor.Platform;

namespace Velmor.Desktop;

/// <summary>
/// Draws the view tree depth first, children in sibling order, so later siblings land on top. Opacity
/// multiplies down the tree, images are tinted with their colour, text is drawn over the image, and a
/// clipping view limits its children to its rectangle with a scissor.
/// A view that hides the whole window behind an opaque picture (the loading cover) hides what is under it:
/// that is not drawn, only made ready a few milliseconds a frame, so it shows at once when the cover goes.
/// <para>
/// The walk over the tree only lists the frame's sprites. The picture is kept in a render target between
/// frames, and the list is compared with the last one drawn: only the screen rectangles where a sprite
/// came, went or changed are drawn again (every sprite of the list that touches them, in order, under a
/// scissor), then the kept picture is put on the back buffer. Under a software GL driver this is most of
/// a frame's cost: the clock's second redraws a label's width, not the window. A frame whose list did not
/// change draws nothing at all.
/// </para>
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

    /// <summary>
    /// Changed rectangles kept apart before they are merged into one; each costs a pass over the sprite
    /// list, which is cheap beside the pixels a merge would add between two far corners (the clock and a card).
    /// </summary>
    private const int MostDirtyRectangles = 6;

    /// <summary>How far ahead the comparison of two frames' sprites looks for the place where the lists meet again.</summary>
    private const int ResyncReach = 32;

    /// <summary>A change this large (a share of the window) is drawn as the whole window: a panel opening, a new deal.</summary>
    private const float FullRedrawShare = 0.5f;

    /// <summary>Pixels added around a sprite's bounds: filtering and rounding never reach further.</summary>
    private const int BoundsMargin = 2;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly TextureCache _cache;
    private readonly RasterizerState _scissorTest = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly List<Rectangle> _dirty = new(MostDirtyRectangles + 2);
    private readonly List<(View View, float Opacity, int Stratum)> _raised = [];
    private readonly List<(View View, float Opacity, int Stratum)> _raisedNow = [];
    private int _stratum;
    private readonly Texture2D _white;
    private Camera _camera = null!;
    private Rectangle _clip;
    private bool _preparing;
    private bool _inBatch;

    // This frame's sprites, and those of the picture kept in the render target.
    private SpriteCommand[] _commands = new SpriteCommand[512];
    private int _count;
    private SpriteCommand[] _drawn = new SpriteCommand[512];
    private int _drawnCount;
    private RenderTarget2D? _picture;
    private bool _wholeWindow = true;

    // The self-check: a second picture drawn whole after every partial redraw, and both read back.
    private RenderTarget2D? _checkPicture;
    private byte[] _partialPixels = [];
    private byte[] _wholePixels = [];

    public ViewRenderer(GraphicsDevice device, TextureCache cache)
    {
        _device = device;
        _cache = cache;
        _batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        _white.SetData([Color.White]);
    }

    /// <summary>Sprites in the last frame's picture (images and texts that had a texture).</summary>
    public int Sprites { get; private set; }

    /// <summary>Frames drawn whole, frames drawn in part, and the pixels drawn again in part, since start.</summary>
    public (long Whole, long Partial, long Pixels) Redraws => (_wholeRedraws, _partialRedraws, _partialPixelsDrawn);

    /// <summary>After each partial redraw, draw the whole picture too and compare them pixel for pixel (a slow check).</summary>
    public bool CheckRedraws { get; set; }

    /// <summary>The last check's result: the rectangles redrawn and the pixels that differ from a whole redraw; null when none ran.</summary>
    public (int Rectangles, long Area, long Differing)? LastCheck { get; private set; }

    private long _wholeRedraws;
    private long _partialRedraws;
    private long _partialPixelsDrawn;

    /// <summary>The kept picture is stale (the window was uncovered, focused or resized): the next frame draws it whole.</summary>
    public void RedrawWholeWindow() => _wholeWindow = true;

    /// <summary>
    /// Draws the frame: lists the tree's sprites, draws again whatever changed in the kept picture, and
    /// puts the picture on the back buffer. False when nothing on screen changed: the back buffer was not
    /// touched, and the window may go on showing the last frame presented (unless <paramref name="mustPresent"/>:
    /// a screenshot reads the back buffer).
    /// </summary>
    public bool Draw(Engine engine, long frame, bool mustPresent = false)
    {
        _camera = engine.Camera;
        _count = 0;
        LastCheck = null;
        _cache.BeginFrame(frame);
        var pp = _device.PresentationParameters;
        var screen = new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        _clip = screen;
        try
        {
            var root = engine.Root;
            _stratum = 0;
            _raised.Clear();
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
            }

            DrawRaised();
            if (first > 0)
            {
                Prepare(root, first);
            }
        }
        finally
        {
            _preparing = false;
            _raised.Clear();
            _cache.EndFrame();
        }

        Sprites = _count;
        if (_picture is null || _picture.Width != screen.Width || _picture.Height != screen.Height)
        {
            _picture?.Dispose();
            _picture = NewPicture(screen);
            _wholeWindow = true;
        }

        if (!_wholeWindow)
        {
            FindChanges(screen);
            if (_dirty.Count == 0)
            {
                Keep();
                if (mustPresent)
                {
                    Present(screen);
                }

                return mustPresent;
            }
        }

        var whole = _wholeWindow || DirtyArea() >= FullRedrawShare * screen.Width * screen.Height;
        try
        {
            _device.SetRenderTarget(_picture);
            if (whole)
            {
                _dirty.Clear();
                _dirty.Add(screen);
                _device.Clear(Color.Black);
                _wholeRedraws++;
            }
            else
            {
                _partialRedraws++;
                _partialPixelsDrawn += DirtyArea();
            }

            // Stale until this draw succeeds: a failure half way leaves the kept picture half drawn.
            _wholeWindow = true;
            DrawCommands(_dirty, clear: !whole);
            if (!whole && CheckRedraws)
            {
                Check(screen);
            }
        }
        catch
        {
            EndBatch();
            _device.SetRenderTarget(null);
            throw;
        }

        _wholeWindow = false;
        Keep();
        Present(screen);
        return true;
    }

    /// <summary>The kept picture onto the back buffer: one quad, pixel for pixel.</summary>
    private void Present(Rectangle screen)
    {
        _device.SetRenderTarget(null);
        _device.ScissorRectangle = screen;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(_picture!, Vector2.Zero, Color.White);
        _batch.End();
    }

    public void Dispose()
    {
        _batch.Dispose();
        _scissorTest.Dispose();
        _white.Dispose();
        _picture?.Dispose();
        _checkPicture?.Dispose();
    }

    private RenderTarget2D NewPicture(Rectangle screen) =>
        new(_device, screen.Width, screen.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);

    /// <summary>This frame's list becomes the kept picture's.</summary>
    private void Keep()
    {
        (_drawn, _commands) = (_commands, _drawn);
        _drawnCount = _count;

        // The old list must not keep textures or sprites alive that the cache let go.
        Array.Clear(_commands, 0, _count);
        _count = 0;
    }

    /// <summary>
    /// The rectangles where this frame's list differs from the kept picture's. The two lists are walked side
    /// by side, pairing equal sprites in order; where they part, the nearest place where they meet again
    /// (within <see cref="ResyncReach"/> sprites) decides which sprites came or went, and where none is near,
    /// the two sprites at hand both count as changed (a card moved, a digit turned). Every sprite left unpaired
    /// marks its pixels. A pixel outside every mark is touched only by paired sprites, the same ones in the
    /// same order in both lists, so it is already right.
    /// </summary>
    private void FindChanges(Rectangle screen)
    {
        _dirty.Clear();
        var now = _commands;
        var was = _drawn;
        var n = _count;
        var m = _drawnCount;
        int i = 0, j = 0;
        while (i < n && j < m)
        {
            if (now[i].SameAs(in was[j]))
            {
                i++;
                j++;
                continue;
            }

            // The nearest meeting: a sprite of the kept list further on (some went), or of this frame's (some came).
            var went = 0;
            var came = 0;
            for (var d = 1; d <= ResyncReach && went == 0 && came == 0; d++)
            {
                if (j + d < m && now[i].SameAs(in was[j + d]))
                {
                    went = d;
                }
                else if (i + d < n && now[i + d].SameAs(in was[j]))
                {
                    came = d;
                }
            }

            if (went == 0 && came == 0)
            {
                went = came = 1;
            }

            for (; went > 0; went--)
            {
                AddDirty(was[j++].Bounds, screen);
            }

            for (; came > 0; came--)
            {
                AddDirty(now[i++].Bounds, screen);
            }
        }

        for (; i < n; i++)
        {
            AddDirty(now[i].Bounds, screen);
        }

        for (; j < m; j++)
        {
            AddDirty(was[j].Bounds, screen);
        }
    }

    /// <summary>Adds a changed rectangle, merging it with any it overlaps, so the rectangles stay apart from one another.</summary>
    private void AddDirty(Rectangle r, Rectangle screen)
    {
        r = Rectangle.Intersect(r, screen);
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        for (var i = 0; i < _dirty.Count; i++)
        {
            if (_dirty[i].Contains(r))
            {
                return;
            }
        }

        // A merged rectangle may reach others: merge until it overlaps none.
        var merged = true;
        while (merged)
        {
            merged = false;
            for (var i = _dirty.Count - 1; i >= 0; i--)
            {
                if (_dirty[i].Intersects(r))
                {
                    r = Rectangle.Union(r, _dirty[i]);
                    _dirty.RemoveAt(i);
                    merged = true;
                }
            }
        }

        _dirty.Add(r);
        if (_dirty.Count > MostDirtyRectangles)
        {
            // Too many pieces: one rectangle around them all.
            var all = _dirty[0];
            for (var i = 1; i < _dirty.Count; i++)
            {
                all = Rectangle.Union(all, _dirty[i]);
            }

            _dirty.Clear();
            _dirty.Add(all);
        }
    }

    private long DirtyArea()
    {
        long area = 0;
        foreach (var r in _dirty)
        {
            area += (long)r.Width * r.Height;
        }

        return area;
    }

    /// <summary>
    /// Draws the frame's list into the bound target inside each rectangle (they do not overlap, so no pixel is
    /// drawn twice), each sprite under its own clip cut to the rectangle; a partial redraw first paints its
    /// rectangles black, as the whole window is cleared.
    /// </summary>
    private void DrawCommands(List<Rectangle> areas, bool clear)
    {
        var commands = _commands;
        foreach (var area in areas)
        {
            var scissor = area;
            _device.ScissorRectangle = scissor;
            if (clear)
            {
                _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, _scissorTest);
                _batch.Draw(_white, area, Color.Black);
                _batch.End();
            }

            Begin();
            for (var i = 0; i < _count; i++)
            {
                ref readonly var c = ref commands[i];
                if (!c.Bounds.Intersects(area))
                {
                    continue;
                }

                var clip = Rectangle.Intersect(c.Clip, area);
                if (clip.Width <= 0 || clip.Height <= 0)
                {
                    continue;
                }

                if (clip != scissor)
                {
                    EndBatch();
                    scissor = clip;
                    _device.ScissorRectangle = clip;
                    Begin();
                }

                _batch.Draw(c.Sprite.Texture, c.Position, c.Sprite.Source, c.Tint, c.Rotation, c.Origin, c.Scale, c.Effects, 0f);
            }

            EndBatch();
        }
    }

    /// <summary>Draws the whole picture into a second target and counts the pixels where it differs from the partial one.</summary>
    private void Check(Rectangle screen)
    {
        if (_checkPicture is null || _checkPicture.Width != screen.Width || _checkPicture.Height != screen.Height)
        {
            _checkPicture?.Dispose();
            _checkPicture = NewPicture(screen);
        }

        var rectangles = _dirty.Count;
        var area = DirtyArea();
        _device.SetRenderTarget(_checkPicture);
        _device.Clear(Color.Black);
        var all = new List<Rectangle>(1) { screen };
        DrawCommands(all, clear: false);
        _device.SetRenderTarget(null);
        var length = screen.Width * screen.Height * 4;
        if (_partialPixels.Length != length)
        {
            _partialPixels = new byte[length];
            _wholePixels = new byte[length];
        }

        _picture!.GetData(_partialPixels);
        _checkPicture.GetData(_wholePixels);
        long differing = 0;
        for (var i = 0; i < length; i += 4)
        {
            if (_partialPixels[i] != _wholePixels[i] || _partialPixels[i + 1] != _wholePixels[i + 1] || _partialPixels[i + 2] != _wholePixels[i + 2])
            {
                differing++;
            }
        }

        LastCheck = (rectangles, area, differing);
    }

    /// <summary>Lists a sprite of the frame, with the screen pixels it can touch; one that touches none is left out.</summary>
    private void Emit(Sprite sprite, Vector2 position, Color tint, float rotation, Vector2 origin, Vector2 scale, SpriteEffects effects)
    {
        var bounds = Rectangle.Intersect(BoundsOf(sprite.Source, position, rotation, origin, scale), _clip);
        if (bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }

        if (_count == _commands.Length)
        {
            Array.Resize(ref _commands, _count * 2);
            Array.Resize(ref _drawn, _count * 2);
        }

        _commands[_count++] = new SpriteCommand(sprite, position, tint, rotation, origin, scale, effects, _clip, bounds);
    }

    /// <summary>The whole pixels around the quad the sprite batch makes for these arguments.</summary>
    private static Rectangle BoundsOf(Rectangle source, Vector2 position, float rotation, Vector2 origin, Vector2 scale)
    {
        var left = -origin.X * scale.X;
        var top = -origin.Y * scale.Y;
        var right = left + (source.Width * scale.X);
        var bottom = top + (source.Height * scale.Y);
        float minX, minY, maxX, maxY;
        if (rotation == 0f)
        {
            minX = MathF.Min(left, right) + position.X;
            maxX = MathF.Max(left, right) + position.X;
            minY = MathF.Min(top, bottom) + position.Y;
            maxY = MathF.Max(top, bottom) + position.Y;
        }
        else
        {
            var (sin, cos) = MathF.SinCos(rotation);
            minX = minY = float.PositiveInfinity;
            maxX = maxY = float.NegativeInfinity;
            for (var corner = 0; corner < 4; corner++)
            {
                var cx = (corner & 1) == 0 ? left : right;
                var cy = (corner & 2) == 0 ? top : bottom;
                var x = position.X + (cx * cos) - (cy * sin);
                var y = position.Y + (cx * sin) + (cy * cos);
                minX = MathF.Min(minX, x);
                maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y);
                maxY = MathF.Max(maxY, y);
            }
        }

        if (!float.IsFinite(minX) || !float.IsFinite(minY) || !float.IsFinite(maxX) || !float.IsFinite(maxY))
        {
            return new Rectangle(int.MinValue / 4, int.MinValue / 4, int.MaxValue / 2, int.MaxValue / 2);
        }

        var x0 = (int)MathF.Floor(Math.Clamp(minX, -1e8f, 1e8f)) - BoundsMargin;
        var y0 = (int)MathF.Floor(Math.Clamp(minY, -1e8f, 1e8f)) - BoundsMargin;
        var x1 = (int)MathF.Ceiling(Math.Clamp(maxX, -1e8f, 1e8f)) + BoundsMargin;
        var y1 = (int)MathF.Ceiling(Math.Clamp(maxY, -1e8f, 1e8f)) + BoundsMargin;
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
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

    private void Begin()
    {
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _scissorTest);
        _inBatch = true;
    }

    private void EndBatch()
    {
        if (_inBatch)
        {
            _inBatch = false;
            _batch.End();
        }
    }

    /// <summary>The views met above the layer being drawn, layer by layer from the lowest (see <see cref="DrawOrder"/>).</summary>
    private void DrawRaised()
    {
        while (_raised.Count > 0)
        {
            var lowest = int.MaxValue;
            foreach (var raised in _raised)
            {
                lowest = Math.Min(lowest, raised.Stratum);
            }

            _raisedNow.Clear();
            for (var i = 0; i < _raised.Count; i++)
            {
                if (_raised[i].Stratum == lowest)
                {
                    _raisedNow.Add(_raised[i]);
                    _raised.RemoveAt(i--);
                }
            }

            foreach (var (view, opacity, stratum) in _raisedNow)
            {
                _stratum = stratum;
                DrawView(view, opacity);
            }
        }

        _raisedNow.Clear();
        _stratum = 0;
    }

    private void DrawView(View view, float parentOpacity)
    {
        if (!view.ActiveSelf || view.IsDestroyed)
        {
            return;
        }

        // A view of a higher layer waits until everything of this layer is drawn.
        if (view.Stratum > _stratum && !_preparing)
        {
            _raised.Add((view, parentOpacity, view.Stratum));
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
        _clip = clip;
        try
        {
            DrawChildren(view, opacity);
        }
        finally
        {
            _clip = outer;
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

        Emit(sprite, position, tint, rotation, origin, scale, effects);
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
        Emit(sprite, centre, tint, rotation, origin, new Vector2(ratio * flip, ratio), SpriteEffects.None);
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

                    Emit(sprite, position, tint, 0f, Vector2.Zero, new Vector2(ratio), SpriteEffects.None);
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

    /// <summary>One sprite of a frame's picture: the sprite batch's arguments, the clip it is drawn under and the pixels it can touch.</summary>
    private readonly record struct SpriteCommand(Sprite Sprite, Vector2 Position, Color Tint, float Rotation, Vector2 Origin, Vector2 Scale, SpriteEffects Effects, Rectangle Clip, Rectangle Bounds)
    {
        /// <summary>Draws the same pixels: the same sprite (a sprite's pixels never change while it lives), placed and tinted alike.</summary>
        public bool SameAs(in SpriteCommand other) =>
            ReferenceEquals(Sprite, other.Sprite) && Position == other.Position && Tint == other.Tint && Rotation == other.Rotation
            && Origin == other.Origin && Scale == other.Scale && Effects == other.Effects && Clip == other.Clip;
    }

    /// <summary>What the renderer remembers beside a view between frames.</summary>
    private sealed class ViewDrawState
    {
        public RasterSize Image;

        // Width is the font's pixel size, Height the wrap width plus one (so "no wrap" is not empty).
        public RasterSize Text;

        public TextFitMemo Fit { get; } = new();
    }
}
