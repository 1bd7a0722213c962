using System.Numerics;
using Velmor.Controller;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>The loading screen, the consent panel, the reminder and the safe-area frame.</summary>
public static partial class GameScene
{
    public const string GameTitle = "Velmor Solitaire";

    /// <summary>
    /// The cover shown from the first frame: the table's own background, the game's name and the four
    /// aces fanned beneath it. It takes every touch until it goes.
    /// </summary>
    private static LoadingScreen BuildLoadingScreen(Engine engine, View services, CardShirtManager shirts)
    {
        var cover = engine.CreateView("LoadingScreen", engine.Root);
        // The picture is the chosen background, read when the screen first shows (the choice loads at start).
        cover.RaycastTarget = true;
        cover.Size = new Vector2(4000, 4000); // the table layout fits it to the window

        var content = cover.AddChild("Content");
        var glow = content.AddChild("Glow");
        glow.Image = "Glow";
        glow.Color = new Rgba(1f, 1f, 1f, 0.14f);
        glow.Size = new Vector2(900, 360);
        glow.LocalPosition = new Vector3(0, 150, 0);

        var title = UiFactory.Label(content, "Title", UiText.Untranslated(GameTitle), 76f, new Vector2(780, 110), new Vector3(0, 160, 0));
        title.Bold = true;
        title.TextColor = Rgba.White;
        var subtitle = UiFactory.Label(content, "Subtitle", UiText.Empty, 30f, new Vector2(600, 44), new Vector3(0, 90, 0)).Localized("loading.subtitle");
        subtitle.TextColor = PanelKit.Gold;

        var screenAces = new List<View>();
        var fan = content.AddChild("Aces");
        fan.LocalPosition = new Vector3(0, -90, 0);
        for (var suit = 0; suit < 4; suit++)
        {
            var card = fan.AddChild("Ace_" + suit);
            var step = suit - 1.5f;
            card.Size = new Vector2(TableGeometry.CardWidth, TableGeometry.CardHeight);
            card.LocalPosition = new Vector3(step * 70f, -MathF.Abs(step) * 14f, 0);
            screenAces.Add(card);
        }

        var loading = UiFactory.Label(content, "LoadingText", UiText.Empty, PanelKit.BodySize, new Vector2(600, 40), new Vector3(0, -230, 0)).Localized("loading.text");
        loading.TextColor = UiFactory.DimInk;

        var screen = services.AddComponent<LoadingScreen>();
        screen.screenObject = cover;
        screen.aces = screenAces;
        return screen;
    }

    /// <summary>The consent panel: a few lines on what the game keeps, the privacy policy and the accept button.</summary>
    [PanelBuilder(InGameLayerEnum.GdprPanel)]
    private static PanelControler BuildGdpr(PanelBuild build)
    {
        var root = PanelKit.Root(build.Stage, build.Layer.ToString());
        var panel = root.AddComponent<PanelControler>();
        var gdpr = root.AddComponent<GdprPanel>();
        gdpr._panel = panel;
        root.AddComponent<CloseOnEscape>(); // not now: the consent is asked again at the next start

        var window = PanelKit.Dialog(build.Stage, root, new Vector2(600, 520), UiText.Keyed("gdpr.title")).Window;
        PanelKit.Text(window, "Text", UiText.Keyed("gdpr.text"), new Vector2(520, 200), new Vector3(0, 50, 0));
        var size = new Vector2(420, PanelKit.ButtonHeight);
        var privacy = PanelKit.ActionButton(window, "PrivacyButton", UiText.Keyed("gdpr.privacy_policy"), size, Vector3.Zero, PanelButtonStyle.Dark);
        privacy.OnClick += gdpr.OpenTerms;
        var accept = PanelKit.ActionButton(window, "AcceptButton", UiText.Keyed("gdpr.accept"), size, Vector3.Zero, PanelButtonStyle.Primary, "Icons/check");
        accept.OnClick += gdpr.OnClickAccept;
        window.Column(Anchor.Bottom, new Vector2(0, 30), 18f, privacy.View, accept.View);
        return panel;
    }

    /// <summary>
    /// The privacy notice, over every layer so that it can open above the consent panel and the
    /// settings; both have a button for it.
    /// </summary>
    [PanelGroupBuilder("Privacy", Order = 4)]
    private static void BuildPrivacy(PanelBuild build) => BuildPrivacy(build.Stage, build.Layers);

    private static PrivacyPanel BuildPrivacy(PanelStage stage, LayersController layers)
    {
        var root = PanelKit.Root(stage, "PrivacyPanel");
        var controler = root.AddComponent<PanelControler>();
        var privacy = root.AddComponent<PrivacyPanel>();
        privacy.Panel = controler;
        var dialog = PanelKit.Dialog(stage, root, new Vector2(680, 700), UiText.Keyed("privacy.title"), titleFromTop: 60f, onClose: privacy.Close);
        dialog.Backdrop.AddComponent<Button>().OnClick += privacy.Close;
        var window = dialog.Window;
        PanelKit.Text(window, "PrivacyText", UiText.Empty, new Vector2(600, 470), new Vector3(0, 15, 0), PanelKit.SmallSize, TextAlign.Left)
            .Localized("privacy.text", () => PrivacyPanel.FolderValues(stage.Engine));
        var online = PanelKit.ActionButton(window, "PrivacyOnlineButton", UiText.Keyed("privacy.online"), new Vector2(300, PanelKit.ButtonHeight), new Vector3(0, -280, 0), PanelButtonStyle.Dark);
        online.OnClick += privacy.OpenOnline;
        privacy.OnlineButton = online.View;

        layers.WhenBuilt(InGameLayerEnum.GdprPanel, gdpr => gdpr.View.GetComponent<GdprPanel>()!._privacyPanel = privacy);
        layers.WhenBuilt(InGameLayerEnum.SettingsLayer, settings => settings.View.FindDeep("PrivacyButton")!.GetComponent<Button>()!.OnClick += privacy.Open);
        return privacy;
    }

    private static NotificationManager BuildNotifications(View services)
    {
        var notifications = services.AddComponent<NotificationManager>();
        notifications._notificationSettings = DataAssets.Load<NotificationSettings>("notifications.json");
        return notifications;
    }

    /// <summary>The frame that follows the safe area and refits the table layout when it moves.</summary>
    private static SafeArea BuildSafeArea(View services, TableLayout layout)
    {
        var frame = services.AddComponent<SafeArea>();
        layout.Frame = frame;
        frame.OnLayoutChildren = layout.Fit;
        return frame;
    }
}
