/*
 * Builds the scene once for each language and window shape, opens its panels in turn and lets Scan
 * try the visible texts against their boxes with TextRasterizer. Scan ignores whatever is hidden,
 * so each panel has to be activated and given time to settle before it is scanned, and is closed
 * again before the next layer. Findings from all the scans share one sorted set that is asserted
 * only at the end, so a failing case lists every text to shorten.
 */
using System.Numerics;
using Velmor.Desktop.Art;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Scene;
using Xunit;

namespace Velmor.Desktop.Tests.Art;

/// <summary>
/// Every text of every panel fits its box in every language, in a wide and a tall window: shrunk or wrapped
/// is fine; cut with an ellipsis, or wrapped inside a word, is a text to make shorter. The scene runs headless; its texts are fitted with the window's own text rasteriser.
/// </summary>
public sealed class PanelFitTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so every case has its own rasteriser,
    /// released by Dispose.
    /// </summary>
    private readonly TextRasterizer _text = new();

    public static TheoryData<string, int, int> LanguagesAndWindows
    {
        get
        {
            var data = new TheoryData<string, int, int>();
            foreach (var locale in LocalizationService.Locales)
            {
                data.Add(locale.Code, 1280, 720);
                data.Add(locale.Code, 720, 1280);
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(LanguagesAndWindows))]
    public void No_text_of_any_panel_is_cut(string code, int width, int height)
    {
        var root = Directory.CreateTempSubdirectory("velmor-fit-").FullName;
        try
        {
            var engine = new Engine(new EngineOptions
            {
                ConfigFolder = Path.Combine(root, "config"),
                DataFolder = Path.Combine(root, "data"),
                ScreenSize = new Vector2(width, height),
            });
            engine.Store.SetInt(Prefs.FirstPlay.Key, 1);
            var refs = GameScene.Build(engine, seeds: [1], cardEvents: new CardEventProgression());
            var runner = new HeadlessRunner(engine);
            runner.RunFrames(1);
            engine.SetScreen(new Vector2(width, height));
            // The language changes after the scene is built, so texts already on views must follow
            // it; the frames run next give them time to do so before the first scan.
            refs.Localization.SetLocale(Locale.FromCode(code)!);
            runner.RunSeconds(2f);

            var cut = new SortedSet<string>(StringComparer.Ordinal);
            // The table is scanned first, before the loop opens any layer.
            Scan(engine, engine.Root, cut);
            foreach (var layer in PanelRegistry.Layers)
            {
                if (layer == InGameLayerEnum.NewGoalsMark)
                {
                    // The mark is scanned with the game chooser open beneath it, because Scan
                    // passes over a view that is not active in the hierarchy.
                    refs.Layers.SetActiveLayer(InGameLayerEnum.ChoseGameLayer, true);
                }

                refs.Layers.SetActiveLayer(layer, true);
                // Scan measures the scale and opacity of the moment, so a panel still opening
                // would be judged at a passing size or skipped.
                runner.RunSeconds(1.5f);
                Scan(engine, refs.Layers.GetPanelByEnum(layer).View, cut);
                refs.Layers.SetActiveLayer(layer, false);
                // Done for every layer, although only the mark's turn opens the chooser
                // separately, so each layer starts without it.
                refs.Layers.SetActiveLayer(InGameLayerEnum.ChoseGameLayer, false);
                runner.RunSeconds(1f);
            }


            // The panels outside the layers, the tutorial's pages, the privacy notice and the language list.
            foreach (var name in new[] { "HelpPanel", "ShufflerDialog", "ShufflerRewardPanel", "PvpInputNamePanel" })
            {
                // Looked up by name: renaming one of these views makes the test throw here instead
                // of quietly leaving the panel out.
                var panel = engine.Root.FindDeep(name)!;
                panel.SetActive(true);
                runner.RunSeconds(1.5f);
                Scan(engine, panel, cut);
                panel.SetActive(false);
            }

            refs.Layers.SetActiveLayer(InGameLayerEnum.TutorialPanel, true);
            runner.RunSeconds(1f);
            var tutorial = refs.Layers.GetPanelByEnum(InGameLayerEnum.TutorialPanel).View;
            var pages = tutorial.GetComponent<TutorialPanel>()!;
            for (var page = 0; page < pages.settings.steps.Count; page++)
            {
                // Scanned before the click, so the first page is read as the panel opened. With
                // three steps there are three scans, and the third click comes after the last page
                // has been read.
                Scan(engine, tutorial, cut);
                pages.NextButton!.Click();
                runner.RunFrames(1);
            }

            refs.Layers.SetActiveLayer(InGameLayerEnum.TutorialPanel, false);
            // The settings stay open through the two scans below, since Scan would silently skip a
            // view under an inactive parent.
            refs.Layers.SetActiveLayer(InGameLayerEnum.SettingsLayer, true);
            runner.RunSeconds(1f);
            var chooser = engine.Root.FindDeep("LanguageChooser")!;
            chooser.SetActive(true);
            runner.RunFrames(2);
            Scan(engine, chooser, cut);
            chooser.SetActive(false);
            var privacy = engine.Root.FindDeep("PrivacyPanel")!;
            privacy.GetComponent<PrivacyPanel>()!.Open();
            runner.RunSeconds(1.5f);
            Scan(engine, privacy, cut);

            Assert.True(cut.Count == 0, string.Join(Environment.NewLine, cut));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    public void Dispose() => _text.Dispose();

    /// <summary>Fits each shown text as the renderer does: at its size and box on screen, a settled scale undone.</summary>
    private void Scan(Engine engine, View view, SortedSet<string> cut)
    {
        // Returns for the whole subtree, so children of a hidden or fully transparent view are not
        // measured either.
        if (!view.ActiveInHierarchy || view.Opacity <= 0f)
        {
            return;
        }

        if (!string.IsNullOrEmpty(view.Text))
        {
            var (_, _, w, h) = engine.Camera.ScreenRect(view);
            var scale = view.WorldScale;
            // The scale is multiplied in and Rest takes it out again when it is near normal: at 1
            // pixel per unit, size 30 at scale 1.25 gives 30 × 1.25 × 0.8 = 30 pixels, while at
            // scale 0.4 it stays reduced at 12.
            var pixels = (int)MathF.Round(view.FontSize * engine.Camera.PixelsPerUnit * MathF.Abs(scale.Y) * Rest(MathF.Abs(scale.Y)));
            var boxWidth = MathF.Round(MathF.Abs(w) * Rest(MathF.Abs(scale.X)));
            var boxHeight = MathF.Round(MathF.Abs(h) * Rest(MathF.Abs(scale.Y)));
            // A text that rounds to under one pixel is left out, and one that merely shrank or
            // wrapped between words is not reported.
            if (pixels >= 1 && _text.Fit(view.Text, view.FontFamily, pixels, view.Bold, boxWidth, boxHeight, view.WrapText) is { } fit && (fit.Cut || fit.WordsBroken))
            {
                // Line breaks become spaces so that each finding stays on one line of the report;
                // the same finding from a later scan merges into one entry.
                cut.Add($"{PathOf(view)} ({boxWidth}x{boxHeight} px, {pixels} px): {view.Text.Replace('\n', ' ')} => {(fit.Cut ? fit.Text.Replace('\n', ' ') : "words broken")}");
            }
        }

        foreach (var child in view.Children)
        {
            Scan(engine, child, cut);
        }
    }

    /// <summary>
    /// Both bounds count: 0.5 gives 2 and 2 gives 0.5. Anything outside, such as 0.4 or 3, gives 1
    /// and keeps its scale, which also keeps a scale of 0 from being divided by.
    /// </summary>
    private static float Rest(float scale) => scale is >= 0.5f and <= 2f ? 1f / scale : 1f;

    /// <summary>
    /// Builds the path from the root down, such as "Root/Panel/Title", so that equally named labels
    /// in different panels can be told apart.
    /// </summary>
    private static string PathOf(View view) => view.Parent is null ? view.Name : PathOf(view.Parent) + "/" + view.Name;
}
