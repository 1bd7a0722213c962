using Velmor.Platform;

/// <summary>
/// The hook through which a phone game would show advertisements. This game shows none: every
/// request completes at once, a rewarded one as watched.
/// </summary>
public sealed class AdService : Component
{
    public static AdService? Instance;

    public static Action? OnRewardedAdReady;

    public bool UserConsent { get; private set; }

    protected internal override void Awake() => Instance = this;

    protected internal override void Start() => OnRewardedAdReady?.Invoke();

    public static void ShowInterstitial(Action onFinished) => onFinished();

    public static void ShowRewarded(Action<bool> onFinished) => onFinished(true);

    public void SetUserConsent(bool consent) => UserConsent = consent;
}
