/*
 * Checks the draw list that RenderQueue.Build makes from the object tree: layer order, clipping,
 * text layout and reuse between frames. Layer sets up a canvas with one box whose colour encodes
 * its index, and Drawn turns the built list back into colours, so draw order can be compared as a
 * list of shades. Each test has its own TestWorld, and the "Statics" collection keeps xUnit from
 * running its classes side by side.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

[Collection("Statics")]
public sealed class RenderQueueTests : IDisposable
{
    readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Puts the index in the red channel, so layer 3 is (0.3, 0, 0) and no two layers from 1 to 5
    /// share a colour.
    /// </summary>
    static Color Shade(int i) => new(i / 10f, 0, 0);

    Canvas Layer(GameObject? parent, int index, int order)
    {
        var go = new GameObject($"layer{index}", parent, w.World);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        go.AddComponent<UIElement>().Stretch();
        var box = Ui.Box(go, "box", new Vector2(100, 100));
        box.GetComponent<Image>()!.color = Shade(index);
        return canvas;
    }

    List<Color> Drawn() => RenderQueue.Build(w.World).Select(c => c.Color).ToList();

    // The layers are kept in a list as they are enabled; the draw order must still be the tree's.
    [Fact]
    public void LayersDrawBySortOrderThenInTreeOrderWhateverOrderTheyWereEnabledIn()
    {
        var first = Layer(null, 1, 0);
        var second = Layer(null, 2, 0);
        var nested = Layer(first.gameObject, 3, 0);
        var top = Layer(null, 4, 5);
        var bottom = Layer(second.gameObject, 5, -5);

        Assert.Equal([Shade(5), Shade(1), Shade(3), Shade(2), Shade(4)], Drawn());

        first.gameObject.SetActive(false);
        Assert.Equal([Shade(5), Shade(2), Shade(4)], Drawn());
        first.gameObject.SetActive(true);
        top.enabled = false;
        Assert.Equal([Shade(5), Shade(1), Shade(3), Shade(2)], Drawn());
        // Moving to the root puts nested behind the existing roots, so at equal order it now draws
        // after second instead of straight after first.
        nested.gameObject.SetParent(null);
        Assert.Equal([Shade(5), Shade(1), Shade(2), Shade(3)], Drawn());

        // The topmost layer catches the pointer; of one order, the first in the tree.
        top.enabled = true;
        Assert.Same(top.gameObject, w.World.Events.Raycast(Ui.Px(0, 0))!.Parent);
        GameObject.Destroy(top.gameObject);
        GameObject.Destroy(bottom.gameObject);
        w.Step();
        Assert.Same(first.gameObject, w.World.Events.Raycast(Ui.Px(0, 0))!.Parent);
    }

    [Fact]
    public void InactiveBranchesAndMasksAreHonouredByTheWalk()
    {
        var layer = Layer(null, 1, 0);
        var panel = Ui.Box(layer.gameObject, "panel", new Vector2(200, 200));
        panel.AddComponent<RectMask>();
        var inner = Ui.Box(panel, "inner", new Vector2(50, 50), new Vector2(20, 0));
        var hidden = new GameObject("hidden", panel);
        Ui.Box(hidden, "deep", new Vector2(10, 10));
        hidden.SetActive(false);

        var list = RenderQueue.Build(w.World);

        // The layer's own box, panel and inner make three; deep is left out because its parent is
        // inactive.
        Assert.Equal(3, list.Count);
        Assert.Null(list[0].Clip);
        Assert.Equal(list[1].Clip, list[2].Clip);
        // The panel is centred in a window of 1280 by 720, at (640, 360), so its 200 by 200 clip
        // starts at (540, 260).
        Assert.Equal((540f, 260f, 200f, 200f), list[2].Clip!.Value);
        Assert.Equal(new Vector2(660, 360), list[2].Center);
        inner.transform.localPosition = new Vector3(-20, 0, 0);
        Assert.Equal(new Vector2(620, 360), RenderQueue.Build(w.World)[2].Center);

        // A mask slid off the window (a closed side menu) takes all under it along; one pixel in keeps it all.
        var label = inner.AddComponent<Label>();
        label.text = "wider than its box and the mask";
        // Half the window plus half the panel is 640 + 100 = 740: at -741 the panel's right edge
        // lies at -1, at -739 at 1. Off the window, only the layer's box is left; otherwise panel,
        // inner and label bring it to four.
        foreach (var (x, drawn) in new[] { (-741f, 1), (-739f, 4), (741f, 1), (739f, 4) })
        {
            panel.transform.localPosition = new Vector3(x, 0, 0);
            Assert.Equal(drawn, RenderQueue.Build(w.World).Count);
        }
    }

    [Fact]
    public void LabelsLayOutAgainWhenTextBoxOrSizeChangeButNotWhileOnlyTheirFittingBoxMoves()
    {
        var layer = Layer(null, 1, 0);
        var go = Ui.Box(layer.gameObject, "text", new Vector2(400, 60), catches: false);
        var label = go.AddComponent<Label>();
        label.text = "one two";
        label.fontSize = 20;

        List<string> Lines() => RenderQueue.Build(w.World).Single(c => c.Kind == DrawKind.Text).Lines!;

        var lines = Lines();
        Assert.Equal(["one two"], lines);
        go.transform.localScale = new Vector3(1.1f, 1.1f, 1);
        Assert.Same(lines, Lines());

        label.text = "one two three four five six seven eight nine";
        Assert.Equal(["one two three four five six seven eight", "nine"], Lines());
        label.text = "one two";
        // 400 * 0.15 leaves a width of 60, too narrow for both words at size 20 but wide enough at
        // size 10.
        go.transform.localScale = new Vector3(0.15f, 1, 1);
        Assert.Equal(["one", "two"], Lines());
        label.fontSize = 10;
        Assert.Equal(["one two"], Lines());
    }

    [Fact]
    public void TheListAndItsCommandsAreReusedFromFrameToFrame()
    {
        Layer(null, 1, 0);
        var first = RenderQueue.Build(w.World);
        var command = first[^1];
        // Build hands out the same list again, so a copy is taken; without it the count check
        // below would compare the list with itself.
        first = [.. first];

        var second = RenderQueue.Build(w.World);

        Assert.Same(command, second[^1]);
        Assert.Equal(first.Count, second.Count);
        Assert.Same(second, RenderQueue.Build(w.World));
    }
}
