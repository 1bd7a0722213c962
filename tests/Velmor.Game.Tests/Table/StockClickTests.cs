using Velmor.Model.Enum;
using Xunit;

namespace Velmor.Tests.Table;

/// <summary>Desktop players click the stock fast: every click draws, or turns the waste back, in order.</summary>
public sealed class StockClickTests
{
    public enum Clicking
    {
        /// <summary>Press and release, click after click, all inside one frame (a touchpad tap burst).</summary>
        WithinOneFrame,

        /// <summary>A frame pressed, a frame released, then the next click.</summary>
        FrameByFrame,

        /// <summary>Each button held down for a tenth of a second, while the drawn card glides away under it.</summary>
        Held,
    }

    [Theory]
    // draw rule, how the clicks come, clicks (draw three: the ninth turns the waste back, the tenth draws again)
    [InlineData(DeckRule.OneRule, Clicking.WithinOneFrame, 3)]
    [InlineData(DeckRule.OneRule, Clicking.FrameByFrame, 3)]
    [InlineData(DeckRule.OneRule, Clicking.Held, 3)]
    [InlineData(DeckRule.ThreeRule, Clicking.WithinOneFrame, 10)]
    [InlineData(DeckRule.ThreeRule, Clicking.FrameByFrame, 10)]
    [InlineData(DeckRule.ThreeRule, Clicking.Held, 10)]
    public void Quick_clicks_on_the_stock_each_draw_in_order_like_slow_ones(DeckRule rule, Clicking clicking, int clicks)
    {
        using var slow = Deal(rule);
        for (var i = 0; i < clicks; i++)
        {
            slow.ClickStock();
            slow.RunSeconds(1); // the drawn card is on the waste before the next click
        }

        using var quick = Deal(rule);
        var stock = quick.Runner.ScreenPointOf(quick.Stock.View);
        var input = quick.Engine.Input;
        for (var i = 0; i < clicks; i++)
        {
            input.PointerMove(stock.X, stock.Y);
            input.PointerDown(stock.X, stock.Y);
            switch (clicking)
            {
                case Clicking.WithinOneFrame:
                    input.PointerUp(stock.X, stock.Y);
                    break;
                case Clicking.FrameByFrame:
                    quick.RunFrames(1);
                    input.PointerUp(stock.X, stock.Y);
                    quick.RunFrames(1);
                    break;
                case Clicking.Held:
                    quick.RunFrames(6);
                    input.PointerUp(stock.X, stock.Y);
                    quick.RunFrames(1);
                    break;
            }
        }

        quick.RunFrames(1);
        quick.Settle();
        Assert.Equal(Piles(slow), Piles(quick));
        Assert.Equal(slow.Game.GetScoreCount, quick.Game.GetScoreCount);
        Assert.Equal(slow.Refs.Undo.States.Count, quick.Refs.Undo.States.Count);
        Assert.All(quick.Table.AceDeckArray, pile => Assert.Equal(0, pile.GetCardNums())); // no click played a card
    }

    private static SceneFixture Deal(DeckRule rule)
    {
        var f = new SceneFixture(seeds: [424242], prepareStore: s => s.SetInt("TripleModeEnabled", rule == DeckRule.ThreeRule ? 1 : 0));
        f.Settle();
        return f;
    }

    private static string Piles(SceneFixture f) =>
        string.Join(" | ", f.Table.AllDeckArray.Select(p => string.Join(" ", p.CardsArray.Select(c => CardNotation.Name(c.CardNumber)))));
}
