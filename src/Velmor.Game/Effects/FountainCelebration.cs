using System.Numerics;
using Velmor.Platform;

/// <summary>
/// Cards spray up from below the bottom centre of the screen, spinning and turning over, and fall
/// back out of sight, with a spray of stars from the same spout.
/// </summary>
internal sealed class FountainCelebration : CardCelebration
{
    private const int Cards = 56;
    private const float FirstLaunch = 0.15f;
    private const float LaunchGap = 0.075f;
    private const float TrailGap = 0.05f;
    private const float TrailLife = 0.2f;

    private const int Sparks = 110;
    private const float FirstSpark = 0.1f;
    private const float SparkGap = 0.04f;
    private const float SparkLife = 0.9f;

    /// <summary>The spout: this far below the bottom edge, so cards rise into view.</summary>
    private const float SpoutDepth = 100f;

    private readonly Flight[] _flights = new Flight[Cards];
    private readonly Spark[] _sparks = new Spark[Sparks];

    public override string Name => "fountain";

    public override float Length => 6f;

    public override void Plan(GameRandom random)
    {
        for (var i = 0; i < Cards; i++)
        {
            var launch = FirstLaunch + (i * LaunchGap);
            var flip = random.Range(90f, 420f);
            _flights[i] = new Flight
            {
                Card = ShowCard(random),
                Launch = launch,
                Duration = MathF.Min(random.Range(1.25f, 1.6f), Length - TrailLife - 0.05f - launch),
                Peak = random.Range(0.5f, 0.9f),
                Spread = random.Range(-1f, 1f),
                Spin = random.Range(-30f, 30f),
                SpinRate = random.Range(120f, 480f) * (random.Value < 0.5f ? -1f : 1f),
                FlipRate = random.Value < 0.3f ? 0f : flip * (random.Value < 0.5f ? -1f : 1f),
            };
        }

        for (var i = 0; i < Sparks; i++)
        {
            _sparks[i] = new Spark
            {
                Birth = FirstSpark + (i * SparkGap),
                Velocity = new Vector2(random.Range(-350f, 350f), random.Range(700f, 1300f)),
                Size = random.Range(0.45f, 1f),
                Spin = random.Range(-300f, 300f),
                Gold = random.Value < 0.6f,
            };
        }
    }

    public override void Draw(float time, CelebrationStage stage, ICelebrationCanvas canvas)
    {
        var spout = new Vector2(stage.Centre.X, stage.Bottom - SpoutDepth);
        for (var i = 0; i < Cards && _flights[i].Launch <= time; i++)
        {
            ref readonly var f = ref _flights[i];
            var t = time - f.Launch;
            if (t - TrailLife >= f.Duration)
            {
                continue;
            }

            var first = Math.Max(0, (int)MathF.Ceiling((t - TrailLife) / TrailGap));
            var last = (int)MathF.Floor(MathF.Min(t, f.Duration) / TrailGap);
            for (var k = first; k <= last; k++)
            {
                var at = k * TrailGap;
                var age = t - at;
                canvas.Ghost(f.Card, Position(f, spout, stage, at), f.Spin + (f.SpinRate * at), f.FlipRate * at, 0.45f * (1f - (age / TrailLife)));
            }

            if (t < f.Duration)
            {
                canvas.Card(f.Card, Position(f, spout, stage, t), f.Spin + (f.SpinRate * t), f.FlipRate * t);
            }
        }

        // Star speeds are for a screen 900 units tall; other screens scale them so the spray fills the same share.
        var k0 = stage.Height / 900f;
        var gravity = 1500f * k0;
        for (var i = 0; i < Sparks && _sparks[i].Birth <= time; i++)
        {
            ref readonly var s = ref _sparks[i];
            var age = time - s.Birth;
            var v = s.Velocity * k0;
            var p = spout + new Vector2(0f, SpoutDepth) + new Vector2(v.X * age, (v.Y * age) - (0.5f * gravity * age * age));
            Twinkle(canvas, p, age, SparkLife, s.Size, s.Spin, s.Gold);
        }
    }

    /// <summary>
    /// A throw timed to its flight: it rises from the spout to its peak at half time and is back at
    /// the spout's height when the flight ends, whatever the screen's size.
    /// </summary>
    private static Vector2 Position(in Flight f, Vector2 spout, CelebrationStage stage, float t)
    {
        var rise = (stage.Height * f.Peak) + SpoutDepth;
        var up = 4f * rise / f.Duration;
        var gravity = 8f * rise / (f.Duration * f.Duration);
        var x = spout.X + (f.Spread * 0.46f * stage.Width * (t / f.Duration));
        return new Vector2(x, spout.Y + (up * t) - (0.5f * gravity * t * t));
    }

    private struct Flight
    {
        public int Card;
        public float Launch;
        public float Duration;
        public float Peak;
        public float Spread;
        public float Spin;
        public float SpinRate;
        public float FlipRate;
    }

    private struct Spark
    {
        public float Birth;
        public Vector2 Velocity;
        public float Size;
        public float Spin;
        public bool Gold;
    }
}
