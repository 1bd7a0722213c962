using Velmor.Platform;

namespace Velmor.Controller;

/// <summary>
/// The stock's click target, laid over the stock above every card. A click on the stock belongs to
/// the stock whatever glides over it at that moment (the card just drawn on its way to the waste,
/// the waste coming back), so quick clicks each draw, in order, and none lands on a card in flight.
/// </summary>
public sealed class StockTapArea : Component, IPointerClickHandler
{
    public Deck Stock = null!;

    protected internal override void Awake() => View.RaycastTarget = true;

    protected internal override void LateUpdate()
    {
        // The area covers the stock's slot wherever the layout puts it.
        var slot = Stock.View;
        if (View.Position != slot.Position || View.Size != slot.Size)
        {
            View.Position = slot.Position;
            View.Size = slot.Size;
        }
    }

    public void OnPointerClick(PointerEvent e) => Stock.OnPointerClick(e);
}
