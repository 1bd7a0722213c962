/*
 * Builds a fixed set of sparks once in Create and replays them on each activation. OnEnable starts
 * Play, which resets every spark, sends it outwards with tweens and then deactivates the view, so
 * that activating it again starts a new burst.
 */
using System.Collections;
using System.Numerics;
using Velmor.Platform;

/// <summary>
/// A short burst of suit-coloured sparks over a foundation when a card lands on it. Pooled: it
/// plays when activated and switches itself off at the end.
/// </summary>
public sealed class FoundationBurst : Component
{
    private const int Sparks = 14;
    private const float Seconds = 0.7f;

    private static readonly Rgba[] SuitColours =
    [
        Rgba.FromHex("#9CC3FF"), Rgba.FromHex("#FF7A7A"), Rgba.FromHex("#8FE39B"), Rgba.FromHex("#FFC65C"),
    ];

    /// <summary>
    /// Filled only by Create; a component added any other way plays an empty burst and just
    /// switches itself off.
    /// </summary>
    private readonly List<View> _sparks = [];
    private GameRandom _random = null!;

    public int Suit;

    public static View Create(View parent, int suit)
    {
        var view = parent.AddChild("FoundationBurst_" + suit);
        var burst = view.AddComponent<FoundationBurst>();
        burst.Suit = suit;
        for (var i = 0; i < Sparks; i++)
        {
            var spark = view.AddChild("Spark_" + i);
            spark.Image = "Icons/star";
            spark.Size = new Vector2(16, 16);
            // The remainder wraps suit 4 back to the first colour; a negative suit would throw.
            spark.Color = SuitColours[suit % SuitColours.Length];
            burst._sparks.Add(spark);
        }

        return view;
    }

    protected internal override void Awake() => _random = SystemRandom.Create();

    protected internal override void OnEnable() => StartTask(Play());

    private IEnumerator Play()
    {
        foreach (var spark in _sparks)
        {
            // Cosmetic randomness: its own generator, never the deal's.
            var angle = _random.Range(0f, MathF.PI * 2f);
            var distance = _random.Range(60f, 120f);
            // The last play left the spark far out, transparent and turned, so each of these must
            // be reset before the tweens start.
            spark.LocalPosition = Vector3.Zero;
            spark.Opacity = 1f;
            var size = _random.Range(10f, 20f);
            spark.Size = new Vector2(size, size);
            spark.RotationZ = 0f;
            // Turns angle and distance into an offset from the centre: a quarter turn at 100 gives
            // about (0, 100).
            var target = new Vector3(MathF.Cos(angle) * distance, MathF.Sin(angle) * distance, 0);
            Engine.Tweens.LocalMove(spark, target, Seconds).SetEase(Ease.OutCubic);
            Engine.Tweens.Fade(spark, 0f, Seconds).SetEase(Ease.InQuad);
            Engine.Tweens.RotateZ(spark, _random.Range(-180f, 180f), Seconds);
        }

        // Matches the tweens' duration; a shorter wait would cut the sparks off in flight.
        yield return Wait.Seconds(Seconds);
        View.SetActive(false);
    }
}
