/*
 * Tests how requested effects are queued, spaced and dropped, how stored switches silence effects
 * or music, and how music fades, stops and hands over to the next piece. The effect and switch
 * tests run in a whole scene, where Quiet first lets the deal's own sounds pass and then empties
 * the logs they read. The music tests use Bare, an engine holding just a SoundSystem, whose
 * RecordingAudio logs the music calls in order. Times are differences of the engine clock's
 * RealTime, which moves on as the tests run frames, so a play is known to the nearest frame.
 */
using Quillon.Systems.Sound;
using Velmor.Platform;
using Velmor.Scene;
using Xunit;
using S = Quillon.Systems.Sound.ConfigurableSoundEnums.Sound;

namespace Velmor.Tests.Shell;

public sealed class SoundTests
{
    private const float Frame = HeadlessRunner.FrameSeconds;

    /// <summary>
    /// Each row holds the sounds requested in one frame and those expected to be heard, in order.
    /// In the last row eight different sounds get slots at 0.1 to 0.8 s: GuiClose leaves at 0.5 and
    /// plays, while Win, due at 0.6, has waited too long and is dropped with the two behind it.
    /// </summary>
    public static TheoryData<S[], S[]> Bursts => new()
    {
        // A sound already waiting is not queued again.
        { Enumerable.Repeat(S.Rotate, 10).ToArray(), [S.Rotate] },
        { [S.CardToAce_0, S.CardToAce_1], [S.CardToAce_0, S.CardToAce_1] },
        { [S.Cancel, S.Rotate, S.Cancel, S.Rotate], [S.Cancel, S.Rotate] },

        // Of a long burst only what reaches the front within half a second plays.
        { [S.Cancel, S.Rotate, S.Shuffle, S.GuiOpen, S.GuiClose, S.Win, S.HelpButton, S.UndoButton], [S.Cancel, S.Rotate, S.Shuffle, S.GuiOpen, S.GuiClose] },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void A_burst_in_one_frame_leaves_the_queue_a_tenth_of_a_second_apart_and_old_requests_are_dropped(S[] requested, S[] heard)
    {
        using var f = new SceneFixture();
        var (audio, sound) = Quiet(f);
        var start = f.Engine.Clock.RealTime;

        foreach (var s in requested)
        {
            sound.PlaySound(s);
        }

        var plays = new List<(string Clip, double At)>();
        // Minus one means the queue has not yet been seen empty. If it stays so for all 120
        // frames, the range check on it fails.
        var queueEmptyAt = -1.0;
        for (var i = 0; i < 120; i++)
        {
            f.RunFrames(1);
            // AddRange runs the query at once, so the clips are copied and stamped with this
            // frame's time before the log is cleared. Without the clearing, every later frame
            // would count them again.
            plays.AddRange(audio.Played.Select(c => (c, f.Engine.Clock.RealTime - start)));
            audio.Played.Clear();
            if (queueEmptyAt < 0 && sound.soundsQueue.Count == 0)
            {
                queueEmptyAt = f.Engine.Clock.RealTime - start;
            }
        }

        // The backend logs clip names, and a sound may own several clips, so each clip is turned
        // back into its sound before comparing.
        Assert.Equal(heard.Select(s => s.ToString()), plays.Select(p => SoundOfClip(p.Clip, sound)));
        for (var i = 0; i < plays.Count; i++)
        {
            // Even the first sound waits a full slot: play 0 is due at 0.1 s, play 4 at 0.5 s. The
            // millisecond below allows for rounding, the two frames above for the queue being
            // served frame by frame.
            Assert.InRange(plays[i].At, (0.1 * (i + 1)) - 0.001, (0.1 * (i + 1)) + (2 * Frame));
        }

        // Dropped requests still take their turn: the queue empties one slot per request kept.
        var kept = requested.Distinct().Count();
        // For the burst of eight, five sounds play but the queue must empty near 0.8 s, not 0.5 s.
        // Repeats were refused on entry and take no slot, hence the count of distinct requests.
        Assert.InRange(queueEmptyAt, (0.1 * kept) - 0.001, (0.1 * kept) + (2 * Frame));

        // After a burst, the next request waits its full spacing again.
        var again = f.Engine.Clock.RealTime;
        sound.PlaySound(S.Shuffle);
        f.Runner.RunUntil(() => audio.Played.Count > 0, 60);
        Assert.InRange(f.Engine.Clock.RealTime - again, 0.1 - 0.001, 0.1 + (2 * Frame));
    }

    [Fact]
    public void A_request_that_waits_too_long_behind_others_is_dropped_and_the_next_still_waits_its_turn()
    {
        using var f = new SceneFixture();
        var (audio, sound) = Quiet(f);
        var start = f.Engine.Clock.RealTime;
        // Six different sounds claim the slots from 0.1 to 0.6 s, so HelpButton is the one that
        // grows too old.
        foreach (var s in new[] { S.Cancel, S.Shuffle, S.GuiOpen, S.GuiClose, S.Win, S.HelpButton })
        {
            sound.PlaySound(s);
        }

        // By now the first four have had their slots. Cancel_2, asked for at about 0.45 s, is due
        // at 0.7 s and will have waited some 0.25 s, well under the limit.
        f.RunSeconds(0.45f);
        sound.PlaySound(S.Cancel_2); // fresh, but behind the one that will be too old
        var heard = new List<(string Clip, double At)>();
        for (var i = 0; i < 60; i++)
        {
            f.RunFrames(1);
            // Clips played during the 0.45 s above are collected in the first pass and carry its
            // time, not their own. The last entry is stamped in its own frame, and its time is the
            // one checked.
            heard.AddRange(audio.Played.Select(c => (c, f.Engine.Clock.RealTime - start)));
            audio.Played.Clear();
        }

        Assert.Equal(["Cancel", "Shuffle", "GuiOpen", "GuiClose", "Win", "Cancel_2"], heard.Select(h => h.Clip));
        Assert.InRange(heard[^1].At, 0.7 - 0.001, 0.7 + (2 * Frame)); // the dropped one took the slot at 0.6
    }

    public static TheoryData<int?, int?, bool, float> Switches => new()
    {
        // stored "SoundOn", stored "MusicOn" (none: never written) -> effects heard, music volume
        { null, null, true, 1f },
        { 1, 1, true, 1f },
        { 0, 1, false, 1f },
        { 1, 0, true, 0f },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void The_stored_switches_decide_what_is_heard_and_are_written_as_on_when_missing(int? soundOn, int? musicOn, bool effects, float musicVolume)
    {
        using var f = new SceneFixture(prepareStore: store =>
        {
            // The pattern skips null but lets 0 through, so "stored as off" and "never written"
            // stay separate cases.
            if (soundOn is { } s)
            {
                store.SetInt("SoundOn", s);
            }

            if (musicOn is { } m)
            {
                store.SetInt("MusicOn", m);
            }
        });
        var (audio, sound) = Quiet(f);

        // The fallback of -1 differs from both stored values, so a key that was not written back
        // shows up as a failure.
        Assert.Equal(soundOn ?? 1, f.Engine.Store.GetInt("SoundOn", -1));
        Assert.Equal(musicOn ?? 1, f.Engine.Store.GetInt("MusicOn", -1));
        Assert.Equal(1f, f.Engine.Audio.MasterVolume); // the master switch is a different setting

        // Three ways of playing an effect, each expected to give one play when effects are on.
        // Half a second leaves room for the queued one, which waits its 0.1 s slot.
        sound.PlaySound(S.Cancel);
        sound.PlaySoundUnscaled(S.Rotate);
        sound.PlayComboSequenceSound(S.CardToAce_0, 3);
        sound.PlayMusic(ConfigurableSoundEnums.Music.AutofinishLoop, loop: true);
        f.RunSeconds(0.5f);

        Assert.Equal(effects ? 3 : 0, audio.Played.Count);
        // Music that is switched off is still started and remembered as current, with volume 0.
        // Switching it on later therefore has a piece to bring back.
        Assert.Equal(("AutofinishLoop", musicVolume), audio.Music[0]);
        Assert.Equal(ConfigurableSoundEnums.Music.AutofinishLoop, sound.CurrentMusic);
    }

    [Fact]
    public void The_click_components_click_for_the_settings_choices()
    {
        using var f = new SceneFixture();
        f.Refs.PanelButtons.OnClickSettingsButton();
        f.RunSeconds(0.4f);
        var sound = f.Refs.Sound;
        // Opening the settings may request sounds too; clearing here leaves the two clicks below
        // as the whole list.
        sound.Requested.Clear();

        var settings = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.SettingsLayer).View;
        f.Runner.Click(settings.FindDeep("DrawThreeButton")!);
        f.Runner.Click(settings.FindDeep("SoundOffButton")!);

        Assert.Equal([S.ButtonClick, S.ButtonClick], sound.Requested);
    }

    [Fact]
    public void The_music_fades_to_a_fifth_within_about_a_second_then_stops_and_the_next_music_starts_at_full_volume()
    {
        var (engine, runner, audio, sound) = Bare();
        sound.PlayMusic(ConfigurableSoundEnums.Music.AutofinishLoop, loop: true);
        Assert.Equal(("AutofinishLoop", 1f, true), audio.Calls[^1]);

        // Asking again for the piece that is playing must not reach the backend at all, or the
        // loop could restart audibly.
        var before = audio.Calls.Count;
        sound.PlayMusic(ConfigurableSoundEnums.Music.AutofinishLoop, loop: true); // already playing: nothing
        runner.RunFrames(10);
        Assert.Equal(before, audio.Calls.Count);

        audio.Calls.Clear();
        var start = engine.Clock.RealTime;
        sound.FadeOutMusic(ConfigurableSoundEnums.Music.AutofinishLoop);
        sound.FadeOutMusic(); // a second fade while one runs is ignored
        runner.RunUntil(() => !sound.isFade, 200);
        var took = engine.Clock.RealTime - start;

        // A null clip is the stop call, so this filter keeps the volume steps of the fade and
        // leaves the stop to be checked as the last call.
        var volumes = audio.Calls.Where(c => c.Clip is not null).Select(c => c.Volume).ToList();
        Assert.InRange(volumes.Count, 15, 25);
        // Each volume is paired with its successor. Volumes are logged to three decimals, so a
        // step must be large enough to survive rounding; 0.8 spread evenly over 20 steps would be
        // 0.04 each.
        Assert.True(volumes.Zip(volumes.Skip(1)).All(p => p.Second < p.First), "the volume falls at every step: " + string.Join(", ", volumes));
        Assert.Equal(0.2f, volumes[^1], 3);
        Assert.Equal((null, 0f, false), audio.Calls[^1]);
        Assert.InRange(took, 0.6, 1.2);
        Assert.Equal(ConfigurableSoundEnums.Music.None, sound.CurrentMusic);

        audio.Calls.Clear();
        sound.PlayMusic(ConfigurableSoundEnums.Music.AutofinishLoop, loop: true);
        Assert.Equal(("AutofinishLoop", 1f, true), audio.Calls[^1]);
    }

    [Fact]
    public void Music_asked_for_during_a_fade_starts_when_the_fade_ends_and_keeps_playing()
    {
        var (engine, runner, audio, sound) = Bare();
        sound.settings.musicClips = ["AutofinishLoop", "Menu"];
        sound.PlayMusic(ConfigurableSoundEnums.Music.AutofinishLoop, loop: true);
        sound.FadeOutMusic();
        runner.RunFrames(5);

        // The fade is still running here, so the request has to wait. Value 2 plays the second
        // entry of musicClips, "Menu".
        sound.PlayMusic((ConfigurableSoundEnums.Music)2, loop: true);
        // Three seconds outlast the fade, which takes at most about 1.2 s, so the last call also
        // shows that nothing stopped the new piece afterwards.
        runner.RunSeconds(3f);

        Assert.Equal(("Menu", 1f, true), audio.Calls[^1]);
        Assert.Equal((ConfigurableSoundEnums.Music)2, sound.CurrentMusic);
    }

    [Fact]
    public void Music_faded_in_the_frame_it_was_asked_for_behind_a_fade_never_starts()
    {
        var (engine, runner, audio, sound) = Bare();
        sound.settings.musicClips = ["AutofinishLoop", "Menu"];
        sound.PlayMusic((ConfigurableSoundEnums.Music)2, loop: true);
        sound.FadeOutMusic();
        sound.PlayMusic(ConfigurableSoundEnums.Music.AutofinishLoop, loop: true);
        // No frame has run since the first fade began, so this piece is still waiting behind it.
        // Fading it must cancel the waiting request, or it would start once the first fade ends.
        sound.FadeOutMusic(ConfigurableSoundEnums.Music.AutofinishLoop);
        runner.RunSeconds(3f);

        Assert.DoesNotContain(audio.Calls, c => c.Clip == "AutofinishLoop");
        Assert.Equal(ConfigurableSoundEnums.Music.None, sound.CurrentMusic);
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void Switching_music_on_or_off_rewinds_it_but_writing_the_same_value_does_not(bool from, bool to, bool rewinds)
    {
        var (_, _, audio, sound) = Bare();
        sound.MusicOn = from;
        sound.PlayMusic(ConfigurableSoundEnums.Music.AutofinishLoop, loop: true);
        // With the log emptied, the calls below come from the assignment alone. A rewind shows as
        // a null clip first and the piece again last; writing the same value must still send the
        // piece, without the null.
        audio.Calls.Clear();

        sound.MusicOn = to;

        Assert.Equal(rewinds, audio.Calls.Count > 0 && audio.Calls[0].Clip is null);
        Assert.Equal(("AutofinishLoop", to ? 1f : 0f, true), audio.Calls[^1]);
    }

    /// <summary>
    /// Takes the first sound whose clips hold the name and throws when there is none, so a clip
    /// shared by two sounds would be reported as the earlier one.
    /// </summary>
    private static string SoundOfClip(string clip, SoundSystem sound) =>
        sound.settings.sounds.First(e => e.clips.Contains(clip)).sound.ToString();

    /// <summary>The scene's own sounds of the deal played out and forgotten.</summary>
    private static (SilentAudio Audio, SoundSystem Sound) Quiet(SceneFixture f)
    {
        // The second must pass before the logs are cleared; a deal sound still queued would take a
        // slot and shift the measured times.
        f.RunSeconds(1f);
        var audio = (SilentAudio)f.Engine.Audio;
        audio.Played.Clear();
        f.Refs.Sound.Requested.Clear();
        return (audio, f.Refs.Sound);
    }

    /// <summary>
    /// Builds the engine by hand. The static instance is reset before the component is added, so
    /// that one left by an earlier test is not met, and the settings are in place before the scene
    /// starts. One frame then runs and its calls are dropped, so a test's log begins with its own
    /// requests.
    /// </summary>
    private static (Engine Engine, HeadlessRunner Runner, RecordingAudio Audio, SoundSystem Sound) Bare()
    {
        var audio = new RecordingAudio();
        var engine = new Engine(new EngineOptions { Audio = audio, WallClock = new SimulatedWallClock(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Local)) });
        SoundSystem.instance = null;
        var sound = engine.CreateView("Sound").AddComponent<SoundSystem>();
        sound.settings = DataAssets.Load<SoundSettings>("sounds.json");
        engine.StartScene();
        var runner = new HeadlessRunner(engine);
        runner.RunFrames(1);
        audio.Calls.Clear();
        return (engine, runner, audio, sound);
    }

    private sealed class RecordingAudio : IAudioBackend
    {
        public List<(string? Clip, float Volume, bool Loop)> Calls { get; } = [];

        public float MasterVolume { get; set; } = 1f;

        public void PlayEffect(string clip, float volume, float pitch)
        {
        }

        /// <summary>
        /// Rounding lets whole tuples be compared exactly, since a faded float may sit a hair off
        /// its target. The channel is not logged.
        /// </summary>
        public void SetMusic(int channel, string? clip, float volume, bool loop) => Calls.Add((clip, MathF.Round(volume, 3), loop));
    }
}
