using System.Numerics;
using Velmor.Platform;
using Velmor.Scene;

/// <summary>
/// The classic: kings first, the cards leave the four foundations one after another, fly off
/// sideways under gravity and bounce along the bottom of the screen until they leave it, each
/// leaving a trail of copies behind. The next card waiting on each foundation stays in its place.
/// </summary>
internal sealed class CascadeCelebration : CardCelebration
{
    private const int Cards = 52;
    private const float FirstLaunch = 0.2f;
    private const float LaunchGap = 0.075f;
    private const float Gravity = 2400f;
    private const float LongestFlight = 2.4f;
    private const float TrailGap = 0.04f;
    private const float TrailLife = 0.42f;
    private const float SparkLife = 0.5f;
    private const int SparkedBounces = 3;

    private readonly Flight[] _flights = new Flight[Cards];

    public override string Name => "cascade";

    public override float Length => 6.5f;

    public override void Plan(GameRandom random)
    {
        for (var i = 0; i < Cards; i++)
        {
            var foundation = i % 4;
            var start = TableGeometry.Foundation(foundation);
            _flights[i] = new Flight
            {
                Card = CardNumber(foundation, 13 - (i / 4)),
                Launch = FirstLaunch + (i * LaunchGap),
                Start = new Vector2(start.X, start.Y),
                Direction = random.Value < 0.5f ? -1f : 1f,
                Speed = random.Range(380f, 640f),
                Hop = random.Range(-150f, 450f),
                Restitution = random.Range(0.72f, 0.86f),
            };
        }
    }

    public override void Draw(float time, CelebrationStage stage, ICelebrationCanvas canvas)
    {
        // The cards still waiting: the top of each foundation's pile.
        for (var foundation = 0; foundation < 4; foundation++)
        {
            var next = foundation;
            while (next < Cards && _flights[next].Launch <= time)
            {
                next += 4;
            }

            if (next < Cards)
            {
                canvas.Card(_flights[next].Card, _flights[next].Start, 0f, 0f);
            }
        }

        var floor = stage.Bottom + (CardHeight / 2f);
        for (var i = 0; i < Cards && _flights[i].Launch <= time; i++)
        {
            ref readonly var f = ref _flights[i];
            var t = time - f.Launch;
            var (vx, exit) = Horizontal(f, stage);
            if (t - TrailLife >= exit)
            {
                continue;
            }

            var first = Math.Max(0, (int)MathF.Ceiling((t - TrailLife) / TrailGap));
            var last = (int)MathF.Floor(MathF.Min(t, exit) / TrailGap);
            for (var k = first; k <= last; k++)
            {
                var age = t - (k * TrailGap);
                canvas.Ghost(f.Card, Position(f, vx, floor, k * TrailGap), 0f, 0f, 0.85f * (1f - (age / TrailLife)));
            }

            if (t < exit)
            {
                canvas.Card(f.Card, Position(f, vx, floor, t), 0f, 0f);
            }

            // A sparkle where it leaves its pile and where it first strikes the floor.
            Twinkle(canvas, f.Start + new Vector2(0f, CardHeight / 2f), t, SparkLife, 1f, 160f, gold: true);
            for (var b = 0; b < SparkedBounces; b++)
            {
                var contact = CardBounce.Contact(f.Start.Y, f.Hop, floor, Gravity, f.Restitution, b);
                if (contact >= exit || contact > t)
                {
                    break;
                }

                var x = f.Start.X + (vx * contact);
                Twinkle(canvas, new Vector2(x, floor - (CardHeight / 2f) + 24f), t - contact, SparkLife, 0.8f - (b * 0.15f), -200f, gold: b % 2 == 0);
            }
        }
    }

    /// <summary>
    /// The card's sideways speed and the moment it is off the screen. Slow cards are hurried so that
    /// each is gone, trail and all, before the end, and none outstays the longest flight.
    /// </summary>
    private (float Speed, float Exit) Horizontal(in Flight f, CelebrationStage stage)
    {
        var edge = f.Direction > 0 ? stage.Right + OffScreen : stage.Left - OffScreen;
        var distance = MathF.Abs(edge - f.Start.X);
        var allowed = MathF.Min(LongestFlight, Length - TrailLife - 0.05f - f.Launch);
        var speed = MathF.Max(f.Speed, distance / MathF.Max(0.1f, allowed));
        return (f.Direction * speed, distance / speed);
    }

    private static Vector2 Position(in Flight f, float vx, float floor, float t) =>
        new(f.Start.X + (vx * t), CardBounce.Height(f.Start.Y, f.Hop, floor, Gravity, f.Restitution, t));

    private struct Flight
    {
        public int Card;
        public float Launch;
        public Vector2 Start;
        public float Direction;
        public float Speed;
        public float Hop;
        public float Restitution;
    }
}
