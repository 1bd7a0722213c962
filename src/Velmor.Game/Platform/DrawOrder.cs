namespace Velmor.Platform;

/// <summary>
/// The order in which the host draws the view tree: by <see cref="View.Stratum"/> from the lowest, depth first
/// and in sibling order within one layer. The host's renderer walks the tree the same way; tests read the order here.
/// </summary>
public static class DrawOrder
{
    /// <summary>Every active view under <paramref name="root"/> (itself included) with its layer, in drawing order.</summary>
    public static List<(View View, int Stratum)> Of(View root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var drawn = new List<(View, int)>();
        var raised = new List<(View View, int Stratum)>();
        Walk(root, Math.Max(0, root.Stratum), drawn, raised);
        while (raised.Count > 0)
        {
            var next = LowestFirst(raised);
            foreach (var (view, stratum) in next)
            {
                Walk(view, stratum, drawn, raised);
            }
        }

        return drawn;
    }

    /// <summary>Takes out of <paramref name="raised"/> the views of its lowest layer, in the order they were met.</summary>
    public static List<(View View, int Stratum)> LowestFirst(List<(View View, int Stratum)> raised)
    {
        ArgumentNullException.ThrowIfNull(raised);
        var lowest = int.MaxValue;
        foreach (var (_, stratum) in raised)
        {
            lowest = Math.Min(lowest, stratum);
        }

        var next = new List<(View, int)>();
        for (var i = 0; i < raised.Count; i++)
        {
            if (raised[i].Stratum == lowest)
            {
                next.Add(raised[i]);
                raised.RemoveAt(i--);
            }
        }

        return next;
    }

    private static void Walk(View view, int stratum, List<(View, int)> drawn, List<(View, int)> raised)
    {
        if (!view.ActiveSelf || view.IsDestroyed)
        {
            return;
        }

        if (view.Stratum > stratum)
        {
            raised.Add((view, view.Stratum));
            return;
        }

        drawn.Add((view, stratum));
        foreach (var child in view.Children)
        {
            Walk(child, stratum, drawn, raised);
        }
    }
}
