using Velmor.Platform;

namespace Velmor.Scene;

public static partial class GameScene
{
    /// <summary>
    /// The quiet notice that the game cannot be saved (a full disk, a read-only folder). It takes no taps
    /// and stays low on the screen, so play goes on above it; it goes away when a save works again.
    /// </summary>
    [PanelBuilder(InGameLayerEnum.SaveProblemNotice)]
    private static PanelControler BuildSaveProblemNotice(PanelBuild build)
    {
        var root = PanelKit.Toast(build.Stage, build.Layer.ToString(), "Icons/lock", UiText.Keyed(SaveProblemNotice.KeyFor(WriteProblemKind.Other)), y: -300f);
        var panel = root.AddComponent<PanelControler>();
        panel.disableSound = true;
        return panel;
    }
}

/// <summary>Shows the notice while any of the player's files cannot be written, and closes it once they all can.</summary>
public sealed class SaveProblemNotice : Component
{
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
