using Velmor.Platform;

/// <summary>
/// The celebration player: a list of named animations and a list of skins (one per card back); it
/// can clear, return to its rest pose, take a skin, play an animation once and report its length.
/// The animations themselves arrive with the celebration.
/// </summary>
public class WinCardsAnimation : Component
{
    public virtual IReadOnlyList<string> AnimationNames { get; } = ["cascade"];

    public virtual IReadOnlyList<string> SkinNames { get; } = ["none", "Backs/0"];

    public string? Skin { get; protected set; }

    public string? Playing { get; protected set; }

    /// <summary>Seconds of the animation that plays now.</summary>
    public virtual float CurrentLength => 0f;

    public virtual void ClearTracks() => Playing = null;

    public virtual void SetToSetupPose()
    {
    }

    public virtual void SetSkin(string skin) => Skin = skin;

    public virtual void Play(string name, bool loop) => Playing = name;
}
