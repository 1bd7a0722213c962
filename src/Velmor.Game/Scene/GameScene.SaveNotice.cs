using Velmor.Platform;

namespace Velmor.Scene;

public static partial class GameScene
{
    /// <summary>
    /// The quiet notice that the game cannot be saved (a full disk, a read-only folder). It takes no taps
    /// and stays low on the screen, so play goes on above it; it goes away when a save works again. It is
    /// drawn above the panels, so it keeps off their windows (see <see cref="SaveProblemNotice"/>).
    /// </summary>
    [PanelBuilder(InGameLayerEnum.SaveProblemNotice)]
    private static PanelControler BuildSaveProblemNotice(PanelBuild build)
    {
        var root = PanelKit.Toast(build.Stage, build.Layer.ToString(), "Icons/lock", UiText.Keyed(SaveProblemNotice.KeyFor(WriteProblemKind.Other)), y: SaveProblemNotice.LowY);
        var panel = root.AddComponent<PanelControler>();
        panel.disableSound = true;
        return panel;
    }
}

/// <summary>
/// Shows the notice while any of the player's files cannot be written, and closes it once they all can.
/// The notice is drawn above every panel, so while a panel is open it must not lie on the panel's window
/// (the settings' last rows sit right under its usual spot): it moves to the top edge of the safe area when
/// that is clear, and waits out of sight while no spot is, coming back when the panel closes.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    /// <summary>The notice's usual spot, low over the table (panel units from the safe area's centre).</summary>
    public const float LowY = -300f;

    /// <summary>The gap between the notice and the safe area's top edge, in panel units.</summary>
    private const float TopGap = 12f;

    private WriteProblemKind? _shown;

    /// <summary>The sentence for the problem.</summary>
    public static string KeyFor(WriteProblemKind kind) => kind switch
    {
        WriteProblemKind.DiskFull => "notice.save_failed.disk_full",
        WriteProblemKind.ReadOnly => "notice.save_failed.read_only",
        WriteProblemKind.Unreadable => "notice.save_failed.unreadable",
        _ => "notice.save_failed.other",
    };

    protected internal override void Start()
    {
        Engine.Writes.Changed += Refresh;
        Refresh();
    }

    protected internal override void OnDestroy() => Engine.Writes.Changed -= Refresh;

    protected internal override void LateUpdate()
    {
        if (_shown is not null && LayersController.Instance is { } layers && layers.IsBuilt(InGameLayerEnum.SaveProblemNotice))
        {
            KeepOffPanels(layers.GetPanelByEnum(InGameLayerEnum.SaveProblemNotice).View);
        }
    }

    /// <summary>Puts the notice's window on the first spot that no open panel's window covers, or hides it.</summary>
    public static void KeepOffPanels(View notice)
    {
        ArgumentNullException.ThrowIfNull(notice);
        if (notice.Find("Window") is not { } window || notice.Parent is not { } stage)
        {
            return;
        }

        var scale = stage.WorldScale.Y;
        var safeHeight = stage.GetComponent<PanelStage>() is { } panels ? panels.SafeWorldRect.H / scale : 0f;
        var topY = (safeHeight / 2f) - TopGap - (window.Size.Y / 2f);
        var (x, y, w, h) = window.WorldRect;
        var step = notice.WorldScale.Y;
        foreach (var spot in new[] { LowY, topY })
        {
            // Where the window would be on that spot, tried without moving it (a move redraws the screen).
            if (!CoversAnOpenWindow(notice, (x, y + ((spot - window.LocalPosition.Y) * step), w, h)))
            {
                window.LocalPosition = window.LocalPosition with { Y = spot };
                window.SetActive(true);
                return;
            }
        }

        window.SetActive(false);
    }

    private static bool CoversAnOpenWindow(View notice, (float X, float Y, float W, float H) a)
    {
        foreach (var panel in notice.Parent!.Children)
        {
            if (ReferenceEquals(panel, notice) || !panel.ActiveInHierarchy || panel.GetComponent<PanelControler>() is null)
            {
                continue;
            }

            foreach (var other in panel.Children)
            {
                if (!other.ActiveInHierarchy || !other.Name.EndsWith("Window", StringComparison.Ordinal))
                {
                    continue;
                }

                var b = other.WorldRect;
                if (a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void Refresh()
    {
        var now = Engine.Writes.Current;
        if (now == _shown || LayersController.Instance is not { } layers)
        {
            return;
        }

        _shown = now;
        if (now is { } kind)
        {
            layers.GetPanelByEnum(InGameLayerEnum.SaveProblemNotice).View.FindDeep("Text")!.Localized(KeyFor(kind));
            layers.SetActiveLayer(InGameLayerEnum.SaveProblemNotice, true, withoutSound: true);
        }
        else
        {
            layers.SetActiveLayer(InGameLayerEnum.SaveProblemNotice, false, withoutSound: true);
        }
    }
}
