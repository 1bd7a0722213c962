using System.Numerics;
using Velmor.Controller;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>
/// Customisation: the panel of options in three tabs, opened from the settings, and the preview
/// that sits over it. Neither has a layer of its own; each is its own panel above the settings.
/// </summary>
public static partial class GameScene
{
    private static readonly Vector2 ThumbSize = new(180, 120);
    private static readonly Vector2 CardSize = new(TableGeometry.CardWidth, TableGeometry.CardHeight);

    /// <summary>Reads the options and gives them to the manager, which applies them when the scene starts.</summary>
    private static CustomizationSettings LoadCustomization(CardShirtManager shirts, View background)
    {
        var options = DataAssets.Load<CustomizationSettings>("customization.json");
        CustomizationSettings.Current = options;
        shirts.Settings = options;
        shirts._defaultBackground = options.defaultBackground;
        shirts._backgroundParent = background;
        return options;
    }

    /// <summary>The customisation panel and its preview, with the options the manager was given.</summary>
    [PanelGroupBuilder("Customization", Order = 3)]
    private static void BuildCustomization(PanelBuild build) => BuildCustomization(build.Stage, build.Refs.Shirts, build.Refs.Shirts.Settings, build.Layers);

    private static void BuildCustomization(PanelStage stage, CardShirtManager shirts, CustomizationSettings options, LayersController layers)
    {
        var panel = BuildCustomizationPanel(stage, options);
        var preview = BuildCustomizationPreview(stage, options);
        shirts.customizationPanel = panel;
        shirts.previewPanel = preview;
        layers.WhenBuilt(InGameLayerEnum.SettingsLayer, settings => settings.View.FindDeep("CustomiseButton")!.GetComponent<Button>()!.OnClick += () =>
        {
            // The settings step aside, so a confirmed choice is seen on the open table.
            layers.SetActiveLayer(InGameLayerEnum.SettingsLayer, false, withoutSound: true);
            panel.Initialize((int)panel.CurrentTab);
        });
    }

    private static CustomizationPanel BuildCustomizationPanel(PanelStage stage, CustomizationSettings options)
    {
        var root = PanelKit.Root(stage, "CustomizationPanel");
        var controler = root.AddComponent<PanelControler>();
        var panel = root.AddComponent<CustomizationPanel>();
        panel.Panel = controler;
        panel.settings = options;
        var dialog = PanelKit.Dialog(stage, root, new Vector2(660, 720), UiText.Keyed("settings.customise"), titleFromTop: 60f, onClose: panel.DisappearAndDisable);
        dialog.Backdrop.AddComponent<Button>().OnClick += panel.DisappearAndDisable;
        var window = dialog.Window;

        string[] captions = ["customise.table", "customise.backs", "customise.faces"];
        panel.tabs = new View[captions.Length];
        panel.tabButtons = new TwoStateButton[captions.Length];
        for (var i = 0; i < captions.Length; i++)
        {
            var tab = (CustomizationSettingsTab)i;
            var button = PanelKit.Choice(window, tab + "TabButton", UiText.Keyed(captions[i]), new Vector2(190, 60), Vector3.Zero, out var mark);
            button.OnClick += () => panel.ChooseTab(tab);
            var state = button.View.AddComponent<TwoStateButton>();
            state.activatedView = mark;
            panel.tabButtons[i] = state;
            var page = window.AddChild(tab + "Tab");
            page.LocalPosition = new Vector3(0, -60, 0);
            panel.tabs[i] = page;
        }

        // The tabs stand in a row under the title.
        window.Row(Anchor.Centre, new Vector2(0, 215), 10f, [.. panel.tabButtons.Select(t => t.View)]);

        panel.backgroundPlace = panel.tabs[0].AddChild("BackgroundPlace");
        panel.cardBackPlace = panel.tabs[1].AddChild("CardBackPlace");
        panel.cardFacePlace = panel.tabs[2].AddChild("CardFacePlace");

        // Three thumbnails to a row of table pictures, four backs to a row, one face set to a row.
        panel.backgroundTemplate = (place, i) => ArtOption(place, "BackgroundOption_" + i, ThumbSize, GridCell(i, 3, 200, 150, 140), CustomArtType.Background);
        panel.cardBackTemplate = (place, i) => ArtOption(place, "CardBackOption_" + i, CardSize, GridCell(i, 4, 130, 170, 160), CustomArtType.CardBack);
        panel.cardFaceTemplate = (place, i) => FacesOption(place, "CardFaceOption_" + i, new Vector3(0, 150 - (i * 190), 0));
        panel.ChooseTab(CustomizationSettingsTab.Background);
        return panel;
    }

    private static Vector3 GridCell(int index, int columns, float pitchX, float pitchY, float top)
    {
        var column = index % columns;
        var row = index / columns;
        return new Vector3((column - ((columns - 1) / 2f)) * pitchX, top - (row * pitchY), 0);
    }

    /// <summary>A background or card-back option: a framed picture that opens its preview.</summary>
    private static View ArtOption(View place, string name, Vector2 size, Vector3 position, CustomArtType type)
    {
        var view = place.AddChild(name);
        view.Size = size + new Vector2(12, 12);
        view.LocalPosition = position;
        view.Image = "UI/button_dark";
        var picture = view.AddChild("Image");
        picture.Size = size;
        view.AddComponent<ImageLink>().Image = picture;
        var art = view.AddComponent<ChooseCustomArtButton>();
        art.image = picture;
        art.type = type;
        view.AddComponent<Button>().OnClick += art.SetThisArt;
        return view;
    }

    /// <summary>A face-set option: its four sample cards fanned, with the set's title beside them.</summary>
    private static View FacesOption(View place, string name, Vector3 position)
    {
        var view = place.AddChild(name);
        view.Size = new Vector2(580, 172);
        view.LocalPosition = position;
        view.Image = "UI/button_dark";
        var faces = SampleFaces(view, new Vector3(-150, 0, 0), 0.8f);
        faces.caption = UiFactory.Label(view, "Caption", UiText.Empty, PanelKit.BodySize, new Vector2(220, 40), new Vector3(150, 0, 0));
        faces.caption.Bold = true;
        view.AddComponent<Button>().OnClick += faces.SetThisFaces;
        return view;
    }

    /// <summary>Four cards in a fan on the parent, which becomes the face-set button that fills them.</summary>
    private static CardFacesChooseButton SampleFaces(View parent, Vector3 centre, float scale)
    {
        var fan = parent.AddChild("SampleFaces");
        fan.LocalPosition = centre;
        var size = CardSize * scale;
        var slots = new View[4];
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = fan.AddChild("Face_" + i);
            slot.Size = size;
            slot.LocalPosition = new Vector3((i - 1.5f) * size.X * 0.62f, 0, 0);
            slots[i] = slot;
        }

        var faces = parent.AddComponent<CardFacesChooseButton>();
        faces.images = slots;
        return faces;
    }

    /// <summary>The preview: a piece of table with the candidate on it and the current other choices, and the confirm.</summary>
    private static CustomizationPreviewPanel BuildCustomizationPreview(PanelStage stage, CustomizationSettings options)
    {
        var root = PanelKit.Root(stage, "CustomizationPreviewPanel");
        var controler = root.AddComponent<PanelControler>();
        var preview = root.AddComponent<CustomizationPreviewPanel>();
        preview.Panel = controler;
        preview._customizationSettings = options;
        var dialog = PanelKit.Dialog(stage, root, new Vector2(620, 600), UiText.Keyed("customise.preview"), titleFromTop: 60f, onClose: controler.DisappearAndDisable);
        dialog.Backdrop.AddComponent<Button>().OnClick += controler.DisappearAndDisable;
        var window = dialog.Window;

        var table = window.AddChild("PreviewTable");
        table.Size = new Vector2(540, 300);
        table.LocalPosition = new Vector3(0, 20, 0);
        table.ClipChildren = true;
        preview.backgroundParent = table;
        var back = table.AddChild("CardShirt");
        back.Size = CardSize;
        back.LocalPosition = new Vector3(-170, 0, 0);
        preview.cardShirt = back;
        preview.cardFaces = SampleFaces(table, new Vector3(70, 0, 0), 1f);

        preview.confirmButton = PanelKit.ActionButton(window, "ConfirmButton", UiText.Keyed("customise.use"), new Vector2(300, PanelKit.ButtonHeight), Vector3.Zero, PanelButtonStyle.Primary, "Icons/check");
        preview.confirmButton.View.Place(Anchor.Bottom, new Vector2(0, 56), origin: Anchor.Bottom);
        return preview;
    }
}
