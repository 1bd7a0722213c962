using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Scene;

/// <summary>
/// The desktop keys. Table keys (undo, redo, new game, restart, hint, draw, the focus ring) act only
/// on a bare table: never under an open panel, the loading screen or a running win. Escape and Enter
/// belong to the topmost open panel; F1 opens the keys panel and Ctrl+Q quits (the game saves, as
/// closing the window does). Every key that changes the table goes through <see cref="ActOnTable"/>.
/// </summary>
public sealed class DesktopKeys : Component, IKeyHandler
{
    public PanelStage _stage = null!;
    public PanelButtons _panelButtons = null!;
    public UndoPerformer _undo = null!;
    public HintManager _hints = null!;
    public CardLogic _cardLogic = null!;
    public LoadingScreen? _loading;
    public TableFocus? _focus;

    /// <summary>The keys panel (F1, and the Help button of Settings).</summary>
    public PanelControler? _helpPanel;

    /// <summary>The topmost panel that keeps the table out of reach, or none.</summary>
    public View? TopPanel => PanelKeys.TopPanel(_stage.View);

    protected internal override void Start() => Engine.Input.AddKeyHandler(this);

    protected internal override void OnDestroy() => Engine.Input.RemoveKeyHandler(this);

    public bool OnKey(KeyPress key)
    {
        var action = KeyTable.ActionOf(key);
        if (action == KeyAction.Quit)
        {
            Engine.Log.Info("DesktopKeys - Quit");
            Engine.RequestQuit();
            return true;
        }

        // Full screen belongs to the window, over any panel: these keys go on to whoever binds them.
        if (action == KeyAction.FullScreen)
        {
            return false;
        }

        if (_loading is { IsShowing: true })
        {
            return true;
        }

        if (action == KeyAction.Help)
        {
            ToggleHelp();
            return true;
        }

        if (TopPanel is { } panel)
        {
            switch (action)
            {
                case KeyAction.Back:
                    PanelKeys.Close(panel);
                    break;
                case KeyAction.Pick:
                    PanelKeys.PressMainButton(panel);
                    break;
            }

            // Nothing else reaches a table or a panel beneath.
            return true;
        }

        return OnTableKey(action, key);
    }

    /// <summary>
    /// Runs a table-changing key's action when the table may change now: no panel open, no loading
    /// screen, no win running. Every key that changes the table comes through here; the actions keep
    /// their own guards (an undo between games does nothing). Answers whether it ran.
    /// </summary>
    public bool ActOnTable(Action action)
    {
        if (TopPanel is not null
            || _loading is { IsShowing: true }
            || GameManager.Instance.IsWinningProcess
            || TableInput.IsLocked)
        {
            return false;
        }

        action();
        return true;
    }

    /// <summary>Whether a game is on the table (not between games), so its cards may be played.</summary>
    public static bool GameOnTable => GameManager.Instance.GameType != GameTypeEnum.Waiting;

    public void ToggleHelp()
    {
        if (_helpPanel is null)
        {
            return;
        }

        if (_helpPanel.IsShown && !_helpPanel.isDisabling)
        {
            _helpPanel.DisappearAndDisable();
        }
        else
        {
            _helpPanel.View.SetAsLastSibling();
            _helpPanel.Enable();
        }
    }

    public void CloseHelp()
    {
        if (_helpPanel is { IsShown: true })
        {
            _helpPanel.DisappearAndDisable();
        }
    }

    private bool OnTableKey(KeyAction? action, KeyPress key)
    {
        switch (action)
        {
            case KeyAction.Redo:
                ActOnTable(_undo.Redo);
                return true;
            case KeyAction.Undo:
                ActOnTable(_undo.Undo);
                return true;
            case KeyAction.NewGame:
                ActOnTable(_panelButtons.OnClickNewGameButton);
                return true;
            case KeyAction.Restart:
                ActOnTable(_panelButtons.OnClickRestartButton);
                return true;
            case KeyAction.Hint:
                ActOnTable(_hints.HintButtonAction);
                return true;
            case KeyAction.Draw:
                ActOnTable(DrawFromStock);
                return true;
            case KeyAction.Move or KeyAction.Pick or KeyAction.Back:
                return _focus is not null && _focus.OnKey(key, this);
            default:
                // The finish keys belong to the finish offer, which reads them from the table too.
                return false;
        }
    }

    /// <summary>Space: the stock is tapped, as a click on it would (turning the waste over when it is empty).</summary>
    private void DrawFromStock()
    {
        if (!GameOnTable || AutoCompleteManager.Instance is { IsAutoCompleteActive: true })
        {
            return;
        }

        if (_cardLogic.PackDeck.GetCardNums() == 0 && _cardLogic.WasteDeck.GetCardNums() == 0)
        {
            return;
        }

        _cardLogic.PackDeck.OnPointerClick(null!);
    }
}

/// <summary>What Escape and Enter find in an open panel.</summary>
public static class PanelKeys
{
    /// <summary>
    /// The topmost shown panel that covers the table: a child of the stage with its dimmed surround
    /// showing, not on its way out. Short notices without a surround do not count.
    /// </summary>
    public static View? TopPanel(View stage)
    {
        var children = stage.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var panel = children[i];
            if (panel.ActiveSelf && panel.BlocksInput && HasSurround(panel))
            {
                return panel;
            }
        }

        return null;
    }

    /// <summary>The panels that cover the table and are not on their way out, bottom first.</summary>
    public static void OpenPanels(View stage, List<View> into)
    {
        into.Clear();
        var children = stage.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var panel = children[i];
            if (panel.ActiveSelf && panel.BlocksInput && HasSurround(panel))
            {
                into.Add(panel);
            }
        }
    }

    /// <summary>Escape: the panel's close button (or the button marked as its way out), else a click on its surround when that closes it.</summary>
    public static bool Close(View panel)
    {
        if (Find(panel, v => v.Name == "CloseButton" || v.GetComponent<CloseOnEscape>() is not null) is { } close)
        {
            close.Click();
            return true;
        }

        foreach (var child in panel.Children)
        {
            if (!child.ActiveSelf || !child.Name.EndsWith("Backdrop", StringComparison.Ordinal))
            {
                continue;
            }

            if (child.GetComponent<Button>() is { CanClick: true } button)
            {
                button.Click();
                return true;
            }

            if (child.GetComponent<PanelBackgroundCloser>() is { } closer)
            {
                closer.Close();
                return true;
            }
        }

        // A panel whose only button says yes (the consent): Escape closes it and leaves the question open.
        if (panel.GetComponent<CloseOnEscape>() is not null && panel.GetComponent<PanelControler>() is { } controler)
        {
            controler.DisappearAndDisable();
            return true;
        }

        return false;
    }

    /// <summary>Enter: the panel's main (accent) button, the first one that can be pressed.</summary>
    public static bool PressMainButton(View panel)
    {
        if (Find(panel, v => v.Image == PanelKit.MainButtonImage) is { } main)
        {
            main.Click();
            return true;
        }

        return false;
    }

    private static bool HasSurround(View panel)
    {
        // Asked every frame: an index loop, no enumerator.
        var children = panel.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && child.RaycastTarget && child.Name.EndsWith("Backdrop", StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private static Button? Find(View view, Func<View, bool> match)
    {
        if (!view.ActiveSelf)
        {
            return null;
        }

        if (match(view) && view.GetComponent<Button>() is { CanClick: true } button)
        {
            return button;
        }

        foreach (var child in view.Children)
        {
            if (Find(child, match) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}

/// <summary>
/// Marks the button that Escape presses in a panel without a close button (the tutorial's Play, the
/// daily goals' OK); on a panel's root, Escape closes the panel without pressing any of its buttons.
/// </summary>
public sealed class CloseOnEscape : Component
{
}
