/*
 * Checks the sounds that Synth computes by decoding their bytes into 16-bit samples and measuring
 * those: length, loudness, first and last sample, zero crossings and step sizes. Samples does the
 * decoding for the effect and pad tests, and ZeroCrossings stands in for pitch. Two further tests
 * need no samples: one matches the clips of sounds.json to voices, the other checks how a pitch
 * factor becomes octaves.
 */
using Velmor.Desktop.Audio;
using Xunit;

namespace Velmor.Desktop.Tests.Host;

public sealed class SynthTests
{
    public static TheoryData<string> Clips => new()
    {
        "Cancel", "Cancel_2", "Rotate", "CardToAce_0", "CardToAce_9", "Win", "Autofinish", "Shuffle",
        "SolitaireFinished", "GuiOpen", "ButtonClick", "GuiClose", "UndoButton", "HelpButton", "Rotate_2", "Rotate_3",
        "a clip nobody planned for",
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_effect_is_short_audible_and_starts_and_ends_without_a_pop(string clip)
    {
        var samples = Samples(Synth.Effect(clip));

        // The bounds are a hundredth of a second and one and a half seconds, counted in samples.
        Assert.InRange(samples.Length, Synth.SampleRate / 100, Synth.SampleRate * 3 / 2);
        Assert.True(samples.Max(Math.Abs) > 0.3 * short.MaxValue, "too quiet");
        Assert.True(Math.Abs(samples[0]) < 0.01 * short.MaxValue, "starts with a jump");
        Assert.True(Math.Abs(samples[^1]) < 0.01 * short.MaxValue, "ends with a jump");
    }

    [Fact]
    public void Every_clip_of_the_sound_table_has_a_voice_of_its_own_and_only_the_button_click_clicks()
    {
        var table = Velmor.Scene.DataAssets.Load<Quillon.Systems.Sound.SoundSettings>("sounds.json");
        var clips = table.sounds.SelectMany(e => e.clips.Select(c => (e.sound, Clip: c))).ToList();

        Assert.NotEmpty(clips);
        // Comparing two booleans checks both directions: a button click must use the Click voice,
        // and no other sound may.
        Assert.All(clips, c => Assert.Equal(
            c.sound == Quillon.Systems.Sound.ConfigurableSoundEnums.Sound.ButtonClick,
            Synth.VoiceOf(c.Clip).Voice == Synth.Voice.Click));

        // The win sequence plays these two a tenth of a second apart: the same voice twice would smear.
        Assert.NotEqual(Synth.VoiceOf("SolitaireFinished"), Synth.VoiceOf("Win"));
    }

    [Fact]
    public void The_ten_foundation_chimes_climb_in_pitch()
    {
        // A tone crosses zero twice a cycle, so 500 Hz gives about 200 crossings in this fifth of
        // a second. The window is the same for all ten, or the counts could not be compared.
        var crossings = Enumerable.Range(0, 10).Select(i => ZeroCrossings(Samples(Synth.Effect("CardToAce_" + i)), Synth.SampleRate / 5)).ToList();

        for (var i = 1; i < crossings.Count; i++)
        {
            Assert.True(crossings[i] > crossings[i - 1], "chime " + i + " is not above chime " + (i - 1) + ": " + string.Join(", ", crossings));
        }
    }

    [Theory]
    [InlineData("AutofinishLoop")]
    [InlineData("any other music")]
    public void The_music_pad_loops_without_a_seam(string clip)
    {
        var samples = Samples(Synth.Pad(clip));
        var largestStep = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            largestStep = Math.Max(largestStep, Math.Abs(samples[i] - samples[i - 1]));
        }

        Assert.Equal((int)(Synth.PadSeconds * Synth.SampleRate), samples.Length);
        // Played in a loop, the last sample is followed by the first, so that step is held to the
        // largest one found inside the clip.
        Assert.True(Math.Abs(samples[0] - samples[^1]) <= largestStep, "the jump from the end back to the start is larger than any step inside");
    }

    /// <summary>
    /// The result is the base-2 logarithm held to -1..1: 2 gives 1, and 8 would give 3 but stops at
    /// 1. Zero, negative and NaN factors have no usable logarithm and give 0, the unchanged pitch.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(8f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(-3f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void The_games_pitch_factor_becomes_octaves_within_what_MonoGame_takes(float pitch, float octaves) =>
        Assert.Equal(octaves, MonoGameAudio.Octaves(pitch), 4);

    private static short[] Samples(byte[] pcm)
    {
        var samples = new short[pcm.Length / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            // The low byte comes first: 0x34, 0x12 becomes 0x1234. The cast restores the sign, so
            // 0xFF, 0xFF becomes -1.
            samples[i] = (short)(pcm[i * 2] | (pcm[(i * 2) + 1] << 8));
        }

        return samples;
    }

    private static int ZeroCrossings(short[] samples, int count)
    {
        var crossings = 0;
        for (var i = 1; i < Math.Min(count, samples.Length); i++)
        {
            // Zero counts as positive here, so a run of silence adds no crossings.
            if ((samples[i - 1] < 0) != (samples[i] < 0))
            {
                crossings++;
            }
        }

        return crossings;
    }
}
