using System.Numerics;
using Velmor.Platform;

/// <summary>
/// A frame of four bars drawn round cards (the focus ring, the hint marks). It is built from plain
/// rectangles, so it stays crisp at any size and needs no picture of its own.
/// </summary>
public static class CardFrame
{
    /// <summary>A hidden frame under the parent: four bars, top, bottom, right, left, named after the frame ("FocusRingTop").</summary>
    public static View Create(View parent, string name)
    {
        var frame = parent.AddChild(name);
        foreach (var side in new[] { "Top", "Bottom", "Right", "Left" })
        {
            frame.AddChild(name + side).Image = "UI/white";
        }

        frame.SetActive(false);
        return frame;
    }

    /// <summary>Frames the rectangle from <paramref name="first"/> to <paramref name="last"/> (one view twice for one card).</summary>
    public static void Place(View frame, View first, View last, float margin, float thickness, Rgba colour)
    {
        var (minA, maxA) = Bounds(first);
        var (minB, maxB) = Bounds(last);
        var grow = new Vector2(margin * first.WorldScale.X);
        var min = Vector2.Min(minA, minB) - grow;
        var max = Vector2.Max(maxA, maxB) + grow;
        frame.Position = new Vector3((min + max) / 2f, 0);
        var size = (max - min) / (frame.Parent?.WorldScale ?? Vector2.One);
        frame.Size = size;
        var bars = frame.Children;
        for (var i = 0; i < bars.Count && i < 4; i++)
        {
            var bar = bars[i];
            bar.Color = colour;
            var horizontal = i < 2;
            bar.Size = horizontal ? new Vector2(size.X, thickness) : new Vector2(thickness, size.Y);
            var sign = i % 2 == 0 ? 1f : -1f;
            bar.LocalPosition = horizontal
                ? new Vector3(0, sign * (size.Y - thickness) / 2f, 0)
                : new Vector3(sign * (size.X - thickness) / 2f, 0, 0);
        }
    }

    private static (Vector2 Min, Vector2 Max) Bounds(View view)
    {
        var half = view.Size * view.WorldScale / 2f;
        var centre = new Vector2(view.Position.X, view.Position.Y);
        return (centre - half, centre + half);
    }
}
