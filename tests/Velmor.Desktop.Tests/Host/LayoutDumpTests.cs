/*
 * Checks the layout file that LayoutDump produces from an engine's views: which views are listed,
 * under which name, and with which pixel rectangle. Each test builds a small scene, dumps it
 * through Write or Serialize, and parses the JSON again, with Rect reading one view's rectangle.
 * The engine is neither started nor ticked, so the dump has to work from the views' current state.
 * World y points up and is measured from the camera's centre, while the rectangles count y
 * downwards from the top of the screen.
 */
using System.Numerics;
using System.Text.Json;
using Velmor.Desktop;
using Velmor.Platform;
using Xunit;

namespace Velmor.Desktop.Tests.Host;

public sealed class LayoutDumpTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velmor-layout-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_file_lists_named_views_that_show_or_take_input_with_top_left_pixel_rects()
    {
        var engine = new Engine(new EngineOptions { DataFolder = _folder, ScreenSize = new Vector2(800, 600) });

        // Two pixels per unit, the world point (10, 20) at the screen's centre (400, 300).
        engine.Camera.PixelsPerUnit = 2f;
        // A world point maps to x = 400 + (wx - 10) * 2 and y = 300 - (wy - 20) * 2. The expected
        // rectangles below follow from this.
        engine.Camera.Center = new Vector2(10, 20);

        // Centred on the camera and 100 by 140 pixels large, so its top left corner is (400 - 50,
        // 300 - 70) = (350, 230).
        var card = engine.CreateView("Card");
        card.Image = "Cards/classic/0";
        card.Size = new Vector2(50, 70);
        card.Position = new Vector3(10, 20, 0);

        var label = engine.CreateView("Label");
        label.Text = "Score";
        label.Size = new Vector2(100, 20);
        // Pivot (0, 1) makes the position the view's top left corner: x = 400 - 200 * 2 = 0 and y
        // = 300 - 150 * 2 = 0.
        label.Pivot = new Vector2(0, 1);
        label.Position = new Vector3(-190, 170, 0); // top-left corner of the screen

        // Shows nothing but takes input, which is enough to be listed. At world (0, 0) its centre
        // is pixel (380, 340), so the corner is (370, 330).
        var hitArea = engine.CreateView("HitArea");
        hitArea.RaycastTarget = true;
        hitArea.Size = new Vector2(10, 10);

        var scaled = engine.CreateView("ScaledParent");
        scaled.Scale = new Vector2(2, 2);
        scaled.Position = new Vector3(10, 20, 0);
        var child = scaled.AddChild("ScaledChild");
        child.Image = "Backs/0";
        child.Size = new Vector2(10, 10);
        child.LocalPosition = new Vector3(5, 0, 0);

        engine.CreateView("Container").Size = new Vector2(100, 100); // shows nothing: left out
        // The child is active itself and has an image; it must be left out because its parent is
        // inactive.
        var hidden = engine.CreateView("HiddenParent");
        hidden.AddChild("InsideHidden").Image = "Backs/0";
        hidden.SetActive(false);
        var off = engine.CreateView("Inactive");
        off.Image = "Backs/0";
        off.SetActive(false);
        var unnamed = engine.CreateView(string.Empty);
        unnamed.Image = "Backs/0";

        var dump = new LayoutDump(Path.Combine(_folder, "layout.json"));
        dump.Write(engine, 30);

        using var json = JsonDocument.Parse(File.ReadAllBytes(dump.Path));
        var root = json.RootElement;
        Assert.Equal(["frame", "width", "height", "views"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(30, root.GetProperty("frame").GetInt64());
        Assert.Equal(800, root.GetProperty("width").GetInt32());
        Assert.Equal(600, root.GetProperty("height").GetInt32());
        var views = root.GetProperty("views");
        // The order is compared too. ScaledParent is absent because it has neither image, text nor
        // raycast flag, although its child is listed.
        Assert.Equal(["Card", "Label", "HitArea", "ScaledChild"], views.EnumerateObject().Select(p => p.Name));
        Assert.Equal((350, 230, 100, 140), Rect(views, "Card"));
        Assert.Equal((0, 0, 200, 40), Rect(views, "Label"));
        Assert.Equal((370, 330, 20, 20), Rect(views, "HitArea"));

        // Local position and size are both scaled by the parent: centre at world (20, 20), 20 units wide.
        Assert.Equal((400, 280, 40, 40), Rect(views, "ScaledChild"));
        // No temporary file may stay beside the finished one.
        Assert.False(File.Exists(dump.Path + ".tmp"));
    }

    /// <summary>
    /// Two views share the name "Slot". The child of the earlier view is drawn first and wins: its
    /// centre is pixel (30, 50) and its size 2, hence (29, 49, 2, 2). The later one would have
    /// given (48, 48, 4, 4).
    /// </summary>
    [Fact]
    public void A_repeated_name_keeps_the_first_view_in_drawing_order()
    {
        var engine = new Engine(new EngineOptions { DataFolder = _folder, ScreenSize = new Vector2(100, 100) });
        var parent = engine.CreateView("Pile");
        parent.Image = "Piles/0";
        parent.Size = new Vector2(10, 10);
        var first = parent.AddChild("Slot");
        first.Image = "a";
        first.Size = new Vector2(2, 2);
        first.LocalPosition = new Vector3(-20, 0, 0);
        var second = engine.CreateView("Slot");
        second.Image = "b";
        second.Size = new Vector2(4, 4);

        var dump = new LayoutDump(Path.Combine(_folder, "layout.json"));
        using var json = JsonDocument.Parse(dump.Serialize(engine, 10).ToArray());

        // Enumerating shows a doubled property, whereas GetProperty would quietly return the last
        // one, so the count is checked before the rectangle.
        var slots = json.RootElement.GetProperty("views").EnumerateObject().Where(p => p.Name == "Slot").ToList();
        Assert.Single(slots);
        Assert.Equal((29, 49, 2, 2), Rect(json.RootElement.GetProperty("views"), "Slot"));
    }

    /// <summary>
    /// The second dump is much shorter than the first, so bytes left over from the fifty cards
    /// would make the file invalid JSON or show up as views.
    /// </summary>
    [Fact]
    public void Each_write_replaces_the_whole_file()
    {
        var engine = new Engine(new EngineOptions { DataFolder = _folder, ScreenSize = new Vector2(100, 100) });
        var many = engine.CreateView("Many");
        for (var i = 0; i < 50; i++)
        {
            many.AddChild("Card" + i).Image = "c";
        }

        var dump = new LayoutDump(Path.Combine(_folder, "layout.json"));
        dump.Write(engine, 10);
        many.Destroy();
        dump.Write(engine, 20);

        using var json = JsonDocument.Parse(File.ReadAllBytes(dump.Path));
        Assert.Equal(20, json.RootElement.GetProperty("frame").GetInt64());
        Assert.Empty(json.RootElement.GetProperty("views").EnumerateObject());
    }

    /// <summary>
    /// Values are compared exactly, without tolerance, so the scenes use sizes and positions that
    /// give whole pixels. A view missing from the dump makes GetProperty throw.
    /// </summary>
    private static (double X, double Y, double W, double H) Rect(JsonElement views, string name)
    {
        var r = views.GetProperty(name);
        return (r.GetProperty("x").GetDouble(), r.GetProperty("y").GetDouble(), r.GetProperty("w").GetDouble(), r.GetProperty("h").GetDouble());
    }
}
