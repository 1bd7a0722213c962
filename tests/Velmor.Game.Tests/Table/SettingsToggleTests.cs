/*
 * Checks which button of a settings pair shows as selected, for the draw mode read from the store
 * and for sound, where a click also changes the store and the volume. Pair builds both toggles in
 * the scene and runs one frame before returning them, so the tests read IsSelected after that
 * frame.
 */
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Table;

public sealed class SettingsToggleTests
{
    [Theory]
    // stored value (null = absent), which button of the pair shows selected
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_draw_mode_pair_shows_the_stored_mode(int? stored, bool tripleSelected)
    {
        using var f = new SceneFixture(prepareStore: s =>
        {
            // With null the key is never written, which keeps the absent case apart from a stored
            // 0.
            if (stored is { } v)
            {
                s.SetInt("TripleModeEnabled", v);
            }
        });
        var (one, three) = Pair<ChooseGameModeButton>(f, b => b.isTripleMode = false, b => b.isTripleMode = true);
        Assert.Equal((!tripleSelected, tripleSelected), (one.IsSelected, three.IsSelected));
    }

    [Fact]
    public void Sound_is_on_when_nothing_is_stored_and_pressing_one_button_refreshes_both()
    {
        using var f = new SceneFixture();
        var (off, on) = Pair<ChooseSoundsModeButton>(f, b => b.isEnableButton = false, b => b.isEnableButton = true);
        Assert.Equal((false, true), (off.IsSelected, on.IsSelected));

        f.Runner.Click(off.View);
        // The fallback of 1 means a missing key would read as on, so a 0 here proves the click
        // wrote it.
        Assert.Equal(0, f.Engine.Store.GetInt("SoundsEnabled", 1));
        Assert.Equal((true, false), (off.IsSelected, on.IsSelected));
        Assert.Equal(0f, f.Engine.Audio.MasterVolume); // the session switches the sound at once
        Assert.Contains(f.Refs.Analytics.Sent, e => e.Name == "settings_sound_off");
    }

    private static (T First, T Second) Pair<T>(SceneFixture f, Action<T> first, Action<T> second)
        where T : Component, new()
    {
        T Make(Action<T> setup, float x)
        {
            var view = f.Engine.CreateView(typeof(T).Name + x);
            view.Size = new System.Numerics.Vector2(80, 40);
            view.Position = new System.Numerics.Vector3(x, 0, 0);
            view.AddComponent<Button>();
            var toggle = view.AddComponent<T>();
            // The setup sets the flag that tells the two buttons apart, and has to run before the
            // frame in Pair.
            setup(toggle);
            return toggle;
        }

        var a = Make(first, -100);
        var b = Make(second, 100);
        f.RunFrames(1);
        return (a, b);
    }
}
