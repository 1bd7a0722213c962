// DEMO PLACEHOLDER: a stand-in scene so the desktop host has something to draw and click before the
// real composition root exists. The real GameScene.Build replaces this whole file when it is merged.
using System.Numerics;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>Builds the demo scene: a background, a few cards, a title, a button, a draggable card.</summary>
public static class GameScene
{
    public static void Build(Engine engine)
    {
        engine.Camera.Center = Vector2.Zero;
        engine.Camera.PixelsPerUnit = 1f;

        var background = engine.CreateView("Background");
        background.Image = "Backgrounds/0";

        var title = engine.CreateView("Title");
        title.Text = "Velmor Solitaire";
        title.FontSize = 44f;
        title.Bold = true;
        title.Size = new Vector2(600, 60);

        var cardSize = new Vector2(120, 168);
        var faces = engine.CreateView("Faces");
        string[] images = ["Cards/classic/0", "Backs/0", "Cards/classic/12"];
        for (var i = 0; i < images.Length; i++)
        {
            var card = faces.AddChild("DemoCard" + i);
            card.Image = images[i];
            card.Size = cardSize;
            card.LocalPosition = new Vector3((i - 1) * 140f, 0, 0);
        }

        var flipped = faces.Find("DemoCard0")!;

        var button = engine.CreateView("DemoButton");
        button.Image = "Ui/Button";
        button.Size = new Vector2(200, 56);
        button.Text = "Flip";
        button.FontSize = 26f;
        button.TextColor = Rgba.Black;
        var clicks = button.AddComponent<Button>();
        var faceUp = true;
        clicks.OnClick = () =>
        {
            engine.Log.Info("Demo button clicked");
            engine.Audio.PlayEffect("ButtonClick", 1f, 1f);
            engine.Tweens.RotateY(flipped, 90f, 0.15f).OnDone(() =>
            {
                faceUp = !faceUp;
                engine.Audio.PlayEffect("Rotate", 1f, 1f);
                flipped.Image = faceUp ? "Cards/classic/0" : "Backs/0";
                engine.Tweens.RotateY(flipped, 0f, 0.15f);
            });
        };

        var dragged = engine.CreateView("DragCard");
        dragged.Image = "Cards/classic/25";
        dragged.Size = cardSize;
        dragged.RaycastTarget = true;
        dragged.AddComponent<DemoDrag>();

        var moving = engine.CreateView("MovingCard");
        moving.Image = "Backs/1";
        moving.Size = cardSize;
        moving.AddComponent<DemoMotion>();

        // Half-transparent group: its child must show at half opacity.
        var faded = engine.CreateView("FadedGroup");
        faded.Opacity = 0.5f;
        var ghost = faded.AddChild("GhostCard");
        ghost.Image = "Cards/classic/40";
        ghost.Size = cardSize;

        var panel = engine.CreateView("ClipPanel");
        panel.Image = "Panels/0";
        panel.Size = new Vector2(260, 150);
        panel.ClipChildren = true;
        var note = panel.AddChild("WrapLabel");
        note.Text = "This text wraps inside its view, and the card below is cut off by the panel's edge.";
        note.WrapText = true;
        note.FontSize = 18f;
        note.TextAlign = TextAlign.Left;
        note.Size = new Vector2(240, 80);
        note.LocalPosition = new Vector3(0, 30, 0);
        var cut = panel.AddChild("ClippedCard");
        cut.Image = "Cards/classic/51";
        cut.Size = cardSize;
        cut.LocalPosition = new Vector3(70, -70, 0);

        var field = engine.CreateView("NameField");
        field.Image = "Ui/Field";
        field.Size = new Vector2(260, 44);
        field.FontSize = 22f;
        field.TextColor = Rgba.Black;
        var input = field.AddComponent<TextInput>();
        input.Placeholder = "Click and type";
        input.OnEndEdit = text => engine.Log.Info("Demo text entered: " + text);

        engine.CreateView("Keys").AddComponent<DemoKeys>();

        void Layout()
        {
            var (x, y, w, h) = engine.Camera.VisibleWorldRect;
            background.Size = new Vector2(w, h);
            background.Position = new Vector3(x + (w / 2f), y + (h / 2f), 0);
            var top = y + h;
            title.Position = new Vector3(0, top - 50, 0);
            faces.Position = new Vector3(0, top - 200, 0);
            button.Position = new Vector3(0, top - 330, 0);
            dragged.Position = new Vector3(-300, top - 470, 0);
            faded.Position = new Vector3(300, top - 470, 0);
            panel.Position = new Vector3(0, top - 520, 0);
            field.Position = new Vector3(0, top - 640, 0);
            moving.GetComponent<DemoMotion>()!.Baseline = top - 620;
        }

        Layout();
        engine.OnScreenChanged += Layout;
        engine.StartScene();
    }
}

/// <summary>Moves its view under the pointer while dragged.</summary>
public sealed class DemoDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEvent e) => View.SetAsLastSibling();

    public void OnDrag(PointerEvent e)
    {
        var p = View.Position;
        View.Position = new Vector3(p.X + (e.ScreenDelta.X / e.Camera.PixelsPerUnit), p.Y - (e.ScreenDelta.Y / e.Camera.PixelsPerUnit), p.Z);
    }

    private int _drops;

    public void OnEndDrag(PointerEvent e)
    {
        var p = View.Position;
        Engine.Log.Info($"Demo drag ended at {p.X:0},{p.Y:0}");
        Engine.Audio.PlayEffect("CardToAce_" + Math.Min(_drops++, 9), 1f, 1f);
    }
}

/// <summary>Keeps one card sliding and turning so there is always motion to draw.</summary>
public sealed class DemoMotion : Component
{
    public float Baseline { get; set; }

    protected internal override void Update()
    {
        var t = (float)Engine.Clock.Time;
        View.Position = new Vector3(MathF.Sin(t * 0.8f) * 400f, Baseline, 0);
        View.RotationZ = MathF.Sin(t * 1.3f) * 20f;
    }
}

/// <summary>Logs the keys and text it gets, to check the host's keyboard mapping.</summary>
public sealed class DemoKeys : Component, IKeyHandler
{
    protected internal override void Awake() => Engine.Input.AddKeyHandler(this);

    protected internal override void Start() => Engine.Audio.SetMusic(0, "AutofinishLoop", 0.4f, loop: true);

    public bool OnKey(KeyPress key)
    {
        Engine.Log.Info("Demo key " + key);
        return true;
    }

    // Proves the quit notice reaches components and the preferences reach the disk after it.
    protected internal override void OnQuit() => Engine.Store.SetInt("DemoQuits", Engine.Store.GetInt("DemoQuits") + 1);
}
