using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Scene;
using Velmor.Solver;
using Xunit;

namespace Velmor.Tests.Solver;

public sealed class ModelSelfPlayTests
{
    /// <summary>
    /// Deals of the shipped pool and plain seeds (some of them lost), both modes: the model playing by
    /// its first hint wins exactly the games the scene's self-play wins.
    /// </summary>
    [Fact]
    public void The_model_wins_and_loses_the_games_the_scene_self_play_does()
    {
        var shipped = SeedPoolFile.Load(new EngineLog());
        int[] seeds = [shipped[0], shipped[shipped.Count / 2], shipped[^1], 1, 2, 3, 4, 5];
        var games = seeds.SelectMany(seed => new[] { new SelfPlayGame(seed, DeckRule.OneRule), new SelfPlayGame(seed, DeckRule.ThreeRule) }).ToList();
        var player = new SelfPlayer();
        var scene = player.Play(games).ToList();

        Assert.Empty(player.Errors);
        Assert.DoesNotContain(scene, r => r.Capped);
        Assert.Contains(scene, r => !r.Won);
        Assert.Equal(
            scene.Select(r => $"{r.Seed} {r.Rule} {(r.Won ? "won" : "lost")}"),
            games.Select(g => $"{g.Seed} {g.Rule} {(ModelSelfPlay.Play(g.Seed, g.Rule).Won ? "won" : "lost")}"));
    }
}
