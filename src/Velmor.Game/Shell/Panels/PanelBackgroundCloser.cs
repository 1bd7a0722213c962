using Velmor.Platform;

/// <summary>A tap on a panel's background (its dimmed surround) closes the panel it belongs to.</summary>
public sealed class PanelBackgroundCloser : Component, IPointerClickHandler
{
    protected internal override void Awake() => View.RaycastTarget = true;

    public void OnPointerClick(PointerEvent e) => Close();

    public void Close() => View.Parent?.GetComponent<PanelControler>()?.SwitchState();
}
