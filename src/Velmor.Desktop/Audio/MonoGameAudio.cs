using Microsoft.Xna.Framework.Audio;
using Velmor.Platform;

namespace Velmor.Desktop.Audio;

/// <summary>
/// Plays the synthesised clips through MonoGame's sound effects, and music channels as looping
/// instances of a generated pad. A machine without a sound device gets <see cref="SilentAudio"/>
/// from <see cref="Create"/>; a device that fails later turns this backend silent, logged once.
/// </summary>
public sealed class MonoGameAudio : IAudioBackend, IDisposable
{
    private readonly EngineLog _log;
    private readonly Dictionary<string, SoundEffect> _effects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundEffect> _pads = new(StringComparer.Ordinal);
    private readonly Dictionary<int, (string Clip, SoundEffectInstance Instance)> _music = [];
    private bool _failed;

    private MonoGameAudio(EngineLog log) => _log = log;

    public float MasterVolume
    {
        get => _failed ? 0f : SoundEffect.MasterVolume;
        set
        {
            Guard(() => SoundEffect.MasterVolume = Math.Clamp(value, 0f, 1f));
        }
    }

    /// <summary>The real backend, or a silent one when muted or when the device cannot be opened.</summary>
    public static IAudioBackend Create(bool mute, EngineLog log)
    {
        if (mute)
        {
            log.Info("Audio muted from the command line");
            return new SilentAudio();
        }

        try
        {
            // The first sound effect opens the device: NoAudioHardwareException here means no sound card.
            using var probe = new SoundEffect(new byte[4], Synth.SampleRate, AudioChannels.Mono);
            return new MonoGameAudio(log);
        }
        catch (Exception e)
        {
            log.Warning("No audio device (" + e.GetType().Name + ": " + e.Message + "); running silent");
            return new SilentAudio();
        }
    }

    public void PlayEffect(string clip, float volume, float pitch)
    {
        Guard(() =>
        {
            if (!_effects.TryGetValue(clip, out var effect))
            {
                effect = new SoundEffect(Synth.Effect(clip), Synth.SampleRate, AudioChannels.Mono);
                _effects[clip] = effect;
            }

            effect.Play(Math.Clamp(volume, 0f, 1f), Octaves(pitch), 0f);
        });
    }

    public void SetMusic(int channel, string? clip, float volume, bool loop)
    {
        Guard(() =>
        {
            var playing = _music.TryGetValue(channel, out var current);
            if (clip is null || volume <= 0f)
            {
                if (playing)
                {
                    current.Instance.Stop();
                    current.Instance.Dispose();
                    _music.Remove(channel);
                }

                return;
            }

            if (playing && current.Clip == clip)
            {
                current.Instance.Volume = Math.Clamp(volume, 0f, 1f);
                return;
            }

            if (playing)
            {
                current.Instance.Stop();
                current.Instance.Dispose();
            }

            if (!_pads.TryGetValue(clip, out var pad))
            {
                pad = new SoundEffect(Synth.Pad(clip), Synth.SampleRate, AudioChannels.Mono);
                _pads[clip] = pad;
            }

            var instance = pad.CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.Play();
            _music[channel] = (clip, instance);
        });
    }

    public void Dispose()
    {
        foreach (var (_, instance) in _music.Values)
        {
            instance.Dispose();
        }

        foreach (var effect in _effects.Values)
        {
            effect.Dispose();
        }

        foreach (var pad in _pads.Values)
        {
            pad.Dispose();
        }

        _music.Clear();
        _effects.Clear();
        _pads.Clear();
    }

    /// <summary>The game's pitch is a speed factor (1 = as recorded); MonoGame's is octaves from -1 to 1.</summary>
    public static float Octaves(float pitch) =>
        pitch <= 0f || float.IsNaN(pitch) ? 0f : Math.Clamp(MathF.Log2(pitch), -1f, 1f);

    private void Guard(Action action)
    {
        if (_failed)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception e)
        {
            // A device that went away must not take the game with it: from here on the game is silent.
            _failed = true;
            _log.Exception("Audio failed; the game continues silent", e);
        }
    }
}
