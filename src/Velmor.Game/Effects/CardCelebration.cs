using System.Numerics;
using Velmor.Platform;

/// <summary>The part of the world a celebration plays on: everything the screen shows.</summary>
internal readonly record struct CelebrationStage(float Left, float Bottom, float Width, float Height)
{
    public float Right => Left + Width;

    public float Top => Bottom + Height;

    public Vector2 Centre => new(Left + (Width / 2f), Bottom + (Height / 2f));

    public float HalfDiagonal => MathF.Sqrt((Width * Width) + (Height * Height)) / 2f;

    /// <summary>True when a piece centred at the point is off the screen by more than the margin.</summary>
    public bool IsOutside(Vector2 point, float margin) =>
        point.X < Left - margin || point.X > Right + margin || point.Y < Bottom - margin || point.Y > Top + margin;
}

/// <summary>
/// Where a celebration puts its pieces for one frame. Within each kind the pieces are drawn in the
/// order they are given, later ones on top; trail copies lie under every card, stars over them.
/// </summary>
internal interface ICelebrationCanvas
{
    /// <summary>A flying card; a turn about the vertical axis past 90° shows its back.</summary>
    void Card(int card, Vector2 position, float rotationZ, float rotationY);

    /// <summary>A fading copy of a card where it was a moment ago.</summary>
    void Ghost(int card, Vector2 position, float rotationZ, float rotationY, float opacity);

    void Star(Vector2 position, float scale, float rotationZ, float opacity, bool gold);
}

/// <summary>
/// One named celebration of flying cards. <see cref="Plan"/> draws all of a play's random numbers
/// up front; <see cref="Draw"/> then places every piece for a moment of the animation from the plan,
/// the moment and the screen alone. No frame depends on the frames before it, so the animation looks
/// the same at any frame rate and any time scale.
/// </summary>
internal abstract class CardCelebration
{
    protected const float CardWidth = 100f;
    protected const float CardHeight = 140f;

    /// <summary>How far past the screen edge a card's centre must be before it is out of sight.</summary>
    protected const float OffScreen = 90f;

    public abstract string Name { get; }

    /// <summary>Seconds; every piece has gone by then.</summary>
    public abstract float Length { get; }

    public abstract void Plan(GameRandom random);

    public abstract void Draw(float time, CelebrationStage stage, ICelebrationCanvas canvas);

    protected static int CardNumber(int suit, int rank) => (suit * 13) + rank - 1;

    /// <summary>Mostly kings and aces, the cards that read best in flight, with a sprinkling of the rest.</summary>
    protected static int ShowCard(GameRandom random) =>
        random.Value < 0.6f ? CardNumber(random.Range(0, 4), random.Value < 0.5f ? 13 : 1) : random.Range(0, 52);

    protected static float Clamp01(float x) => Math.Clamp(x, 0f, 1f);

    protected static float EaseOutCubic(float x)
    {
        var u = 1f - Clamp01(x);
        return 1f - (u * u * u);
    }

    protected static float EaseInOutQuad(float x)
    {
        x = Clamp01(x);
        return x < 0.5f ? 2f * x * x : 1f - (MathF.Pow((-2f * x) + 2f, 2f) / 2f);
    }

    protected static Vector2 Polar(float radius, float degrees)
    {
        var a = degrees * (MathF.PI / 180f);
        return new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
    }

    /// <summary>
    /// A star's twinkle over its life: it swells and shrinks again (scale) and fades out as it goes.
    /// Nothing when the age is outside its life.
    /// </summary>
    protected static void Twinkle(ICelebrationCanvas canvas, Vector2 position, float age, float life, float size, float spin, bool gold)
    {
        if (age < 0f || age >= life)
        {
            return;
        }

        var k = age / life;
        var swell = MathF.Sin(MathF.PI * MathF.Min(1f, k * 1.6f));
        canvas.Star(position, size * (0.35f + (0.65f * swell)), spin * age, 1f - (k * k), gold);
    }
}

/// <summary>A thrown card's height over time, bouncing on a floor and losing speed at every bounce.</summary>
internal static class CardBounce
{
    /// <summary>Below this upward speed after a bounce the card just slides along the floor.</summary>
    private const float RestingSpeed = 60f;

    private const int MaxBounces = 32;

    /// <summary>Seconds from the throw until it first reaches the floor.</summary>
    public static float FirstContact(float startY, float upSpeed, float floor, float gravity)
    {
        var drop = MathF.Max(0f, startY - floor);
        return (upSpeed + MathF.Sqrt((upSpeed * upSpeed) + (2f * gravity * drop))) / gravity;
    }

    /// <summary>The height <paramref name="t"/> seconds after the throw.</summary>
    public static float Height(float startY, float upSpeed, float floor, float gravity, float restitution, float t)
    {
        var first = FirstContact(startY, upSpeed, floor, gravity);
        if (t < first)
        {
            return startY + (upSpeed * t) - (0.5f * gravity * t * t);
        }

        var speed = restitution * ((gravity * first) - upSpeed);
        t -= first;
        for (var i = 0; i < MaxBounces && speed >= RestingSpeed; i++)
        {
            var arc = 2f * speed / gravity;
            if (t < arc)
            {
                return floor + (speed * t) - (0.5f * gravity * t * t);
            }

            t -= arc;
            speed *= restitution;
        }

        return floor;
    }

    /// <summary>Seconds from the throw to its floor contact number <paramref name="index"/> (0 is the first); infinity once it rests.</summary>
    public static float Contact(float startY, float upSpeed, float floor, float gravity, float restitution, int index)
    {
        var time = FirstContact(startY, upSpeed, floor, gravity);
        var speed = restitution * ((gravity * time) - upSpeed);
        for (var i = 0; i < index; i++)
        {
            if (speed < RestingSpeed)
            {
                return float.PositiveInfinity;
            }

            time += 2f * speed / gravity;
            speed *= restitution;
        }

        return time;
    }
}
