/*
 * Checks that values in static SceneLocal slots belong to the current engine, and that handlers of
 * destroyed components drop out of them. The slots are shared by the tests, but each new
 * EngineFixture starts with fresh values, so nothing has to be cleared between tests. Building an
 * engine makes it current, and so does running a frame on it.
 */
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Platform;

public sealed class SceneLocalTests
{
    /// <summary>
    /// Without a factory the slot starts as null; the one below makes a new list for each engine.
    /// </summary>
    private static readonly SceneLocal<Action<string>?> HeardSlot = new();
    private static readonly SceneLocal<List<string>> NotesSlot = new(() => []);

    /// <summary>A scene notification, declared as the game declares its own.</summary>
    private static Action<string>? Heard { get => HeardSlot.Value; set => HeardSlot.Value = value; }

    private sealed class Listener : Component
    {
        public List<string> Got { get; } = [];

        /// <summary>
        /// Nothing here unsubscribes. Both the method and the lambda, which uses only this
        /// component's Got, have to fall silent when the component is destroyed.
        /// </summary>
        protected internal override void Awake()
        {
            Heard += OnHeard;
            Heard += word => Got.Add("lambda " + word);
        }

        private void OnHeard(string word) => Got.Add(word);
    }

    [Fact]
    public void A_destroyed_component_leaves_the_notifications_and_the_others_stay()
    {
        using var f = new EngineFixture();
        var panel = f.Engine.CreateView("Panel");
        var inPanel = panel.AddChild("Button").AddComponent<Listener>();
        var kept = f.Engine.CreateView("Bar").AddComponent<Listener>();
        var outside = new List<string>();
        // This handler belongs to a plain list and not to a component, so destroying views must
        // not remove it.
        Heard += outside.Add;
        f.Engine.StartScene();

        Heard?.Invoke("one");
        panel.Destroy(); // the button goes with its panel
        Heard?.Invoke("two");

        Assert.Equal(["one", "lambda one"], inPanel.Got);
        Assert.Equal(["one", "lambda one", "two", "lambda two"], kept.Got);
        Assert.Equal(["one", "two"], outside);
    }

    [Fact]
    public void Each_engine_keeps_its_own_values_and_the_one_ticked_last_is_current()
    {
        using var first = new EngineFixture();
        NotesSlot.Value.Add("first");
        Heard += _ => { };

        using var second = new EngineFixture(); // made last: current, and fresh
        Assert.Same(second.Engine, Engine.Current);
        Assert.Empty(NotesSlot.Value);
        Assert.Null(Heard);
        NotesSlot.Value.Add("second");

        // Reading a slot follows Engine.Current, so ticking the first engine brings back its list
        // and its handler unchanged.
        first.Runner.RunFrames(1);
        Assert.Same(first.Engine, Engine.Current);
        Assert.Equal(["first"], NotesSlot.Value);
        Assert.NotNull(Heard);

        second.Runner.RunFrames(1);
        Assert.Equal(["second"], NotesSlot.Value);
    }
}
