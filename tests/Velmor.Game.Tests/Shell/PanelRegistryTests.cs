using System.Numerics;
using Velmor.Platform;
using Velmor.Scene;
using Xunit;

namespace Velmor.Tests.Shell;

/// <summary>
/// Every layer's panel comes from its one marked builder; a layer without one is a fault, never a plain panel.
/// The kit's shapes keep a text's box clear of the mark or star beside it, however long the language makes the text.
/// </summary>
public sealed class PanelRegistryTests
{
    [Fact]
    public void Every_layer_has_a_builder_and_its_panel_in_the_scene()
    {
        var layers = Enum.GetValues<InGameLayerEnum>();
        Assert.Equal(layers.OrderBy(l => l), PanelRegistry.Layers.OrderBy(l => l));
        Assert.Equal(layers.Length, LayersController.LayerCount); // numbered 0..N-1, one slot each

        using var f = new SceneFixture();
        foreach (var layer in layers)
        {
            var panel = f.Refs.Layers.GetPanelByEnum(layer);
            Assert.Same(panel, panel.View.GetComponent<PanelControler>());
        }

        // A layer's root is named after it, so the layout dump and the tests find it by name.
        Assert.NotNull(f.Refs.Panels.View.Find(nameof(InGameLayerEnum.SettingsLayer)));
    }

    [Fact]
    public void A_panel_waits_for_its_first_opening_and_stacks_where_it_would_have_at_the_start()
    {
        var layers = Enum.GetValues<InGameLayerEnum>();
        using var forward = new SceneFixture();
        Assert.False(forward.Refs.Layers.IsBuilt(InGameLayerEnum.SettingsLayer));
        Assert.False(forward.Refs.Layers.IsActive(InGameLayerEnum.SettingsLayer)); // asking builds nothing
        forward.Refs.Layers.SetActiveLayer(InGameLayerEnum.SettingsLayer, false); // nor does closing it
        Assert.False(forward.Refs.Layers.IsBuilt(InGameLayerEnum.SettingsLayer));
        Assert.True(forward.Refs.Layers.IsBuilt(InGameLayerEnum.WinLayer)); // its views are written before it opens

        var topmost = StackOf(forward)[^1]; // a panel that is not a layer
        foreach (var layer in layers)
        {
            forward.Refs.Layers.GetPanelByEnum(layer);
        }

        Assert.Equal(topmost, StackOf(forward)[^1]);

        // Built in the opposite order, the panels still end up stacked by layer, under the panels that are not layers.
        using var backward = new SceneFixture();
        foreach (var layer in layers.Reverse())
        {
            backward.Refs.Layers.GetPanelByEnum(layer);
        }

        Assert.Equal(StackOf(forward), StackOf(backward));
    }

    private static string[] StackOf(SceneFixture f) => [.. f.Refs.Panels.View.Children.Select(v => v.Name)];

    [Fact]
    public void Each_group_of_panels_outside_the_layers_comes_from_its_marked_builder()
    {
        // The duel's panels, the shuffle's, the privacy notice and the others: each group builds panels of its own.
        var groups = PanelRegistry.Groups.ToList();
        Assert.NotEmpty(groups);
        using var f = new SceneFixture();
        var build = new PanelBuild(default, f.Engine, f.Refs.Panels, f.Refs.Layers, f.Refs.Panels.View, f.Refs, f.Refs.PanelButtons);
        foreach (var group in groups)
        {
            var before = PanelCount(f.Engine.Root);
            PanelRegistry.BuildGroup(group, build);
            Assert.True(PanelCount(f.Engine.Root) > before, group + " builds no panel");
        }

        Assert.Equal("name", Assert.Throws<ArgumentOutOfRangeException>(() => PanelRegistry.BuildGroup("NoSuchGroup", build)).ParamName);
    }

    private static int PanelCount(View view) => (view.GetComponent<PanelControler>() is null ? 0 : 1) + view.Children.Sum(PanelCount);

    [Fact]
    public void Building_a_layer_that_has_no_builder_throws()
    {
        using var f = new SceneFixture();
        var unknown = (InGameLayerEnum)LayersController.LayerCount;
        var build = new PanelBuild(unknown, f.Engine, f.Refs.Panels, f.Refs.Layers, f.Refs.Panels.View, f.Refs, f.Refs.PanelButtons);

        var fault = Assert.Throws<ArgumentOutOfRangeException>(() => PanelRegistry.Build(build));
        Assert.Equal(unknown, fault.ActualValue);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Refs.Layers.GetPanelByEnum(unknown));
    }

    [Fact]
    public void A_dialog_is_root_backdrop_window_title_and_close_in_drawing_order()
    {
        using var f = new SceneFixture();
        var stage = f.Refs.Panels;
        var closed = 0;

        var dialog = PanelKit.Dialog(stage, "Probe", new Vector2(600, 400), UiText.Keyed("common.ok"), titleFromTop: 60f, onClose: () => closed++);

        Assert.False(dialog.Root.ActiveSelf); // hidden until opened
        Assert.Equal([dialog.Backdrop, dialog.Window], dialog.Root.Children);
        Assert.Contains(dialog.Backdrop, stage.Backdrops);
        Assert.Equal([dialog.Title, dialog.Close!.View], dialog.Window.Children);
        Assert.Equal(f.Refs.Localization.Get("common.ok"), dialog.Title.Text);
        Assert.Equal(new Vector3(0, 200 - 60, 0), dialog.Title.LocalPosition);

        // The close button sits in the top right corner, an inset from both edges.
        var corner = dialog.Close.View.LocalPosition;
        Assert.Equal(300 - PanelKit.Inset, corner.X + (PanelKit.CloseSize / 2f));
        Assert.Equal(200 - PanelKit.Inset, corner.Y + (PanelKit.CloseSize / 2f));
        dialog.Root.SetActive(true);
        f.Runner.Click(dialog.Close.View);
        Assert.Equal(1, closed);
    }

    /// <summary>A caption that fills its box (a long word in German or Hindi) must not run into the check mark.</summary>
    [Theory]
    [InlineData(110f)] // draw one or three, sound on or off
    [InlineData(165f)] // the deal kinds
    [InlineData(250f)] // a language in the chooser
    public void A_choices_caption_box_lies_right_of_its_check_mark_and_inside_the_choice(float width)
    {
        using var f = new SceneFixture();
        var window = f.Refs.Panels.View.AddChild("Probe");
        var choice = PanelKit.Choice(window, "ProbeChoice", UiText.Keyed("common.ok"), new Vector2(width, 64), Vector3.Zero, out var mark);

        var (choiceLeft, _, choiceWidth, _) = choice.View.WorldRect;
        var (checkLeft, _, checkWidth, _) = mark.Find("Check")!.WorldRect;
        var (captionLeft, _, captionWidth, _) = choice.View.Find("Caption")!.WorldRect;
        Assert.True(captionLeft >= checkLeft + checkWidth + 2, $"caption box starts at {captionLeft}, the mark ends at {checkLeft + checkWidth}");
        Assert.True(captionLeft + captionWidth <= choiceLeft + choiceWidth - 4, "the caption box reaches the choice's right edge");
    }

    [Fact]
    public void A_daily_goals_sentence_ends_short_of_its_rewards_star_open_and_done()
    {
        using var f = new SceneFixture();
        var goal = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.DailyGoalsPanel).View.FindDeep("Goal_1")!;
        foreach (var state in new[] { "Uncompleted", "Completed" })
        {
            var row = goal.FindDeep(state)!;
            var (sentenceLeft, _, sentenceWidth, _) = row.Find("Description")!.WorldRect;
            var (starLeft, _, _, _) = row.Find("Reward")!.Find("Star")!.WorldRect;
            Assert.True(sentenceLeft + sentenceWidth < starLeft - 2, $"{state}: the sentence's box ends at {sentenceLeft + sentenceWidth}, the star starts at {starLeft}");
        }
    }

    [Fact]
    public void A_line_without_a_key_shows_as_written_and_a_key_follows_the_language()
    {
        using var f = new SceneFixture();
        var probe = f.Engine.CreateView("Probe", f.Engine.Root);

        var line = UiFactory.Label(probe, "Line", UiText.Untranslated("Play deal number"), 20, new Vector2(100, 20), Vector3.Zero);
        var keyed = UiFactory.Label(probe, "Keyed", UiText.Keyed("common.ok"), 20, new Vector2(100, 20), Vector3.Zero);
        f.Refs.Localization.SetLocale(Locale.FromCode("de")!);

        Assert.Equal("Play deal number", line.Text);
        Assert.Null(line.GetComponent<LocalizedText>());
        Assert.Equal(f.Refs.Localization.Get("common.ok"), keyed.Text);

        // A plain string is no shown text: a literal reaches the screen only when named untranslated.
        Assert.DoesNotContain(typeof(UiText).GetMethods(), m => m.Name == "op_Implicit");
    }
}
