using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Velmor.Desktop;
using Velmor.Platform;
using Xunit;
using Key = Velmor.Platform.Key;

namespace Velmor.Desktop.Tests.Host;

public sealed class InputFeedTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velmor-input-").FullName;
    private readonly Engine _engine;
    private readonly Recorder _target;

    public InputFeedTests()
    {
        _engine = new Engine(new EngineOptions { DataFolder = _folder, ScreenSize = new Vector2(200, 200) });
        var view = _engine.CreateView("Target");
        view.Size = new Vector2(100, 100); // screen pixels 50..150 both ways
        view.RaycastTarget = true;
        _target = view.AddComponent<Recorder>();
        _engine.StartScene();
        _engine.Tick(1f / 60f);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // One mouse state per frame: x, y, left button held, wheel value.
    public static TheoryData<string, (int X, int Y, bool Down, int Wheel)[], string> Frames => new()
    {
        {
            "a press held over a frame and released is a click",
            [(10, 10, false, 0), (100, 100, false, 0), (100, 100, true, 0), (100, 100, true, 0), (100, 100, false, 0)],
            "down@100,100 up click"
        },
        {
            "a button already held when the window starts is not a press",
            [(100, 100, true, 0), (100, 100, true, 0), (100, 100, false, 0)],
            string.Empty
        },
        {
            "moving and pressing in one frame presses where the pointer is now",
            [(10, 10, false, 0), (130, 90, true, 0), (130, 90, false, 0)],
            "down@130,90 up click"
        },
        {
            "moving with the button held drags, and the release ends the drag without a click",
            [(100, 100, false, 0), (100, 100, true, 0), (120, 100, true, 0), (140, 100, true, 0), (140, 100, false, 0)],
            "down@100,100 begin drag drag up end"
        },
        {
            "wheel notches are reported in notches, up positive",
            [(100, 100, false, 0), (100, 100, false, 240), (100, 100, false, 120)],
            "scroll 2 scroll -1"
        },
        {
            "a release outside the pressed view is no click",
            [(100, 100, false, 0), (100, 100, true, 0), (102, 100, true, 0), (190, 190, false, 0)],
            "down@100,100 begin drag up end"
        },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Mouse_states_become_pointer_events_by_their_changes(string because, (int X, int Y, bool Down, int Wheel)[] frames, string expected)
    {
        var feed = new InputFeed();
        foreach (var (x, y, down, wheel) in frames)
        {
            var left = down ? ButtonState.Pressed : ButtonState.Released;
            feed.FeedMouse(_engine.Input, new MouseState(x, y, wheel, left, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released));
            _engine.Tick(1f / 60f);
        }

        Assert.True(expected == string.Join(" ", _target.Events), because + ": " + string.Join(" ", _target.Events));
    }

    [Fact]
    public void Keys_are_pressed_once_per_press_with_the_modifiers_held()
    {
        var keys = new KeyRecorder();
        _engine.Input.AddKeyHandler(keys);
        var feed = new InputFeed();

        feed.KeyDown(_engine.Input, Keys.LeftControl);
        feed.KeyDown(_engine.Input, Keys.Z);
        feed.KeyDown(_engine.Input, Keys.Z); // the window's auto-repeat
        feed.KeyUp(Keys.Z);
        feed.KeyUp(Keys.LeftControl);
        feed.KeyDown(_engine.Input, Keys.Z);
        feed.KeyDown(_engine.Input, Keys.RightShift);
        feed.KeyDown(_engine.Input, Keys.F12);
        feed.ReleaseAllKeys(); // focus lost with both held: no key up will come
        feed.KeyDown(_engine.Input, Keys.F12);
        feed.KeyDown(_engine.Input, Keys.OemTilde); // no name in the game
        _engine.Tick(1f / 60f);

        Assert.Equal(
            [new KeyPress(Key.Z, Control: true), new KeyPress(Key.Z), new KeyPress(Key.F12, Shift: true), new KeyPress(Key.F12)],
            keys.Presses);
    }

    [Theory]
    [InlineData(Keys.A, Key.A)]
    [InlineData(Keys.Z, Key.Z)]
    [InlineData(Keys.F1, Key.F1)]
    [InlineData(Keys.F12, Key.F12)]
    [InlineData(Keys.Back, Key.Backspace)]
    [InlineData(Keys.Enter, Key.Enter)]
    [InlineData(Keys.Escape, Key.Escape)]
    [InlineData(Keys.F13, Key.Unknown)]
    [InlineData(Keys.NumPad0, Key.Unknown)]
    public void Keys_map_to_the_engine_names(Keys key, Key expected) => Assert.Equal(expected, InputFeed.Map(key));

    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public List<string> Events { get; } = [];

        public void OnPointerDown(PointerEvent e) => Events.Add($"down@{e.ScreenPosition.X},{e.ScreenPosition.Y}");

        public void OnPointerUp(PointerEvent e) => Events.Add("up");

        public void OnPointerClick(PointerEvent e) => Events.Add("click");

        public void OnBeginDrag(PointerEvent e) => Events.Add("begin");

        public void OnDrag(PointerEvent e) => Events.Add("drag");

        public void OnEndDrag(PointerEvent e) => Events.Add("end");

        public void OnScroll(PointerEvent e) => Events.Add($"scroll {e.ScrollDelta}");
    }

    private sealed class KeyRecorder : IKeyHandler
    {
        public List<KeyPress> Presses { get; } = [];

        public bool OnKey(KeyPress key)
        {
            Presses.Add(key);
            return true;
        }
    }
}
