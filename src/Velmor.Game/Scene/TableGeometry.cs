using System.Numerics;

namespace Velmor.Scene;

/// <summary>
/// Where the table's pieces sit in world units. A card is 100 × 140 units whatever the window; the
/// camera scales the world to the window, so speeds and distances mean the same at any size.
/// </summary>
public static class TableGeometry
{
    public const float CardWidth = 100f;
    public const float CardHeight = 140f;
    public const float ColumnPitch = 112f;

    /// <summary>The world box the camera must always show: the table and its top and bottom bars.</summary>
    public const float Left = -412f;
    public const float Right = 412f;
    public const float Top = 520f;
    public const float Bottom = -330f;

    public const float TopBarHeight = 56f;
    public const float BottomBarHeight = 84f;

    public static float ColumnX(int column) => (column - 3) * ColumnPitch;

    public const float TopRowY = Top - TopBarHeight - 14f - (CardHeight / 2f);

    public const float ColumnsY = TopRowY - CardHeight - 26f;

    public static Vector3 Stock => new(ColumnX(0), TopRowY, 0);

    public static Vector3 Waste => new(ColumnX(1), TopRowY, 0);

    public static Vector3 Foundation(int index) => new(ColumnX(3 + index), TopRowY, 0);

    public static Vector3 Column(int index) => new(ColumnX(index), ColumnsY, 0);
}
