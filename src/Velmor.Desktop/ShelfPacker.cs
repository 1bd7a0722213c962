namespace Velmor.Desktop;

/// <summary>
/// Places rectangles on a square page in shelves: left to right along the current shelf, a new shelf
/// below when the next one does not fit. Space is given back only all at once (<see cref="Clear"/>),
/// which is how atlas pages are recycled. Each rectangle gets a transparent gutter around it so linear
/// sampling of a scaled sprite never picks up its neighbour.
/// </summary>
public sealed class ShelfPacker(int side, int gutter)
{
    private int _shelfTop;
    private int _shelfHeight;
    private int _x;

    public int Side => side;

    /// <summary>Pixels placed (without gutters) since the last clear.</summary>
    public long UsedArea { get; private set; }

    /// <summary>The place of a width × height rectangle (its top-left, inside its gutter), or false when the page is full.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        var w = width + (2 * gutter);
        var h = height + (2 * gutter);
        if (width <= 0 || height <= 0 || w > side || h > side)
        {
            return false;
        }

        if (_x + w > side)
        {
            _shelfTop += _shelfHeight;
            _shelfHeight = 0;
            _x = 0;
        }

        if (_shelfTop + h > side)
        {
            return false;
        }

        x = _x + gutter;
        y = _shelfTop + gutter;
        _x += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        UsedArea += (long)width * height;
        return true;
    }

    public void Clear()
    {
        _shelfTop = _shelfHeight = _x = 0;
        UsedArea = 0;
    }
}
