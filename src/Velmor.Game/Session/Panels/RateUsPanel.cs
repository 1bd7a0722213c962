using Velmor;
using Velmor.Platform;

/// <summary>
/// Asks the player for one to five stars. Any rating marks the player as rated, so the request is
/// not made again; five stars also open the game's store page.
/// </summary>
public sealed class RateUsPanel : Component
{
    public const float HintFadeSeconds = 0.3f;

    /// <summary>The five lit stars, index 0 to 4.</summary>
    public View[] _stars = [];

    public Slider _slider = null!;

    /// <summary>The hint that asks for a rating when none was chosen.</summary>
    public View _selectStarsNumber = null!;

    public LayersController _layersController = null!;

    public int _rate;

    protected internal override void Awake() => _slider.OnValueChanged += _ => UpdateValue();

    /// <summary>Every offer starts without a rating.</summary>
    protected internal override void OnEnable()
    {
        _rate = 0;
        _slider.SetValueWithoutNotify(_slider.MinValue);
        foreach (var star in _stars)
        {
            star.SetActive(false);
        }

        Engine.Tweens.KillAll(_selectStarsNumber);
        _selectStarsNumber.SetActive(false);
    }

    public void UpdateValue()
    {
        _rate = (int)MathF.Ceiling(_slider.Value);
        if (_rate == 0)
        {
            _rate = 1;
        }

        for (var i = 0; i < _stars.Length; i++)
        {
            _stars[i].SetActive(i < _rate);
        }
    }

    /// <summary>A tap on star <paramref name="index"/> (0 to 4) rates as if the slider had been moved there.</summary>
    public void OnClickStar(int index) => _slider.Value = index + 1;

    public void OnClickRateButton()
    {
        if (_stars.Length > 0 && _stars[0].ActiveSelf)
        {
            Prefs.PlayerRated.Set(Engine.Store, true);
            if (_rate == 5)
            {
                LinkSettings.Open(Engine, LinkSettings.Current.storePage, "store");
            }

            _layersController.SetActiveLayer(InGameLayerEnum.RateUsPanel, false);
            return;
        }

        if (!_selectStarsNumber.ActiveSelf)
        {
            _selectStarsNumber.SetActive(true);
            _selectStarsNumber.Opacity = 0f;
            Engine.Tweens.Fade(_selectStarsNumber, 1f, HintFadeSeconds, realTime: true);
        }
    }

    /// <summary>The "not now" button: closes without a rating, so the request may come again another day.</summary>
    public void OnClickNotNow() => _layersController.SetActiveLayer(InGameLayerEnum.RateUsPanel, false);
}
