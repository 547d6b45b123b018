/*
 * Walks the active canvases of a world and writes what they show as draw commands in window
 * pixels, with y running down. Build goes to Fill, which handles canvases from the back forwards:
 * screen layers keep tree order and may get the focus ring on top, world layers are sorted by
 * order number. Commands are drawn from a reused store through Next, so they hold good only until
 * the following build. The lists and stacks are shared by all the steps, so one build must end
 * before another starts on the same queue.
 */
using System.Numerics;

namespace Vellacord.Platform;

/// <summary>A component that draws loose particles (world positions) under a world-space layer.</summary>
public interface IParticleSource
{
    /// <summary>
    /// Read again before each particle is fetched, so it must agree with the indices GetParticle
    /// accepts at that moment.
    /// </summary>
    int ParticleCount { get; }

    /// <summary>Particle <paramref name="index"/> (0 to <see cref="ParticleCount"/> - 1) as it shows now.</summary>
    (Vector3 position, float size, Color color) GetParticle(int index);
}

/// <summary>
/// Turns the active display layers of a world into the frame's ordered draw list. Everything it
/// works with is kept from frame to frame (the list, the commands, the sort buffer, the walk's
/// stack, each label's line breaks), so a steady frame builds its list without garbage.
/// </summary>
public sealed class RenderQueue
{
    readonly World world;
    readonly List<DrawCommand> list = new();
    /// <summary>
    /// Every command created so far. It grows to the busiest frame's need and is not trimmed; the
    /// first "used" entries belong to the current frame.
    /// </summary>
    readonly List<DrawCommand> made = new();
    readonly List<Canvas> canvases = new();
    readonly List<WorldItem> items = new();
    readonly Stack<ScreenStep> screenWalk = new();
    readonly Stack<GameObject> worldWalk = new();
    int used;

    internal RenderQueue(World world) => this.world = world;

    /// <summary>
    /// One object waiting to be visited. Rect is in canvas units, while Clip is x, y, width and
    /// height in window pixels from the top left; a null Clip means nothing above it masks.
    /// </summary>
    readonly record struct ScreenStep(GameObject Go, UIRect Rect, Vector2 LocalSize, (float, float, float, float)? Clip);

    /// <summary>
    /// Index is the place in which the item was found; it settles ties because List.Sort alone does
    /// not keep equal items in order.
    /// </summary>
    readonly record struct WorldItem(int Order, int Index, DrawCommand Command);

    /// <summary>
    /// The world's draw list for this frame, back to front. The list and its commands are the
    /// world's own and are rewritten by the next call: read them, do not keep them.
    /// </summary>
    public static List<DrawCommand> Build(World world) => world.Drawing.Fill();

    List<DrawCommand> Fill()
    {
        list.Clear();
        // Makes all stored commands free again, which is why last frame's list must not be read
        // after this point.
        used = 0;
        world.ActiveCanvases(canvases, topFirst: false);
        foreach (var canvas in canvases)
        {
            if (canvas.worldSpace) BuildWorld(canvas);
            else
            {
                BuildScreen(canvas);
                // Added after the layer's own commands, so the ring covers this layer but lies
                // under the canvases that follow.
                FocusRing(canvas);
            }
        }
        canvases.Clear();
        return list;
    }

    DrawCommand Next()
    {
        if (used == made.Count) made.Add(new DrawCommand());
        var cmd = made[used++];
        // Callers set only the fields they need; without this a particle dot could keep the clip
        // or outline of whatever used the command before.
        cmd.Clear();
        return cmd;
    }

    // Children are pushed in reverse so they come off in order; inactive branches are never entered.
    void BuildScreen(Canvas canvas)
    {
        var root = canvas.gameObject;
        // Checks the whole chain of parents once here; below the root, each child's own activeSelf
        // is then enough.
        if (!root.activeInHierarchy) return;
        var h = world.ScreenSize.Y;
        var f = canvas.ScaleFactor;
        var (rootRect, rootLocal) = UILayout.Resolve(root);
        screenWalk.Clear();
        screenWalk.Push(new ScreenStep(root, rootRect, rootLocal, null));
        while (screenWalk.Count > 0)
        {
            var (go, rect, localSize, clip) = screenWalk.Pop();
            if (go.GetComponent<RectMask>() is { enabled: true })
            {
                // Units run upwards, so the top left corner is smallest x with largest y. At a
                // scale of 2, a mask of 100 by 50 units clips 200 by 100 pixels.
                var min = Px(canvas, h, new Vector2(rect.Min.X, rect.Max.Y));
                var mine = (min.X, min.Y, rect.Size.X * f, rect.Size.Y * f);
                // Nested masks can only narrow the area. The result applies to the masked object's
                // own graphics as well as to its children.
                clip = clip is { } c ? Intersect(c, mine) : mine;
                // A mask wholly outside the window (a closed side menu) hides everything under it:
                // nothing there is laid out or drawn.
                if (!Overlaps(clip.Value, world.ScreenSize)) continue;
            }
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var comp = components[i];
                if (!comp.isActiveAndEnabled) continue;
                // Rotation changes sign because flipping y reverses the direction of turning. The
                // image gets its size in pixels, but the label gets units, since FromLabel needs
                // them to break lines and scales afterwards.
                DrawCommand? cmd = comp switch
                {
                    Image img => FromImage(img, Px(canvas, h, rect.Center), rect.Size * f, -rect.Rotation, f),
                    Label label => FromLabel(label, Px(canvas, h, rect.Center), rect.Size, -rect.Rotation, f),
                    _ => null,
                };
                if (cmd is null) continue;
                cmd.Clip = clip;
                list.Add(cmd);
            }
            var children = go.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i];
                // A nested layer draws on its own, in its own order.
                if (!child.activeSelf || child.IsDestroyed || child.GetComponent<Canvas>() is not null) continue;
                var (childRect, childLocal) = UILayout.Within((rect, localSize), child);
                screenWalk.Push(new ScreenStep(child, childRect, childLocal, clip));
            }
        }
    }

    // The keyboard focus's ring, over its layer: a line in the ring colour around a dark band that
    // parts it from the widget, whatever the widget's own colour. It goes round what shows of the widget.
    void FocusRing(Canvas canvas)
    {
        var nav = world.Events.Navigation;
        if (!nav.RingVisible || nav.Current is not { isActiveAndEnabled: true } focused) return;
        // Only the layer that owns the focused widget draws the ring, and only when a rectangle
        // for it can be found.
        if (UILayout.CanvasOf(focused.gameObject) != canvas || !FocusNavigator.TryRect(focused, out var min, out var max)) return;
        var f = canvas.ScaleFactor;
        var h = world.ScreenSize.Y;
        var center = new Vector2((min.X + max.X) / 2, h - (min.Y + max.Y) / 2);
        var size = max - min;
        var image = focused.GetComponent<Image>();
        // A round widget gets a circular ring only while its visible part is square to within a
        // pixel; one cut by a mask gets a rounded rectangle instead.
        var round = image is { shape: Shape.Circle or Shape.Ring or Shape.DiscStack } && MathF.Abs(size.X - size.Y) < 1;
        // Capped at half the shorter side, the largest radius that fits the rectangle.
        var corner = image is { shape: Shape.RoundedRectangle } ? MathF.Min(image.cornerRadius * f, MathF.Min(size.X, size.Y) / 2) : 0;
        var band = nav.RingGap * f;
        var line = nav.RingWidth * f;
        // The band comes first, then the line further out. With a gap of 2, a width of 3 and a
        // scale of 2, a widget 100 pixels wide gets a band shape 108 wide with a 4 pixel outline,
        // then a line shape 120 wide with a 6 pixel outline.
        for (var part = 0; part < 2; part++)
        {
            var reach = part == 0 ? band : band + line;
            var cmd = Next();
            cmd.Kind = round ? DrawKind.Circle : DrawKind.RoundedRectangle;
            cmd.Center = center;
            cmd.Size = size + new Vector2(2 * reach);
            // The fill is clear so that the widget shows through and only the outlines are seen.
            cmd.Color = Color.Clear;
            cmd.CornerRadius = corner + reach;
            cmd.Outline = part == 0 ? nav.RingBandColor : nav.RingColor;
            cmd.OutlineWidth = part == 0 ? band : line;
            list.Add(cmd);
        }
    }

    /// <summary>
    /// Subtracting from the window height turns y upwards into y downwards; the camera version
    /// below does the same for world positions.
    /// </summary>
    static Vector2 Px(Canvas canvas, float height, Vector2 units)
    {
        var p = canvas.UnitsToPixels(units);
        return new Vector2(p.X, height - p.Y);
    }

    static Vector2 Px(Camera cam, float height, Vector3 w)
    {
        var s = cam.WorldToScreenPoint(w);
        return new Vector2(s.X, height - s.Y);
    }

    void BuildWorld(Canvas canvas)
    {
        // A canvas without its own camera uses one found in the world; with none at all the layer
        // draws nothing.
        var cam = canvas.worldCamera ?? world.FindObjectOfType<Camera>();
        if (cam is null) return;
        var upp = cam.UnitsPerPixel;
        // Sizes are divided by this value below, so zero or less cannot give a usable pixel size.
        if (upp <= 0) return;
        var h = world.ScreenSize.Y;
        items.Clear();
        worldWalk.Clear();
        if (canvas.gameObject.activeInHierarchy) worldWalk.Push(canvas.gameObject);
        while (worldWalk.Count > 0)
        {
            var go = worldWalk.Pop();
            var t = go.transform;
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var comp = components[i];
                if (!comp.isActiveAndEnabled) continue;
                var scale = t.lossyScale;
                switch (comp)
                {
                    case SpriteRenderer sr:
                        // Absolute scale keeps the size positive for mirrored objects: a width of
                        // 2 at scale -1.5 with 0.01 units per pixel gives 300 pixels.
                        var size = new Vector2(sr.size.X * MathF.Abs(scale.X), sr.size.Y * MathF.Abs(scale.Y)) / upp;
                        var shape = Next();
                        shape.Kind = sr.sprite is not null ? DrawKind.Texture : KindOf(sr.shape);
                        shape.Texture = sr.sprite;
                        shape.Center = Px(cam, h, t.drawPosition);
                        shape.Size = size;
                        shape.Rotation = -t.rotationZ;
                        shape.Color = sr.color;
                        // Thickness is a share of the radius: 0.2 on a shape of 300 by 200 pixels
                        // gives 20 pixels.
                        shape.RingThickness = sr.ringThickness * MathF.Min(size.X, size.Y) / 2;
                        shape.CornerRadius = sr.cornerRadius / upp;
                        items.Add(new WorldItem(sr.sortingOrder, items.Count, shape));
                        break;
                    case Label label:
                        // A label with no UIElement to size it is laid out in a box of 10 by 2
                        // units.
                        var box = go.GetComponent<UIElement>()?.size ?? new Vector2(10, 2);
                        var cmd = FromLabel(label, Px(cam, h, t.drawPosition), box * new Vector2(scale.X, scale.Y), -t.rotationZ, 1 / upp);
                        // Labels sort at a fixed 100 and particles at 50, so a sprite with
                        // sortingOrder 60 lies over the particles and under the labels.
                        if (cmd is not null) items.Add(new WorldItem(100, items.Count, cmd));
                        break;
                    case IParticleSource ps:
                        for (var p = 0; p < ps.ParticleCount; p++)
                        {
                            var (pos, psize, color) = ps.GetParticle(p);
                            var dot = Next();
                            dot.Kind = DrawKind.Circle;
                            dot.Center = Px(cam, h, pos);
                            dot.Size = new Vector2(psize / upp);
                            dot.Color = color;
                            items.Add(new WorldItem(50, items.Count, dot));
                        }
                        break;
                }
            }
            var children = go.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                if (children[i].activeSelf && !children[i].IsDestroyed) worldWalk.Push(children[i]);
            }
        }
        // By order, ties in the order found: a stable sort with the index as the last key.
        items.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        // Sorting covers this canvas alone, so order numbers are not compared between canvases.
        foreach (var item in items) list.Add(item.Command);
        items.Clear();
    }

    DrawCommand? FromImage(Image img, Vector2 center, Vector2 size, float rotation, float f)
    {
        var color = img.EffectiveColor;
        // An image that is almost fully transparent is still drawn when it has an outline colour.
        // Leaving before Next means a skipped image takes no command.
        if (color.A <= 0.001f && img.outlineColor is null) return null;
        var textured = img.sprite is not null || img.spriteFile is not null;
        var cmd = Next();
        cmd.Kind = textured ? DrawKind.Texture : KindOf(img.shape);
        // A sprite file wins over a sprite when both are set, and the flag on the next line tells
        // the two kinds apart.
        cmd.Texture = img.spriteFile ?? img.sprite;
        cmd.TextureIsFile = img.spriteFile is not null;
        cmd.Center = center;
        cmd.Size = size;
        cmd.Rotation = rotation;
        cmd.Color = color;
        cmd.CornerRadius = img.cornerRadius * f;
        // The size is already in pixels, so this share of the radius needs no scale factor, unlike
        // the corner radius and outline width, which are in units.
        cmd.RingThickness = img.ringThickness * MathF.Min(size.X, size.Y) / 2;
        cmd.StackCount = img.stackCount;
        cmd.StackStep = img.stackStep;
        cmd.Fill = img.fillMethod;
        cmd.FillAmount = Math.Clamp(img.fillAmount, 0, 1);
        cmd.FillClockwise = img.fillClockwise;
        cmd.Outline = img.outlineColor;
        cmd.OutlineWidth = img.outlineWidth * f;
        return cmd;
    }

    DrawCommand? FromLabel(Label label, Vector2 center, Vector2 boxUnits, float rotation, float f)
    {
        if (string.IsNullOrEmpty(label.text)) return null;
        var color = label.EffectiveColor;
        if (color.A <= 0.001f) return null;
        // Lines are broken in unscaled units, and the font size that comes back is multiplied by
        // the scale factor below, together with the box.
        var (lines, size) = label.Layout(boxUnits, world.ScreenSize);
        var cmd = Next();
        cmd.Kind = DrawKind.Text;
        cmd.Center = center;
        cmd.Size = boxUnits * f;
        cmd.Rotation = rotation;
        cmd.Color = color;
        cmd.Lines = lines;
        cmd.FontSize = size * f;
        cmd.Align = label.alignment;
        cmd.Shadow = label.shadowColor;
        return cmd;
    }

    /// <summary>
    /// Shapes not listed fall back to a plain rectangle.
    /// </summary>
    static DrawKind KindOf(Shape s) => s switch
    {
        Shape.RoundedRectangle => DrawKind.RoundedRectangle,
        Shape.Circle => DrawKind.Circle,
        Shape.Ring => DrawKind.Ring,
        Shape.DiscStack => DrawKind.DiscStack,
        _ => DrawKind.Rectangle,
    };

    /// <summary>
    /// Touching an edge is not overlapping: a menu 300 wide at x -300 ends at 0 and counts as
    /// outside, as does an empty rectangle.
    /// </summary>
    static bool Overlaps((float x, float y, float w, float h) r, Vector2 screen) =>
        r.w > 0 && r.h > 0 && r.x < screen.X && r.y < screen.Y && r.x + r.w > 0 && r.y + r.h > 0;

    /// <summary>
    /// Areas that do not meet give a width or height of 0, which Overlaps then rejects. For example
    /// (0, 0, 100, 100) and (60, 20, 100, 50) give (60, 20, 40, 50).
    /// </summary>
    static (float, float, float, float) Intersect((float x, float y, float w, float h) a, (float x, float y, float w, float h) b)
    {
        var x0 = MathF.Max(a.x, b.x);
        var y0 = MathF.Max(a.y, b.y);
        var x1 = MathF.Min(a.x + a.w, b.x + b.w);
        var y1 = MathF.Min(a.y + a.h, b.y + b.h);
        return (x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
