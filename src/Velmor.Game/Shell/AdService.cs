using Velmor.Platform;

/// <summary>
/// The hook through which a phone game would show advertisements. This game shows none: every
/// request completes at once, a rewarded one as watched.
/// </summary>
public sealed class AdService : Component
{
    private static readonly SceneLocal<AdService?> InstanceSlot = new();
    public static AdService? Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    private static readonly SceneLocal<Action?> OnRewardedAdReadySlot = new();
    public static Action? OnRewardedAdReady { get => OnRewardedAdReadySlot.Value; set => OnRewardedAdReadySlot.Value = value; }

    public bool UserConsent { get; private set; }

    protected internal override void Awake() => Instance = this;

    protected internal override void Start() => OnRewardedAdReady?.Invoke();

    public static void ShowInterstitial(Action onFinished) => onFinished();

    public static void ShowRewarded(Action<bool> onFinished) => onFinished(true);

    public void SetUserConsent(bool consent) => UserConsent = consent;
}
