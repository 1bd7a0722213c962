using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Platform;

public sealed class FixedStepTests
{
    private class Stepper : Component
    {
        public List<string>? Seen;

        public int Steps;

        protected internal override void FixedUpdate()
        {
            Steps++;
            Seen?.Add(View.Name);
        }
    }

    private sealed class LaterStepper : Stepper;

    private sealed class Plain : Component;

    [Fact]
    public void Components_with_a_fixed_step_get_every_step_in_scene_order_until_destroyed()
    {
        using var f = new EngineFixture();
        var engine = f.Engine;
        engine.CreateView("plain").AddComponent<Plain>();
        var order = new List<string>();
        var a = engine.CreateView("a").AddComponent<Stepper>();
        var b = engine.CreateView("b").AddComponent<LaterStepper>(); // inherits the step
        a.Seen = order;
        b.Seen = order;
        engine.StartScene();

        f.Runner.RunFrames(1); // 1/60 s: no whole step of 0.02 s yet
        Assert.Equal((0, 0), (a.Steps, b.Steps));
        f.Runner.RunFrames(2); // 0.05 s: two steps
        Assert.Equal(["a", "b", "a", "b"], order);

        // At a hundred times the speed one frame holds 83 steps (1.67 s of 0.02 s).
        engine.Clock.TimeScale = 100f;
        f.Runner.RunFrames(1);
        Assert.Equal(2 + 83, a.Steps);

        // One added to the running scene joins; a destroyed one leaves.
        var c = engine.CreateView("c").AddComponent<Stepper>();
        a.View.Destroy();
        f.Runner.RunFrames(2);
        Assert.Equal(2 + 83, a.Steps);
        Assert.Equal(b.Steps - (2 + 83), c.Steps);
        Assert.True(c.Steps > 100);
    }
}
