using Velmor.Controller;
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Table;

public sealed class SelfPlayTests
{
    [Fact]
    public void The_learner_plays_game_after_game_fast_adds_won_seeds_and_closes_panels_between_games()
    {
        // 2 is won by self-play in draw one; 424242 is not in the pool until the learner adds it.
        using var f = new SceneFixture(seeds: [2]);
        f.Table._wonGamesPool._isLearning = true;
        f.Table._wonGamesPool.CurrentIndex = 424242;
        var winLayer = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.WinLayer);
        var learner = f.Engine.CreateView("SelfPlay").AddComponent<AutolearningManager>();
        learner._panelsToClode = [winLayer];
        var ends = new List<string>();
        GameManager.OnLevelVictory += () => ends.Add("won");
        GameManager.OnLevelDefeat += () => ends.Add("lost");
        var deals = 0;
        GameManager.OnReplay += () => deals++;

        Assert.True(f.Runner.RunUntil(() => Plays(f) == 1, 60));
        Assert.Equal(1, deals);
        Assert.Equal(AutolearningManager.LearningTimeScale, f.Engine.Clock.TimeScale);
        winLayer.Enable();

        Assert.True(f.Runner.RunUntil(() => ends.Count == 1, 5000), "the first game did not end");
        Assert.Equal(["won"], ends);
        Assert.Equal([2, 424242], f.Table._wonGamesPool.Seeds);

        // The next game is dealt and played without anyone asking; the panel left open is gone.
        Assert.True(f.Runner.RunUntil(() => Plays(f) == 2, 60));
        Assert.Equal(2, deals);
        Assert.True(winLayer.isDisabling || !winLayer.IsShown);
        Assert.True(f.Runner.RunUntil(() => !winLayer.IsShown, 60));
        Assert.True(f.Runner.RunUntil(() => ends.Count == 2, 5000), "the second game did not end");

        // Disabled, it stops: no further game starts.
        learner.Enabled = false;
        f.RunFrames(600);
        Assert.Equal((2, 2), (deals, Plays(f)));
    }

    /// <summary>How many times the learner has set auto-complete to play a game out.</summary>
    private static int Plays(SceneFixture f) => f.Log.Lines.Count(l => l.Line == "AutoCompleteManager - CompleteGame");
}
