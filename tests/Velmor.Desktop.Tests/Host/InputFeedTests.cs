/*
 * Checks how InputFeed turns raw window input into the engine's pointer and key events, and how
 * WindowEvents queues and translates SDL events ahead of that. The constructor builds a 200 by 200
 * pixel engine with one view, whose Recorder writes a short word for each callback it gets. The
 * pointer theories feed one frame, tick the engine, repeat, and then compare the joined words with
 * an expected sentence. Key presses are collected by a KeyRecorder registered on the engine's
 * input. The queue and SDL tests work on WindowEvents directly, using window id 7, and feed
 * nothing to the engine.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Velmor.Desktop;
using Velmor.Platform;
using Xunit;
using Key = Velmor.Platform.Key;

namespace Velmor.Desktop.Tests.Host;

public sealed class InputFeedTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so the folder, the engine and
    /// the recorded words start fresh and no case sees another's events.
    /// </summary>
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
        // The recorder is attached before the scene starts, and one tick passes before any input,
        // so the cases feed a scene that is already running.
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

    /// <summary>
    /// A mouse state says only how things are, so events must come from comparing it with the state
    /// before. The wheel value is a running total with 120 to a notch: 0 to 240 gives "scroll 2",
    /// then 240 to 120 gives "scroll -1". In the drag case the move to 120 gives "begin drag", the
    /// move to 140 a second "drag", and the release "up end" with no "click". In the last case the
    /// pointer moves twice while held, to 102 and to 190, yet one "drag" is expected.
    /// </summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public void Mouse_states_become_pointer_events_by_their_changes(string because, (int X, int Y, bool Down, int Wheel)[] frames, string expected)
    {
        // The feed remembers the last mouse state, so it is created once per case and kept over
        // the frames. The first state has no predecessor, which is why a button held from the
        // start does not count as a press.
        var feed = new InputFeed();
        foreach (var (x, y, down, wheel) in frames)
        {
            var left = down ? ButtonState.Pressed : ButtonState.Released;
            feed.FeedMouse(_engine.Input, new MouseState(x, y, wheel, left, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released));
            // One tick per state makes each tuple a frame of its own; without it several states
            // would fall into the same frame.
            _engine.Tick(1f / 60f);
        }

        // The joined words check the order of events as well as their number, and the message
        // names the case and shows what was really recorded.
        Assert.True(expected == string.Join(" ", _target.Events), because + ": " + string.Join(" ", _target.Events));
    }

    private static WindowEvent Move(int x, int y) => new(WindowEventKind.PointerMove, x, y);

    /// <summary>
    /// The default position (100, 100) is the centre of the target view, so an event without
    /// coordinates lands on it.
    /// </summary>
    private static WindowEvent Ev(WindowEventKind kind, int x = 100, int y = 100) => new(kind, x, y);

    // The window's events, one list per frame.
    public static TheoryData<string, WindowEvent[][], string> Events => new()
    {
        {
            "a press and release inside one frame is a click",
            [[Move(10, 10)], [Ev(WindowEventKind.LeftDown), Ev(WindowEventKind.LeftUp)]],
            "down@100,100 up click"
        },
        {
            "two quick clicks inside one frame are two clicks, in order",
            [[Ev(WindowEventKind.LeftDown), Ev(WindowEventKind.LeftUp), Ev(WindowEventKind.LeftDown), Ev(WindowEventKind.LeftUp)]],
            "down@100,100 up click down@100,100 up click"
        },
        {
            "a press, a drag and a release inside one frame is a drag",
            [[Ev(WindowEventKind.LeftDown), Move(130, 100), Ev(WindowEventKind.LeftUp, 140, 100)]],
            "down@100,100 begin drag drag up end"
        },
        {
            "a press where the pointer has not been reported moves it there first",
            [[Move(10, 10)], [Ev(WindowEventKind.LeftDown, 120, 80)], [Ev(WindowEventKind.LeftUp, 120, 80)]],
            "down@120,80 up click"
        },
        {
            "the right button clicks apart from the left",
            [[Ev(WindowEventKind.RightDown), Ev(WindowEventKind.RightUp)]],
            "right"
        },
        {
            "the wheel scrolls where the pointer is, and nowhere before the pointer is known",
            [[new WindowEvent(WindowEventKind.Wheel, Wheel: 1)], [Move(100, 100), new WindowEvent(WindowEventKind.Wheel, Wheel: -2)]],
            "scroll -2"
        },
        {
            "the window's own events are not pointer input",
            [[Ev(WindowEventKind.Exposed), Ev(WindowEventKind.Hidden), Ev(WindowEventKind.Shown)]],
            string.Empty
        },
    };

    /// <summary>
    /// Here several changes can share a frame, which polling one state per frame would miss: down,
    /// up, down, up must give two full clicks. Button events carry their own position, so a press
    /// at (120, 80) after a move to (10, 10) is reported at (120, 80), and a release at (140, 100)
    /// after a move to (130, 100) adds a second "drag" before "up end". Wheel events in these cases
    /// carry no position and scroll where the last move left the pointer. Their amount is already
    /// in notches, not in steps of 120.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void Window_events_become_pointer_events_each_in_its_turn(string because, WindowEvent[][] frames, string expected)
    {
        var feed = new InputFeed();
        foreach (var frame in frames)
        {
            foreach (var e in frame)
            {
                feed.Feed(_engine.Input, e);
            }

            // The tick comes after the whole inner list, so the events of one list really do share
            // a frame.
            _engine.Tick(1f / 60f);
        }

        Assert.True(expected == string.Join(" ", _target.Events), because + ": " + string.Join(" ", _target.Events));
    }

    /// <summary>
    /// Eight events go in and six come out. Move(1, 1) gives way to Move(2, 2), and Move(3, 3) to
    /// Move(4, 4), because nothing stands between the two of each pair. The press at (2, 2)
    /// separates the pairs, so Move(2, 2) has to survive; merging across it would lose where the
    /// pointer was when the button went down.
    /// </summary>
    [Fact]
    public void The_queue_keeps_every_press_in_order_and_only_the_last_of_moves_in_a_row()
    {
        using var queue = new WindowEvents(windowId: 7);
        WindowEvent[] added = [Move(1, 1), Move(2, 2), Ev(WindowEventKind.LeftDown, 2, 2), Move(3, 3), Move(4, 4), Ev(WindowEventKind.LeftUp, 4, 4), Ev(WindowEventKind.LeftDown, 4, 4), Ev(WindowEventKind.LeftUp, 4, 4)];
        foreach (var e in added)
        {
            queue.Add(e);
        }

        Assert.True(queue.Pending);
        var taken = new List<WindowEvent>();
        queue.TakeAll(taken);
        Assert.Equal([Move(2, 2), Ev(WindowEventKind.LeftDown, 2, 2), Move(4, 4), Ev(WindowEventKind.LeftUp, 4, 4), Ev(WindowEventKind.LeftDown, 4, 4), Ev(WindowEventKind.LeftUp, 4, 4)], taken);
        // TakeAll also empties the queue, so the same events are not handed out twice.
        Assert.False(queue.Pending);
    }

    // SDL_Event as SDL2 lays it out: type at 0, window id at 8, then the kind's own fields.
    public static TheoryData<string, uint, uint, (int Offset, int Value)[], WindowEvent?> SdlEvents => new()
    {
        { "left press", 0x401, 7, [(16, 1), (20, 10), (24, 20)], new WindowEvent(WindowEventKind.LeftDown, 10, 20) },
        { "right release", 0x402, 7, [(16, 3), (20, 5), (24, 6)], new WindowEvent(WindowEventKind.RightUp, 5, 6) },
        { "middle press is not used", 0x401, 7, [(16, 2)], null },
        { "another window's press", 0x401, 8, [(16, 1)], null },
        { "motion", 0x400, 7, [(20, 300), (24, 200)], new WindowEvent(WindowEventKind.PointerMove, 300, 200) },
        { "wheel up", 0x403, 7, [(20, 1)], new WindowEvent(WindowEventKind.Wheel, Wheel: 1) },
        { "wheel with flipped direction", 0x403, 7, [(20, 2), (24, 1)], new WindowEvent(WindowEventKind.Wheel, Wheel: -2) },
        { "minimised", 0x200, 7, [(12, 7)], new WindowEvent(WindowEventKind.Hidden) },
        { "restored", 0x200, 7, [(12, 9)], new WindowEvent(WindowEventKind.Shown) },
        { "exposed", 0x200, 7, [(12, 3)], new WindowEvent(WindowEventKind.Exposed) },
        { "moved", 0x200, 7, [(12, 4)], null },
        { "key press", 0x300, 7, [], null },
    };

    /// <summary>
    /// A row gives the event type, the window id and the fields to write at byte offsets. In button
    /// events the button is at 16, x at 20 and y at 24; in wheel events 20 holds the vertical
    /// amount and 24 the direction, so amount 2 with direction 1 becomes -2. Window events keep
    /// their sub-type at 12. A null result means the event is not used, as for the press that
    /// belongs to window 8.
    /// </summary>
    [Theory]
    [MemberData(nameof(SdlEvents))]
    public void Sdl_events_are_read_for_this_window_only(string because, uint type, uint window, (int Offset, int Value)[] fields, WindowEvent? expected)
    {
        var raw = System.Runtime.InteropServices.Marshal.AllocHGlobal(56);
        try
        {
            // AllocHGlobal does not clear the memory, so the 56 bytes are zeroed four at a time;
            // otherwise fields a row leaves out would hold random values.
            for (var i = 0; i < 56; i += 4)
            {
                System.Runtime.InteropServices.Marshal.WriteInt32(raw, i, 0);
            }

            System.Runtime.InteropServices.Marshal.WriteInt32(raw, 0, (int)type);
            System.Runtime.InteropServices.Marshal.WriteInt32(raw, 8, (int)window);
            foreach (var (offset, value) in fields)
            {
                // The window sub-type at 12 and the button at 16 are single bytes in SDL's
                // structures. Wheel events are excepted because their offset 16 is a full 32-bit
                // field.
                if (offset is 12 or 16 && value < 256 && type != 0x403)
                {
                    System.Runtime.InteropServices.Marshal.WriteByte(raw, offset, (byte)value);
                }
                else
                {
                    System.Runtime.InteropServices.Marshal.WriteInt32(raw, offset, value);
                }
            }

            Assert.True(expected == WindowEvents.Translate(raw, windowId: 7), because);
        }
        finally
        {
            // Unmanaged memory is not garbage collected, so it is freed even when the assertion
            // throws.
            System.Runtime.InteropServices.Marshal.FreeHGlobal(raw);
        }
    }

    /// <summary>
    /// Nine key downs lead to four presses. Control and Shift are not reported themselves but mark
    /// the keys pressed while they are held: Z comes with Control, then plain once Control is up.
    /// The repeated Z is dropped because Z is still down. After ReleaseAllKeys, F12 counts as a new
    /// press and has lost its Shift, so neither the held key nor the modifier survives the loss of
    /// focus.
    /// </summary>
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

    /// <summary>
    /// The rows take both ends of the letter and function key ranges, then F13, just past the end,
    /// and a number pad key, which map to Key.Unknown instead of throwing.
    /// </summary>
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

    /// <summary>
    /// Writes the vocabulary the expected strings are built from, so changing a word here means
    /// changing the theory data too. Only "down" carries a position and only "scroll" an amount.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ISecondaryClickHandler
    {
        public void OnSecondaryClick(PointerEvent e) => Events.Add("right");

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
