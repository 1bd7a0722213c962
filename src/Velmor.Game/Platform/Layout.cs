using System.Numerics;

namespace Velmor.Platform;

/// <summary>
/// A point of a rectangle as fractions of its width and height: (0, 0) the bottom left corner, (1, 1)
/// the top right, (0.5, 0.5) the centre. It names both where in the parent a view hangs (its anchor)
/// and which of the view's own points hangs there (its origin).
/// </summary>
public readonly record struct Anchor(float X, float Y)
{
    public static readonly Anchor BottomLeft = new(0f, 0f);
    public static readonly Anchor Bottom = new(0.5f, 0f);
    public static readonly Anchor BottomRight = new(1f, 0f);
    public static readonly Anchor Left = new(0f, 0.5f);
    public static readonly Anchor Centre = new(0.5f, 0.5f);
    public static readonly Anchor Right = new(1f, 0.5f);
    public static readonly Anchor TopLeft = new(0f, 1f);
    public static readonly Anchor Top = new(0.5f, 1f);
    public static readonly Anchor TopRight = new(1f, 1f);
}

/// <summary>
/// Places views relative to their parent's rectangle instead of at literal positions: hang a view's
/// origin on an anchor of the parent with an offset, size it as a share of the parent, or lay a few
/// views out in a row or a column with even gaps. Each call places once, when it is made; a view
/// whose parent changes size later is placed again by whoever changes it (or by a
/// <see cref="LayoutGroup"/>, which lays its children out every frame).
/// </summary>
public static class Layout
{
    /// <summary>
    /// Puts <paramref name="view"/> so that its <paramref name="origin"/> (its centre unless told)
    /// sits on the parent's <paramref name="anchor"/>, moved by <paramref name="offset"/> in the
    /// parent's units (y up).
    /// </summary>
    public static View Place(this View view, Anchor anchor, Vector2 offset = default, Anchor? origin = null)
    {
        var parent = view.Parent ?? throw new InvalidOperationException("Only a view with a parent is placed in it: " + view.Name);
        var at = PointOf(parent.Size, parent.Pivot, anchor) + offset;
        var own = origin ?? Anchor.Centre;
        var extent = view.Size * view.Scale;

        // The position is the view's pivot: from its origin to its pivot is a share of its own size.
        var pivotFromOrigin = new Vector2(extent.X * (view.Pivot.X - own.X), extent.Y * (view.Pivot.Y - own.Y));
        view.LocalPosition = new Vector3(at + pivotFromOrigin, view.LocalPosition.Z);
        return view;
    }

    /// <summary>
    /// Sizes the view as a share of its parent: <paramref name="share"/> of the parent's width and
    /// height, less <paramref name="less"/> (a margin on both sides counts twice).
    /// </summary>
    public static View SizeToParent(this View view, Vector2 share, Vector2 less = default)
    {
        var parent = view.Parent ?? throw new InvalidOperationException("Only a view with a parent is sized by it: " + view.Name);
        view.Size = (parent.Size * share) - less;
        return view;
    }

    /// <summary>
    /// A row: lays <paramref name="views"/> left to right, <paramref name="spacing"/> between their
    /// edges and their centres on one line, and places the row's bounding box in
    /// <paramref name="parent"/> as <see cref="Place"/> places a view (its origin the same point of the
    /// box as <paramref name="anchor"/> is of the parent: a row on the parent's bottom edge stands on it).
    /// </summary>
    public static void Row(this View parent, Anchor anchor, Vector2 offset, float spacing, params IReadOnlyList<View> views)
    {
        var width = Total(views, spacing, v => v.Size.X * v.Scale.X);
        var height = Largest(views, v => v.Size.Y * v.Scale.Y);
        var centre = BoxCentre(parent, anchor, offset, new Vector2(width, height));
        var cursor = centre.X - (width / 2f);
        foreach (var view in views)
        {
            var w = view.Size.X * view.Scale.X;
            view.LocalPosition = new Vector3(cursor + (w / 2f), centre.Y, view.LocalPosition.Z);
            cursor += w + spacing;
        }
    }

    /// <summary>A column: as <see cref="Row"/>, top to bottom, the views' centres on one vertical line.</summary>
    public static void Column(this View parent, Anchor anchor, Vector2 offset, float spacing, params IReadOnlyList<View> views)
    {
        var width = Largest(views, v => v.Size.X * v.Scale.X);
        var height = Total(views, spacing, v => v.Size.Y * v.Scale.Y);
        var centre = BoxCentre(parent, anchor, offset, new Vector2(width, height));
        var cursor = centre.Y + (height / 2f);
        foreach (var view in views)
        {
            var h = view.Size.Y * view.Scale.Y;
            view.LocalPosition = new Vector3(centre.X, cursor - (h / 2f), view.LocalPosition.Z);
            cursor -= h + spacing;
        }
    }

    /// <summary>The parent-unit point of <paramref name="anchor"/> in a rectangle of this size and pivot, measured from the pivot.</summary>
    public static Vector2 PointOf(Vector2 size, Vector2 pivot, Anchor anchor) =>
        new(size.X * (anchor.X - pivot.X), size.Y * (anchor.Y - pivot.Y));

    private static Vector2 BoxCentre(View parent, Anchor anchor, Vector2 offset, Vector2 box) =>
        PointOf(parent.Size, parent.Pivot, anchor) + offset + new Vector2(box.X * (0.5f - anchor.X), box.Y * (0.5f - anchor.Y));

    private static float Total(IReadOnlyList<View> views, float spacing, Func<View, float> length)
    {
        var total = 0f;
        for (var i = 0; i < views.Count; i++)
        {
            total += length(views[i]) + (i > 0 ? spacing : 0f);
        }

        return total;
    }

    private static float Largest(IReadOnlyList<View> views, Func<View, float> length)
    {
        var largest = 0f;
        foreach (var view in views)
        {
            largest = Math.Max(largest, length(view));
        }

        return largest;
    }
}
