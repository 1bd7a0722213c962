using Velmor.Platform;

/// <summary>What a key of the desktop does.</summary>
public enum KeyAction
{
    Undo = 0,
    Redo = 1,
    NewGame = 2,
    Restart = 3,
    Hint = 4,
    Draw = 5,
    Finish = 6,
    OfferFinishAgain = 7,
    Move = 8,
    Pick = 9,
    Back = 10,
    FullScreen = 11,
    Help = 12,
    Quit = 13,
}

/// <summary>A key with the modifiers held for it.</summary>
public readonly record struct KeyChord(Key Key, bool Control = false, bool Shift = false, bool Alt = false);

/// <summary>One key of a row and what it does.</summary>
public readonly record struct KeyBinding(KeyAction Action, KeyChord Chord);

/// <summary>A line of the keys panel: its keys, and "keys.&lt;id&gt;", the catalogue text that says what they do.</summary>
public sealed record KeyRow(string Id, IReadOnlyList<KeyBinding> Keys);

/// <summary>
/// Every key of the game, once: the handlers ask it what a press means and the keys panel lists it,
/// so a key that works is a key the panel shows. A chord without Shift also takes the key with Shift
/// held (Shift+Tab goes back round the ring) unless another chord names that Shift itself (Shift+Ctrl+Z).
/// </summary>
public static class KeyTable
{
    public static readonly IReadOnlyList<KeyRow> Rows =
    [
        Row("undo", KeyAction.Undo, Ctrl(Key.Z), new KeyChord(Key.Backspace)),
        Row("redo", KeyAction.Redo, new KeyChord(Key.Z, Control: true, Shift: true), Ctrl(Key.Y)),
        Row("new_game", KeyAction.NewGame, Ctrl(Key.N), new KeyChord(Key.F2)),
        Row("restart", KeyAction.Restart, new KeyChord(Key.F5)),
        Row("hint", KeyAction.Hint, new KeyChord(Key.H), Ctrl(Key.H), new KeyChord(Key.Z)),
        Row("draw", KeyAction.Draw, new KeyChord(Key.Space)),
        new("finish", [new(KeyAction.Finish, new KeyChord(Key.A)), new(KeyAction.OfferFinishAgain, new KeyChord(Key.S))]),
        Row("move", KeyAction.Move, new KeyChord(Key.Left), new KeyChord(Key.Right), new KeyChord(Key.Up), new KeyChord(Key.Down), new KeyChord(Key.Tab)),
        Row("pick", KeyAction.Pick, new KeyChord(Key.Enter)),
        Row("back", KeyAction.Back, new KeyChord(Key.Escape)),
        Row("full_screen", KeyAction.FullScreen, new KeyChord(Key.F11), new KeyChord(Key.Enter, Alt: true)),
        Row("help", KeyAction.Help, new KeyChord(Key.F1)),
        Row("quit", KeyAction.Quit, Ctrl(Key.Q)),
    ];

    /// <summary>What a press does, or null for a key the game does not bind.</summary>
    public static KeyAction? ActionOf(KeyPress press)
    {
        KeyAction? withShiftHeld = null;
        foreach (var row in Rows)
        {
            foreach (var (action, chord) in row.Keys)
            {
                if (chord.Key != press.Key || chord.Control != press.Control || chord.Alt != press.Alt)
                {
                    continue;
                }

                if (chord.Shift == press.Shift)
                {
                    return action;
                }

                if (!chord.Shift)
                {
                    withShiftHeld ??= action;
                }
            }
        }

        return withShiftHeld;
    }

    /// <summary>The keys of a row as the panel shows them, in the player's language ("Ctrl+Z, Backspace"); the four arrows are named once.</summary>
    public static string Describe(KeyRow row, LocalizationService l)
    {
        ArgumentNullException.ThrowIfNull(row);
        ArgumentNullException.ThrowIfNull(l);
        string? text = null;
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var binding in row.Keys)
        {
            var name = NameOf(binding.Chord, l);
            if (!named.Add(name))
            {
                continue;
            }

            text = text is null ? name : l.Format("keys.name.list", new { first = text, next = name });
        }

        return text ?? string.Empty;
    }

    /// <summary>One chord's name: Shift, Ctrl and Alt before the key, as the keyboard's labels name them in the player's language.</summary>
    public static string NameOf(KeyChord chord, LocalizationService l)
    {
        ArgumentNullException.ThrowIfNull(l);
        var name = chord.Key switch
        {
            Key.Backspace => l.Get("keys.name.backspace"),
            Key.Space => l.Get("keys.name.space"),
            Key.Enter => l.Get("keys.name.enter"),
            Key.Escape => l.Get("keys.name.escape"),
            Key.Tab => l.Get("keys.name.tab"),
            Key.Left or Key.Right or Key.Up or Key.Down => l.Get("keys.name.arrows"),

            // Letters and function keys read as printed on the key in every language.
            _ => chord.Key.ToString(),
        };
        if (chord.Alt)
        {
            name = l.Format("keys.name.alt", new { key = name });
        }

        if (chord.Control)
        {
            name = l.Format("keys.name.ctrl", new { key = name });
        }

        if (chord.Shift)
        {
            name = l.Format("keys.name.shift", new { key = name });
        }

        return name;
    }

    private static KeyChord Ctrl(Key key) => new(key, Control: true);

    private static KeyRow Row(string id, KeyAction action, params KeyChord[] chords) => new(id, [.. chords.Select(c => new KeyBinding(action, c))]);
}

/// <summary>The keys of one row of the keys panel, written again when the language changes.</summary>
public sealed class KeyRowText : Component
{
    public KeyRow? Row;

    protected internal override void Awake() => LocalizationService.OnSelectedLocaleChanged += OnLocaleChanged;

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDestroy() => LocalizationService.OnSelectedLocaleChanged -= OnLocaleChanged;

    public void Refresh()
    {
        if (Row is not null && LocalizationService.Instance is { } l)
        {
            View.Text = KeyTable.Describe(Row, l);
        }
    }

    private void OnLocaleChanged(Locale locale) => Refresh();
}
