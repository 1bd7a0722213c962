using System.Globalization;
using Velmor.Platform;

namespace Velmor.Controller;

/// <summary>Where a new game's deal comes from (the "DealChoice" preference).</summary>
public enum DealKind
{
    /// <summary>The seed pool: deals the greedy self-play wins in both modes. The default.</summary>
    Easy = 0,

    /// <summary>Any deal the solver proved winnable in both modes.</summary>
    Winnable = 1,

    /// <summary>Any shuffle at all, as other solitaire programs deal: it may not be winnable.</summary>
    Random = 2,
}

/// <summary>
/// Chooses the seed of the next deal: a deal number the player asked for, else one drawn from the
/// pool the "Deals" setting names. Self-play's learning mode always takes the pool it was given.
/// </summary>
public sealed class DealChoice
{
    private Lazy<IReadOnlyList<int>> _certified = new(() => []);

    /// <summary>The seeds the solver certified (the game's deals.json), read the first time a deal needs them.</summary>
    public IReadOnlyList<int> Certified => _certified.Value;

    public void SetCertified(Func<IReadOnlyList<int>> load) => _certified = new(load);

    /// <summary>A deal number asked for with "Play deal number…": the next deal is that one, once.</summary>
    public int? RequestedSeed { get; set; }

    /// <summary>The stored choice; an absent or unknown value reads as the default.</summary>
    public static DealKind Read(KeyValueStore store)
    {
        var value = Prefs.DealChoice.Get(store);
        return Enum.IsDefined((DealKind)value) ? (DealKind)value : DealKind.Easy;
    }

    /// <summary>The next deal's seed and the pool it came from.</summary>
    public (int Seed, DealPool Pool) NextSeed(WonGamesPool pool, GameRandom random, KeyValueStore store)
    {
        if (RequestedSeed is { } asked)
        {
            RequestedSeed = null;
            return (asked, DealPool.Asked);
        }

        if (pool.Learning)
        {
            return (pool.GetRandomSeed(random), DealPool.Learning);
        }

        return Read(store) switch
        {
            DealKind.Winnable when Certified.Count > 0 => (Certified[random.Range(0, Certified.Count)], DealPool.Winnable),
            DealKind.Random => (random.Range(0, int.MaxValue), DealPool.Random),
            _ => (pool.GetRandomSeed(random), DealPool.Easy),
        };
    }

    /// <summary>The most digits a deal number has (2147483647): the field takes no more.</summary>
    public static readonly int DealNumberDigits = int.MaxValue.ToString(CultureInfo.InvariantCulture).Length;

    /// <summary>A deal number as the player types it: digits only, any size an int holds; else null.</summary>
    public static int? ParseDealNumber(string text)
    {
        var trimmed = text.Trim();
        return trimmed.Length > 0 && trimmed.All(char.IsAsciiDigit)
            && int.TryParse(trimmed, NumberStyles.None, CultureInfo.InvariantCulture, out var seed)
            ? seed
            : null;
    }
}

/// <summary>One button of the three "Deals" choices; the pressed one shows its mark.</summary>
public sealed class DealChoiceButton : Component
{
    private static readonly SceneLocal<Action?> OnChoiceChangeSlot = new();
    public static Action? OnChoiceChange { get => OnChoiceChangeSlot.Value; set => OnChoiceChangeSlot.Value = value; }

    public DealKind Kind;

    public View? SelectedMark;

    protected internal override void Start()
    {
        Show();
        OnChoiceChange += Show;
        if (View.GetComponent<Button>() is { } button)
        {
            button.OnClick += Choose;
        }
    }

    protected internal override void OnDestroy() => OnChoiceChange -= Show;

    public void Choose()
    {
        Prefs.DealChoice.Set(Engine.Store, (int)Kind);
        OnChoiceChange?.Invoke();
    }

    private void Show() => SelectedMark?.SetActive(DealChoice.Read(Engine.Store) == Kind);
}

/// <summary>
/// The settings' deal number: shows the number of the deal on the table, and takes a number to deal
/// next ("Play deal number…"). A number outside the pools deals that seed's shuffle, which may not be
/// winnable.
/// </summary>
public sealed class DealNumberControl : Component
{
    public View? NumberLabel;

    public TextInput? Input;

    /// <summary>Starts the new game, asking first when the game in progress would be lost.</summary>
    public Action? StartNewGame;

    protected internal override void OnEnable() => ShowNumber();

    public void ShowNumber()
    {
        if (NumberLabel is not null)
        {
            if (CurrentDeal.OnTable.Seed is { } seed)
            {
                // Written as typed into the field, without group separators, so it can be typed back.
                var number = seed.ToString(CultureInfo.InvariantCulture);
                NumberLabel.Localized("settings.deal_number", () => new { number });
            }
            else
            {
                NumberLabel.Localized("settings.deal_no_number");
            }
        }
    }

    /// <summary>
    /// The Play button and Enter in the field: a valid number is dealt next, and the field lets go of
    /// the keys; anything else keeps the text and says in the number's line which numbers there are, until the
    /// player types again. Answering "Keep playing" to the new-game question drops the number.
    /// </summary>
    public void PlayTypedNumber()
    {
        if (Input is null)
        {
            return;
        }

        if (DealChoice.ParseDealNumber(Input.Text) is not { } seed)
        {
            var max = int.MaxValue.ToString(CultureInfo.InvariantCulture);
            NumberLabel?.Localized("settings.deal_number_invalid", () => new { max });
            return;
        }

        Engine.Log.Info("DealChoice - play deal number " + seed.ToString(CultureInfo.InvariantCulture));
        CardLogic.Instance.Deals.RequestedSeed = seed;
        Input.Text = string.Empty;
        if (Input.IsFocused)
        {
            Engine.Input.Focus = null;
        }

        StartNewGame?.Invoke();
    }
}
