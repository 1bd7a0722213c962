using Velmor.Model.Enum;
using Velmor.Platform;

/// <summary>The PvP race; matches arrive with the PvP features. Stopping one switches to waiting.</summary>
public sealed class PvpManager : Component
{
    public static PvpManager? Instance;

    protected internal override void Awake() => Instance = this;

    /// <summary>Ends a match and shows its result with the won game's time and steps.</summary>
    public void EndPvpGame(bool playerWon, int time, int steps) => ImmediatelyStopPvpGameProcess();

    public void ImmediatelyStopPvpGameProcess() =>
        Velmor.Controller.GameManager.Instance.UpdateGameType(GameTypeEnum.Waiting);

    /// <summary>Another match after a lost one. Until the race exists, a new PvP deal with its clock running.</summary>
    public void RestartPvpGame(bool withAds)
    {
        var game = Velmor.Controller.GameManager.Instance;
        game.UpdateGameType(GameTypeEnum.Pvp);
        game.StartNewSolitare(withAds, withPause: false);
    }
}
