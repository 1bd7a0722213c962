using System.Text.RegularExpressions;
using Velmor.Platform;
using Velmor.Scene;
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
}
