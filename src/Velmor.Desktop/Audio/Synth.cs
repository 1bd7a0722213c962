namespace Velmor.Desktop.Audio;

/// <summary>
/// The game's sounds, made in code as 16-bit mono PCM: there are no recordings to ship. Each clip
/// name picks a voice (a chime, a card noise, a click...) and the same name always sounds the same.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>Seconds of the music loop; every partial fits a whole number of cycles into it, so the loop has no seam.</summary>
    public const float PadSeconds = 8f;

    private const string ChimePrefix = "CardToAce_";

    // Major-scale steps over the ten chimes, so a run of foundation moves climbs a tune.
    private static readonly int[] ChimeSemitones = [0, 2, 4, 5, 7, 9, 11, 12, 14, 16];

    public enum Voice
    {
        Click = 0,
        CardNoise = 1,
        Chime = 2,
        Shuffle = 3,
        Cancel = 4,
        Whoosh = 5,
        Fanfare = 6,
        Sparkle = 7,
        Blip = 8,
    }

    /// <summary>The voice a clip name is played with; names nobody planned for get the neutral click.</summary>
    public static (Voice Voice, int Step) VoiceOf(string clip)
    {
        if (clip.StartsWith(ChimePrefix, StringComparison.Ordinal)
            && int.TryParse(clip.AsSpan(ChimePrefix.Length), out var step) && step is >= 0 and <= 9)
        {
            return (Voice.Chime, step);
        }

        return clip switch
        {
            "Shuffle" => (Voice.Shuffle, 0),
            "Cancel" => (Voice.Cancel, 0),
            "Cancel_2" => (Voice.Cancel, 1),
            "Autofinish" => (Voice.CardNoise, 0),
            _ when clip.StartsWith("Rotate", StringComparison.Ordinal) => (Voice.CardNoise, 0),
            "GuiOpen" => (Voice.Whoosh, 0),
            "GuiClose" => (Voice.Whoosh, 1),
            "Win" => (Voice.Fanfare, 0),
            "SolitaireFinished" => (Voice.Sparkle, 0),
            "UndoButton" => (Voice.Blip, 0),
            "HelpButton" => (Voice.Blip, 1),
            _ when clip.Contains("card", StringComparison.OrdinalIgnoreCase) => (Voice.CardNoise, 0),
            _ => (Voice.Click, 0),
        };
    }

    /// <summary>The clip as little-endian 16-bit mono samples at <see cref="SampleRate"/>.</summary>
    public static byte[] Effect(string clip)
    {
        var (voice, step) = VoiceOf(clip);
        var noise = new Noise(Hash(clip));
        var samples = voice switch
        {
            Voice.Chime => Chime(ChimeSemitones[step]),
            Voice.CardNoise => CardNoise(ref noise, 0.07f),
            Voice.Shuffle => Shuffle(ref noise),
            Voice.Cancel => Cancel(step),
            Voice.Whoosh => Whoosh(ref noise, rising: step == 0),
            Voice.Fanfare => Fanfare(),
            Voice.Sparkle => Sparkle(),
            Voice.Blip => Blip(rising: step == 1),
            _ => Click(ref noise),
        };
        FadeEdges(samples);
        Normalize(samples, voice == Voice.Click ? 0.5f : 0.7f);
        return ToPcm(samples);
    }

    /// <summary>A soft looping chord; the name chooses one of a few chords.</summary>
    public static byte[] Pad(string clip)
    {
        // Roots in Hz rounded to the loop's frequency grid (multiples of 1/PadSeconds).
        float[][] chords =
        [
            [130.75f, 164.75f, 196f, 247f],
            [110f, 130.75f, 164.75f, 196f],
            [146.75f, 174.625f, 220f, 261.625f],
        ];
        var chord = chords[Hash(clip) % (uint)chords.Length];
        var count = (int)(PadSeconds * SampleRate);
        var samples = new float[count];
        for (var n = 0; n < chord.Length; n++)
        {
            var f = chord[n];

            // The detuned twin beats slowly against its note; 0.25 Hz keeps the grid.
            var twin = f + 0.25f;
            var swell = 0.5f + (n * 0.5f);
            for (var i = 0; i < count; i++)
            {
                // Doubles: at eight seconds a float phase has drifted audibly.
                var t = i / (double)SampleRate;
                var lfo = 0.75 + (0.25 * Math.Sin(2.0 * Math.PI * ((t / PadSeconds * 2.0) + (swell / 4.0))));
                samples[i] += (float)(lfo * (Math.Sin(2.0 * Math.PI * f * t) + (0.6 * Math.Sin(2.0 * Math.PI * twin * t)) + (0.15 * Math.Sin(2.0 * Math.PI * 2.0 * f * t))));
            }
        }

        Normalize(samples, 0.35f);
        return ToPcm(samples);
    }

    private static float[] Chime(int semitones)
    {
        var f = 659.25f * MathF.Pow(2f, semitones / 12f);
        var samples = new float[Length(0.6f)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * 7f);
            samples[i] = env * (MathF.Sin(2f * MathF.PI * f * t) + (0.35f * MathF.Sin(2f * MathF.PI * f * 2.76f * t) * MathF.Exp(-t * 12f)));
        }

        return samples;
    }

    private static float[] CardNoise(ref Noise noise, float seconds)
    {
        var samples = new float[Length(seconds)];
        AddCardNoise(samples, 0, seconds, 1f, ref noise);
        return samples;
    }

    // Noise through a low-pass whose cutoff sweeps up: the "thwip" of a card sliding off another.
    private static void AddCardNoise(float[] into, int start, float seconds, float gain, ref Noise noise)
    {
        var length = Length(seconds);
        var low = 0f;
        for (var i = 0; i < length && start + i < into.Length; i++)
        {
            var p = i / (float)length;
            var cutoff = 0.05f + (0.35f * p);
            low += cutoff * (noise.Next() - low);
            var env = MathF.Sin(MathF.PI * MathF.Sqrt(p)) * (1f - p);
            into[start + i] += gain * env * low;
        }
    }

    private static float[] Shuffle(ref Noise noise)
    {
        var samples = new float[Length(0.7f)];
        for (var burst = 0; burst < 14; burst++)
        {
            var start = (int)(noise.Unit() * samples.Length * 0.85f);
            AddCardNoise(samples, start, 0.035f + (noise.Unit() * 0.04f), 0.4f + (noise.Unit() * 0.6f), ref noise);
        }

        return samples;
    }

    private static float[] Cancel(int variant)
    {
        var from = variant == 0 ? 196f : 174.6f;
        var to = from * 0.75f;
        var samples = new float[Length(0.28f)];
        var phase = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var p = i / (float)samples.Length;
            phase += 2f * MathF.PI * (from + ((to - from) * p)) / SampleRate;
            var env = MathF.Min(1f, p * 40f) * (1f - p) * (1f - p);
            samples[i] = env * (MathF.Sin(phase) + (0.3f * MathF.Sin(3f * phase)));
        }

        return samples;
    }

    private static float[] Whoosh(ref Noise noise, bool rising)
    {
        var samples = new float[Length(0.22f)];
        var low = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var p = i / (float)samples.Length;
            var cutoff = rising ? 0.02f + (0.2f * p) : 0.22f - (0.2f * p);
            low += cutoff * (noise.Next() - low);
            samples[i] = MathF.Sin(MathF.PI * p) * low;
        }

        return samples;
    }

    private static float[] Fanfare()
    {
        var samples = new float[Length(1.2f)];
        int[] notes = [0, 4, 7, 12];
        for (var n = 0; n < notes.Length; n++)
        {
            var note = Chime(notes[n]);
            var start = Length(0.11f * n);
            for (var i = 0; i < note.Length && start + i < samples.Length; i++)
            {
                samples[start + i] += note[i];
            }
        }

        return samples;
    }

    // A quick run up two octaves: the last card lands, just ahead of the win fanfare.
    private static float[] Sparkle()
    {
        var samples = new float[Length(0.75f)];
        int[] notes = [0, 4, 7, 12, 16, 19, 24];
        for (var n = 0; n < notes.Length; n++)
        {
            var note = Chime(notes[n] + 7);
            var start = Length(0.045f * n);
            var gain = 0.5f + (0.5f * n / (notes.Length - 1f));
            for (var i = 0; i < note.Length && start + i < samples.Length; i++)
            {
                samples[start + i] += gain * note[i] * MathF.Exp(-i / (float)SampleRate * 6f);
            }
        }

        return samples;
    }

    // Two short soft tones: falling for a step back, rising for taking the lead.
    private static float[] Blip(bool rising)
    {
        var samples = new float[Length(0.2f)];
        var (first, second) = rising ? (587.33f, 880f) : (523.25f, 392f);
        var half = samples.Length / 2;
        var phase = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var f = i < half ? first : second;
            phase += 2f * MathF.PI * f / SampleRate;
            var local = (i % half) / (float)half;
            var env = MathF.Min(1f, local * 30f) * (1f - local) * (1f - local);
            samples[i] = env * (MathF.Sin(phase) + (0.2f * MathF.Sin(2f * phase)));
        }

        return samples;
    }

    private static float[] Click(ref Noise noise)
    {
        var samples = new float[Length(0.025f)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var env = MathF.Min(1f, t / 0.001f) * MathF.Exp(-t * 250f);
            samples[i] = env * ((0.8f * MathF.Sin(2f * MathF.PI * 1800f * t)) + (0.3f * noise.Next()));
        }

        return samples;
    }

    private static int Length(float seconds) => Math.Max(1, (int)(seconds * SampleRate));

    private static void Normalize(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var s in samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        if (max <= 0f)
        {
            return;
        }

        var gain = peak / max;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
    }

    // A few milliseconds of ramp at both ends so no clip starts or stops with a pop.
    private static void FadeEdges(float[] samples)
    {
        var ramp = Math.Min(samples.Length / 2, SampleRate / 1000);
        for (var i = 0; i < ramp; i++)
        {
            var g = i / (float)ramp;
            samples[i] *= g;
            samples[samples.Length - 1 - i] *= g;
        }
    }

    private static byte[] ToPcm(float[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (short)Math.Clamp((int)MathF.Round(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
            bytes[i * 2] = (byte)v;
            bytes[(i * 2) + 1] = (byte)(v >> 8);
        }

        return bytes;
    }

    private static uint Hash(string text)
    {
        var h = 2166136261u;
        foreach (var c in text)
        {
            h = (h ^ c) * 16777619u;
        }

        return h;
    }

    /// <summary>xorshift32: cheap, and seeded by the clip name so a clip sounds the same every run.</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        /// <summary>Uniform in -1..1.</summary>
        public float Next() => (Unit() * 2f) - 1f;

        public float Unit()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state >> 8) / 16777216f;
        }
    }
}
