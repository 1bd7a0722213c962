namespace Velmor.Desktop;

/// <summary>
/// The pixel size one view's image or text is rasterised at. Art is rendered at the exact size it is
/// drawn so cards stay crisp, but a scale animation changes that size every frame; making a texture
/// per frame would stall the animation. So a new size is adopted only once it has held for a few
/// frames, and the old texture is stretched meanwhile. A size far larger than the current one is
/// adopted at once, because a small texture stretched up looks blurred.
/// </summary>
public struct RasterSize
{
    /// <summary>Frames a changed size must hold before it is rasterised.</summary>
    public const int SettleFrames = 4;

    private int _pendingWidth;
    private int _pendingHeight;
    private int _stableFrames;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public readonly bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>Reports this frame's wanted size; returns true when the size to rasterise at changed.</summary>
    public bool Update(int wantedWidth, int wantedHeight)
    {
        if (wantedWidth == Width && wantedHeight == Height)
        {
            _stableFrames = 0;
            return false;
        }

        if (IsEmpty || wantedWidth > Width * 2 || wantedHeight > Height * 2)
        {
            Adopt(wantedWidth, wantedHeight);
            return true;
        }

        if (wantedWidth == _pendingWidth && wantedHeight == _pendingHeight)
        {
            _stableFrames++;
        }
        else
        {
            _pendingWidth = wantedWidth;
            _pendingHeight = wantedHeight;
            _stableFrames = 1;
        }

        if (_stableFrames >= SettleFrames)
        {
            Adopt(wantedWidth, wantedHeight);
            return true;
        }

        return false;
    }

    private void Adopt(int width, int height)
    {
        Width = width;
        Height = height;
        _pendingWidth = 0;
        _pendingHeight = 0;
        _stableFrames = 0;
    }
}
