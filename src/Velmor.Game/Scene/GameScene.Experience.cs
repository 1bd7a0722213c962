using System.Numerics;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>The experience block of the win screen and the stars that carry points to its bar.</summary>
public static partial class GameScene
{
    private static readonly Rgba BarTrack = Rgba.FromHex("#1C2636");
    private static readonly Rgba BarFill = Rgba.FromHex("#F5C242");

    /// <summary>
    /// "+N" with a star, the first-win caption, and the bar that counts the points in. It sits under
    /// the character's level ribbon, which opens with it. It takes no taps: the award runs by itself.
    /// </summary>
    [PanelBuilder(InGameLayerEnum.XpPointsInfo, AtStart = true)]
    private static PanelControler BuildExperience(PanelBuild build)
    {
        var (refs, layers) = (build.Refs, build.Layers);
        var root = PanelKit.Root(build.Stage, build.Layer.ToString());
        var window = PanelKit.Window(root, new Vector2(520, 300), new Vector3(0, -20, 0), takesTaps: false);

        var caption = UiFactory.Label(window, "FirstVictoryCaption", UiText.Keyed("xp.first_win"), PanelKit.BodySize, new Vector2(460, 40), new Vector3(0, 105, 0));
        caption.TextColor = PanelKit.Gold;
        caption.Bold = true;

        var award = window.AddChild("Award");
        award.LocalPosition = new Vector3(0, 35, 0);
        var big = award.AddChild("BigEffect");
        big.Image = "UI/circle";
        big.Color = new Rgba(0.96f, 0.76f, 0.26f, 0.35f);
        big.Size = new Vector2(150, 150);
        big.LocalPosition = new Vector3(-70, 0, 0);
        var small = award.AddChild("SmallEffect");
        small.Image = "UI/circle";
        small.Color = new Rgba(0.96f, 0.76f, 0.26f, 0.2f);
        small.Size = new Vector2(96, 96);
        small.LocalPosition = new Vector3(-70, 0, 0);
        var star = award.AddChild("Star");
        star.Image = "Icons/star";
        star.Color = PanelKit.Gold;
        star.Size = new Vector2(64, 64);
        star.LocalPosition = new Vector3(-70, 0, 0);
        var text = UiFactory.Label(award, "XPText", UiText.Untranslated("+0"), 48, new Vector2(180, 64), new Vector3(40, 0, 0), TextAlign.Left);
        text.Bold = true;

        var bar = window.AddChild("ProgressBar");
        bar.LocalPosition = new Vector3(0, -60, 0);
        var track = bar.AddChild("Track");
        track.Image = "UI/button";
        track.Color = BarTrack;
        track.Size = new Vector2(420, 40);
        var fill = bar.AddChild("Fill");
        fill.Image = "UI/white";
        fill.Color = BarFill;
        fill.Size = new Vector2(408, 28);

        // The count sits under the bar, readable over the track and the fill alike; the stars land
        // at the bar's left end, where the fill grows from.
        var barText = UiFactory.Label(bar, "Text", UiText.Empty, PanelKit.SmallSize, new Vector2(400, 34), new Vector3(0, -40, 0));
        barText.Bold = true;
        var target = bar.AddChild("StarsTarget");
        target.LocalPosition = new Vector3(-track.Size.X / 2f, 0, 0);
        var progress = root.AddComponent<XPProgressBar>();
        progress._text = barText;
        progress._fill = fill;

        var info = root.AddComponent<XPPointsInfo>();
        info._layersController = layers;
        info._firstVictoryCaption = caption;
        info._xpText = text;
        info._bigEffect = big;
        info._smallEffect = small;
        info._starsStart = star;
        info._starsEnd = target;
        refs.GameManager._xpPointsInfo = info;
        refs.XPPointsInfo = info;
        refs.XPProgressBar = progress;

        var panel = root.AddComponent<PanelControler>();
        return panel;
    }

    /// <summary>The stars fly above every panel; the experience system starts and stops them.</summary>
    private static FlyingStars BuildFlyingStars(PanelStage stage, XPSystem xp)
    {
        var view = stage.View.AddChild("FlyingStars");
        var stars = view.AddComponent<FlyingStars>();
        xp._flyingStars = stars;
        return stars;
    }
}
