/*
 * Fills the views of the duel's result panel from a single EndGame call. PvpManager makes that
 * call once per match, before it stops the match and enables the panel, so the texts are in place
 * when it appears. A view left null is skipped, and the others are still filled.
 */
using System.Globalization;
using Velmor.Controller;
using Velmor.Platform;

/// <summary>The duel's result: who won, both scores and step counts, and the match time in the winner's column.</summary>
public sealed class PvpEndGamePanel : Component
{
    /// <summary>
    /// Stands in the loser's column, because a match has one time and it belongs to the winner.
    /// </summary>
    public const string NoTime = "---";

    public View? _endGameImage;
    public string _winGameSprite = "Icons/trophy";
    public string _loseGameSprite = "Icons/close";
    public View? _endGameHeadline;
    public string _winGameLocalizeString = "You won the duel!";
    public string _loseGameLocalizeString = "Your opponent was faster";
    public View? _currentFirstScoreText;
    public View? _currentFirstTimeText;
    public View? _currentFirstStepsText;
    public View? _currentSecondScoreText;
    public View? _currentSecondTimeText;
    public View? _currentSecondStepsText;
    public View? _enemyName;

    /// <summary>
    /// False until the first EndGame; after that it keeps the last match's result until the next
    /// one ends.
    /// </summary>
    public bool IsWinGame { get; private set; }

    /// <summary>
    /// "First" is the player and "second" the opponent. A lost match therefore puts NoTime in the
    /// first column and the time text in the second.
    /// </summary>
    public void EndGame(bool isWinGame, int firstPlayerScore, int time, int firstPlayerSteps, int secondPlayerScores, int secondPlayerSteps, string enemyName)
    {
        IsWinGame = isWinGame;
        SetText(_currentFirstScoreText, Number(firstPlayerScore));
        SetText(_currentSecondScoreText, Number(secondPlayerScores));
        var timeText = GameManager.GetTimeString(time);
        SetText(_currentFirstTimeText, isWinGame ? timeText : NoTime);
        SetText(_currentSecondTimeText, isWinGame ? NoTime : timeText);
        if (_endGameImage is not null)
        {
            _endGameImage.Image = isWinGame ? _winGameSprite : _loseGameSprite;
        }

        SetText(_endGameHeadline, isWinGame ? _winGameLocalizeString : _loseGameLocalizeString);
        SetText(_enemyName, enemyName);
        SetText(_currentFirstStepsText, Number(firstPlayerSteps));
        SetText(_currentSecondStepsText, Number(secondPlayerSteps));
    }

    /// <summary>
    /// The invariant culture keeps the digits and sign the same whatever the device's language.
    /// </summary>
    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetText(View? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
