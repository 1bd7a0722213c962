using Velmor.Platform;

namespace Velmor;

/// <summary>Makes the two tuning records reachable from everywhere; created before any table component.</summary>
public sealed class SettingsProvider : Component
{
    private static readonly SceneLocal<SettingsProvider> InstanceSlot = new();
    public static SettingsProvider instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    public GlobalSettings globalSettings = new();

    public ScoreSettings scoreSettings = new();

    protected internal override void Awake() => instance = this;
}
