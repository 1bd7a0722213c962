using Velmor.Model.Enum;
using Velmor.Platform;

/// <summary>The PvP race; matches arrive with the PvP features. Stopping one switches to waiting.</summary>
public sealed class PvpManager : Component
{
    public static PvpManager? Instance;

    protected internal override void Awake() => Instance = this;

    public void ImmediatelyStopPvpGameProcess() =>
        Velmor.Controller.GameManager.Instance.UpdateGameType(GameTypeEnum.Waiting);
}
