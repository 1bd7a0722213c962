/*
 * Checks where views land when they are placed, lined up or sized against a parent. Each test
 * builds a small tree under the root of a fresh EngineFixture, sets sizes, pivots and scales, then
 * makes its layout calls and compares the result at once, without running a frame. Expected
 * positions have y pointing up and refer to the child's pivot; a parent with the default pivot has
 * 0, 0 at its centre.
 */
using System.Numerics;
using Velmor.Platform;
using Velmor.Tests.Platform;
using Xunit;

namespace Velmor.Tests.Platform;

public sealed class LayoutTests
{
    /// <summary>A 400 × 200 parent: anchor, offset and origin against where the child's pivot lands.</summary>
    public static TheoryData<Anchor, Vector2, Anchor, Vector2, Vector2> Places => new()
    {
        // anchor, offset, origin, child pivot, expected local position of a 40 × 20 child
        { Anchor.Centre, Vector2.Zero, Anchor.Centre, new(0.5f, 0.5f), Vector2.Zero },
        { Anchor.Top, new(0, -30), Anchor.Centre, new(0.5f, 0.5f), new(0, 70) },
        { Anchor.TopRight, new(-24, -24), Anchor.TopRight, new(0.5f, 0.5f), new(200 - 24 - 20, 100 - 24 - 10) },
        { Anchor.BottomLeft, new(5, 5), Anchor.BottomLeft, new(0.5f, 0.5f), new(-200 + 5 + 20, -100 + 5 + 10) },
        { Anchor.Left, Vector2.Zero, Anchor.Right, new(0.5f, 0.5f), new(-200 - 20, 0) },
        // a child whose pivot is its bottom left corner: its position is that corner
        { Anchor.TopRight, Vector2.Zero, Anchor.TopRight, new(0f, 0f), new(200 - 40, 100 - 20) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_view_hangs_its_origin_on_the_parents_anchor(Anchor anchor, Vector2 offset, Anchor origin, Vector2 pivot, Vector2 expected)
    {
        using var e = new EngineFixture();
        var parent = e.Engine.CreateView("Parent", e.Engine.Root);
        parent.Size = new Vector2(400, 200);
        var child = parent.AddChild("Child");
        child.Size = new Vector2(40, 20);
        child.Pivot = pivot;

        // The parent's edges lie at x ±200 and y ±100. For TopRight with offset -24, -24 the
        // child's corner lands at 176, 76 and its centre half a size further in, at 156, 66.
        child.Place(anchor, offset, origin);

        Assert.Equal(new Vector3(expected, 0), child.LocalPosition);
    }

    [Fact]
    public void A_parent_whose_pivot_is_off_centre_and_a_scaled_child_are_measured_as_drawn()
    {
        using var e = new EngineFixture();
        var parent = e.Engine.CreateView("Parent", e.Engine.Root);
        parent.Size = new Vector2(400, 200);
        parent.Pivot = new Vector2(0f, 1f); // its position is its top left corner
        var child = parent.AddChild("Child");
        child.Size = new Vector2(40, 20);
        child.Scale = new Vector2(2f, 2f);

        child.Place(Anchor.BottomRight, origin: Anchor.BottomRight);

        // Scale 2 draws the 40 × 20 child as 80 × 40, and the right and bottom edges meet only if
        // Place uses that drawn size. The y of WorldRect is the lower edge, so bottom alignment
        // compares y with y.
        var (x, y, w, h) = child.WorldRect;
        var (px, py, pw, _) = parent.WorldRect;
        Assert.Equal((px + pw, py), (x + w, y));
        Assert.Equal((80f, 40f), (w, h));
    }

    [Fact]
    public void Rows_and_columns_keep_even_gaps_between_views_of_different_sizes_and_stand_on_their_anchor()
    {
        using var e = new EngineFixture();
        var window = e.Engine.CreateView("Window", e.Engine.Root);
        window.Size = new Vector2(620, 720);
        var narrow = window.AddChild("Narrow");
        narrow.Size = new Vector2(240, 68);
        var wide = window.AddChild("Wide");
        wide.Size = new Vector2(260, 68);

        // The row is 240 + 20 + 260 = 520 wide and centred, so it starts at x -260 and the centres
        // fall at -140 and 130. Its lower edge is 61 above the window's at -360: -360 + 61 + 34 =
        // -265.
        window.Row(Anchor.Bottom, new Vector2(0, 61), 20f, narrow, wide);

        Assert.Equal(new Vector3(-140, -265, 0), narrow.LocalPosition);
        Assert.Equal(new Vector3(130, -265, 0), wide.LocalPosition);

        var tall = window.AddChild("Tall");
        tall.Size = new Vector2(100, 100);
        window.Column(Anchor.Top, new Vector2(10, -20), 24f, narrow, tall);

        Assert.Equal(new Vector3(10, 360 - 20 - 34, 0), narrow.LocalPosition);
        Assert.Equal(new Vector3(10, 360 - 20 - 68 - 24 - 50, 0), tall.LocalPosition);
    }

    [Fact]
    public void A_view_sized_to_its_parent_takes_its_share_less_the_margins()
    {
        using var e = new EngineFixture();
        var window = e.Engine.CreateView("Window", e.Engine.Root);
        window.Size = new Vector2(600, 640);
        var well = window.AddChild("Well");

        well.SizeToParent(Vector2.One, less: new Vector2(64, 160));
        Assert.Equal(new Vector2(536, 480), well.Size);
        // The share is taken of the parent's 600 × 640, not of the size the first call left: 0.5 ×
        // 600 = 300 and 0.25 × 640 = 160.
        well.SizeToParent(new Vector2(0.5f, 0.25f));
        Assert.Equal(new Vector2(300, 160), well.Size);

        // The root has no parent to be placed in.
        Assert.Throws<InvalidOperationException>(() => e.Engine.Root.Place(Anchor.Centre));
    }
}
