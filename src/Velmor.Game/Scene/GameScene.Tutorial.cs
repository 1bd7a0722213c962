using System.Numerics;
using Velmor.Controller;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>The first-start tutorial: its window on the tutorial layer, its pages and the prepared table.</summary>
public static partial class GameScene
{
    public static readonly Vector2 TutorialWindowSize = new(740, 680);

    /// <summary>The window sits in the middle of the world box, between the top and the bottom bar.</summary>
    public static readonly Vector3 TutorialWindowPosition = new(0, 53, 0);

    private static readonly Rgba LitDot = Rgba.FromHex("#FFD54A");

    /// <summary>The tutorial's layer: an empty panel root that BuildTutorial fills.</summary>
    [PanelBuilder(InGameLayerEnum.TutorialPanel, AtStart = true)]
    private static PanelControler BuildTutorialLayer(PanelBuild build) =>
        PanelKit.Root(build.Stage, build.Layer.ToString()).AddComponent<PanelControler>();

    /// <summary>Fills the tutorial layer and adds the manager that opens it on the very first start.</summary>
    private static void BuildTutorial(LayersController layers, View managers, View cardLayer, CardShirtManager shirts)
    {
        var layer = layers.GetPanelByEnum(InGameLayerEnum.TutorialPanel).View;
        var manager = managers.AddComponent<TutorialManager>();
        manager.Tutorial = layer;
        manager.CardLayer = cardLayer;
        manager.TutorialCardsLayout = DataAssets.Load<PreMadeCardsLayout>("tutorial_layout.json");
        var settings = DataAssets.Load<TutorialSettings>("tutorial.json");

        // The pictures are made now, before the customisation wakes and reads the player's choice, so
        // the face set and the back are looked up here: the stored choice, else the first of each.
        var store = shirts.Engine.Store;
        var options = shirts.Settings;
        var faces = options.cardFacesSets.Find(f => f.name == Prefs.CurrentCardFace.Get(store)) ?? options.cardFacesSets[0];
        var shirt = Prefs.CurrentShirt.Get(store);
        var back = options.cardBackSprites.Contains(shirt) || options.lockedCardBackSprites.Contains(shirt) ? shirt : options.cardBackSprites[0];
        BuildTutorialPanel(layer, settings, faces, back, manager.CloseTutorial);
    }

    /// <summary>
    /// The tutorial window inside the given layer view: a dimmed backdrop that keeps touches off the
    /// table, the window with one title, text and picture per page, the page dots, and the Back, Play
    /// and Next buttons. Play is the close action.
    /// </summary>
    public static TutorialPanel BuildTutorialPanel(View layer, TutorialSettings settings, CardFacesSet faces, string back, Action close)
    {
        var backdrop = layer.AddChild("TutorialBackdrop");
        backdrop.Image = "UI/white";
        backdrop.Color = new Rgba(0.02f, 0.04f, 0.06f, 0.6f);
        backdrop.RaycastTarget = true;
        backdrop.AddComponent<ScreenCover>();

        var window = layer.AddChild("TutorialWindow");
        window.Image = "UI/panel";
        window.Size = TutorialWindowSize;
        window.LocalPosition = TutorialWindowPosition;
        window.RaycastTarget = true;

        var top = TutorialWindowSize.Y / 2f;
        var bottom = -top;
        var panel = layer.AddComponent<TutorialPanel>();
        panel.settings = settings;
        for (var i = 0; i < settings.steps.Count; i++)
        {
            var step = settings.steps[i];
            var text = window.AddChild("PageText_" + i);
            var title = UiFactory.Label(text, "Title", UiText.Empty, 36, new Vector2(660, 48), new Vector3(0, top - 52, 0)).Localized("tutorial." + step.Image + ".title");
            title.Bold = true;
            var body = UiFactory.Label(text, "Body", UiText.Empty, 25, new Vector2(640, 170), new Vector3(0, -89, 0)).Localized("tutorial." + step.Image + ".text");
            body.WrapText = true;
            text.SetActive(false);
            panel._pageTexts.Add(text);

            var picture = window.AddChild("PagePicture_" + i);
            picture.Size = new Vector2(660, 240);
            picture.LocalPosition = new Vector3(0, 130, 0);
            TutorialPictures.Compose(picture, step.Image, faces, back);
            picture.SetActive(false);
            panel._pageImages.Add(picture);
        }

        var dots = window.AddChild("TutorialDots");
        dots.Size = new Vector2(0, 18);
        dots.LocalPosition = new Vector3(0, bottom + 135, 0);
        var row = dots.AddComponent<LayoutGroup>();
        row.Axis = LayoutAxis.Horizontal;
        row.Spacing = 16;
        row.FitContent = true;
        panel.dotsPlace = dots;
        panel.dotTemplate = TutorialDot;

        var buttonSize = new Vector2(190, 64);
        var buttonsY = bottom + 68;
        var prev = UiFactory.TextButton(window, "TutorialPrevButton", UiText.Empty, buttonSize).Localized("common.back");
        prev.View.LocalPosition = new Vector3(-240, buttonsY, 0);
        prev.OnClick += panel.GoToPrev;
        panel.PrevButton = prev;
        var play = UiFactory.TextButton(window, "TutorialPlayButton", UiText.Empty, buttonSize, primary: true).Localized("common.play");
        play.View.LocalPosition = new Vector3(0, buttonsY, 0);
        play.OnClick += close;
        var next = UiFactory.TextButton(window, "TutorialNextButton", UiText.Empty, buttonSize).Localized("common.next");
        next.View.LocalPosition = new Vector3(240, buttonsY, 0);
        next.OnClick += panel.GoToNext;
        panel.NextButton = next;
        return panel;
    }

    /// <summary>One page dot: a dim disc, with a lit disc above it for the current page.</summary>
    private static View TutorialDot(View parent)
    {
        var dot = parent.AddChild("Dot");
        dot.Size = new Vector2(18, 18);
        dot.Image = "UI/circle";
        dot.Color = Rgba.White.WithAlpha(0.3f);
        var lit = dot.AddChild("Activated");
        lit.Size = dot.Size;
        lit.Image = "UI/circle";
        lit.Color = LitDot;
        lit.SetActive(false);
        dot.AddComponent<TwoStateButton>().activatedView = lit;
        return dot;
    }
}

/// <summary>
/// Keeps its view over the whole visible world, whatever the window's shape, with room to spare for
/// its panel's pop-in scale. It follows the camera every frame, after the table has been fitted.
/// </summary>
public sealed class ScreenCover : Component
{
    public const float Margin = 1.15f;

    protected internal override void OnEnable() => Fit();

    protected internal override void LateUpdate() => Fit();

    public void Fit()
    {
        var (x, y, w, h) = Engine.Camera.VisibleWorldRect;
        View.Position = new Vector3(x + (w / 2f), y + (h / 2f), 0);
        var scale = View.WorldScale;
        View.Size = new Vector2(w * Margin / Math.Max(0.01f, scale.X), h * Margin / Math.Max(0.01f, scale.Y));
    }
}
