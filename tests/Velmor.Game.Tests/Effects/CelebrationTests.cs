/*
 * Plays the win-card animations in a scene stepped frame by frame and checks their length, their
 * look at different speeds, the back on the cards, the random choice between them and how a tap
 * ends them. A test builds a SceneFixture, starts a celebration through Game.PlayWinAnimation or
 * Game.WinGame, advances the clock, then reads the outcome from Game.WinCardsAnim and from whether
 * the panel's layer is active. Where the random draw matters, Reseed comes before the start, so
 * that the paths or the choice come from a known seed.
 */
using System.Numerics;
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Effects;

public sealed class CelebrationTests
{
    private const float Frame = HeadlessRunner.FrameSeconds;

    /// <summary>
    /// Three animations on three screen shapes give nine rows, so a piece left showing only on a
    /// tall or a very wide screen is caught too.
    /// </summary>
    public static TheoryData<string, int, int> AnimationsOnScreens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var name in new[] { "cascade", "fountain", "spiral" })
        {
            data.Add(name, 1280, 720);
            data.Add(name, 720, 1280);
            data.Add(name, 2560, 1080);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AnimationsOnScreens))]
    public void Each_animation_fills_its_length_and_the_layer_closes_with_nothing_left_showing(string name, int width, int height)
    {
        using var f = new SceneFixture();
        f.Engine.SetScreen(new Vector2(width, height));
        f.RunFrames(1);
        var anim = f.Game.WinCardsAnim!;

        // The paths are drawn at random; a fixed draw keeps the check the same from run to run.
        anim.Reseed(20261223);
        var start = f.Engine.Clock.Time;
        f.Game.PlayWinAnimation(name);
        var length = anim.CurrentLength;
        Assert.Equal(name, anim.Playing);
        Assert.InRange(length, 5f, 7f);

        // Stays 0 if the layer did not open or no card showed. The length is at least 5 s, so the
        // check against length - 1.5 then fails and an empty run cannot pass.
        var lastCardSeen = 0f;
        var showingAtTheEnd = 0;
        while (IsOpen(f))
        {
            f.RunFrames(1);
            // The frame that closes the layer is not sampled: the counts cover only frames in
            // which the player could still see the pieces.
            if (!IsOpen(f))
            {
                break;
            }

            var cards = anim.CardViews.Count(v => v.ActiveSelf);
            if (cards > 0)
            {
                lastCardSeen = anim.Elapsed;
            }

            // The last 0.04 s is a little over two frames of 1/60 s. For a 6 s animation, pieces
            // are counted from 5.96 s on, and the sum has to stay zero.
            if (anim.Elapsed >= length - 0.04f)
            {
                showingAtTheEnd += Pieces(anim).Count(v => v.ActiveSelf);
            }
        }

        var closedAfter = f.Engine.Clock.Time - start;
        Assert.InRange(closedAfter, length, length + (3 * Frame));
        Assert.True(lastCardSeen > length - 1.5f, $"the last card went at {lastCardSeen:0.00} s of {length} s");
        Assert.Equal(0, showingAtTheEnd);
        Assert.Equal(0, anim.DroppedPieces);
        Assert.DoesNotContain(Pieces(anim), v => v.ActiveSelf);
    }

    [Theory]
    [InlineData("cascade")]
    [InlineData("fountain")]
    [InlineData("spiral")]
    public void A_moment_of_an_animation_looks_the_same_at_time_scale_1_and_100(string name)
    {
        using var slow = new SceneFixture();
        using var fast = new SceneFixture();
        foreach (var f in new[] { slow, fast })
        {
            f.Game.WinCardsAnim!.Reseed(20261223);
            f.Game.PlayWinAnimation(name);

            // An odd first step keeps the moments compared off the animation's own round times.
            f.Engine.Clock.TimeScale = 0.37f;
            f.RunFrames(1);
            f.Engine.Clock.TimeScale = 1f;
        }

        // One fast frame now covers the time of 100 slow ones, 100/60 or about 1.67 s. With the
        // odd first step of 0.006 s, the two runs are compared at about 1.67, 3.34 and 5.01 s.
        fast.Engine.Clock.TimeScale = 100f;
        for (var step = 1; step <= 3; step++)
        {
            slow.RunFrames(100);
            fast.RunFrames(1);
            var a = slow.Game.WinCardsAnim!;
            var b = fast.Game.WinCardsAnim!;
            Assert.Equal(a.Elapsed, b.Elapsed, 0.001f);
            // Without a visible card the two runs could agree merely by both showing nothing.
            Assert.Contains(a.CardViews, v => v.ActiveSelf);

            var expected = Pieces(a).ToList();
            var actual = Pieces(b).ToList();
            // Pieces are paired by index, which works because Pieces lists cards, trails and stars
            // in the same order for both scenes.
            for (var i = 0; i < expected.Count; i++)
            {
                var (x, y) = (expected[i], actual[i]);
                var where = $"{x.Name} at {a.Elapsed:0.000} s";
                Assert.True(x.ActiveSelf == y.ActiveSelf, where);
                // Two hidden pieces need to agree only on being hidden; where they were left does
                // not matter.
                if (!x.ActiveSelf)
                {
                    continue;
                }

                Assert.True(Vector3.Distance(x.Position, y.Position) < 0.05f, $"{where}: {x.Position} against {y.Position}");
                // Angles are compared as plain numbers with no wrap at a full turn, so both runs
                // must reach the same value and not just the same direction.
                Assert.True(MathF.Abs(x.RotationZ - y.RotationZ) < 0.05f && MathF.Abs(x.RotationY - y.RotationY) < 0.05f, where);
                Assert.True(MathF.Abs(x.Opacity - y.Opacity) < 0.001f && Vector2.Distance(x.Scale, y.Scale) < 0.001f, where);
                Assert.Equal(x.Image, y.Image);
            }
        }
    }

    // The chosen back and the back the cards fly with, from the data's backs: the first and last regular ones,
    // the first and last prizes; a name that is no back counts as the last regular one; none, as the first.
    public static TheoryData<string?, string> ChosenBacks()
    {
        // The names come from the game's data, so the rows follow it when backs change. Both lists
        // need at least one entry, or the indexing below throws before any row exists.
        var data = Velmor.Scene.DataAssets.Load<CustomizationSettings>("customization.json");
        var (regular, prizes) = (data.cardBackSprites, data.lockedCardBackSprites);
        return new TheoryData<string?, string>
        {
            { regular[0], regular[0] },
            { regular[^1], regular[^1] },
            { prizes[0], prizes[0] },
            { prizes[^1], prizes[^1] },
            { "Backs/no-such-back", regular[^1] },
            { null, regular[0] },
        };
    }

    [Theory]
    [MemberData(nameof(ChosenBacks))]
    public void The_flying_cards_show_the_chosen_back_and_the_placeholder_skin_is_never_chosen(string? shirt, string back)
    {
        using var f = new SceneFixture();
        // For null the key stays unset, which tests a player who has not chosen a back. Otherwise
        // the choice is stored after the scene is built, so it counts only if it is looked up from
        // here on.
        if (shirt is not null)
        {
            f.Engine.Store.SetString("CurrentShirt", shirt);
        }

        var anim = f.Game.WinCardsAnim!;
        f.Game.PlayWinAnimation("spiral");
        Assert.NotEqual(anim.SkinNames[0], anim.Skin);
        Assert.Equal(back, anim.Skin);

        // The spiral swirls in backs up, then turns every card face up before it bursts.
        f.RunSeconds(1.5f);
        var swirling = anim.CardViews.Where(v => v.ActiveSelf).ToList();
        // Assert.All passes on an empty list, so the list must first be shown to hold cards.
        Assert.NotEmpty(swirling);
        Assert.All(swirling, v => Assert.Equal(back, v.Image));
        // This brings the spiral to 4.25 s, after the turn and before the burst has hidden the
        // cards.
        f.RunSeconds(2.75f);
        var turned = anim.CardViews.Where(v => v.ActiveSelf).ToList();
        Assert.NotEmpty(turned);
        Assert.All(turned, v => Assert.StartsWith("Cards/classic/", v.Image, StringComparison.Ordinal));
    }

    [Fact]
    public void A_random_celebration_never_repeats_the_one_before_it()
    {
        // A player at the top level: a level gained would hold the sequence on the new-level panel.
        using var f = new SceneFixture(prepareStore: s => s.SetInt("CurrentPlayerXPLevel", 30));
        var anim = f.Game.WinCardsAnim!;
        anim.Reseed(7);
        f.Engine.Clock.TimeScale = 20f;
        var played = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            f.Game.WinGame();
            // Relies on Playing being null again after the round before; a name left over would be
            // recorded twice and fail the check on neighbours.
            Assert.True(f.Runner.RunUntil(() => anim.Playing is not null, 600));
            played.Add(anim.Playing!);
            Assert.True(f.Runner.RunUntil(() => !f.Game.IsWinningProcess, 600));
            f.Game.Replay();
            f.RunFrames(2);
        }

        // Zipping the list with itself shifted by one turns 12 names into 11 neighbouring pairs.
        Assert.All(played.Zip(played.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        // Avoiding repeats could be met by alternating between two animations, so the twelve
        // rounds must also have used each name.
        Assert.Equal(anim.AnimationNames.Order(), played.Distinct().Order());
    }

    [Theory]
    [InlineData(1280, 720, 0.5f, 0.5f)]
    [InlineData(720, 1280, 0.02f, 0.98f)]
    [InlineData(2560, 1080, 0.99f, 0.01f)]
    public void A_tap_anywhere_on_the_screen_ends_the_celebration_within_a_poll_and_the_fade(int width, int height, float across, float down)
    {
        using var f = new SceneFixture();
        f.RunFrames(1);
        f.Game.PlayWinAnimation("cascade");
        // One second in is far from the natural end, at 5 s or later, so a close soon after the
        // tap can only come from the tap.
        f.RunSeconds(1f);
        f.Engine.SetScreen(new Vector2(width, height)); // the window changes while the celebration shows
        f.RunFrames(1);

        // The fractions become pixels of the new screen: 0.02 and 0.98 on 720 by 1280 give (14.4,
        // 1254.4), close to a corner.
        var point = new Vector2(across * width, down * height);
        f.Engine.Input.PointerMove(point.X, point.Y);
        f.Engine.Input.PointerDown(point.X, point.Y);
        f.RunFrames(1);
        f.Engine.Input.PointerUp(point.X, point.Y);
        f.RunFrames(1); // the tap lands in this frame
        var tapped = f.Engine.Clock.Time;

        Assert.True(f.Runner.RunUntil(() => !IsOpen(f), 120));
        var took = f.Engine.Clock.Time - tapped;
        // The 0.03 s is the poll and the 0.3 s the fade. Closing must take about 0.28 to 0.36 s,
        // so skipping the fade fails just as waiting too long does.
        Assert.InRange(took, 0.3 - Frame, 0.03 + 0.3 + (2 * Frame));
        Assert.DoesNotContain(Pieces(f.Game.WinCardsAnim!), v => v.ActiveSelf);
    }

    [Fact]
    public void Playing_makes_no_views_the_scene_did_not_already_have()
    {
        using var f = new SceneFixture();
        var anim = f.Game.WinCardsAnim!;
        // Counted before the first play, so views created lazily by that play would show up as a
        // difference.
        var built = CountViews(f.Engine.Root);
        // Each name comes up twice, so a replay is checked for extra views as well as a first
        // play.
        foreach (var name in anim.AnimationNames.Concat(anim.AnimationNames))
        {
            f.Game.PlayWinAnimation(name);
            f.RunSeconds(2.5f);
            Assert.Contains(anim.TrailViews.Concat(anim.CardViews), v => v.ActiveSelf);
            Assert.Equal(built, CountViews(f.Engine.Root));
            Assert.True(f.Runner.RunUntil(() => !IsOpen(f), 600));
            Assert.Equal(built, CountViews(f.Engine.Root));
        }
    }

    private static bool IsOpen(SceneFixture f) => f.Refs.Layers.IsActive(InGameLayerEnum.WinAnimationPanel);

    private static IEnumerable<View> Pieces(WinCardsAnimation anim) => anim.CardViews.Concat(anim.TrailViews).Concat(anim.StarViews);

    /// <summary>
    /// Counts the view itself and its whole subtree without looking at ActiveSelf, so a new view is
    /// noticed even while hidden.
    /// </summary>
    private static int CountViews(View view) => 1 + view.Children.Sum(CountViews);
}
