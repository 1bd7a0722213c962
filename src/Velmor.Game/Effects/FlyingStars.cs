using System.Collections;
using System.Numerics;
using Torvane.Data;
using Velmor.Platform;

/// <summary>
/// The stream of small stars that flies from where experience is earned to where it is counted: a
/// star leaves every 0.1 s and lands half a second later.
/// </summary>
public sealed class FlyingStars : Component
{
    public const float FlightSeconds = 0.5f;
    public const float LaunchInterval = 0.1f;

    /// <summary>Makes one star under the given parent.</summary>
    public Func<View, View> flyingStarTemplate = DefaultStar;

    public ObjectsPool? starsPool;

    public bool flyingStarsAreActive;

    public bool IsAllStarsDisabled => starsPool is null || starsPool.Objects.All(s => !s.ActiveSelf);

    protected internal override void Awake()
    {
        if (starsPool is not null)
        {
            return;
        }

        starsPool = new ObjectsPool(flyingStarTemplate, "FlyingStar", 20, expandable: true, View, "FlyingStar");
        starsPool.Container.Scale = Vector2.One;
    }

    protected internal override void OnDisable()
    {
        // The stream's task stops with the component; so does every star in the air.
        flyingStarsAreActive = false;
        if (starsPool is null)
        {
            return;
        }

        foreach (var star in starsPool.Objects)
        {
            Engine.Tweens.KillAll(star);
            star.SetActive(false);
        }
    }

    /// <summary>Starts the stream between two world points; a stream already running keeps its points.</summary>
    public void StartGeneratingFlyingStars(Vector3 start, Vector3 end)
    {
        if (flyingStarsAreActive)
        {
            return;
        }

        flyingStarsAreActive = true;
        StartTask(Stream(start, end));
    }

    /// <summary>No more stars leave; those in the air finish their flight.</summary>
    public void StopGeneratingFlyingStars() => flyingStarsAreActive = false;

    private IEnumerator Stream(Vector3 start, Vector3 end)
    {
        while (flyingStarsAreActive)
        {
            var star = starsPool!.GetObject(true)!;
            star.Position = start;
            star.Scale = Vector2.One;
            Engine.Tweens.Move(star, end, FlightSeconds).OnDone(() => star.SetActive(false));
            Engine.Tweens.PunchScale(star, new Vector2(1.25f, 1.25f), FlightSeconds, vibrato: 0, elasticity: 0f);
            yield return Wait.Seconds(LaunchInterval);
        }
    }

    private static View DefaultStar(View parent)
    {
        var star = parent.AddChild("FlyingStar");
        star.Image = "Icons/star";
        star.Color = Rgba.FromHex("#FFD54A");
        star.Size = new Vector2(44, 44);
        return star;
    }
}
