/*
 * Sends key presses through the engine's input and checks who acts on them: the focused text
 * field, the open panel or a registered key handler. The first tests follow the deal number field
 * through Enter, Escape and a click elsewhere, reading the effect from the open layers and the
 * stored seed. The later ones register a Recorder, which keeps the keys that reach it, so a key
 * that was used up shows as an empty list. Careless plays the handler that acts on a key and still
 * answers false.
 */
using Velmor.Platform;
using Velmor.Scene;
using Velmor.Tests.Table;
using Xunit;

namespace Velmor.Tests.Shell;

/// <summary>One key press acts once: the key that ends an edit, opens or closes a panel goes to no one else.</summary>
public sealed class OneKeyOnceTests
{
    /// <summary>
    /// Runs two frames after the key so that its effects are in place before the test looks at
    /// them.
    /// </summary>
    private static void Press(SceneFixture f, Key key)
    {
        f.Engine.Input.KeyDown(new KeyPress(key));
        f.RunFrames(2);
    }

    /// <summary>
    /// Enters characters only, with no KeyDown for them, so a field must have the focus beforehand
    /// for the text to land in it.
    /// </summary>
    private static void Type(SceneFixture f, string text)
    {
        foreach (var c in text)
        {
            f.Engine.Input.TextEntered(c);
        }

        f.RunFrames(1);
    }

    [Fact]
    public void Enter_in_the_deal_number_field_asks_first_and_only_the_next_enter_gives_the_game_up()
    {
        using var f = new SceneFixture(seeds: [5]);
        f.ClickStock(); // a game with a move in it
        UndoKit.Settle(f);
        // The piles are kept to prove that the first Enter leaves the game as it was. The stored
        // seed, still 5, shows that no new deal was made either.
        var table = UndoKit.Snapshot(f).Piles;
        f.Refs.Layers.SetActiveLayer(InGameLayerEnum.SettingsLayer, true);
        f.RunSeconds(0.5f);
        var field = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.SettingsLayer).View.FindDeep("DealNumberField")!;
        f.Runner.Click(field);
        Type(f, "90210");

        Press(f, Key.Enter);
        f.RunSeconds(1f);
        Assert.True(f.Refs.Layers.IsActive(InGameLayerEnum.IncompleteGamePanel));
        Assert.Equal(table, UndoKit.Snapshot(f).Piles);
        Assert.Equal(5, f.Engine.Store.GetInt("LastGameSeed"));

        Press(f, Key.Enter); // now the question's main button: the new game
        f.RunSeconds(1f);
        UndoKit.Settle(f);
        Assert.Equal(90210, f.Engine.Store.GetInt("LastGameSeed"));
        Assert.False(f.Refs.Layers.IsActive(InGameLayerEnum.IncompleteGamePanel));
    }

    [Fact]
    public void Escape_in_the_deal_number_field_ends_the_edit_without_dealing_and_leaves_settings_open()
    {
        using var f = new SceneFixture(seeds: [5]);
        f.Refs.Layers.SetActiveLayer(InGameLayerEnum.SettingsLayer, true);
        f.RunSeconds(0.5f);
        var field = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.SettingsLayer).View.FindDeep("DealNumberField")!;
        f.Runner.Click(field);
        Type(f, "90210");

        Press(f, Key.Escape);
        f.RunSeconds(1f);
        Assert.False(field.GetComponent<TextInput>()!.IsFocused);
        Assert.True(f.Refs.Layers.IsActive(InGameLayerEnum.SettingsLayer));
        // The typed 90210 must not linger as a request, or a later deal could pick it up.
        Assert.Null(f.Table.Deals.RequestedSeed);
        Assert.Equal(5, f.Engine.Store.GetInt("LastGameSeed"));

        Press(f, Key.Escape); // the field has let go: this one closes the settings
        f.RunSeconds(0.6f);
        Assert.False(f.Refs.Layers.IsActive(InGameLayerEnum.SettingsLayer));
    }

    [Fact]
    public void A_press_outside_the_field_ends_the_edit_so_the_keys_reach_the_panel_again()
    {
        using var f = new SceneFixture(seeds: [5]);
        f.Refs.Layers.SetActiveLayer(InGameLayerEnum.SettingsLayer, true);
        f.RunSeconds(0.5f);
        var settings = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.SettingsLayer).View;
        var field = settings.FindDeep("DealNumberField")!.GetComponent<TextInput>()!;
        f.Runner.Click(field.View);
        Assert.True(field.IsFocused);

        f.Runner.Click(settings.FindDeep("DealNumber")!); // a label of the same panel
        Assert.False(field.IsFocused);
        Press(f, Key.Escape);
        f.RunSeconds(0.6f);
        Assert.False(f.Refs.Layers.IsActive(InGameLayerEnum.SettingsLayer));
    }

    /// <summary>Takes every key it is given, after all the game's own handlers.</summary>
    private sealed class Recorder : IKeyHandler
    {
        public List<KeyPress> Got { get; } = [];

        /// <summary>
        /// Answering true claims the key. Got keeps the presses in order of arrival.
        /// </summary>
        public bool OnKey(KeyPress key)
        {
            Got.Add(key);
            return true;
        }
    }

    [Fact]
    public void The_key_that_ends_an_edit_goes_no_further_in_every_text_field_of_the_scene()
    {
        using var f = new SceneFixture(seeds: [5]);
        // Panels are built when first asked for, so each layer is requested here; otherwise the
        // fields on unopened panels would be missing from the scan.
        foreach (var layer in PanelRegistry.Layers)
        {
            f.Refs.Layers.GetPanelByEnum(layer);
        }

        var fields = new List<TextInput>();
        Collect(f.Engine.Root, fields);
        Assert.NotEmpty(fields);

        var recorder = new Recorder();
        f.Engine.Input.AddKeyHandler(recorder); // asked first of the handlers: it would see any key that leaks
        foreach (var field in fields)
        {
            foreach (var key in new[] { Key.Enter, Key.Escape, Key.Space, Key.Z })
            {
                // Focus is set anew for each key, since Enter and Escape take it away from the
                // field.
                f.Engine.Input.Focus = field;
                field.Text = "ab";
                f.Engine.Input.KeyDown(new KeyPress(key));
                f.RunFrames(1);
                Assert.True(recorder.Got.Count == 0, $"{field.View.Name}: {key} went on past the field");
                // Enter and Escape must end the edit, while Space and Z must leave the field
                // focused. None of the four may reach the recorder.
                Assert.Equal(key is Key.Enter or Key.Escape, !field.IsFocused);
            }
        }

        f.Engine.Input.Focus = null;
        f.Engine.Input.KeyDown(new KeyPress(Key.F10));
        f.RunFrames(1);
        Assert.Equal([new KeyPress(Key.F10)], recorder.Got); // with no field, keys do reach it
    }

    /// <summary>
    /// Walks the whole tree without asking whether a view is active, so fields on hidden panels are
    /// collected too.
    /// </summary>
    private static void Collect(View view, List<TextInput> into)
    {
        if (view.GetComponent<TextInput>() is { } field)
        {
            into.Add(field);
        }

        foreach (var child in view.Children)
        {
            Collect(child, into);
        }
    }

    /// <summary>A handler that does something with the key but answers false, as a careless one might.</summary>
    private sealed class Careless(Action act) : IKeyHandler
    {
        public bool OnKey(KeyPress key)
        {
            act();
            return false;
        }
    }

    [Fact]
    public void A_handler_that_opens_a_panel_or_moves_the_focus_uses_the_key_whatever_it_answers()
    {
        using var f = new SceneFixture(seeds: [5]);
        var later = new Recorder();
        f.Engine.Input.AddKeyHandler(later);
        var statistics = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.StatisticsLayer);
        // Before puts the scene in the state the act needs: the panel must be closed before it can
        // be opened, and open before it can be closed.
        var acts = new (string What, Action Before, Action Act)[]
        {
            ("opens a panel", statistics.DisappearAndDisableImmediate, statistics.Enable),
            ("closes a panel", statistics.Enable, statistics.DisappearAndDisable),
            ("takes the focus", () => { }, () => f.Engine.Input.Focus = new Recorder()),
            ("does nothing", () => { }, () => { }),
        };
        foreach (var (what, before, act) in acts)
        {
            // Once as a handler, once as the focused field.
            foreach (var asFocus in new[] { false, true })
            {
                before();
                f.RunFrames(1);
                var careless = new Careless(act);
                if (asFocus)
                {
                    f.Engine.Input.Focus = careless;
                }
                else
                {
                    f.Engine.Input.AddKeyHandler(careless);
                }

                // Cleared after Before and its frame, so that only the press below is counted.
                later.Got.Clear();
                f.Engine.Input.KeyDown(new KeyPress(Key.F10));
                f.RunFrames(1);
                // Both routes are undone after each pass; a handler or focus left behind would
                // take part in the next case.
                f.Engine.Input.RemoveKeyHandler(careless);
                f.Engine.Input.Focus = null;
                // Only the act that changes nothing may let the key through, giving the recorder
                // one press. For the other three a single recorded press fails the test, although
                // Careless answered false.
                Assert.True((what == "does nothing") == (later.Got.Count == 1), what + (asFocus ? " (focused)" : string.Empty));
            }
        }

        // A field that lets go of the keys and answers false: the old Enter of a text field.
        f.Engine.Input.Focus = new Careless(() => f.Engine.Input.Focus = null);
        later.Got.Clear();
        f.Engine.Input.KeyDown(new KeyPress(Key.Enter));
        f.RunFrames(1);
        // The focus is already empty when the handler returns, yet the key must still count as
        // used by the field that had it at the start.
        Assert.Empty(later.Got);
    }
}
