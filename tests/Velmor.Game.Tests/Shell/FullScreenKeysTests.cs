using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Shell;

public sealed class FullScreenKeysTests
{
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
}
