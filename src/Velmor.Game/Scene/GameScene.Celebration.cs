using System.Numerics;
using Velmor.Controller;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>The win celebration's layer.</summary>
public static partial class GameScene
{
    /// <summary>
    /// The layer holds a full-screen backdrop (the session manager shows the table's background on
    /// it and fades it in and out), the card animation on the backdrop, and over both a full-screen
    /// area that a tap on cuts the celebration short. Every piece the animation shows is made here.
    /// </summary>
    private static void BuildWinAnimationPanel(View layer, PanelControler panel)
    {
        // The backdrop fades in by itself; a pop in scale would shrink the screen-sized pieces.
        panel.animateAppear = false;

        var backdrop = layer.AddChild("CelebrationBackdrop");
        backdrop.Color = Rgba.White.WithAlpha(0f);
        var fit = backdrop.AddComponent<CelebrationBackdrop>();
        WinCardsAnimation.Create(backdrop);
        var skip = backdrop.AddChild("SkipArea");
        skip.RaycastTarget = true;
        skip.AddComponent<WinAnimationSkip>();
        fit.SkipArea = skip;
    }

    [PanelBuilder(InGameLayerEnum.WinAnimationPanel, AtStart = true)]
    private static PanelControler BuildCelebrationLayer(PanelBuild build)
    {
        var root = PanelKit.Root(build.Stage, build.Layer.ToString());
        var panel = root.AddComponent<PanelControler>();
        BuildWinAnimationPanel(root, panel);
        return panel;
    }

    private static WinCardsAnimation WinCardsAnimationOf(LayersController layers) =>
        layers.GetPanelByEnum(InGameLayerEnum.WinAnimationPanel).View.Find("CelebrationBackdrop/WinCardsAnim")!.GetComponent<WinCardsAnimation>()!;
}

/// <summary>
/// Keeps the celebration's backdrop and its tap area over the whole screen. A screen change is
/// applied in the next late update rather than on the notice itself: the table layout moves the
/// camera on the same notice and may hear it after the backdrop does.
/// </summary>
public sealed class CelebrationBackdrop : Component
{
    public View? SkipArea;

    private bool _stale = true;

    public void Fit()
    {
        _stale = false;
        var (x, y, w, h) = Engine.Camera.VisibleWorldRect;

        // The panels are scaled to keep their size in pixels; the celebration plays in table units.
        var parent = View.Parent?.WorldScale ?? Vector2.One;
        View.Scale = new Vector2(1f / Math.Max(parent.X, 0.01f), 1f / Math.Max(parent.Y, 0.01f));
        View.Position = new Vector3(x + (w / 2f), y + (h / 2f), 0f);
        View.Size = new Vector2(w, h);
        if (SkipArea is not null)
        {
            SkipArea.LocalPosition = Vector3.Zero;
            SkipArea.Size = View.Size;
        }
    }

    protected internal override void Awake() => Engine.OnScreenChanged += MarkStale;

    protected internal override void OnEnable() => Fit();

    protected internal override void LateUpdate()
    {
        if (_stale)
        {
            Fit();
        }
    }

    protected internal override void OnDestroy() => Engine.OnScreenChanged -= MarkStale;

    private void MarkStale() => _stale = true;
}

/// <summary>A tap anywhere on the celebration ends it early.</summary>
public sealed class WinAnimationSkip : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEvent e) => GameManager.Instance.SkipWinAnim();
}
