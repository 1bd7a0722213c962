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
/// Plays the game's sounds. For now a direct pass to the audio backend by sound name; the spaced
/// queue, the sound table and gradual music fades come with the full sound system.
/// </summary>
public sealed class SoundSystem : Component
{
    public static SoundSystem? instance;

    /// <summary>Every sound requested, in order (tests read it).</summary>
    public List<ConfigurableSoundEnums.Sound> Requested { get; } = [];

    protected internal override void Awake() => instance = this;

    /// <summary>The music playing now (None when silent; tests read it).</summary>
    public ConfigurableSoundEnums.Music CurrentMusic { get; private set; }

    public void PlayMusic(ConfigurableSoundEnums.Music music, bool loop)
    {
        if (music == ConfigurableSoundEnums.Music.None)
        {
            return;
        }

        CurrentMusic = music;
        Engine.Audio.SetMusic(0, music.ToString(), 1f, loop);
    }

    public void FadeOutMusic(ConfigurableSoundEnums.Music music)
    {
        if (music != ConfigurableSoundEnums.Music.None)
        {
            Engine.Audio.SetMusic(0, null, 0f, loop: false);
            CurrentMusic = ConfigurableSoundEnums.Music.None;
        }
    }

    public void PlaySound(ConfigurableSoundEnums.Sound sound)
    {
        if (sound == ConfigurableSoundEnums.Sound.None)
        {
            return;
        }

        Requested.Add(sound);
        Engine.Audio.PlayEffect(sound.ToString(), 1f, 1f);
    }
}
