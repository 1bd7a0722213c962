using Velmor.Controller;
using Velmor.Platform;

/// <summary>
/// What lies over what on the screen, bottom to top: the table, the bars (and the round buttons that stand on
/// the table), the panels, the notices and the hint text, the card in the player's hand. The loading screen
/// covers everything while the game loads. A view's layer is its <see cref="View.Stratum"/>: the host draws
/// layer by layer, so the tree's order decides only inside one layer and no builder can put a view out of turn.
/// </summary>
public enum DrawLayer
{
    Table = 0,
    Bars = 1,
    Panels = 2,
    Notices = 3,
    Hand = 4,
    Cover = 5,
}

/// <summary>Puts views into their <see cref="DrawLayer"/>.</summary>
public static class Stacking
{
    public static View Put(this View view, DrawLayer layer)
    {
        ArgumentNullException.ThrowIfNull(view);
        view.Stratum = (int)layer;
        return view;
    }

    /// <summary>The layer the view is drawn in: the highest of its own and its ancestors'.</summary>
    public static DrawLayer LayerOf(View view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var layer = 0;
        for (var v = view; v is not null; v = v.Parent)
        {
            layer = Math.Max(layer, v.Stratum);
        }

        return (DrawLayer)layer;
    }
}

/// <summary>
/// The run the player holds, by the pointer or picked up with the keys, is drawn over everything else: the
/// bars, the panels, the hint text. It goes back among the table's cards as soon as it is let go.
/// </summary>
public sealed class HandLayer : Component
{
    /// <summary>The keyboard's hand: the run from its held card up is in the hand too.</summary>
    public TableFocus? Focus;

    protected internal override void LateUpdate()
    {
        if (CardLogic.Instance?.CardsArray is not { } cards)
        {
            return;
        }

        var held = Focus?.HeldCard;
        var heldRun = held?.Deck is { } pile ? pile.CardsArray.IndexOf(held) : -1;
        foreach (var card in cards)
        {
            if (card is not null)
            {
                var inHand = card.IsLifted || (heldRun >= 0 && ReferenceEquals(card.Deck, held!.Deck) && card.Deck!.CardsArray.IndexOf(card) >= heldRun);
                card.View.Stratum = inHand ? (int)DrawLayer.Hand : 0;
            }
        }
    }
}

/// <summary>
/// A panel opened over another hides the window beneath while it is open (Statistics over
/// Settings, the warning over the game choice), so the text of one never reads through the other.
/// The window comes back as soon as it is the top one again.
/// </summary>
public sealed class PanelStacking : Component
{
    private readonly List<View> _open = [];
    private readonly List<View> _hidden = [];

    protected internal override void LateUpdate()
    {
        PanelKeys.OpenPanels(View, _open);
        var top = _open.Count > 0 ? _open[^1] : null;

        // Windows no longer beneath another panel come back first.
        for (var i = _hidden.Count - 1; i >= 0; i--)
        {
            var window = _hidden[i];
            var panel = window.Parent;
            if (panel is null || ReferenceEquals(panel, top) || !_open.Contains(panel))
            {
                window.Opacity = 1f;
                _hidden.RemoveAt(i);
            }
        }

        for (var i = 0; i < _open.Count - 1; i++)
        {
            var children = _open[i].Children;
            for (var j = 0; j < children.Count; j++)
            {
                var child = children[j];
                if (child.Name.EndsWith("Window", StringComparison.Ordinal) && !_hidden.Contains(child))
                {
                    child.Opacity = 0f;
                    _hidden.Add(child);
                }
            }
        }
    }
}
