using Velmor.Platform;

namespace Quillon.Systems.Sound;

/// <summary>Plays one-shot clips at a pitch of its own.</summary>
public sealed class EffectSource(IAudioBackend audio)
{
    /// <summary>Speed factor: 1 as recorded, 2 an octave up.</summary>
    public float pitch { get; set; } = 1f;

    public void PlayOneShot(string clip, float volume) => audio.PlayEffect(clip, volume, pitch);
}

/// <summary>
/// A music player on one of the backend's channels. It remembers its clip, volume and looping so
/// the game can ask what plays; the backend only hears starts, volume changes and stops.
/// </summary>
public sealed class MusicSource(IAudioBackend audio, int channel)
{
    private float _volume = 1f;

    public int Channel => channel;

    public string? clip { get; set; }

    public bool loop { get; set; }

    public bool bypassEffects { get; set; }

    public bool playOnAwake { get; set; }

    public bool isPlaying { get; private set; }

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (isPlaying)
            {
                Push();
            }
        }
    }

    public void Play()
    {
        isPlaying = clip is not null;
        Push();
    }

    public void Stop()
    {
        isPlaying = false;
        audio.SetMusic(channel, null, 0f, loop: false);
    }

    /// <summary>Back to the start of the clip, playing on if it was.</summary>
    public void Rewind()
    {
        audio.SetMusic(channel, null, 0f, loop: false);
        if (isPlaying)
        {
            Push();
        }
    }

    // At volume 0 the backend lets the channel go; raising the volume again starts the clip afresh.
    private void Push() => audio.SetMusic(channel, isPlaying ? clip : null, _volume, loop);
}
