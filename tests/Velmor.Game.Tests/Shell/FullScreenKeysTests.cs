/*
 * Checks which key presses switch the window between full screen and windowed, and that they do so
 * before a focused field can take them. Presses go in through the engine's input, and the result
 * is read from the engine's window after a frame. GreedyField stands in for a text field that
 * claims whatever it is given.
 */
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Shell;

public sealed class FullScreenKeysTests
{
    /// <summary>
    /// Supplied by a property because a KeyPress is no constant and cannot stand in an attribute.
    /// Modifiers must match exactly: Ctrl with F11, or Ctrl added to Alt and Enter, does nothing.
    /// </summary>
    public static TheoryData<KeyPress, bool> Presses => new()
    {
        { new KeyPress(Key.F11), true },
        { new KeyPress(Key.Enter, Alt: true), true },
        { new KeyPress(Key.Enter), false },
        { new KeyPress(Key.F11, Control: true), false },
        { new KeyPress(Key.Enter, Control: true, Alt: true), false },
        { new KeyPress(Key.F10), false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void F11_and_Alt_Enter_switch_full_screen_and_nothing_else_does(KeyPress press, bool toggles)
    {
        using var f = new SceneFixture();
        f.RunFrames(2);

        f.Engine.Input.KeyDown(press);
        f.RunFrames(1);
        Assert.Equal(toggles, f.Engine.Window.IsFullScreen);

        // The same key again gives the window back.
        f.Engine.Input.KeyDown(press);
        f.RunFrames(1);
        Assert.False(f.Engine.Window.IsFullScreen);
    }

    /// <summary>
    /// Returns true for whatever it receives and records it, so Got shows exactly which presses
    /// came as far as the focus.
    /// </summary>
    private sealed class GreedyField : IKeyHandler
    {
        public List<KeyPress> Got { get; } = [];

        public bool OnKey(KeyPress key)
        {
            Got.Add(key);
            return true;
        }
    }

    [Fact]
    public void A_focused_field_that_takes_every_key_still_leaves_the_full_screen_keys_to_the_window()
    {
        using var f = new SceneFixture();
        f.RunFrames(2);
        var field = new GreedyField();
        f.Engine.Input.Focus = field;

        f.Engine.Input.KeyDown(new KeyPress(Key.Enter, Alt: true));
        // Plain Enter must still reach the field. Had both been swallowed, the window check alone
        // would not notice.
        f.Engine.Input.KeyDown(new KeyPress(Key.Enter));
        f.RunFrames(1);

        Assert.True(f.Engine.Window.IsFullScreen);
        Assert.Equal([new KeyPress(Key.Enter)], field.Got);
    }
}
