using Velmor.Platform;
using Velmor.Tests.Table;
using Xunit;

namespace Velmor.Tests.Session;

public sealed class HintMarksTests
{
    /// <summary>Three queens and three kings: only the named pair is marked.</summary>
    private const string CrowdedTable = "C1:#3d Qh C2:Kc C3:Qd C4:Qs C5:Kh C6:#2c Ks S:#5c";

    private static void AskForHint(SceneFixture f)
    {
        f.Refs.Hints.HintButtonAction();
        f.Runner.RunUntil(() => !f.Refs.Hints.IsHintProcess, 900);
    }

    [Fact]
    public void Both_marks_stay_above_the_cards_without_changing_the_picture_of_a_still_table()
    {
        using var f = new SceneFixture();
        f.Lay(CrowdedTable);
        var marks = f.Refs.Hints._hintText._marks!;
        AskForHint(f);
        f.RunSeconds(1f);
        Assert.True(marks._cardMark.ActiveSelf && marks._targetMark.ActiveSelf);
        Assert.Equal(0, f.Engine.Tweens.Count);

        // The two marks used to take turns at the top, so every frame was a new picture to draw.
        var picture = f.Engine.PictureVersion;
        f.RunFrames(10);
        Assert.Equal(picture, f.Engine.PictureVersion);

        // Something raised above them (the cards' layer) has the marks raised over it again.
        var siblings = marks._cardMark.Parent!.Children;
        var other = siblings.First(v => v != marks._cardMark && v != marks._targetMark);
        other.SetAsLastSibling();
        f.RunFrames(1);
        Assert.Equal(
            new HashSet<View> { marks._cardMark, marks._targetMark },
            siblings.Skip(siblings.Count - 2).ToHashSet());
    }

    // how the table changes after the hint, and the player's level: at level 2 the text has closed by
    // itself by then, and the marks still go with the change.
    [Theory]
    [InlineData("draw", 1)]
    [InlineData("move", 1)]
    [InlineData("panel", 1)]
    [InlineData("draw", 2)]
    [InlineData("panel", 2)]
    public void The_hinted_cards_stay_marked_until_the_table_changes_or_a_panel_opens(string change, int level)
    {
        using var f = new SceneFixture(prepareStore: s => s.SetInt("CurrentPlayerXPLevel", level));
        f.Lay(CrowdedTable);
        var text = f.Refs.Hints._hintText;
        var marks = text._marks!;
        f.Refs.Hints.HintButtonAction();
        f.RunFrames(1);

        var first = f.Refs.Hints.Hints[0];
        var queen = f.CardOf("Qh");
        Assert.Same(queen, first.HintCard);
        Assert.StartsWith("Move the queen of hearts onto the king of ", text.DisplayedText, StringComparison.Ordinal);
        Assert.Same(queen.View, marks.MarkedCard);
        Assert.Same(first.TopTargetDeckCard!.View, marks.MarkedTarget);
        Assert.True(marks._cardMark.ActiveSelf && marks._targetMark.ActiveSelf);

        // The playback goes through every hint; the last one shown stays marked after it.
        f.Runner.RunUntil(() => !f.Refs.Hints.IsHintProcess, 900);
        f.RunSeconds(3f);
        Assert.True(marks.IsMarking);
        Assert.True(marks._cardMark.ActiveSelf);
        Assert.Equal(level == 1, text._panel.IsShown); // a first-level text waits for a touch
        Assert.Equal(marks.MarkedCard!.Position.X, marks._cardMark.Position.X, 2);

        switch (change)
        {
            case "draw":
                f.Engine.Input.KeyDown(new KeyPress(Key.Space));
                break;
            case "move":
                f.DragCard(queen, f.Column(2));
                break;
            default:
                f.Refs.PanelButtons.OnClickSettingsButton();
                break;
        }

        f.RunSeconds(0.6f);
        Assert.False(marks.IsMarking);
        Assert.False(marks._cardMark.ActiveSelf || marks._targetMark.ActiveSelf);
        Assert.False(text._panel.IsShown);
    }

    [Fact]
    public void A_glide_out_and_back_is_no_change_of_the_table()
    {
        using var f = new SceneFixture();
        f.Lay(CrowdedTable);
        var before = HintMarksSignature(f);
        AskForHint(f);
        Assert.Equal(before, HintMarksSignature(f));
        Assert.True(f.Refs.Hints._hintText._marks!.IsMarking);
    }

    private static int HintMarksSignature(SceneFixture f) => HintMarks.TableSignature(f.Table);
}
