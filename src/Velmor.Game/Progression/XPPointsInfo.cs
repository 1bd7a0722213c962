using System.Collections;
using System.Globalization;
using Velmor.Platform;

/// <summary>
/// The experience block of the win screen: "+N" for the win (a caption and the big burst for the
/// day's first), then the points fly to the progress bar and are counted in.
/// </summary>
public sealed class XPPointsInfo : Component
{
    public float timeDelayBefore = 0.3f;
    public float timeDelayAfter = 0.2f;

    public LayersController? _layersController;
    public View? _firstVictoryCaption;
    public View? _xpText;
    public View? _bigEffect;
    public View? _smallEffect;
    public View? _starsStart;
    public View? _starsEnd;

    /// <param name="characterLayer">Handed over by the win sequence; the block opens the layer by its number instead.</param>
    public IEnumerator TryToInitialize(View? characterLayer, bool firstVictory)
    {
        var xp = XPSystem.Instance;
        if (xp is null)
        {
            yield break;
        }

        _layersController?.SetActiveLayer(InGameLayerEnum.CharacterLayer, true);
        _layersController?.SetActiveLayer(InGameLayerEnum.XpPointsInfo, true);
        _firstVictoryCaption?.SetActive(firstVictory);
        if (_xpText is not null)
        {
            _xpText.Text = "+" + xp.GetXPAwardCount(firstVictory).ToString(CultureInfo.InvariantCulture);
        }

        _bigEffect?.SetActive(firstVictory);
        _smallEffect?.SetActive(!firstVictory);
        yield return Wait.Seconds(timeDelayBefore);

        var start = (_starsStart ?? View).Position;
        var end = (_starsEnd ?? View).Position;
        yield return xp.EarnScores(start, end, -1);

        _layersController?.SetActiveLayer(InGameLayerEnum.CharacterLayer, false);
        _layersController?.SetActiveLayer(InGameLayerEnum.XpPointsInfo, false);
        yield return Wait.Seconds(timeDelayAfter);
    }
}
