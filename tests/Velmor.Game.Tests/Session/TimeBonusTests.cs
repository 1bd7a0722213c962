/*
 * Wins a table with one card left after about 150 s, with and without the weekly event, and checks
 * the score and bonus text of whichever panel shows the win.
 */
using Xunit;

namespace Velmor.Tests.Session;

public sealed class TimeBonusTests
{
    // whether the weekly event runs (its progress panel then stands in for the win panel)
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_panel_that_shows_the_win_names_the_time_bonus_it_adds_to_the_bar_score(bool cardEvent)
    {
        using var f = new SceneFixture(cardEvents: cardEvent);
        Assert.Equal(cardEvent, f.Refs.CardEvents.isEventTime);
        f.ArrangeOneCardFromWon();
        f.Game.StartGameTimer();
        f.RunSeconds(150f + (1f / 60f));
        // The last card earns pointsForCardOnBase when it lands, so the bar starts that much lower
        // and reaches exactly 500.
        f.Game.SetScore(500 - SettingsProvider.instance.scoreSettings.pointsForCardOnBase);
        f.Table.OnDragEnd(f.CardOf("Kd"), playTakeCardSound: false, forcedDeck: f.Foundation(4));
        Assert.True(f.Runner.RunUntil(() => !f.Game.IsWinningProcess, 60 * 30));

        var win = cardEvent ? f.Refs.CardEvents._winPanel! : f.Refs.WinPanel;
        Assert.True(win.View.ActiveInHierarchy);
        Assert.Equal("4500", win.scoreStatsElement.CurrentValueText.Text);
        Assert.Equal("500 points + 4000 time bonus", win.timeBonusText!.Text); // 600000 / 150 s
    }
}
