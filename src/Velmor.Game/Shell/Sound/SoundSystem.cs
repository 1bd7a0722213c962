using System.Collections;
using Velmor;
using Velmor.Platform;

namespace Quillon.Systems.Sound;

public static class ConfigurableSoundEnums
{
    public enum Sound
    {
        None = 0,
        Cancel = 1,
        Rotate = 2,
        CardToAce_0 = 3,
        CardToAce_1 = 4,
        CardToAce_2 = 5,
        CardToAce_3 = 6,
        CardToAce_4 = 7,
        CardToAce_5 = 8,
        CardToAce_6 = 9,
        CardToAce_7 = 10,
        CardToAce_8 = 11,
        CardToAce_9 = 12,
        Win = 13,
        Autofinish = 14,
        Shuffle = 15,
        SolitaireFinished = 16,
        GuiOpen = 17,
        ButtonClick = 18,
        HelpButton = 19,
        UndoButton = 20,
        GuiClose = 21,
        Cancel_2 = 22,
    }

    public enum Music
    {
        None = 0,
        AutofinishLoop = 1,
    }
}

/// <summary>
/// Plays the game's short sounds and its music. Short sounds wait in a queue that lets one out at
/// most every <see cref="SoundSettings.minFXLatency"/> seconds, ignores a sound that is already
/// waiting and drops one that waited longer than <see cref="SoundSettings.maxFXLatency"/>, so a burst
/// of table events (several cards landing at once) does not pile up into noise. Music plays on the
/// main music source and fades out before it stops. Queue, fades and timestamps all run on real
/// time, so a sped-up or paused game does not bend them.
/// </summary>
public sealed class SoundSystem : Component
{

    /// <summary>A semitone as a pitch factor.</summary>
    public const float SemitoneRatio = 1.05946f;

    /// <summary>Real seconds between two volume steps of a fade.</summary>
    public const float FadeTick = 0.04f;

    private static readonly SceneLocal<SoundSystem?> InstanceSlot = new();
    public static SoundSystem? instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    public SoundSettings settings = new();

    public readonly Queue<SoundWithTime> soundsQueue = new();

    public SoundWithTime workingSound;

    /// <summary>Real seconds since the last request left the queue; counts only while something waits.</summary>
    public float timer;

    public float musicLevelVolume;

    public bool isFade;

    private readonly List<MusicSource> _musicSources = [];
    private bool _soundOn = true;
    private bool _musicOn;
    private ConfigurableSoundEnums.Music _playingMusic;
    private TaskHandle? _musicTask;

    public EffectSource FXSource { get; private set; } = null!;

    public EffectSource ComboSequenceFxSource { get; private set; } = null!;

    /// <summary>The main music source; further ones in <see cref="GetAllAudioSources"/> serve two-track music.</summary>
    public MusicSource musicSource { get; private set; } = null!;

    /// <summary>Every sound asked for through <see cref="PlaySound"/>, heard or not (tests read it).</summary>
    public List<ConfigurableSoundEnums.Sound> Requested { get; } = [];

    public ConfigurableSoundEnums.Music playingMusic => _playingMusic;

    /// <summary>The music playing or about to play; None when silent.</summary>
    public ConfigurableSoundEnums.Music CurrentMusic => _playingMusic;

    public bool SoundOn
    {
        get => _soundOn;
        set => _soundOn = value;
    }

    public bool MusicOn
    {
        get => _musicOn;
        set
        {
            if (value != _musicOn)
            {
                musicSource.Rewind();
            }

            _musicOn = value;
            musicSource.volume = value ? musicLevelVolume : 0f;
        }
    }

    private float RealNow => (float)Engine.Clock.RealTime;

    protected internal override void Awake()
    {
        if (instance is not null && !ReferenceEquals(instance, this))
        {
            // One sound system for the whole run: a second one bows out.
            Enabled = false;
            return;
        }

        instance = this;
        FXSource = new EffectSource(Engine.Audio);
        ComboSequenceFxSource = new EffectSource(Engine.Audio);
        musicSource = new MusicSource(Engine.Audio, 0);
        _musicSources.Add(musicSource);

        musicLevelVolume = musicSource.volume;
        var store = Engine.Store;
        if (!Prefs.MusicOn.IsSet(store))
        {
            Prefs.MusicOn.Set(store, true);
        }

        if (!Prefs.SoundOn.IsSet(store))
        {
            Prefs.SoundOn.Set(store, true);
        }

        MusicOn = Prefs.MusicOn.Get(store);
        _soundOn = Prefs.SoundOn.Get(store);
    }

    protected internal override void Update()
    {
        if (soundsQueue.Count == 0)
        {
            return;
        }

        timer += Engine.Clock.UnscaledDeltaTime;
        if (timer < settings.minFXLatency)
        {
            return;
        }

        workingSound = soundsQueue.Dequeue();
        timer = 0f;
        if (!workingSound.unscaled && RealNow - workingSound.time > settings.maxFXLatency)
        {
            return; // waited too long: by now it would belong to nothing on screen
        }

        if (PickClip(workingSound.sound) is var (clip, volume))
        {
            FXSource.PlayOneShot(clip, volume);
        }
    }

    public void PlaySound(ConfigurableSoundEnums.Sound sound)
    {
        if (sound == ConfigurableSoundEnums.Sound.None)
        {
            return;
        }

        Requested.Add(sound);
        if (!_soundOn)
        {
            return;
        }

        foreach (var waiting in soundsQueue)
        {
            if (waiting.sound == sound)
            {
                return;
            }
        }

        soundsQueue.Enqueue(new SoundWithTime(sound, RealNow));
    }

    /// <summary>Queues a sound that is never merged with others and never too old to play.</summary>
    public void PlaySoundUnscaled(ConfigurableSoundEnums.Sound sound)
    {
        if (_soundOn)
        {
            soundsQueue.Enqueue(new SoundWithTime(sound));
        }
    }

    /// <summary>Plays a sound at once, raised by a number of semitones, past the queue.</summary>
    public void PlayComboSequenceSound(ConfigurableSoundEnums.Sound type, int semitoneCount)
    {
        if (!_soundOn)
        {
            return;
        }

        ComboSequenceFxSource.pitch = MathF.Pow(SemitoneRatio, semitoneCount);
        if (PickClip(type) is var (clip, volume))
        {
            ComboSequenceFxSource.PlayOneShot(clip, volume);
        }
    }

    public void PlayMusic(ConfigurableSoundEnums.Music music, bool loop)
    {
        if (music != _playingMusic)
        {
            _musicTask = StartTask(SingleMusic(music, loop));
        }
    }

    /// <summary>Two tracks at once: <paramref name="music"/> on the main source, the other on the second.</summary>
    public void PlayMusic(ConfigurableSoundEnums.Music music, ConfigurableSoundEnums.Music anotherMusic, bool loop, bool fadePrevious)
    {
        if (music != anotherMusic && music != _playingMusic)
        {
            _musicTask = StartTask(DoubleMusic(music, anotherMusic, loop, fadePrevious));
        }
    }

    public void FadeOutMusic() => StartTask(FadeOut(musicSource, settings.musicFadeOutLength));

    public void FadeOutMusic(ConfigurableSoundEnums.Music music)
    {
        if (music == ConfigurableSoundEnums.Music.None)
        {
            return;
        }

        if (SourcePlaying(music) is { } source)
        {
            StartTask(FadeOut(source, settings.musicFadeOutLength));
        }
        else if (_playingMusic == music && _musicTask is { IsRunning: true })
        {
            // Asked to fade a music that is still waiting for the previous one to fade: it never starts.
            StopTask(_musicTask);
            _playingMusic = ConfigurableSoundEnums.Music.None;
        }
    }

    /// <summary>The music plays to the end of its clip and stops there.</summary>
    public void RemoveMusicLoop(ConfigurableSoundEnums.Music music)
    {
        var clip = ClipFromMusic(music);
        var source = _musicSources.Find(s => s.clip == clip);
        if (source is not null)
        {
            source.loop = false;
        }

        _playingMusic = ConfigurableSoundEnums.Music.None;
    }

    public void StopMusic()
    {
        musicSource.Stop();
        _playingMusic = ConfigurableSoundEnums.Music.None;
    }

    public void StopMusic(MusicSource? source)
    {
        source?.Stop();
        _playingMusic = ConfigurableSoundEnums.Music.None;
    }

    public string? ClipFromMusic(ConfigurableSoundEnums.Music music)
    {
        var index = (int)music - 1;
        return index >= 0 && index < settings.musicClips.Length ? settings.musicClips[index] : null;
    }

    public MusicSource SourceFromMusic(ConfigurableSoundEnums.Music music) => musicSource;

    public IReadOnlyList<MusicSource> GetAllAudioSources() => _musicSources;

    private MusicSource? SourcePlaying(ConfigurableSoundEnums.Music music)
    {
        var clip = ClipFromMusic(music);
        return clip is null ? null : _musicSources.Find(s => s.isPlaying && s.clip == clip);
    }

    private (string Clip, float Volume)? PickClip(ConfigurableSoundEnums.Sound sound)
    {
        var element = settings.GetSoundElement(sound);
        if (element is null || element.clips.Length == 0)
        {
            return null;
        }

        return (element.clips[Engine.Random.Range(0, element.clips.Length)], element.volume);
    }

    private IEnumerator SingleMusic(ConfigurableSoundEnums.Music music, bool loop)
    {
        _playingMusic = music;
        foreach (var wait in FadeBeforeSwitch(fadePrevious: true))
        {
            yield return wait;
        }

        musicSource.Stop();
        musicSource.clip = ClipFromMusic(music);
        musicSource.loop = loop;
        musicSource.Play();
        _playingMusic = music;
    }

    private IEnumerator DoubleMusic(ConfigurableSoundEnums.Music music, ConfigurableSoundEnums.Music anotherMusic, bool loop, bool fadePrevious)
    {
        _playingMusic = music;
        if (_musicSources.Count < 2)
        {
            _musicSources.Add(new MusicSource(Engine.Audio, 1));
        }

        var second = _musicSources[1];
        second.bypassEffects = musicSource.bypassEffects;
        second.playOnAwake = musicSource.playOnAwake;
        second.volume = musicSource.volume;

        foreach (var wait in FadeBeforeSwitch(fadePrevious))
        {
            yield return wait;
        }

        musicSource.Stop();
        musicSource.clip = ClipFromMusic(music);
        musicSource.loop = loop;
        musicSource.Play();
        second.clip = ClipFromMusic(anotherMusic);
        second.loop = loop;
        second.Play();
        _playingMusic = music;
    }

    private IEnumerable<object> FadeBeforeSwitch(bool fadePrevious)
    {
        if (isFade)
        {
            // A fade already under way ends by stopping the main source; starting the new music
            // before it ends would have that stop cut the new music off at once.
            yield return Wait.While(() => isFade);
        }
        else if (fadePrevious && musicSource.isPlaying)
        {
            yield return StartTask(FadeOut(musicSource, settings.musicFadeOutLength));
        }
    }

    private IEnumerator FadeOut(MusicSource? source, float time)
    {
        if (isFade || source is null)
        {
            yield break;
        }

        isFade = true;
        var start = musicSource.volume;
        var end = start * settings.minFadeVolumeMultiplier;
        var step = 1f / time;
        var p = 0f;
        do
        {
            // The fixed part of each tick ends the fade within 25 ticks whatever the length.
            p += (step * Engine.Clock.UnscaledDeltaTime) + FadeTick;
            source.volume = start + ((end - start) * MathF.Min(p, 1f));
            yield return Wait.RealSeconds(FadeTick);
        }
        while (p <= 1f);

        // Stopped before the volume goes back up, so the last moment does not jump to full volume.
        isFade = false;
        StopMusic(source);
        source.volume = start;
    }
}
