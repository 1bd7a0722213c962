using Velmor.Platform;

/// <summary>F11 and Alt+Enter switch the window between full screen and its place on the desktop, whatever is open or has the focus.</summary>
public sealed class FullScreenKeys : Component, IKeyHandler
{
    public static bool IsToggle(KeyPress key) => KeyTable.ActionOf(key) == KeyAction.FullScreen;

    public bool OnKey(KeyPress key)
    {
        if (!IsToggle(key))
        {
            return false;
        }

        var window = Engine.Window;
        window.SetFullScreen(!window.IsFullScreen);
        Engine.Log.Info(window.IsFullScreen ? "FullScreenKeys - full screen" : "FullScreenKeys - windowed");
        return true;
    }

    // Asked before any panel: an open dialog must not take Alt+Enter for its own Enter.
    protected internal override void Awake() => Engine.Input.WindowKeys = this;

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(Engine.Input.WindowKeys, this))
        {
            Engine.Input.WindowKeys = null;
        }
    }
}
