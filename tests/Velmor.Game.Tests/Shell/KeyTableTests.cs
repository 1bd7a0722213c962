using System.Text.RegularExpressions;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Scene;
using Velmor.Tests.Table;
using Xunit;

namespace Velmor.Tests.Shell;

/// <summary>
/// The key table is the one list of keys: the handlers read it, the keys panel shows it, the README names
/// every key in it, and every panel a key can meet closes with Escape.
/// </summary>
public sealed class KeyTableTests
{
    public static TheoryData<KeyPress, KeyAction?> Presses => new()
    {
        { new KeyPress(Key.Z, Control: true), KeyAction.Undo },
        { new KeyPress(Key.Z, Control: true, Shift: true), KeyAction.Redo }, // its own Shift chord wins
        { new KeyPress(Key.Y, Control: true, Shift: true), KeyAction.Redo }, // a Shift nobody names is ignored
        { new KeyPress(Key.Tab, Shift: true), KeyAction.Move },
        { new KeyPress(Key.Z), KeyAction.Hint },
        { new KeyPress(Key.Z, Control: true, Alt: true), null },
        { new KeyPress(Key.Enter), KeyAction.Pick },
        { new KeyPress(Key.Enter, Alt: true), KeyAction.FullScreen },
        { new KeyPress(Key.Enter, Control: true, Alt: true), null },
        { new KeyPress(Key.F1, Control: true), null },
        { new KeyPress(Key.Q), null },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_means_the_action_of_its_chord(KeyPress press, KeyAction? action) =>
        Assert.Equal(action, KeyTable.ActionOf(press));

    [Fact]
    public void No_chord_is_bound_twice()
    {
        var chords = KeyTable.Rows.SelectMany(r => r.Keys).Select(k => k.Chord).ToList();
        Assert.Equal(chords.Count, chords.Distinct().Count());
        Assert.All(KeyTable.Rows.SelectMany(r => r.Keys), k => Assert.Equal(k.Action, KeyTable.ActionOf(new KeyPress(k.Chord.Key, k.Chord.Control, k.Chord.Shift, k.Chord.Alt))));
    }

    [Theory]
    [InlineData("en", "undo", "Ctrl+Z, Backspace")]
    [InlineData("en", "redo", "Shift+Ctrl+Z, Ctrl+Y")]
    [InlineData("en", "hint", "H, Ctrl+H, Z")]
    [InlineData("en", "move", "Arrow keys, Tab")]
    [InlineData("en", "full_screen", "F11, Alt+Enter")]
    [InlineData("en", "restart", "F5")]
    [InlineData("de", "redo", "Umsch+Strg+Z, Strg+Y")]
    [InlineData("fr-FR", "back", "Échap")]
    [InlineData("ja", "undo", "Ctrl+Z、Backspace")]
    public void The_keys_panel_names_each_rows_keys_from_the_table_in_the_players_language(string code, string id, string shown)
    {
        using var f = new SceneFixture();
        f.Refs.Localization.SetLocale(Locale.FromCode(code)!);
        f.Refs.Keys.ToggleHelp();
        f.RunSeconds(0.5f);
        var help = f.Refs.Keys._helpPanel!.View;

        var index = KeyTable.Rows.ToList().FindIndex(r => r.Id == id);
        Assert.Equal(shown, help.FindDeep("Row" + index)!.Find("Keys")!.Text);
        Assert.Equal(KeyTable.Rows.Count, Enumerable.Range(0, 40).Count(i => help.FindDeep("Row" + i) is not null));
    }

    [Fact]
    public void The_readme_names_every_key_of_the_table()
    {
        using var f = new SceneFixture();
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        var missing = new List<string>();
        foreach (var binding in KeyTable.Rows.SelectMany(r => r.Keys))
        {
            var name = KeyTable.NameOf(binding.Chord, f.Refs.Localization);
            // A whole name: "F1" is not found inside "F11", nor "Z" inside "Ctrl+Z".
            if (!Regex.IsMatch(readme, @"(?<![\w+])" + Regex.Escape(name) + @"(?![\w+])", RegexOptions.IgnoreCase))
            {
                missing.Add(name + " (" + binding.Action + ")");
            }
        }

        Assert.True(missing.Count == 0, "README does not name: " + string.Join(", ", missing));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Velmor.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("No Velmor.slnx above " + AppContext.BaseDirectory);
    }

    public static TheoryData<InGameLayerEnum> AllLayers => new(PanelRegistry.Layers);

    /// <summary>Every registered layer that covers the table (keys stop at it) closes with Escape; notices and bars let keys by.</summary>
    [Theory]
    [MemberData(nameof(AllLayers))]
    public void Every_panel_closes_with_escape(InGameLayerEnum layer)
    {
        using var f = new SceneFixture(seeds: [424242]);
        f.Refs.Layers.SetActiveLayer(layer, true);
        f.RunSeconds(1f);
        var panel = f.Refs.Layers.GetPanelByEnum(layer).View;
        // The event's win panel holds its buttons until the cursor has run to the new win, as after a real win.
        panel.GetComponent<EventWinPanel>()?.MoveToPoint(0);
        if (!ReferenceEquals(f.Refs.Keys.TopPanel, panel))
        {
            return; // a notice, a mark or a bar: no surround, so keys go by it to the table
        }

        f.Engine.Input.KeyDown(new KeyPress(Key.Escape));
        f.RunSeconds(1f);
        Assert.False(f.Refs.Layers.IsActive(layer), layer + " is still open after Escape");
        Assert.False(GdprPanel.HasAcceptedTerms(f.Engine.Store)); // Escape is never a yes to the terms
    }

    /// <summary>
    /// The panels outside the layers that cover the table, by name, and whether Escape closes them. The duel's
    /// search and countdown have no way out: the duel starts whatever is pressed, and keys reach nothing.
    /// </summary>
    public static TheoryData<string, bool> PanelsOutsideTheLayers => new()
    {
        { "HelpPanel", true },
        { "ShufflerDialog", true },
        { "ShufflerRewardPanel", true },
        { "PvpInputNamePanel", true },
        { "PvpSelectAvatarPanel", true },
        { "PvpEndGamePanel", true },
        { "PvpLoadingPanel", false },
        { "PvpCountdownPanel", false },
        { "PrivacyPanel", true },
        { "CustomizationPanel", true },
        { "CustomizationPreviewPanel", true },
        { "ChooseTitlePanel", true },
    };

    [Theory]
    [MemberData(nameof(PanelsOutsideTheLayers))]
    public void A_panel_outside_the_layers_keeps_the_table_keys_off_the_table_and_closes_with_escape_if_it_has_a_way_out(string name, bool closes)
    {
        using var f = new SceneFixture(seeds: [424242]);
        var panel = f.Engine.Root.FindDeep(name)!;
        if (name is "PvpLoadingPanel" or "PvpCountdownPanel")
        {
            // The duel's own way there: the name, the face, then the search and the countdown.
            var pvp = PvpManager.Instance!;
            pvp.OnClickMultiplayerButton();
            pvp._nameInputField!.Text = "Ada";
            pvp.OnClickInputNameOk();
            pvp.OnClickSelectAvatarOk();
            Assert.True(f.Runner.RunUntil(() => panel.ActiveSelf, 60 * 3));
        }
        else if (panel.GetComponent<PanelControler>() is { } controler)
        {
            controler.Enable();
        }
        else
        {
            panel.SetActive(true);
        }

        f.RunSeconds(0.5f);
        var table = UndoKit.Snapshot(f).Piles;
        var type = f.Game.GameType;

        // The keys that play the table: draw, hint, undo, the focus ring, a new deal, the same deal again.
        foreach (var press in new[] { new KeyPress(Key.Space), new KeyPress(Key.H), new KeyPress(Key.Z, Control: true), new KeyPress(Key.Right), new KeyPress(Key.Tab), new KeyPress(Key.F2), new KeyPress(Key.F5) })
        {
            f.Engine.Input.KeyDown(press);
            f.RunFrames(2);
        }

        f.RunSeconds(0.2f);
        Assert.Equal(table, UndoKit.Snapshot(f).Piles);
        Assert.Equal(type, f.Game.GameType);
        Assert.False(f.Refs.Hints.IsHintProcess);
        Assert.False(f.Refs.Focus.IsShown);
        Assert.False(f.Refs.Layers.IsActive(InGameLayerEnum.IncompleteGamePanel));
        Assert.Same(panel, f.Refs.Keys.TopPanel);

        f.Engine.Input.KeyDown(new KeyPress(Key.Escape));
        f.RunFrames(2);
        Assert.Equal(closes, !ReferenceEquals(panel, f.Refs.Keys.TopPanel));
        if (closes)
        {
            f.RunSeconds(1f);
            Assert.False(panel.ActiveSelf, name + " is still open after Escape");
        }
        else
        {
            // No way out of the duel's start: it goes on and the duel begins on time.
            Assert.True(panel.ActiveSelf);
            Assert.True(f.Runner.RunUntil(() => f.Game.GameType == GameTypeEnum.Pvp, 60 * 6));
        }

        Assert.False(GdprPanel.HasAcceptedTerms(f.Engine.Store)); // Escape is never a yes to the terms
    }

    /// <summary>Every panel the groups build with a dimmed surround is one of the panels above, so a new one cannot slip by.</summary>
    [Fact]
    public void Every_covering_panel_outside_the_layers_is_in_the_escape_table()
    {
        using var f = new SceneFixture();
        var layers = PanelRegistry.Layers.Select(l => f.Refs.Layers.GetPanelByEnum(l).View).ToHashSet();
        var named = PanelsOutsideTheLayers.Select(row => (string)row[0]).ToHashSet();
        var covering = new List<string>();
        var pending = new Stack<View>([f.Engine.Root]);
        while (pending.TryPop(out var view))
        {
            if (!layers.Contains(view) && view.Children.Any(c => c.RaycastTarget && c.Name.EndsWith("Backdrop", StringComparison.Ordinal)))
            {
                covering.Add(view.Name);
            }

            foreach (var child in view.Children)
            {
                pending.Push(child);
            }
        }

        var unnamed = covering.Where(name => !named.Contains(name)).ToList();
        Assert.True(unnamed.Count == 0, "Not in the escape table: " + string.Join(", ", unnamed));
        Assert.Subset(covering.ToHashSet(), named);
    }
}
