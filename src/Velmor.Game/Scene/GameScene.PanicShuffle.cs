using System.Numerics;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>The panic shuffle's views: its round button with the charge badge, the dialog offered without charges, and the reward panel.</summary>
public static partial class GameScene
{
    /// <summary>The round shuffle button sits above the bottom bar at the left end, under the first column, which rarely grows that long.</summary>
    public static readonly Vector3 ShuffleButtonPosition = new(TableGeometry.Left + 46f, TableGeometry.Bottom + 40f, 0);

    /// <summary>
    /// Positions are centres, so half of this, 38, is the circle's reach. With the offsets 46 and
    /// 40 above, its left edge is 8 units inside the table's left and its lowest point 2 units
    /// above the table's bottom. Change the size and the offsets together.
    /// </summary>
    public const float ShuffleButtonSize = 76f;

    private static void BuildPanicShuffle(Engine engine, PanicShuffle panic)
    {
        var root = engine.Root;

        var buttonView = engine.CreateView("ShuffleButton", root);
        buttonView.Size = new Vector2(ShuffleButtonSize, ShuffleButtonSize);
        buttonView.Position = ShuffleButtonPosition;
        buttonView.Image = "UI/circle";
        buttonView.Color = new Rgba(0.05f, 0.07f, 0.1f, 0.6f);
        var icon = buttonView.AddChild("ShuffleIcon");
        icon.Size = new Vector2(42, 42);
        icon.Image = "Icons/shuffle";
        var button = buttonView.AddComponent<Button>();
        button.OnClick += panic.ShowShufflerDialog;
        panic._shafflerButton = button;
        panic.ShuffleButton = buttonView;

        var badge = buttonView.AddChild("ShuffleChargesBadge");
        badge.Size = new Vector2(28, 28);
        badge.LocalPosition = new Vector3(27, 27, 0);
        var count = badge.AddChild("ShuffleCharges");
        count.Size = badge.Size;
        count.FontSize = 17;
        count.Bold = true;
        count.TextColor = Rgba.White;
        panic.chargesText = count;

        // Invisible: it only keeps touches from the cards and the buttons while the show runs.
        var blocker = engine.CreateView("ShuffleInputBlocker", root);
        blocker.RaycastTarget = true;
        blocker.AddComponent<ScreenCover>();
        blocker.SetActive(false);
        panic._inputBlocker = blocker;

    }

    /// <summary>
    /// The shuffle's question and its reward notice: panels on the stage like every other, so the table's keys
    /// stop at them and Escape closes them.
    /// </summary>
    [PanelGroupBuilder("PanicShuffle", Order = 6)]
    private static void BuildShufflerDialogs(PanelBuild build)
    {
        var panic = build.Refs.GameManager._shufflerManager!;
        BuildShufflerDialog(build.Stage, panic);
        BuildShufflerReward(build.Stage, panic);
    }

    private static void BuildShufflerDialog(PanelStage stage, PanicShuffle panic)
    {
        var (panel, window) = Dialog(stage, "ShufflerDialog", new Vector2(640, 340));
        panic._titleText = DialogTitle(window, "ShufflerDialogTitle", "panic.out_title", 125);
        panic._text = DialogText(window, "ShufflerDialogText", "panic.out_text", 35);

        var row = window.AddChild("ShufflerDialogButtons");
        row.Size = new Vector2(0, 64);
        row.LocalPosition = new Vector3(0, -95, 0);
        var layout = row.AddComponent<LayoutGroup>();
        layout.Axis = LayoutAxis.Horizontal;
        layout.Spacing = 24;
        layout.FitContent = true;

        var use = UiFactory.TextButton(row, "ShufflerUseButton", UiText.Keyed("panic.shuffle_now"), new Vector2(280, 64), primary: true);
        use.OnClick += () =>
        {
            panel.DisappearAndDisable();
            panic.DoPanicShuffle();
        };
        // It says what it does: the charge comes at once, nothing is shown before it.
        var another = UiFactory.TextButton(row, "ShufflerGetButton", UiText.Keyed("panic.get_shuffle"), new Vector2(280, 64));
        another.OnClick += panic.WatchRewardedAd;

        // The kit's close button, in the corner every other panel has it, clear of the title; Escape presses it.
        var close = PanelKit.CloseButton(window, panel.DisappearAndDisable).View;
        close.Name = "ShufflerCloseButton";
        close.AddComponent<CloseOnEscape>();

        panic.useShufflerDialogButton = use;
        panic.watchAdDialogButton = another;
        panic.watchAdDialogButtonText = another.View;
        panic.shufflerDialog = panel;
    }

    private static void BuildShufflerReward(PanelStage stage, PanicShuffle panic)
    {
        var (panel, window) = Dialog(stage, "ShufflerRewardPanel", new Vector2(480, 280));
        DialogTitle(window, "ShufflerRewardTitle", "panic.reward_title", 95);
        DialogText(window, "ShufflerRewardText", "panic.reward_text", 20);
        var ok = UiFactory.TextButton(window, "ShufflerRewardOkButton", UiText.Keyed("common.ok"), new Vector2(180, 60), primary: true);
        ok.View.LocalPosition = new Vector3(0, -85, 0);
        ok.OnClick += panel.DisappearAndDisable;

        // Its only button just closes it, so Escape is as good as OK.
        ok.View.AddComponent<CloseOnEscape>();
        panic.shufflerDialogAdReward = panel;
    }

    /// <summary>A modal panel on the stage: the dimmed surround that takes every touch, and a window in the middle.</summary>
    private static (PanelControler Panel, View Window) Dialog(PanelStage stage, string name, Vector2 size)
    {
        var root = PanelKit.Root(stage, name);
        var backdrop = PanelKit.Backdrop(stage, root);
        backdrop.Color = new Rgba(0f, 0f, 0f, 0.55f);
        var window = PanelKit.Window(root, size, Vector3.Zero);
        return (root.AddComponent<PanelControler>(), window);
    }

    private static View DialogTitle(View window, string name, string key, float y)
    {
        // As wide as the close button's corner leaves it, on both sides so it stays centred.
        var title = UiFactory.Label(window, name, UiText.Keyed(key), 34, new Vector2(window.Size.X - (2 * (PanelKit.CloseSize + PanelKit.Inset)), 48), new Vector3(0, y, 0));
        title.Bold = true;
        return title;
    }

    private static View DialogText(View window, string name, string key, float y)
    {
        var label = UiFactory.Label(window, name, UiText.Keyed(key), 23, new Vector2(window.Size.X - 70, 90), new Vector3(0, y, 0));
        label.WrapText = true;
        label.TextColor = UiFactory.DimInk;
        return label;
    }

    /// <summary>Keeps its view over the whole visible world, whatever the window and the parent's scale.</summary>
    private sealed class ScreenCover : Component
    {
        /// <summary>
        /// Covers at once on being enabled, so the first frame shown does not carry a stale size;
        /// LateUpdate then follows changes of window or camera.
        /// </summary>
        protected internal override void OnEnable() => Cover();

        protected internal override void LateUpdate() => Cover();

        private void Cover()
        {
            var (x, y, w, h) = Engine.Camera.VisibleWorldRect;
            // The size set below is local and gets multiplied by the parent's scale, so that scale
            // is divided out. Without a parent it counts as 1.
            var scale = View.Parent?.WorldScale ?? Vector2.One;
            View.Position = new Vector3(x + (w / 2f), y + (h / 2f), 0);
            // For a visible width of 1600 under a parent scaled 0.5, the local width is 1600 / 0.5
            // * 1.02 = 3264, which is 1632 in the world: 2 percent spare, so no gap shows at the
            // edges. The floor of 0.01 prevents a division by zero while a parent is scaled to
            // nothing.
            View.Size = new Vector2(w / Math.Max(scale.X, 0.01f), h / Math.Max(scale.Y, 0.01f)) * 1.02f;
        }
    }
}
