/*
 * Checks the hints of the card table on small tables written in a text notation: which moves the
 * list offers and in what order, the automatic hint's shake and text, the button's playback, and
 * the move a tap makes. A test opens a SceneFixture, calls Lay, which places the cards and then
 * rebuilds the list, and often compares hints through the short strings made by Describe. The
 * tests advance time themselves, by frames, seconds or Settle, so a check can sit just before or
 * just after a delay. Two tests create an XPSystem to set the player's level and clear its static
 * Instance when they end.
 */
using System.Numerics;
using Quillon.Systems.Sound;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Session;

public sealed class HintTests
{
    // Tables use pile names C1..C7, F1..F4, W (waste) and S (stock), cards bottom first, # = face down.
    // Hints read "7h>C2" (card to pile), "draw" and "turn-back".
    public static TheoryData<string, string[], string[]> Tables => new()
    {
        // table, hints in order, extra moves offered only to a tap
        { "C1:#4d 9s W:5c 8h", ["8h>C1"], [] },
        { "C1:Kh S:#5c #9d", ["draw"], [] },
        { "C1:#5d As", ["As>F1"], [] },
        { "C1:2h C2:3s F1:Ah", ["2h>F1", "2h>C2"], [] },
        { "C1:#9c 6d C2:2h C3:7s F1:Ah", ["6d>C3", "2h>F1"], [] },
        { "C1:8h 7s C2:8d S:#Kc", ["draw"], ["7s>C2"] },
        { "C1:8h 7s C2:8d F2:Ah 2h 3h 4h 5h 6h 7h", ["7s>C2"], [] },
        { "C1:Kh C2:#3c Kd", ["Kd>C3", "Kd>C4", "Kd>C5", "Kd>C6", "Kd>C7"], [] },
        { "C1:#2d 4h C5:6h F1:As 2s 3s 4s 5s", ["5s>C5"], ["5s>C5"] },
    };

    /// <summary>
    /// The order inside both lists counts. With 7s on 8h and another red eight free, moving the
    /// seven gains nothing, so the draw is the hint and 7s&gt;C2 is left to a tap. In the next row
    /// the hearts foundation has reached the 7, so the same move frees 8h for it and becomes the
    /// hint. A move may also stand in both lists, as 5s&gt;C5 does in the last row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tables))]
    public void The_hint_list_offers_the_moves_of_a_table_best_first(string table, string[] hints, string[] extras)
    {
        using var f = new SceneFixture();
        Lay(f, table);
        Assert.Equal(hints, f.Refs.Hints.Hints.Select(h => Describe(f, h)));
        Assert.Equal(extras, f.Refs.Hints.AdditionalUserClickHints.Select(h => Describe(f, h)));
    }

    [Fact]
    public void The_follow_up_of_a_take_back_ranks_first_in_the_next_list()
    {
        using var f = new SceneFixture();

        // 5s may go back onto 6h so that 4d, lying on a closed card, can follow it there.
        Lay(f, "C2:#Kc 4d C3:5c C5:6h F1:As 2s 3s 4s 5s");
        // The red 4d fits on the black 5c, and either black five fits on 6h, so three moves exist
        // and the take-back comes last.
        Assert.Equal(["4d>C3", "5c>C5", "5s>C5"], f.Refs.Hints.Hints.Select(h => Describe(f, h)));

        // This has to be a real move, not a newly laid table: playing 5s off the foundation is
        // what makes 4d>C5 its follow-up, and only that puts it ahead in the next list.
        f.Click(f.CardOf("5s"));
        f.Settle();
        Assert.Equal(f.Column(5), f.CardOf("5s").Deck);

        // Without the take-back 4d>C3 would come first: it was made first and uncovers a card too.
        Assert.Equal(["4d>C5", "4d>C3", "5s>F1"], f.Refs.Hints.Hints.Select(h => Describe(f, h)));
    }

    [Fact]
    public void Without_moves_the_waste_is_turned_back_once_and_the_next_pass_ends_in_a_defeat()
    {
        using var f = new SceneFixture();
        Lay(f, "C1:Kh W:5c 9d 3s");
        var hints = f.Refs.Hints;
        var defeats = f.Game.SessionDefeats;
        var lists = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            // The list is read before the call that acts on it, so entry i is what pass i was
            // given. The fifth entry is empty because the stock has run out and no second
            // turn-back is offered.
            lists.Add(string.Join(" ", hints.Hints.Select(h => Describe(f, h))));
            hints.HintAndSet(0.4f);
            f.Settle();
            f.RunFrames(2);
        }

        Assert.Equal(["turn-back", "draw", "draw", "draw", string.Empty], lists);
        Assert.Equal(0, f.Stock.GetCardNums());
        // Turning the waste over reverses it and drawing card by card reverses it again, so the
        // pile ends as it was laid, with 3s on top.
        Assert.Equal(["5c", "9d", "3s"], f.Waste.CardsArray.Select(c => CardNotation.Name(c.CardNumber)));

        // The draw that emptied the stock lost the game; asking again with nothing left loses it again.
        Assert.Equal(defeats + 2, f.Game.SessionDefeats);
        Assert.False(hints.IsHasHint());
    }

    // Level, seconds before the automatic hint, raw text, text shown, whether a touch closes it.
    [Theory]
    [InlineData(1, 5f, "Move <color=#FFEB04FF>the 7 of hearts</color> onto <color=#FFEB04FF>the 8 of spades</color>", "Move the 7 of hearts onto the 8 of spades", true)]
    [InlineData(2, 3f, "Hint 1 of 1", "Hint 1 of 1", false)]
    public void After_the_idle_delay_the_first_hint_glows_and_shakes_and_its_text_shows(int level, float delay, string raw, string shown, bool closedByTouch)
    {
        using var f = new SceneFixture();
        var xp = f.Engine.CreateView("Experience").AddComponent<XPSystem>();
        // The level decides both the delay and the wording: level 1 waits 5 seconds and names the
        // cards, level 2 waits 3 seconds and only counts the hints.
        xp.Level = level;
        try
        {
            Lay(f, "C1:#3d 7h C2:8s");
            var seven = f.CardOf("7h");
            var text = f.Refs.Hints._hintText;
            // Stops 0.2 seconds short of the delay, and the next run of 0.3 seconds ends 0.1 past
            // it. For level 1 the checks fall at 4.8 and 5.1 seconds, so a hint that comes too
            // early or too late fails.
            f.RunSeconds(delay - 0.2f);
            Assert.False(seven.IsGlowing || seven.IsShaking || text._panel.IsShown);

            f.RunSeconds(0.3f);
            Assert.True(seven.IsGlowing);
            Assert.True(seven.IsShaking);
            Assert.Equal((raw, shown), (text.RawText, text.DisplayedText));

            // The shake ends where it began and takes the glow with it.
            f.RunSeconds(1f);
            Assert.False(seven.IsShaking);
            // The seven is the second card of its column, so its resting place is one
            // VerticalSpace below the column's own position.
            Assert.Equal(f.Column(1).View.Position.Y - Deck.VerticalSpace, seven.View.Position.Y);
            Assert.Equal(f.Column(1).View.Position.X, seven.View.Position.X);
            Assert.False(seven.IsGlowing);

            // Level 1 keeps the text until the next touch anywhere; later levels close it by themselves.
            f.RunSeconds(1.5f);
            Assert.Equal(closedByTouch, text._panel.IsShown);
            // Column 7 is empty on this table, so the touch plays no card and only serves to close
            // the text.
            f.Runner.Click(f.Column(7).View);
            f.RunSeconds(0.6f);
            Assert.False(text._panel.IsShown);
        }
        finally
        {
            // Instance is static and outlives the fixture; left set, this test's level could reach
            // the tests that run after it.
            XPSystem.Instance = null;
        }
    }

    [Fact]
    public void Unanswered_automatic_hints_rest_after_a_few_and_the_next_click_starts_them_again()
    {
        using var f = new SceneFixture();
        var xp = f.Engine.CreateView("Experience").AddComponent<XPSystem>();
        xp.Level = 2;
        try
        {
            Lay(f, "C1:#3d 7h C2:8s");
            // 7h onto 8s is the one hint of this table, so counting the shakes of the seven counts
            // the automatic hints.
            var seven = f.CardOf("7h");
            var hints = f.Refs.Hints;

            // A minute alone: the usual shakes every few seconds, then none.
            Assert.Equal(HintManager.UnansweredHintsBeforeRest, Shakes(f, seven, 60f));
            Assert.True(hints.AutoHintsResting);
            Assert.Equal(0, Shakes(f, seven, 60f));

            // A click anywhere answers them: the idle delay starts from it, and the shakes come back as before.
            f.Runner.Click(f.Column(7).View);
            // 2.8 seconds is just under the 3 second delay of level 2, so no shake may begin yet
            // although the rest has already ended. This tells a restarted delay from a hint fired
            // by the click itself.
            Assert.Equal(0, Shakes(f, seven, 2.8f));
            Assert.False(hints.AutoHintsResting);
            Assert.Equal(HintManager.UnansweredHintsBeforeRest, Shakes(f, seven, 60f));

            // A key counts as an answer too, so a player who only uses the keyboard is not nagged into the rest.
            f.Engine.Input.KeyDown(new KeyPress(Key.Right));
            // The minute above used up the count of unanswered hints again, so without the key the
            // hints would still be resting here.
            f.RunFrames(1);
            Assert.False(hints.AutoHintsResting);
        }
        finally
        {
            XPSystem.Instance = null;
        }
    }

    /// <summary>Runs the scene for a while and counts the shakes of the card that began in it.</summary>
    private static int Shakes(SceneFixture f, Card card, float seconds)
    {
        var shakes = 0;
        // Starting from the card's present state leaves out a shake that is already under way;
        // only a change from still to shaking is counted.
        var was = card.IsShaking;
        // Taken at 60 frames a second, so 60 seconds are 3600 frames.
        for (var frame = 0; frame < seconds * 60f; frame++)
        {
            f.RunFrames(1);
            if (card.IsShaking && !was)
            {
                shakes++;
            }

            was = card.IsShaking;
        }

        return shakes;
    }

    [Theory]
    [InlineData("C1:#5d As", "Move the ace of spades to a foundation")]
    [InlineData("C1:Kh C2:#3c Kd", "Move the king of diamonds to the empty column")]
    [InlineData("C1:#3d Qh C2:Kc", "Move the queen of hearts onto the king of clubs")]
    [InlineData("C1:Kh S:#5c", "Draw the next card from the deck")]
    [InlineData("C1:Kh W:5c", "Turn the deck over and draw again")]
    [InlineData("C1:Kh", "No moves left")]
    public void The_detailed_text_names_the_cards_of_the_first_hint(string table, string shown)
    {
        using var f = new SceneFixture();
        Lay(f, table);
        var hints = f.Refs.Hints;
        var text = hints._hintText;
        // Filling the text directly skips the idle delay and the player's level. On a table
        // without moves FirstOrDefault gives null, and that is the case that must read "No moves
        // left".
        text.Initialize(hints.Hints.FirstOrDefault(), HintTextMode.Detailed, 1, hints.Hints.Count);
        Assert.Equal(shown, text.DisplayedText);
        Assert.Equal(shown, HintText.StripColorTags(text.RawText));
        // The colour tag must be there exactly when the text has a first filler, so sentences
        // without one are held to having no tag at all.
        Assert.Equal(text.FirstHintFiller.Length > 0, text.RawText.Contains("<color=#FFEB04FF>", StringComparison.Ordinal));
    }

    // Each language names the cards with its own articles and cases: the moved card and the target differ in German.
    [Theory]
    [InlineData("de", "Lege die Herz-Dame auf den Kreuz-König")]
    [InlineData("en", "Move the queen of hearts onto the king of clubs")]
    public void The_hint_names_the_cards_in_the_players_language(string code, string shown)
    {
        using var f = new SceneFixture();
        f.Refs.Localization.SetLocale(Locale.FromCode(code)!);
        Lay(f, "C1:#3d Qh C2:Kc");
        var hints = f.Refs.Hints;
        hints._hintText.Initialize(hints.Hints.FirstOrDefault(), HintTextMode.Detailed, 1, hints.Hints.Count);
        Assert.Equal(shown, hints._hintText.DisplayedText);
    }

    // Table, card tapped, where it must end up.
    [Theory]
    [InlineData("C1:#3d 2h C2:3s F1:Ah", "2h", "F1")]
    [InlineData("W:9d C1:10s", "9d", "C1")]
    [InlineData("C1:8h 7s C2:8d S:#Kc", "7s", "C2")]
    [InlineData("C1:#2d 5h S:#9c F1:As 2s 3s 4s 5s 6s 7s 8s 9s 10s Js Qs Ks", "Ks", "C2")]
    public void A_tap_plays_the_card_to_its_best_place(string table, string tapped, string target)
    {
        using var f = new SceneFixture();
        Lay(f, table);
        var card = f.CardOf(tapped);
        f.Click(card);
        f.Settle();
        var pile = f.Pile(target);
        Assert.Equal(pile, card.Deck);
        Assert.Equal(1, f.Game.StepCount);
        Assert.Equal(pile.GetTopCard(), card);
        // A card alone in its pile lies at the pile's own position, as Ks does in the empty C2.
        // Otherwise it lies one Shift from the card beneath it, and HintElement supplies the shift
        // for the pile it is given.
        Assert.Equal(pile.GetCardNums() == 1 ? pile.View.Position : pile.CardsArray[^2].View.Position + new HintElement(card, null, pile).Shift, card.View.Position);
        f.RunFrames(2);
        Assert.False(f.Refs.Hints.IsHintProcess);
    }

    [Fact]
    public void A_tapped_card_without_a_move_only_shakes()
    {
        using var f = new SceneFixture();
        // 7h can still go onto 8s, so the table itself is not lost; 5c has neither a red six nor a
        // foundation to go to.
        Lay(f, "C1:#3d 7h C2:8s C3:5c");
        var defeats = f.Game.SessionDefeats;
        // Sounds asked for during the setup are dropped, so the Cancel found below belongs to the
        // tap.
        f.Refs.Sound.Requested.Clear();
        var five = f.CardOf("5c");
        f.Click(five);
        Assert.True(five.IsShaking);
        Assert.Contains(ConfigurableSoundEnums.Sound.Cancel, f.Refs.Sound.Requested);
        f.Settle();
        // The shake moves the card, so its position is compared only after the shake has had time
        // to end.
        f.RunSeconds(1f);
        Assert.Equal(f.Column(3), five.Deck);
        Assert.Equal(f.Column(3).View.Position, five.View.Position);
        Assert.Equal(0, f.Game.StepCount);
        Assert.Equal(defeats, f.Game.SessionDefeats);
    }

    [Fact]
    public void The_hint_button_flies_every_hinted_card_to_its_target_and_back_in_order()
    {
        using var f = new SceneFixture();
        Lay(f, "C1:#3d 7h C2:8s C3:5h W:4c");
        var hints = f.Refs.Hints;
        // Home positions are taken before the playback; the ghosts, the flights and the final
        // return are all measured against them.
        var places = f.Table.CardsArray.ToDictionary(c => c, c => c.View.Position);
        var ghosted = new List<string>();
        var texts = new List<string>();
        var awayFromHome = new HashSet<string>();

        f.Engine.Input.KeyDown(new KeyPress(Key.Z)); // the development key does what the button does
        f.RunFrames(1);
        Assert.True(hints.IsHintProcess);
        // The limit of 600 frames makes a playback that never ends fail the check after the loop
        // instead of hanging the test.
        for (var frame = 0; frame < 600 && hints.IsHintProcess; frame++)
        {
            if (frame == 10)
            {
                // If this press started or counted another playback, hintCount would not be 1 at
                // the end.
                hints.HintButtonAction(); // a second press during the playback does nothing
            }

            foreach (var card in f.Table.CardsArray)
            {
                var name = CardNotation.Name(card.CardNumber);
                // Looks at each card in the first frame it has a ghost: the ghost stands at the
                // card's home while the card itself glows and is about to leave. The list
                // therefore also records the order of the hints.
                if (card.HasGhost && !ghosted.Contains(name))
                {
                    ghosted.Add(name);
                    Assert.True(card.IsGlowing);
                    Assert.Equal(places[card], card.Ghost!.Position);
                }

                // More than 50 units from home counts as a flight, so a small movement around the
                // home place is not taken for one.
                if (Vector3.Distance(card.View.Position, places[card]) > 50f)
                {
                    awayFromHome.Add(name);
                }
            }

            if (!texts.Contains(hints._hintText.DisplayedText))
            {
                texts.Add(hints._hintText.DisplayedText);
            }

            f.RunFrames(1);
        }

        Assert.False(hints.IsHintProcess);
        Assert.Equal(["7h", "4c"], ghosted);
        // The set has no order of its own, hence the sorting; the order of the flights is proved
        // by the ghosts and the texts.
        Assert.Equal(["4c", "7h"], awayFromHome.Order());
        Assert.Equal(["Move the 7 of hearts onto the 8 of spades", "Move the 4 of clubs onto the 5 of hearts"], texts);
        Assert.Equal(1, f.Engine.Store.GetInt("hintCount"));
        f.RunSeconds(0.5f);
        // The playback only shows moves: half a second later the cards are home, 3d is still
        // closed although 7h had left it, and no step was counted.
        Assert.All(f.Table.CardsArray, c => Assert.Equal(places[c], c.View.Position));
        Assert.All(f.Table.CardsArray, c => Assert.False(c.HasGhost || c.IsGlowing));
        Assert.Equal(CardStatusEnum.FaceDown, f.CardOf("3d").CardStatus);
        Assert.Equal(0, f.Game.StepCount);
    }

    [Theory]
    [InlineData("a card")]
    [InlineData("the stock")]
    public void Touching_the_table_during_the_playback_stops_it_and_puts_the_cards_back_at_once(string touched)
    {
        using var f = new SceneFixture();
        Lay(f, "C1:#3d 7h C2:8s C3:5h W:4c");
        SettingsProvider.instance.globalSettings.cardMovingSpeed = 200f; // slow enough to touch the table mid-flight
        var hints = f.Refs.Hints;
        var seven = f.CardOf("7h");
        var home = seven.View.Position;
        hints.HintButtonAction();
        // Waits until 7h is clearly on its way, so the touch falls in the middle of a flight; if
        // it never gets there within 120 frames the test fails here.
        Assert.True(f.Runner.RunUntil(() => Vector3.Distance(seven.View.Position, home) > 40f, 120));

        if (touched == "a card")
        {
            f.Click(f.CardOf("5h"));
        }
        else
        {
            f.ClickStock();
        }

        Assert.False(hints.IsHintProcess);
        Assert.Equal(home, seven.View.Position);
        Assert.False(seven.HasGhost);
        // Two more seconds would reveal a leftover movement of 7h, or the second hint, 4c onto 5h,
        // starting after the stop.
        f.RunSeconds(2f);
        Assert.Equal(home, seven.View.Position);
        Assert.False(f.CardOf("4c").HasGhost || f.CardOf("4c").IsGlowing);
        Assert.Equal(f.Column(1), seven.Deck);
    }

    /// <summary>Lays the table and rebuilds the hints for it, as a deal does.</summary>
    private static void Lay(SceneFixture f, string table)
    {
        // The order matters: the list is built from the table as it stands, so rebuilding first
        // would leave the hints of the previous table.
        f.ArrangeTable(table);
        f.Refs.Hints.UpdateAvailableForDragCards();
    }

    /// <summary>
    /// The checks go from the special hints to the ordinary ones: a turn-back has no card, and a
    /// draw is known by its waste destination, so both are settled before the target pile is read.
    /// </summary>
    private static string Describe(SceneFixture f, HintElement hint)
    {
        if (hint.HintCard is null)
        {
            return "turn-back";
        }

        if (hint.DestinationPack == DeckType.DeckTypeWaste)
        {
            return "draw";
        }

        // A pile that is not a foundation is looked up among the columns, and numbering starts at
        // one: the first foundation gives "F1", so the ace of spades going there reads "As>F1".
        var pile = hint.TargetDeck;
        var name = pile.Type == DeckType.DeckTypeAce
            ? "F" + (Array.IndexOf(f.Table.AceDeckArray, pile) + 1)
            : "C" + (Array.IndexOf(f.Table.BottomDeckArray, pile) + 1);
        return CardNotation.Name(hint.HintCard.CardNumber) + ">" + name;
    }
}
