using Velmor.Controller;
using Velmor.Platform;

/// <summary>
/// The event button on the table, with a speech bubble that now and then points the player to it:
/// a tap-here hint at start-up and a word of encouragement every few deals.
/// </summary>
public sealed class CardEventButton : Component
{
    /// <summary>The speech bubble; shown and hidden as the hint comes and goes.</summary>
    public View? _bubble;

    /// <summary>The bubble's label.</summary>
    public View? _buttonText;

    /// <summary>The bubble's texts, by their catalogue keys.</summary>
    public string _tapHereText = "event.tap_here";
    public string _encouragingText = "event.encouraging";
    public int _textShowingCount = 1;
    public int _encouragingFrequancey = 7;
    public float _timeToHide = 5f;

    private int _winsCount;
    private bool _isTextShowed;

    public bool IsTextShowed => _isTextShowed;

    protected internal override void Start() => GameManager.OnReplay += ShowEncouragingText;

    protected internal override void OnDestroy() => GameManager.OnReplay -= ShowEncouragingText;

    public void ShowTapHereText()
    {
        if (_isTextShowed || _textShowingCount <= 0)
        {
            return;
        }

        SetText(_tapHereText);
        _textShowingCount--;
        ShowText(false);
    }

    /// <summary>Counts deals; every so many, the bubble cheers the player on.</summary>
    public void ShowEncouragingText()
    {
        _winsCount++;
        if (_winsCount != _encouragingFrequancey)
        {
            return;
        }

        _winsCount = 0;
        if (!_isTextShowed)
        {
            SetText(_encouragingText); // a hint already showing keeps its words
            ShowText(false);
        }
    }

    public void ShowText(bool force)
    {
        if (!force && _isTextShowed)
        {
            return;
        }

        _isTextShowed = true;
        _bubble?.SetActive(true);
        StartTask(HideLater());
    }

    public void HideText(bool force)
    {
        if (!force && !_isTextShowed)
        {
            return;
        }

        _isTextShowed = false;
        _bubble?.SetActive(false);
    }

    private System.Collections.IEnumerator HideLater()
    {
        yield return Wait.Seconds(_timeToHide);
        HideText(false);
    }

    private void SetText(string key) => _buttonText?.Localized(key);
}
