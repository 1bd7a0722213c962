/*
 * Runs two whole scenes at the same time, one per thread, to check that the static instances and
 * events of the game reach only the scene built on the same thread. Each thread builds its
 * fixture, subscribes, runs 90 frames and records what it saw in its own slot of a shared array. A
 * two-party barrier holds both at the start and end of the frames, so the runs overlap. The
 * asserts wait until both threads are joined.
 */
using Velmor.Controller;
using Xunit;

namespace Velmor.Tests.Scene;

public sealed class SideBySideScenesTests
{
    /// <summary>What one scene's thread saw.</summary>
    private sealed class Seen
    {
        public bool OwnGameManager;
        public bool OwnTable;
        public int NewGames;
        public int Scores;
        public int StockCards;
    }

    [Fact]
    public void Two_scenes_ticked_side_by_side_on_two_threads_each_see_only_their_own_hubs_and_notices()
    {
        using var turns = new Barrier(2);
        var seen = new[] { new Seen(), new Seen() };
        var errors = new Exception?[2];
        void Play(int which)
        {
            try
            {
                using var f = new SceneFixture(seeds: [which == 0 ? 7 : 11]);
                var me = seen[which];
                GameManager.OnNewGameStart += () => me.NewGames++;
                GameManager.OnScoreChanged += _ => me.Scores++;
                turns.SignalAndWait(); // both built and listening

                // Only the first plays: three draws from the stock, each a counted step, and some points;
                // the other just runs.
                for (var frame = 0; frame < 90; frame++)
                {
                    // True at frames 0, 30 and 60, which gives the three draws behind the 24 - 3 =
                    // 21 stock cards asserted below.
                    if (which == 0 && frame % 30 == 0)
                    {
                        f.ClickStock();
                        f.Game.AddScoreValue(5);
                    }

                    f.RunFrames(1);
                }

                turns.SignalAndWait(); // both done: nothing more is raised anywhere
                me.OwnGameManager = ReferenceEquals(GameManager.Instance, f.Game);
                me.OwnTable = ReferenceEquals(CardLogic.Instance, f.Table);
                me.StockCards = f.Stock.CardsArray.Count;
            }
            catch (Exception e)
            {
                // An exception that escaped a plain thread would end the test process, so it is
                // kept here and asserted after the join.
                errors[which] = e;
                turns.RemoveParticipant(); // the other thread must not wait for this one
            }
        }

        var threads = new[] { new Thread(() => Play(0)), new Thread(() => Play(1)) };
        foreach (var t in threads)
        {
            t.Start();
        }

        foreach (var t in threads)
        {
            t.Join();
        }

        // Checked first because a thread that failed early leaves its Seen at default values, and
        // the asserts below would then hide the real cause.
        Assert.Equal([null, null], errors);
        Assert.All(seen, s => Assert.True(s.OwnGameManager && s.OwnTable));
        Assert.Equal(1, seen[0].NewGames);
        Assert.Equal(0, seen[1].NewGames);
        Assert.True(seen[0].Scores > 0, "the first scene's score was never announced");
        Assert.Equal(0, seen[1].Scores);
        Assert.Equal(24 - 3, seen[0].StockCards);
        Assert.Equal(24, seen[1].StockCards);
    }
}
