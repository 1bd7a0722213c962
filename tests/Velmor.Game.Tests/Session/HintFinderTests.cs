using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Solver;
using Xunit;

namespace Velmor.Tests.Session;

public sealed class HintFinderTests
{
    /// <summary>
    /// Real play in both draw modes, mostly by the first hint, sometimes by a foundation card taken
    /// back, any offered move, an undo or a panic shuffle: after every step the hint list built on the
    /// table model is the list the view-walking builder makes of the same table, with the same
    /// tap-only moves, follow-ups and turn-back state.
    /// </summary>
    [Theory]
    [InlineData(DeckRule.OneRule)]
    [InlineData(DeckRule.ThreeRule)]
    public void The_model_finds_the_hints_the_views_showed_at_every_step_of_real_play(DeckRule rule)
    {
        for (var seed = 1; seed <= 6; seed++)
        {
            using var f = new SceneFixture(seeds: [seed], prepareStore: s =>
            {
                s.SetInt("TripleModeEnabled", rule == DeckRule.ThreeRule ? 1 : 0);
                s.SetInt(Prefs.PanicShuffleCharges.Key, 99);
            });
            var panic = f.Game._shufflerManager!;
            var random = new Random((seed * 7) + (int)rule);
            var hints = f.Refs.Hints;
            for (var step = 0; step < 160 && !f.Game.IsWinningProcess; step++)
            {
                var reference = new ViewWalkingHints(f.Table, hints.NextStepPriorityHints, hints.CardDrawOnlyAutoHintCycle).Build();
                hints.UpdateAvailableForDragCards();
                var where = $"seed {seed}, step {step}:\n{SolverTable.FromTable(f.Table)}";
                Assert.True(Lines(reference.Hints) == Lines(hints.Hints), where + "\n" + Lines(reference.Hints) + " / " + Lines(hints.Hints));
                Assert.True(Lines(reference.TapOnly) == Lines(hints.AdditionalUserClickHints), where + "\ntap-only " + Lines(reference.TapOnly) + " / " + Lines(hints.AdditionalUserClickHints));
                Assert.True(Lines(reference.FollowUps) == Lines(hints.NextStepPriorityHints), where + "\nfollow-ups");
                Assert.True(reference.TurnBackOffered == hints.CardDrawOnlyAutoHintCycle, where + "\nturn-back offered");

                var offered = hints.Hints.Concat(hints.AdditionalUserClickHints).ToList();
                if (offered.Count == 0)
                {
                    break;
                }

                var roll = random.NextDouble();
                if (roll < 0.1 && f.Refs.Undo.IsHasUndoState())
                {
                    f.Refs.Undo.Undo();
                }
                else if (roll < 0.13 && panic.CheckReshafflePosibility())
                {
                    // The cards are dealt anew: the card objects take other numbers.
                    panic.DoPanicShuffle();
                    Assert.True(f.Runner.RunUntil(() => !panic.isShuffling, 60 * 30));
                }
                else if (roll < 0.8 && offered.Find(h => h.HintCard?.Deck?.Type == DeckType.DeckTypeAce) is { } takeBack)
                {
                    Play(f, takeBack); // a foundation card back to a column: its follow-up ranks first next
                }
                else
                {
                    Play(f, roll < 0.65 ? offered[0] : offered[random.Next(offered.Count)]);
                }

                f.RunFrames(1);
            }
        }
    }

    [Fact]
    public void A_prepared_table_may_leave_cards_out_and_still_has_its_hints()
    {
        // Only five cards on the table: the eight of hearts goes from the waste onto the nine.
        var piles = new int[TableState.PileCount][];
        for (var p = 0; p < piles.Length; p++)
        {
            piles[p] = [];
        }

        piles[TableState.FirstColumn] = [CardNotation.Parse("4d").Number, CardNotation.Parse("9s").Number];
        piles[TableState.Waste] = [CardNotation.Parse("5c").Number, CardNotation.Parse("8h").Number];
        piles[TableState.Stock] = [CardNotation.Parse("Kc").Number];
        Assert.False(TableState.TryFromPiles(piles, [1, 0, 0, 0, 0, 0, 0], DeckRule.OneRule, out _));
        Assert.True(TableState.TryFromPiles(piles, [1, 0, 0, 0, 0, 0, 0], DeckRule.OneRule, out var table, wholeDeck: false));

        var found = HintFinder.Find(table, [.. Enumerable.Range(0, 52)], [], turnBackOffered: false);
        Assert.Equal(["8H>C1"], found.Hints.Select(h => h.ToString()));
        Assert.Empty(found.TapOnly);
    }

    private static void Play(SceneFixture f, HintElement hint)
    {
        if (hint.HintCard is null || hint.DestinationPack == DeckType.DeckTypeWaste)
        {
            f.Table.OnClickPack();
            return;
        }

        f.Table.OnDragEnd(hint.HintCard, playTakeCardSound: false, forcedDeck: hint.TargetDeck);
    }

    private static string Lines(IEnumerable<HintElement> hints) => string.Join(" ", hints.Select(ViewWalkingHints.Line));
}
