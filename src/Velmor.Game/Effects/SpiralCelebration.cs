using System.Numerics;
using Velmor.Platform;

/// <summary>
/// Cards swirl in from beyond the screen, backs up, and settle into a spiral around the centre that
/// turns faster and faster; one by one they turn face up, then the whole spiral bursts outwards in a
/// ring of stars.
/// </summary>
internal sealed class SpiralCelebration : CardCelebration
{
    private const int Cards = 40;
    private const float FirstArrival = 0.15f;
    private const float ArrivalGap = 0.055f;
    private const float ArrivalTime = 0.9f;

    /// <summary>How far round a card still has to go as it starts its swirl in.</summary>
    private const float SwirlDegrees = 220f;

    /// <summary>Degrees between neighbouring cards along the spiral's arm.</summary>
    private const float ArmStep = 26f;

    private const float FirstFlip = 2.9f;
    private const float FlipGap = 0.025f;
    private const float FlipTime = 0.3f;

    private const float BurstAt = 4.4f;
    private const float BurstPush = 1500f;

    /// <summary>Every card is off even the widest screen by this long after the burst; none is drawn later.</summary>
    private const float LongestBurst = 1.55f;

    private const float ArrivalTrailGap = 0.05f;
    private const float ArrivalTrailLife = 0.15f;
    private const float BurstTrailGap = 0.045f;
    private const float BurstTrailLife = 0.22f;

    private const int Twinkles = 50;
    private const float FirstTwinkle = 0.4f;
    private const float TwinkleGap = 0.075f;
    private const float TwinkleLife = 0.7f;
    private const int RingStars = 30;
    private const float RingLife = 1.1f;

    private readonly Flight[] _flights = new Flight[Cards];
    private readonly Spark[] _twinkles = new Spark[Twinkles];
    private readonly Spark[] _ring = new Spark[RingStars];

    public override string Name => "spiral";

    public override float Length => 6.3f;

    public override void Plan(GameRandom random)
    {
        for (var i = 0; i < Cards; i++)
        {
            _flights[i] = new Flight
            {
                Card = ShowCard(random),
                Arrival = FirstArrival + (i * ArrivalGap),
                Flip = FirstFlip + (i * FlipGap),
                Drift = random.Range(-15f, 15f),
                BurstSpeed = random.Range(250f, 550f),
                BurstSpin = random.Range(200f, 600f) * (random.Value < 0.5f ? -1f : 1f),
            };
        }

        for (var i = 0; i < Twinkles; i++)
        {
            _twinkles[i] = new Spark
            {
                Birth = FirstTwinkle + (i * TwinkleGap),
                Angle = random.Range(0f, 360f),
                Distance = random.Range(0.1f, 1.1f),
                Size = random.Range(0.5f, 1f),
                Spin = random.Range(-240f, 240f),
                Gold = random.Value < 0.5f,
            };
        }

        for (var i = 0; i < RingStars; i++)
        {
            _ring[i] = new Spark
            {
                Birth = BurstAt,
                Angle = (i * (360f / RingStars)) + random.Range(-5f, 5f),
                Distance = random.Range(500f, 1000f),
                Size = random.Range(0.7f, 1.2f),
                Spin = random.Range(-300f, 300f),
                Gold = i % 2 == 0,
            };
        }
    }

    public override void Draw(float time, CelebrationStage stage, ICelebrationCanvas canvas)
    {
        for (var i = 0; i < Cards && _flights[i].Arrival <= time; i++)
        {
            ref readonly var f = ref _flights[i];
            if (time < BurstAt)
            {
                // A short streak behind a card still swirling in.
                var swirl = time - f.Arrival;
                if (swirl < ArrivalTime + ArrivalTrailLife)
                {
                    var first = Math.Max(0, (int)MathF.Ceiling((swirl - ArrivalTrailLife) / ArrivalTrailGap));
                    var last = (int)MathF.Floor(MathF.Min(swirl, ArrivalTime) / ArrivalTrailGap);
                    for (var k = first; k <= last; k++)
                    {
                        var at = f.Arrival + (k * ArrivalTrailGap);
                        var (p, rz, ry) = Pose(i, stage, at);
                        canvas.Ghost(f.Card, p, rz, ry, 0.4f * (1f - ((time - at) / ArrivalTrailLife)));
                    }
                }

                var (position, rotationZ, rotationY) = Pose(i, stage, time);
                canvas.Card(f.Card, position, rotationZ, rotationY);
            }
            else
            {
                var burst = time - BurstAt;
                if (burst - BurstTrailLife >= LongestBurst)
                {
                    continue;
                }

                var first = Math.Max(0, (int)MathF.Ceiling((burst - BurstTrailLife) / BurstTrailGap));
                var last = (int)MathF.Floor(MathF.Min(burst, LongestBurst) / BurstTrailGap);
                for (var k = first; k <= last; k++)
                {
                    var at = BurstAt + (k * BurstTrailGap);
                    var (p, rz, ry) = Pose(i, stage, at);
                    if (!stage.IsOutside(p, OffScreen))
                    {
                        canvas.Ghost(f.Card, p, rz, ry, 0.5f * (1f - ((time - at) / BurstTrailLife)));
                    }
                }

                var (position, rotationZ, rotationY) = Pose(i, stage, time);
                if (burst < LongestBurst && !stage.IsOutside(position, OffScreen))
                {
                    canvas.Card(f.Card, position, rotationZ, rotationY);
                }
            }
        }

        var centre = stage.Centre;
        var radius = Radius(stage);
        for (var i = 0; i < Twinkles && _twinkles[i].Birth <= time; i++)
        {
            ref readonly var s = ref _twinkles[i];
            var p = centre + Polar(radius * s.Distance, s.Angle + Turn(time));
            Twinkle(canvas, p, time - s.Birth, TwinkleLife, s.Size, s.Spin, s.Gold);
        }

        if (time >= BurstAt)
        {
            var age = time - BurstAt;
            var k = stage.Height / 900f;
            foreach (ref readonly var s in _ring.AsSpan())
            {
                // The ring flies out fast and slows as it fades.
                var travel = s.Distance * k * (1f - MathF.Exp(-3f * age));
                var p = centre + Polar((radius * 0.3f) + travel, s.Angle);
                Twinkle(canvas, p, age, RingLife, s.Size, s.Spin, s.Gold);
            }
        }
    }

    /// <summary>The spiral's outer radius: most of the screen's shorter side.</summary>
    private static float Radius(CelebrationStage stage) => MathF.Min(stage.Width, stage.Height) * 0.4f;

    /// <summary>The spiral's turn in degrees; it speeds up until the burst.</summary>
    private static float Turn(float time)
    {
        var t = MathF.Min(time, BurstAt);
        return (30f * t) + (12f * t * t);
    }

    /// <summary>Where a card sits on the settled spiral at a moment, before the burst.</summary>
    private static (Vector2 Offset, float Angle) Slot(int index, CelebrationStage stage, float time)
    {
        var radius = Radius(stage) * (0.12f + (0.88f * index / (Cards - 1)));
        var angle = (index * ArmStep) + Turn(time);
        return (Polar(radius, angle), angle);
    }

    /// <summary>A card's place, its turn in the picture plane and its turn over, at a moment.</summary>
    private (Vector2 Position, float RotationZ, float RotationY) Pose(int index, CelebrationStage stage, float time)
    {
        ref readonly var f = ref _flights[index];
        var centre = stage.Centre;
        var flip = EaseInOutQuad((time - f.Flip) / FlipTime);
        var rotationY = 180f + (180f * flip);
        if (time < BurstAt)
        {
            var (offset, angle) = Slot(index, stage, time);
            var settle = EaseOutCubic((time - f.Arrival) / ArrivalTime);
            var slotRadius = offset.Length();
            var far = stage.HalfDiagonal + OffScreen + CardHeight;
            var swirlAngle = angle - ((1f - settle) * SwirlDegrees);
            var r = far + ((slotRadius - far) * settle);

            // The card's top points away from the centre, as in a hand of cards fanned out.
            return (centre + Polar(r, swirlAngle), swirlAngle - 90f, rotationY);
        }

        var (start, burstAngle) = Slot(index, stage, BurstAt);
        var t = time - BurstAt;
        var heading = burstAngle + f.Drift;
        var distance = (f.BurstSpeed * t) + (0.5f * BurstPush * t * t);
        return (centre + start + Polar(distance, heading), burstAngle - 90f + (f.BurstSpin * t), rotationY);
    }

    private struct Flight
    {
        public int Card;
        public float Arrival;
        public float Flip;
        public float Drift;
        public float BurstSpeed;
        public float BurstSpin;
    }

    private struct Spark
    {
        public float Birth;
        public float Angle;
        public float Distance;
        public float Size;
        public float Spin;
        public bool Gold;
    }
}
