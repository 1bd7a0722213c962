namespace Quillon.Systems.Sound;

/// <summary>A second list of sound kinds the model keeps; nothing in the sound system takes it.</summary>
public enum SoundType
{
    AudioTypeCancel = 0,
    AudioTypeRotate = 1,
    MoveCardToAceDeck0 = 2,
    MoveCardToAceDeck1 = 3,
    MoveCardToAceDeck2 = 4,
    MoveCardToAceDeck3 = 5,
    MoveCardToAceDeck4 = 6,
    MoveCardToAceDeck5 = 7,
    MoveCardToAceDeck6 = 8,
    MoveCardToAceDeck7 = 9,
    MoveCardToAceDeck8 = 10,
    MoveCardToAceDeck9 = 11,
    AudioTypeWin = 12,
    AutofinishSound = 13,
    ShuffleSound = 14,
    SolitaireFinishedSound = 15,
    GUIOpen = 16,
    ButtonClick = 17,
}

/// <summary>One sound of the table: the clips it may play (one is picked at random) and their volume.</summary>
public sealed class SoundElement
{
    public ConfigurableSoundEnums.Sound sound { get; set; }

    public string[] clips { get; set; } = [];

    public float volume { get; set; } = 1f;
}

/// <summary>The sound table and the queue and fade timings; the shape of Data/sounds.json.</summary>
public sealed class SoundSettings
{
    /// <summary>Least spacing, in seconds, between two queued sounds.</summary>
    public float minFXLatency { get; set; } = 0.1f;

    /// <summary>A queued sound that waited longer than this, in seconds, is dropped.</summary>
    public float maxFXLatency { get; set; } = 0.5f;

    /// <summary>Nominal seconds of a music fade-out.</summary>
    public float musicFadeOutLength { get; set; } = 1.5f;

    /// <summary>A fade-out ends at this fraction of the volume it started from.</summary>
    public float minFadeVolumeMultiplier { get; set; } = 0.2f;

    public SoundElement[] sounds { get; set; } = [];

    /// <summary>Music clips; music n plays entry n - 1.</summary>
    public string[] musicClips { get; set; } = [];

    public SoundElement? GetSoundElement(ConfigurableSoundEnums.Sound sound) =>
        Array.Find(sounds, e => e.sound == sound);
}

/// <summary>One queued request: the real-time clock when it was made, or exempt from the age limit.</summary>
public readonly struct SoundWithTime
{
    public SoundWithTime(ConfigurableSoundEnums.Sound sound)
    {
        this.sound = sound;
        time = 0f;
        unscaled = true;
    }

    public SoundWithTime(ConfigurableSoundEnums.Sound sound, float time)
    {
        this.sound = sound;
        this.time = time;
        unscaled = false;
    }

    public ConfigurableSoundEnums.Sound sound { get; }

    public float time { get; }

    public bool unscaled { get; }
}
